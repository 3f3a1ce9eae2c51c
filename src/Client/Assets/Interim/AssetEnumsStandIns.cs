// Interim stand-ins for the asset-kind, platform and build-mode enumerations owned by the core framework
// (src/Client/Assets/Enums). Delete this file when those land.
namespace Client.Assets
{
    public enum AssetFileType
    {
        None = 0, AssetBundle = 1, Template = 10001, Audio = 10002, Animation = 10003, Mat = 10004, Sprite = 10005,
        Texture = 10006, Atlas = 10007, AtlasSprite = 10008, Font = 10009, Model = 10010, Asset = 10011, Shader = 10012,
        Lua = 10013, Txt = 10014, Json = 10015, Binary = 10016, Scene = 10017,
    }

    public enum PlatformType { None = 0, iOS = 1, Android = 2, Huawei = 3, Android_Nq = 4, Test = 5 }

    public enum BuildMode { Test = 0, Dev = 1, Release = 2, ReleaseForRunning = 3, ReleaseForProfiling = 4, Production = 5, Store = 6, Max = 7 }
}
