/*
 * Checks that, once EngineAssets.Install has run, loads through the shell's seam, the UI loader
 * and the facade give engine objects such as Sprite, Texture2D and Font instead of archive ones.
 * The three routes share the manager's records, so the same key yields the same object and each
 * load adds a use to one count. Every test follows the same order: start a rig, create an engine
 * host, install the bridge, load, and uninstall in a finally block. The uninstall matters because
 * the bridge is installed through static calls and would otherwise outlive the test.
 */
using Client.Assets;
using Engine;
using Engine.Archive;
using Engine.Templates;
using Engine.Ui;
using Engine.Rendering;
using Client.Core;
using Client.App;

namespace Assets.Tests;

/// <summary>Templates from the built package become engine scene objects through the shell's asset seam.</summary>
[Collection("Assets")]
public class EngineBridgeTests
{
    /// <summary>
    /// The loaded view is a scene object, while the record keeps the Template it was made from. The
    /// record's count therefore follows the instance: 1 after the load, 0 once ReleaseEntity gets
    /// that same view back.
    /// </summary>
    [Fact]
    public void A_template_from_the_package_instantiates_into_the_scene_and_releases()
    {
        using var rig = TestEnv.Start();
        // Disposal runs in reverse order, so the host goes before the rig, and both go after the
        // finally block has uninstalled the bridge.
        using var host = rig.NewEngineHost();
        EngineAssets.Install(host);
        try
        {
            var assets = new BundleAppAssets();
            var view = assets.LoadPrefabSync("Assets/AssetRes/UI/Main/MainView.template", (int)LoadOption.DefaultAuto, 30f);
            Assert.NotNull(view);
            Assert.Equal("MainView", view!.Name);
            var title = view.Transform.Find("Title");
            Assert.Equal("Main", title!.SceneObject.GetComponent<Text>()!.m_Text);
            // The record is kept in rec so that the count can be read again from the same object
            // after the release.
            Assert.True(rig.Manager.IsAssetLoaded("Assets/AssetRes/UI/Main/MainView.template", AssetFileType.Template, out var rec));
            Assert.IsType<Template>(rec!.AssetObject);
            Assert.Equal(1, rec.ReferenceCount);
            assets.ReleaseEntity(view);
            Assert.Equal(0, rec.ReferenceCount);
            // Templates referenced from other templates resolve through the same record.
            Assert.IsType<Template>(host.AssetResolver!.Resolve(typeof(Template), "Assets/AssetRes/UI/Main/MainView.template"));
            // The shell's untyped loads give the engine's objects of the kind asked for.
            Assert.IsType<Sprite>(assets.LoadAssetSync("Assets/AssetRes/Picture/Hero/Icon01.png", AssetFileType.Sprite, (int)LoadOption.DefaultAuto, 30f));
            Assert.IsType<Texture2D>(assets.LoadAssetSync("Assets/AssetRes/Texture/Stone/stone.png", AssetFileType.Texture, (int)LoadOption.DefaultAuto, 30f));
            Assert.IsType<SceneElementAsset>(assets.LoadAssetSync("Assets/AssetRes/Assets/SceneElement/Demo/Demo.asset", AssetFileType.Asset, (int)LoadOption.DefaultAuto, 10f));
            var clip = assets.LoadAudioClipSync("Assets/AssetRes/Audio/BGM/bgm_main.wav", (int)LoadOption.DefaultAuto, 30f);
            Assert.Equal("wav", clip!.Format);
            var lua = new BundleLuaSource();
            // AddBundle takes the bundle's folder and answers with asset names in lower case,
            // while ReadChunk below is given the key in mixed case.
            Assert.Contains("assets/luabundles/lua/main.lua.bytes", lua.AddBundle("Assets/LuaBundles/lua")!);
            Assert.NotNull(lua.ReadChunk("Assets/LuaBundles/lua/main.lua.bytes"));
        }
        finally { EngineAssets.Uninstall(); }
    }

    /// <summary>
    /// Three loads of the first icon through different routes must end in one object and one
    /// record, whichever route came first. The second icon repeats this with the facade ahead of
    /// the UI.
    /// </summary>
    [Fact]
    public void The_facade_gives_the_engine_objects_the_UI_loads_and_shares_their_records()
    {
        using var rig = TestEnv.Start();
        using var host = rig.NewEngineHost();
        EngineAssets.Install(host);
        try
        {
            const string icon1 = "Assets/AssetRes/Picture/Hero/Icon01.png", icon2 = "Assets/AssetRes/Picture/Hero/Icon02.png";
            // UI first, then the facade (by full key and by the atlas half path)
            var ui = UiAssets.LoadSprite(icon1);
            Assert.NotNull(ui);
            Assert.Same(ui, rig.Facade.LoadSpriteSync(icon1));
            // The half path stands for the full key: "Hero/Icon01" leads to
            // Assets/AssetRes/Picture/Hero/Icon01.png.
            Assert.Same(ui, rig.Facade.LoadSpriteFromAtlasSync("Hero/Icon01"));
            Assert.True(rig.Manager.IsAssetLoaded(icon1, AssetFileType.Sprite, out var rec));
            // One use each for the UI load, the facade load by full key and the facade load by
            // half path.
            Assert.Equal(3, rec!.ReferenceCount);
            // the facade first, then the UI
            var viaFacade = Assert.IsType<Sprite>(rig.Facade.LoadSpriteSync(icon2));
            Assert.Same(viaFacade, UiAssets.LoadSprite(icon2));
            object? stepped = null;
            // The result arrives through the callback while frames are run, so the local stays
            // null until FramesUntil has pumped the load to its end.
            rig.Facade.LoadSpriteAsync(icon2, LoadOption.DefaultAuto, 30f, o => stepped = o);
            rig.FramesUntil(() => stepped != null);
            Assert.Same(viaFacade, stepped);

            const string stone = "Assets/AssetRes/Texture/Stone/stone.png";
            var tex = Assert.IsType<Texture2D>(rig.Facade.LoadTextureSync(stone));
            Assert.Same(tex, UiAssets.LoadTexture(stone));
            var mat = Assert.IsType<Material>(rig.Facade.LoadMatSync("Assets/AssetRes/Materials/Stone/stone.mat"));
            // The material's texture is a dependency, and it must resolve to the object already
            // loaded by its own key, not to a second copy.
            Assert.Same(tex, mat.MainTexture);
            Assert.IsType<Engine.Audio.AudioClip>(rig.Facade.LoadAudioClipSync("Assets/AssetRes/Audio/BGM/bgm_main.wav"));
        }
        finally { EngineAssets.Uninstall(); }
        // without the engine the facade gives the archive's own objects again
        Assert.Equal(typeof(SpriteAsset), LoadingAssetsManager.ObjectTypeOf(AssetFileType.Sprite));
    }

    /// <summary>
    /// Builds a private package that contains a font and loads the font from it. The shared content
    /// is copied to a temporary folder first, so the added bundle never reaches the package other
    /// tests use.
    /// </summary>
    [Fact]
    public void Fonts_from_a_bundle_load_through_the_facade_as_the_UI_font_blocking_and_stepped()
    {
        const string system = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        // Without the font the method simply returns, so the run counts as passed and not as
        // skipped.
        if (!File.Exists(system)) return; // no font on this machine to build into a bundle
        string content = TestEnv.NewTempDir("fontcontent"), built = TestEnv.NewTempDir("fontbuilt");
        foreach (var f in Directory.EnumerateFiles(TestEnv.ContentDir, "*", SearchOption.AllDirectories))
        {
            // Keeps the folder layout: a/b.txt under the content folder becomes a/b.txt under the
            // copy.
            string to = Path.Combine(content, Path.GetRelativePath(TestEnv.ContentDir, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // File.Copy without the overwrite flag throws if the target exists, so the temporary
            // folder must not hold these names already.
            File.Copy(f, to);
        }
        const string key = "Assets/AssetRes/Font/Latin/DejaVuSans.ttf";
        Directory.CreateDirectory(Path.Combine(content, "Assets/AssetRes/Font/Latin"));
        // The asset key doubles as the path relative to the content folder, so the two have to
        // stay equal.
        File.Copy(system, Path.Combine(content, key));
        var build = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(content, "build.json")))!;
        // The font's folder has to be in the bundle list before Build runs; the other settings are
        // kept because the parsed document is edited and written back whole.
        build["bundles"]!.AsArray().Add("Assets/AssetRes/Font/Latin");
        File.WriteAllText(Path.Combine(content, "build.json"), build.ToJsonString());
        Tools.Content.ContentBuilder.Build(new() { ContentDir = content, OutDir = built });

        // Starts the rig on the package just built instead of the default one.
        using var rig = TestEnv.Start(Path.Combine(built, Tools.Content.ContentBuilder.PackageFolder));
        using var host = rig.NewEngineHost();
        EngineAssets.Install(host);
        try
        {
            var font = Assert.IsType<Font>(rig.Facade.LoadFontSync(key));
            // Asking for a character shows that the font data is usable, which the type check
            // alone would not.
            Assert.True(font.RequestCharacters("A", 16));
            object? stepped = null;
            rig.Facade.LoadFontAsync(key, LoadOption.DefaultAuto, 30f, o => stepped = o);
            rig.FramesUntil(() => stepped != null);
            Assert.Same(font, stepped);
            Assert.Same(font, UiAssets.LoadFont(key));
            Assert.True(rig.Manager.IsAssetLoaded(key, AssetFileType.Font, out var rec));
            // One use each for the blocking facade load, the stepped facade load and the UI load.
            Assert.Equal(3, rec!.ReferenceCount);
        }
        finally { EngineAssets.Uninstall(); }
    }
}
