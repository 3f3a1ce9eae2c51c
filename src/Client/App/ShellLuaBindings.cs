/*
 * Builds the list of .NET types, members and functions that Lua scripts can use, written into one
 * LuaHost by a single call to Register. Constants, helpers and managers go in first, then the
 * scene graph, the UI through LuaUiBindings, the loading classes and last the callbacks in Extra.
 * Extra is static and read only while Register runs, so subsystems must add to it beforehand; a
 * later addition does not reach that host. Members are named by strings, so renaming one in C#
 * also means changing it here and in the scripts.
 */
using Client.Lua;

namespace Client.App;

/// <summary>
/// The shell's table of classes and members the scripts can reach, then the other subsystems' registrations
/// (<see cref="Extra"/>). Nothing else of .NET is reachable from Lua. Base classes come before the classes that
/// inherit their members.
/// </summary>
public static class ShellLuaBindings
{
    /// <summary>Registrations added by other subsystems (network, UI, world...), run after the shell's own.</summary>
    public static readonly List<Action<LuaHost>> Extra = new();

    /// <summary>
    /// Keep the order when adding types: Component goes in before LuaUiBindings runs, and Graphic,
    /// registered there, before Text. A member left out of these lists is not offered to scripts,
    /// so each added name widens what they can do.
    /// </summary>
    public static void Register(LuaHost host)
    {
        // While a Main component runs, a script's write to ShowHUDTest lasts only until its next
        // Update, which copies IsShowHUDText over it whenever the two differ.
        host.Expose(typeof(AppConst), "AppConst", b => b
            .Members("HeartBeatEnable", "IsVsCodeDebug", "ShowHUDTest", "IsLuaManagerInited", "TestLoginOrder", "ScreenWidth", "ScreenHeigh", "Version")
            .ReadOnly("GameFrameRate", "AppName", "AssetDir", "FrameworkRoot", "ResourcePath", "IsTestLoginMode"));
        host.ExposeEnum(typeof(LuaFunctionType), "LuaFunctionType");
        host.ExposeEnum(typeof(TimerState), "TimerState");

        // Get and Add are not in this list: they are bound by hand below, because they accept a
        // scene object or a component as first argument and look the kind up by name.
        host.Expose(typeof(Util), "Util", b => b.Members(
            "GetTime", "ClientTimestamp", "GetCurMilliseconds", "md5", "md5file",
            "DataPath", "AppContentPath", "GetFullProjectPath", "GetRelativePath", "GetFileText",
            "NetAvailable", "IsWifi", "isIn4G", "GetNetworkStatus", "GetBatteryLevel", "GetDeviceId", "GetDeviceModel", "GetMacAddress",
            "MyLog", "Log", "LogWarning", "LogError", "LogCustomProfiler", "ClearMemory",
            "Vector3GetAngle", "Vector3GetCross", "Vector3GetDistance", "DistancePointToLine", "IsPosInRange", "IsLinesCross",
            "IsIntersection", "IsInRectRange", "IsInRectSkillRange", "IsInSectorSkillRange",
            "CallMethod", "SetLuaTable", "Find", "ClearChild", "SetLayerRecursively", "SetTagRecursively",
            "SetLocalPos", "SetLocalRot", "SetLocalRotation", "SetLocalScale", "SetPos", "HexToColor", "SetTextColor", "SetImageColor",
            "SetContentFitterTextSize", "samplePosition", "IsPointerOnUI", "GetAppVersion", "GetResVersion",
            "ChangeMatPropertyChangeColor", "ChangeMatPropertyOutLineColor",
            "LoadSceneObject", "UnLoadSceneObject", "ChangePostProcessProfile", "OpenSceneFlare", "Beizer3", "Beizer2",
            "GetAnimationInChildren", "GetAnimationLength", "SetAnimationState", "SetAnimatorState", "PlayInFixedTime", "PlayChapterAnimation",
            "CallMethod_MessageManager_OnLuaMessage", "CallMethod_AOIManager_DestroyEntities", "CallMethod_AOIManager_CreateEntities",
            "CallMethod_AOIManager_EntityMove", "CallMethod_AOIManager_EntityStopMove", "CallMethod_AOIManager_EntitySetPosition"));

        // InitStart and Close are not reachable: a script must not restart or dispose the state it runs in.
        host.Expose(typeof(LuaManager), "LuaManager", b => b
            .ReadOnly("Instance", "ApplicationIsQuit")
            .Members("Startup", "DoFile", "CallFunction", "GetTable", "GetCustomFunction", "LuaGC"));
        // generic component access from scripts: the kind by its registered name
        host.SetFunction("Util.Get", (h, L) =>
            {
                // Argument 1 is read as a plain object so that both forms work: a scene object is
                // used as it is, a component stands for the scene object it sits on. Anything
                // else, nil included, becomes null and is passed on as null.
                var go = LuaMarshal.FromLua(h, L, 1, typeof(object)) switch
                {
                    Engine.SceneObject o => o,
                    Engine.Component c => c.SceneObject,
                    _ => null,
                };
                // A path that is not a string stays null, while a missing kind becomes an empty
                // string. For example, Util.Get(button, "Label", "Text") looks from the button's
                // scene object with path "Label" and kind "Text".
                var path = LuaMarshal.FromLua(h, L, 2, typeof(string)) as string;
                var kind = LuaMarshal.FromLua(h, L, 3, typeof(string)) as string ?? "";
                LuaMarshal.Push(h, L, Util.GetComponentByName(go, path, kind));
                // The number of results left on the Lua stack; with 0 the script would not receive
                // the pushed component.
                return 1;
            });
        // Takes no path, so the kind is argument 2 here and not 3 as in Util.Get: Util.Add(go,
        // "Image") adds to the given object itself.
        host.SetFunction("Util.Add", (h, L) =>
            {
                var go = LuaMarshal.FromLua(h, L, 1, typeof(object)) switch
                {
                    Engine.SceneObject o => o,
                    Engine.Component c => c.SceneObject,
                    _ => null,
                };
                LuaMarshal.Push(h, L, Util.AddComponentByName(go, LuaMarshal.FromLua(h, L, 2, typeof(string)) as string ?? ""));
                return 1;
            });

        // The one type in this method given a Constructor entry, so scripts can create timers
        // themselves.
        host.Expose(typeof(TimerInfo), "TimerInfo", b => b.Constructor()
            .Members("SetInterval", "Tick", "Reset", "timerState", "timerType", "tick", "interval", "loop")
            .EnumValues(typeof(TimerInfo.TimerType)));
        // The same enum is also handed to EnumValues on TimerInfo; this entry adds it under the
        // dotted name.
        host.ExposeEnum(typeof(TimerInfo.TimerType), "TimerInfo.TimerType");
        host.Expose(typeof(TimerManager), "TimerManager", b => b
            .ReadOnly("Instance", "ApplicationIsQuit", "Count")
            .Members("Startup", "DestroySelf", "Dispose", "AddTimerEvent", "RemoveTimerEvent", "StopTimerEvent", "ResumeTimerEvent", "Run"));

        // DestroySelf and Dispose are left out, unlike for the timer, preferences, sound and input
        // managers, so this entry gives scripts no way to tear the manager down.
        host.Expose(typeof(GameManager), "GameManager", b => b
            .ReadOnly("Instance", "ApplicationIsQuit")
            .Members("Startup", "IsGamePause", "TotleFrame", "OpenUrl"));
        // what the scripts keep in the preferences is held in managed memory: it counts against their memory cap
        host.HeldOutsideHeap = static () => PlayerPrefsStore.SharedHeldBytes;
        // Instance, ApplicationIsQuit and DestroySelf are inherited, yet are named here with the
        // manager's own members. Values written through it count as held memory: key "name" with
        // text "abc" costs 96 + 8 + 6 = 110 bytes. Writing the key again first subtracts the old
        // entry, so repeated writes do not add up. Reading a missing key costs memory as well,
        // because its default is stored.
        host.Expose(typeof(PlayerPrefsManager), "PlayerPrefsManager", b => b
            .ReadOnly("Instance", "ApplicationIsQuit", "IntPlayerPrefs", "FloatPlayerPrefs", "StringPlayerPrefs")
            .Members("Startup", "DestroySelf", "Dispose", "GetPlayerPrefsInt", "GetPlayerPrefsFloat", "GetPlayerPrefsString",
                "UpdatePlayerPrefsInt", "UpdatePlayerPrefsFloat", "UpdatePlayerPrefsString"));
        host.ExposeEnum(typeof(SoundTypeEnum), "SoundTypeEnum");
        host.Expose(typeof(SoundManager), "SoundManager", b => b
            .ReadOnly("Instance", "ApplicationIsQuit", "SoundEffectSource", "BackMusicSource", "mainCameraTrans")
            .Members("Startup", "DestroySelf", "Dispose", "LoadAudioClip", "GetAudioClip", "PlayOnDownSound", "Play2DShortSound", "Play2DLongSound",
                "Play3DShortSound", "Play3DLongCanBreakSound", "Play3DLongCantBreakSound", "PlayBackSound", "Play2DLongLoopSound",
                "Stop2DLongLoopSound", "OpenMusic", "CloseMusic", "SetMusicVolume", "GetAudioSourceBySoundID", "GetSoundAudioSource",
                "SetOnDownSoundInfo"));
        host.Expose(typeof(Engine.Audio.AudioSource), "AudioSource", b => b
            .Members("volume", "loop", "isPlaying", "Play", "Stop", "Pause", "UnPause"));
        // The Lua name is taken from the class name, so renaming one of these classes also renames
        // it for scripts. Invoke is not listed, unlike for the UiEvent types: scripts can listen
        // to input events here but not raise them.
        foreach (var t in new[] { typeof(ClickEvent), typeof(WheelEvent), typeof(KeyCodeEvent) })
            host.Expose(t, t.Name, b => b.Members("AddListener", "RemoveListener", "RemoveAllListeners", "Count"));
        host.Expose(typeof(InputManager), "InputManager", b => b
            .ReadOnly("Instance", "ApplicationIsQuit", "MAX_SUPPORT_FINGERID")
            .Members("Startup", "DestroySelf", "Dispose", "onWheelEvent", "onkeyCodeDownEvent", "onKeyCodeUpEvent", "onDown", "onUp", "onDrag", "onDownScene", "onUpScene",
                "onDragScene", "onDownUI", "onUpUI", "onDragUI", "touchEnabled", "SetInputEnabled", "GetInputEnabled", "IsOverGUI", "UpdateTouches"));
        // InitFramework and StartUp, which Main.Start calls, are left out, so this entry does not
        // let a script run the start-up again.
        host.Expose(typeof(AppFacade), "AppFacade", b => b
            .ReadOnly("Instance")
            .Members("SendMessageCommand", "HasCommand"));

        // the scene graph as far as the shell's scripts need it
        host.Expose(typeof(Engine.Component), "Component", b => b.ReadOnly("SceneObject", "Transform", "Name"));
        // Parent is read-only; a script moves a transform in the tree by calling SetParent.
        host.Expose(typeof(Engine.Transform), "Transform", b => b
            .ReadOnly("Parent", "ChildCount", "SceneObject")
            .Members("LocalPosition", "LocalScale", "Position", "LocalEulerAngles", "SetParent", "GetChild", "Find", "SetAsLastSibling"));
        // The active flags are read-only in the same way and change through SetActive.
        host.Expose(typeof(Engine.SceneObject), "SceneObject", b => b
            .ReadOnly("Transform", "ActiveSelf", "ActiveInHierarchy")
            .Members("Name", "Layer", "Tag", "SetActive"));
        // Must stay below the Component entry, whose members the widgets build on, and above Text,
        // which follows the Graphic entry made in this call.
        LuaUiBindings.Register(host);
        // TextValue is named twice, as an ordinary member and for the dedicated setter from
        // LuaTextSetter; a rename has to change both strings.
        host.Expose(typeof(Engine.Ui.Text), "Text", b => b.Members("TextValue").FastSetter("TextValue", LuaTextSetter.Create()));
        host.Expose(typeof(Client.Ui.Widgets.TextLabelEx), "TextLabelEx", b => b.Members("ID", "showVertical", "canvasRenderer").ReadOnly("depth"));
        host.Expose(typeof(LuaBehaviour), "LuaBehaviour", b => b.Members("FullPath", "component", "GetPathWithoutExtension"));
        // AwakeStep and UpdateStep can also be called by their own names. The two Method entries
        // fetch the instance the script called on, cast it, run the step and return 0, so the
        // script gets no value back.
        host.Expose(typeof(Client.Ui.UIManager), "UIManager", b => b
            .ReadOnly("Instance", "UICanvas", "UISceneRoot", "UIBaseRoot", "UIPopRoot", "UIAdaptionRoot", "UINormalRoot", "UINoticeRoot",
                "UINetworkRoot", "UILoadingRoot", "UIAdaptionPanel", "_FakeLoadingUI")
            .Members("StartUp", "UpdateAdaption", "CloseFakeLoadingUI", "AwakeStep", "UpdateStep")
            // the engine hooks under the names scripts know them by
            .Method("Awake", (h, L) => { ((Client.Ui.UIManager)h.Self(L, typeof(Client.Ui.UIManager))).AwakeStep(); return 0; })
            .Method("Update", (h, L) => { ((Client.Ui.UIManager)h.Self(L, typeof(Client.Ui.UIManager))).UpdateStep(); return 0; }));

        // loading facade, loading screen and loading scenes
        host.ExposeEnum(typeof(Client.Assets.LoadOption), "LoadOption");
        host.ExposeEnum(typeof(Client.Core.AssetFileType), "AssetFileType");
        host.ExposeEnum(typeof(Client.Assets.EAssetType), "EAssetType");
        host.Expose(typeof(Client.Assets.LoadingAsset), "LoadingAsset", b => b.ReadOnly("Name", "AssetType").Members("LoadCompleted", "Create"));
        // The nine asset kinds appear once with Sync and once with Async; a new kind needs both
        // names if scripts are to load it either way.
        host.Expose(typeof(Client.Assets.LoadingAssetsManager), "LoadingAssetsManager", b => b
            .ReadOnly("Instance", "IsPerloadingCompleted")
            .Members("Startup", "Update", "PreloadingAssetBundle", "LoadAssetBundle", "MergeAtlasAndSpriteName",
                "LoadMatSync", "LoadFontSync", "LoadTextAssetSync", "LoadPrefabSync", "LoadSpriteSync", "LoadAtlasSync",
                "LoadSpriteFromAtlasSync", "LoadTextureSync", "LoadAudioClipSync",
                "LoadMatAsync", "LoadFontAsync", "LoadTextAssetAsync", "LoadPrefabAsync", "LoadSpriteAsync", "LoadAtlasAsync",
                "LoadSpriteFromAtlasAsync", "LoadTextureAsync", "LoadAudioClipAsync",
                "ReleaseEntity", "ReleaseAsset", "ReleaseSpriteFromAtlas"));
        // StartUp has a capital U here and on UIManager, while the other managers use Startup. Lua
        // tells the two apart, so copy the spelling of the C# member.
        host.Expose(typeof(LoadingUIManager), "LoadingUIManager", b => b
            .ReadOnly("Instance", "IsLoading", "LoadingSceneElementProgress", "LoadingProgress", "m_LoadingEntity", "UILoading")
            .Members("StartUp", "AddConfigAsset", "AddSceneElementAsset", "AddUIAsset", "AddAOIAsset", "GetAssetList", "GetLoadComletedCount",
                "OnAssetLoadCompleted", "CreateLoadingUI", "DestoryLoadingUI", "LuaLoadingCompleted",
                "LoadingConfigList", "LoadingSceneElementList", "LoadingUIList", "LoadingAOIList"));
        host.Expose(typeof(LoadingUI), "LoadingUI", b => b.Members("progressValue").ReadOnly("LoadingCompleted"));
        host.Expose(typeof(LoadingSceneManager), "LoadingSceneManager", b => b
            .ReadOnly("Instance", "Isloading", "SceneAsset", "SceneElementList", "m_Env", "m_Model", "m_Scene", "m_UIModels")
            .Members("Startup", "DestroySelf", "Dispose", "excludeScene", "LoadSceneObject", "LoadSceneElement", "UnLoadSceneObject",
                "UnLoadSceneElement", "StartRoutine", "ChangePostProcessProfile", "OpenSceneFlare"));

        // Runs last, in the order the callbacks were added, so they can build on the types
        // registered above. An exception from one ends Register and skips the rest. A callback
        // must not add to Extra, because changing a list during foreach makes the loop throw.
        foreach (var extra in Extra) extra(host);
    }
}
