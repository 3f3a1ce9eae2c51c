namespace Client.Core;

/// <summary>Kind of an asset; a key's kind follows from its extension (see <c>UtilsIo.GetAssetFileTypeByAssetKey</c>).</summary>
public enum AssetFileType
{
    None = 0,
    AssetBundle = 1,
    Template = 10001,
    Audio = 10002,
    Animation = 10003,
    Mat = 10004,
    Sprite = 10005,
    Texture = 10006,
    Atlas = 10007,
    AtlasSprite = 10008,
    Font = 10009,
    Model = 10010,
    Asset = 10011,
    Shader = 10012,
    Lua = 10013,
    Txt = 10014,
    Json = 10015,
    Binary = 10016,
    Scene = 10017,
}
