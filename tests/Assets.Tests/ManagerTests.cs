/*
 * Exercises the manager through its two entry points, the static AbManager and the rig's facade,
 * which lead to the same records. Assets are counted in those records and bundles in the pool's
 * slots, so most checks compare a count before and after a load or a release. No engine bridge is
 * installed here, so loads give archive objects such as TemplateAsset and SpriteAsset. The later
 * tests cover localisation, the scene element asset, the size of the pool and a reset while an
 * instance is alive.
 */
using Client.Assets;
using Engine.Archive;
using Client.Core;

namespace Assets.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which is needed because AbManager,
/// BundlesMap and DeviceLanguage are static and shared.
/// </summary>
[Collection("Assets")]
public class ManagerTests
{
    /// <summary>
    /// Its texture lies in another bundle, so one load touches two bundles.
    /// </summary>
    private const string Mat = "Assets/AssetRes/Materials/Stone/stone.mat";

    /// <summary>
    /// Two loads put 2 on the asset, on its own bundle and on the texture's bundle; one release
    /// takes both bundles down to 1. If a load or release skipped the dependency, its bundle could
    /// go too early or stay for good.
    /// </summary>
    [Fact]
    public void Each_load_counts_one_use_on_the_asset_its_bundle_and_each_dependency()
    {
        using var rig = TestEnv.Start();
        var a = AbManager.LoadMatSync(Mat);
        var b = AbManager.LoadMatSync(Mat);
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.True(rig.Manager.IsAssetLoaded(Mat, AssetFileType.Mat, out var rec));
        Assert.Equal(2, rec!.ReferenceCount);
        Assert.Equal(2, rig.Held("assets_assetres_materials_stone.bundle")!.ReferenceCount);
        Assert.Equal(2, rig.Held("assets_assetres_texture_stone.bundle")!.ReferenceCount);
        rig.Manager.ReleaseAsset(Mat, AssetFileType.Mat);
        Assert.Equal(1, rig.Held("assets_assetres_materials_stone.bundle")!.ReferenceCount);
        Assert.Equal(1, rig.Held("assets_assetres_texture_stone.bundle")!.ReferenceCount);
    }

    /// <summary>
    /// Both loads count on one record although each returns its own copy, so releasing one copy
    /// destroys only that copy and lowers the count from 2 to 1.
    /// </summary>
    [Fact]
    public void Templates_instantiate_fresh_tracked_copies_and_releasing_one_gives_its_use_back()
    {
        using var rig = TestEnv.Start();
        const string key = "Assets/AssetRes/UI/Main/MainView.template";
        var one = (TemplateAsset)AbManager.LoadSync(key)!;
        var two = (TemplateAsset)rig.Facade.LoadPrefabSync(key)!;
        Assert.NotSame(one, two);
        Assert.Equal("MainView", two.Root["name"]!.GetValue<string>());
        rig.Manager.IsAssetLoaded(key, AssetFileType.Template, out var rec);
        Assert.Equal(2, rec!.ReferenceCount);
        rig.Facade.ReleaseEntity(one);
        Assert.True(one.IsDestroyed);
        Assert.Equal(1, rec.ReferenceCount);
        // A missing template gives null and does not throw.
        Assert.Null(AbManager.LoadPrefabSync("Assets/AssetRes/UI/Main/Missing.template", new object()));
    }

    /// <summary>
    /// Covers assets that ReleaseAsset does not let go. It answers false for the built-in settings,
    /// and also for a bundled text loaded with AIAIEI, whose record is still there afterwards.
    /// </summary>
    [Fact]
    public void Keys_outside_the_map_load_from_built_in_resources_without_bundle_uses()
    {
        using var rig = TestEnv.Start();
        var settings = AbManager.LoadSync<GameSettings>("Assets/Resources/Conf/GameSettings.asset", iDefaultType: AssetFileType.Asset);
        Assert.NotNull(settings);
        Assert.Equal("demo", settings!.BuildName);
        Assert.True(rig.Manager.IsAssetLoaded("Assets/Resources/Conf/GameSettings.asset", AssetFileType.Asset, out var rec));
        Assert.False(rec!.IsFromAb);
        // Empty slots are null and must be skipped; a sum of 0 shows that the load took no bundle
        // use.
        Assert.Equal(0, rig.Pool.Abs.Where(a => a != null).Sum(a => a!.ReferenceCount));
        Assert.False(rig.Manager.ReleaseAsset("Assets/Resources/Conf/GameSettings.asset", AssetFileType.Asset));
        Assert.NotNull(AbManager.LoadTextAssetSync("Assets/AssetRes/Data/Texts/notes.txt", LoadOption.AIAIEI, 30f, AssetFileType.Txt));
        Assert.False(rig.Manager.ReleaseAsset("Assets/AssetRes/Data/Texts/notes.txt", AssetFileType.Txt));
        Assert.True(rig.Manager.IsAssetLoaded("Assets/AssetRes/Data/Texts/notes.txt", AssetFileType.Txt, out _));
    }

    [Fact]
    public void Text_keys_load_by_their_kinds_through_manager_and_facade()
    {
        using var rig = TestEnv.Start();
        Assert.Contains("function Main", AbManager.LoadLuaFileSync("Assets/LuaBundles/lua/main.lua.bytes")!.Text);
        Assert.Contains("OnInitOK", AbManager.LoadLuaFileSync("Assets/LuaBundles/lua/logic/game.lua.bytes")!.Text);
        Assert.NotNull(AbManager.LoadLuaFileSync("Assets/LuaBundles/bindlua/bindlua.lua.bytes"));
        Assert.Contains("hello", AbManager.LoadJsonFileSync("Assets/AssetRes/Data/Texts/hello.json")!.Text);
        // The facade gets only the key here, with no kind passed, and still has to load .txt,
        // .json and .lua.bytes texts.
        Assert.Contains("Plain", rig.Facade.LoadTextAssetSync("Assets/AssetRes/Data/Texts/notes.txt")!.Text);
        Assert.Contains("hello", rig.Facade.LoadTextAssetSync("Assets/AssetRes/Data/Texts/hello.json")!.Text);
        Assert.Contains("answer", rig.Facade.LoadTextAssetSync("Assets/AssetRes/Data/Texts/chunk.lua.bytes")!.Text);
        Assert.NotNull(rig.Facade.LoadAudioClipSync("Assets/AssetRes/Audio/BGM/bgm_main.wav"));
    }

    /// <summary>
    /// The border and width expected here are properties of the test content, so they change
    /// together with it.
    /// </summary>
    [Fact]
    public void Sprites_come_through_the_texture_relations_and_the_atlas_key_form()
    {
        using var rig = TestEnv.Start();
        var sprite = (SpriteAsset)rig.Facade.LoadSpriteFromAtlasSync("Hero/Icon01")!;
        Assert.Equal(new System.Numerics.Vector4(16, 16, 16, 16), sprite.Border);
        Assert.Equal(128, sprite.Texture.Width);
        // The short form was turned into the full key, and the record is stored under that key;
        // the release by short form below has to find it again.
        Assert.True(rig.Manager.IsAssetLoaded("Assets/AssetRes/Picture/Hero/Icon01.png", AssetFileType.Sprite, out _));
        Assert.True(rig.Facade.ReleaseSpriteFromAtlas("Hero/Icon01"));
        var atlas = rig.Facade.LoadAtlasSync("Assets/AssetRes/Picture/Hero/Hero.spriteatlas")!;
        Assert.Equal(2, atlas.SpriteCount);
        // Inside the atlas a sprite goes by its bare name, without folder or extension.
        Assert.NotNull(atlas.GetSprite("Icon02"));
        Assert.NotNull(rig.Facade.LoadTextureSync("Assets/AssetRes/Texture/Stone/stone.png"));
    }

    /// <summary>
    /// GetTable has to look at the language on each call, since only the override changes between
    /// the first lookups. Korean gets the English text here.
    /// </summary>
    [Fact]
    public void Localisation_follows_the_device_language_and_reloads_after_its_bundle_went()
    {
        using var rig = TestEnv.Start();
        try
        {
            // The override is static, so the finally block has to clear it or later tests would
            // run in the wrong language.
            DeviceLanguage.Override = DeviceLanguage.ChineseTraditional;
            Assert.Equal("重試", LocationAsset.GetTable(1015006)!.Text);
            DeviceLanguage.Override = DeviceLanguage.Korean;
            Assert.Equal("Retry", LocationAsset.GetTable(1015006)!.Text);
            DeviceLanguage.Override = DeviceLanguage.Chinese;
            Assert.Contains("{0}", LocationAsset.GetTable(1015005)!.Text);
            // An unknown id gives null.
            Assert.Null(LocationAsset.GetTable(42));
            var first = LocationAsset.Instance;
            rig.Manager.ReleaseAsset(LocationAsset.AssetKey, AssetFileType.Asset);
            // 70 frames of one second outlast a 30 s count-down on the asset followed by another
            // on its bundle, 60 s in all.
            rig.Frames(70, 1f);
            Assert.True(first!.IsDestroyed);
            // The remembered instance has been destroyed by now, so this lookup must load a new
            // one instead of reading the dead one.
            Assert.NotNull(LocationAsset.GetTable(1015009));
            Assert.NotSame(first, LocationAsset.Instance);
        }
        finally { DeviceLanguage.Override = null; }
    }

    [Fact]
    public void The_scene_element_asset_lists_its_preload_templates()
    {
        using var rig = TestEnv.Start();
        var scene = rig.Facade.LoadAssetSync<SceneElementAsset>("Assets/AssetRes/Assets/SceneElement/Demo/Demo.asset", AssetFileType.Asset, LoadOption.DefaultAuto, 10f, false)!;
        Assert.Equal("Demo", scene.SceneName);
        Assert.Equal("Rock", scene.preload![0].sRes);
        Assert.Equal(EResType.eResSceneRes, scene.preload[0].sResType);
        Assert.Equal(0, scene.GetPathIndex("Assets/AssetRes/Prefabs/Rock/Rock.template"));
        // An unknown path is added to the list: index 0 was taken, so "x" gets 1. Asking again
        // finds it at 1, and the list stays at two entries.
        Assert.Equal(1, scene.GetPathIndex("x"));
        Assert.Equal(1, scene.GetPathIndex("x"));
        Assert.Equal(2, scene.pathList!.Count);
        Assert.True(new SceneElement().IsHide);
    }

    /// <summary>
    /// Opens every bundle of the map without releasing any, so the pool needs a slot for each
    /// besides the one of the main manifest. A catalogue that outgrows the pool shows up here.
    /// </summary>
    [Fact]
    public void Every_bundle_of_the_catalogue_can_be_open_at_once_beside_the_main_manifest()
    {
        using var rig = TestEnv.Start();
        // Capturing has to start before the loads, because a full pool is recognised by its log
        // message.
        using var log = new LogCapture();
        var dirs = BundlesMap.GetInstance()!.Maps!.Select(m => m.dir!).ToArray();
        foreach (var dir in dirs) Assert.NotNull(AbManager.LoadAbSync(dir, LoadOption.DefaultAuto)?.Ab);
        foreach (var map in BundlesMap.GetInstance()!.Maps!) Assert.NotNull(rig.Held(map.id!));
        Assert.DoesNotContain("no idle position", log.Text);
    }

    /// <summary>
    /// Follows a reset through its three stages: loads are refused while it runs, they work again
    /// afterwards, and an instance from before it lives on until it is released by id.
    /// </summary>
    [Fact]
    public void During_a_reset_asset_loads_are_refused_and_instances_survive()
    {
        using var rig = TestEnv.Start();
        var inst = (TemplateAsset)AbManager.LoadSync("Assets/AssetRes/UI/Main/MainView.template")!;
        using var log = new LogCapture();
        // Left unawaited on purpose, so that the state in the middle of the reset can be checked;
        // RunUntil then pumps the context until it completes.
        var reset = rig.Manager.ResetData();
        Assert.False(rig.Manager.Initialized);
        Assert.Null(AbManager.LoadMatSync(Mat));
        Assert.Contains("Android Manifest Updating!", log.Text);
        rig.Context.RunUntil(() => reset.IsCompleted);
        Assert.True(rig.Manager.Initialized);
        Assert.NotNull(AbManager.LoadMatSync(Mat));
        Assert.True(rig.Pool.TempEntities.ContainsKey(inst.InstanceId));
        // The main manifest has to be back in slot 0 after the reset.
        Assert.Equal("Normal", rig.Pool.Abs[0]!.AbId);
        var fresh = (TemplateAsset)AbManager.LoadSync("Assets/AssetRes/UI/Main/MainView.template")!;
        rig.Manager.IsAssetLoaded("Assets/AssetRes/UI/Main/MainView.template", AssetFileType.Template, out var rec);
        rig.Manager.ReleaseEntity(inst.InstanceId);
        Assert.True(inst.IsDestroyed);
        // Releasing the old instance must not take a use from the new record; the remaining 1
        // belongs to the fresh copy.
        Assert.Equal(1, rec!.ReferenceCount);
        Assert.False(fresh.IsDestroyed);
    }
}
