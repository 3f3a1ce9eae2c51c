/*
 * Runs Lua scripts against the loading facade through the bindings that LuaBindings.Register adds,
 * and checks from C# what they did. The scripts leave their results in a global table R, which the
 * C# side reads back by dotted names such as R.calls. The first test goes through a whole life
 * cycle in order: start the loads, run frames until the callbacks have come, compare objects and
 * counts, then release from a second script. The other test only looks names up and needs no
 * package or engine host.
 */
using Client.App;
using Client.Lua;
using Client.Assets;
using Engine;
using Engine.Ui;
using Engine.Rendering;
using Client.Core;

namespace Assets.Tests;

/// <summary>A script drives the loading facade through the registered bindings, over the built package.</summary>
[Collection("Assets")]
public class FacadeLuaTests
{
    /// <summary>
    /// The release script is not interpolated and spells this key out, and both scripts use its
    /// half path "Hero/Icon01", so a change here has to be made there too.
    /// </summary>
    private const string Icon = "Assets/AssetRes/Picture/Hero/Icon01.png";
    private const string View = "Assets/AssetRes/Prefabs/Rock/Rock.template";

    /// <summary>
    /// Each load in the first script is paired with a release in the second for the sprite and the
    /// template; the counts go from 3 and 2 to 0 and 0.
    /// </summary>
    [Fact]
    public void A_script_loads_blocking_and_stepped_and_its_releases_bring_the_use_counts_back_to_zero()
    {
        using var rig = TestEnv.Start();
        using var host = rig.NewEngineHost();
        EngineAssets.Install(host);
        using var lua = new LuaHost();
        var errors = new List<string>();
        // Hooked up before any script runs, so that errors raised later inside callbacks are
        // collected too and can be checked at the end.
        lua.OnError += errors.Add;
        try
        {
            LuaBindings.Register(lua);
            // With two dollar signs, only doubled braces are filled in by C#, so the single braces
            // of Lua tables can stand as they are. The closing "return true" gives DoString a
            // result, so the null check can tell a finished chunk from a failed one.
            Assert.NotNull(lua.DoString($$"""
                local M = LoadingAssetsManager.Instance
                R = { calls = 0, rawCalls = 0 }
                R.sprite = M:LoadSpriteSync("{{Icon}}")
                R.atlasSprite = M:LoadSpriteFromAtlasSync("Hero/Icon01")
                R.view = M:LoadPrefabSync("{{View}}")
                R.mat = M:LoadMatSync("Assets/AssetRes/Materials/Stone/stone.mat")
                R.bundle = M:LoadAssetBundle("Assets/AssetRes/UI/Main")
                M:LoadSpriteAsync("{{Icon}}", LoadOption.DefaultAuto, 30, function(s) R.calls = R.calls + 1; R.steppedSprite = s end)
                M:LoadPrefabAsync("{{View}}", LoadOption.DefaultAuto, 30, function(o) R.calls = R.calls + 1; R.steppedView = o end)
                -- the stepped half-path form takes the text as the key as it stands: no such asset
                M:LoadSpriteFromAtlasAsync("Hero/Icon01", LoadOption.DefaultAuto, 30, function(s) R.rawCalls = R.rawCalls + 1; R.raw = s end)
                R.afterStart = R.calls
                return true
                """));
            // The script copied the counter right after starting the loads, so 0 proves that no
            // callback ran inside the starting calls. Lua integers arrive as long, hence 0L.
            Assert.Equal(0L, lua.GetGlobal("R.afterStart"));
            rig.FramesUntil(() => lua.GetGlobal("R.calls") is 2L && lua.GetGlobal("R.rawCalls") is 1L);
            // A few more frames give a callback that fires twice the chance to show up in the
            // counts.
            rig.Frames(5);
            Assert.Equal(2L, lua.GetGlobal("R.calls"));
            Assert.Equal(1L, lua.GetGlobal("R.rawCalls"));
            // R.raw would also be nil if the callback had never run; only together with rawCalls
            // being 1 does this show a failed load reported with nil.
            Assert.Null(lua.GetGlobal("R.raw"));

            var sprite = Assert.IsType<Sprite>(lua.GetGlobal("R.sprite"));
            Assert.Same(sprite, lua.GetGlobal("R.atlasSprite"));
            Assert.Same(sprite, lua.GetGlobal("R.steppedSprite"));
            Assert.IsType<Material>(lua.GetGlobal("R.mat"));
            Assert.NotNull(lua.GetGlobal("R.bundle"));
            var view = Assert.IsType<SceneObject>(lua.GetGlobal("R.view"));
            var stepped = Assert.IsType<SceneObject>(lua.GetGlobal("R.steppedView"));
            // Templates give a new instance for each load, unlike the sprite, which is one shared
            // object.
            Assert.NotSame(view, stepped);
            Assert.True(rig.Manager.IsAssetLoaded(Icon, AssetFileType.Sprite, out var spriteRec));
            Assert.True(rig.Manager.IsAssetLoaded(View, AssetFileType.Template, out var viewRec));
            // Blocking, half-path and stepped loads make 3; the failed raw load adds nothing. The
            // template has 2, one for each instance.
            Assert.Equal(3, spriteRec!.ReferenceCount);
            Assert.Equal(2, viewRec!.ReferenceCount);

            // one instance by itself, the other by its instance id
            lua.SetGlobal("steppedId", stepped.InstanceId);
            // The sprite's three uses go back by full key, by half path and by full key again,
            // which shows that both forms reach the same record.
            Assert.NotNull(lua.DoString("""
                local M = LoadingAssetsManager.Instance
                M:ReleaseAsset("Assets/AssetRes/Picture/Hero/Icon01.png", AssetFileType.Sprite)
                M:ReleaseSpriteFromAtlas("Hero/Icon01")
                M:ReleaseAsset("Assets/AssetRes/Picture/Hero/Icon01.png", AssetFileType.Sprite)
                M:ReleaseEntity(R.view)
                M:ReleaseEntity(steppedId)
                M:Update()
                return true
                """));
            Assert.Equal(0, spriteRec.ReferenceCount);
            Assert.Equal(0, viewRec.ReferenceCount);
            Assert.Empty(errors);
        }
        finally { EngineAssets.Uninstall(); }
    }

    /// <summary>
    /// Guards the names scripts depend on: renaming or dropping one of the listed facade members
    /// breaks here before it breaks a script. Nothing is called, only the type of each member is
    /// read.
    /// </summary>
    [Fact]
    public void Scripts_reach_every_facade_member_but_the_generic_loads()
    {
        using var lua = new LuaHost();
        LuaBindings.Register(lua);
        string[] members =
        {
            "Startup", "Update", "PreloadingAssetBundle", "LoadAssetBundle", "LoadMatSync", "LoadFontSync", "LoadTextAssetSync",
            "LoadPrefabSync", "LoadSpriteSync", "LoadAtlasSync", "LoadSpriteFromAtlasSync", "LoadTextureSync", "LoadAudioClipSync",
            "LoadMatAsync", "LoadFontAsync", "LoadTextAssetAsync", "LoadPrefabAsync", "LoadSpriteAsync", "LoadAtlasAsync",
            "LoadSpriteFromAtlasAsync", "LoadTextureAsync", "LoadAudioClipAsync", "ReleaseEntity", "ReleaseAsset", "ReleaseSpriteFromAtlas",
        };
        foreach (var m in members)
            Assert.Equal(true, lua.DoString("return type(LoadingAssetsManager.Instance." + m + ") == 'function'")![0]);
        // This one is read as a property, so Lua sees its value and not a function.
        Assert.Equal(true, lua.DoString("return type(LoadingAssetsManager.Instance.IsPerloadingCompleted) == 'boolean'")![0]);
        // A missing member may either raise an error or read as nil, so the lookup is wrapped in
        // pcall and both outcomes count as absent.
        foreach (var m in new[] { "LoadAssetSync", "LoadAssetAsync" })
            Assert.Equal(true, lua.DoString("local ok, v = pcall(function() return LoadingAssetsManager.Instance." + m + " end) return not ok or v == nil")![0]);
    }
}
