using Client.Assets;
using Engine;
using Engine.Templates;
using Engine.Ui;

namespace Assets.Tests;

/// <summary>Templates from the built package become engine scene objects through the shell's asset seam.</summary>
[Collection("Assets")]
public class EngineBridgeTests
{
    [Fact]
    public void A_template_from_the_package_instantiates_into_the_scene_and_releases()
    {
        using var rig = TestEnv.Start();
        using var host = new EngineHost(new EngineOptions
        {
            DataPath = Path.Combine(rig.PackageDir, "Assets"), PersistentDataPath = rig.PersistentDir, TemporaryCachePath = rig.CacheDir,
        });
        EngineAssets.Install(host);
        try
        {
            var assets = new BundleAppAssets();
            var view = assets.LoadPrefabSync("Assets/AssetRes/UI/Main/MainView.template", (int)LoadOption.DefaultAuto, 30f);
            Assert.NotNull(view);
            Assert.Equal("MainView", view!.Name);
            var title = view.Transform.Find("Title");
            Assert.Equal("Main", title!.SceneObject.GetComponent<Text>()!.m_Text);
            Assert.True(rig.Manager.IsAssetLoaded("Assets/AssetRes/UI/Main/MainView.template", AssetFileType.Template, out var rec));
            Assert.IsType<Template>(rec!.AssetObject);
            Assert.Equal(1, rec.ReferenceCount);
            assets.ReleaseEntity(view);
            Assert.Equal(0, rec.ReferenceCount);
            // Templates referenced from other templates resolve through the same record.
            Assert.IsType<Template>(host.AssetResolver!.Resolve(typeof(Template), "Assets/AssetRes/UI/Main/MainView.template"));
            var clip = assets.LoadAudioClipSync("Assets/AssetRes/Audio/BGM/bgm_main.wav", (int)LoadOption.DefaultAuto, 30f);
            Assert.Equal("wav", clip!.Format);
            var lua = new BundleLuaSource();
            Assert.Contains("assets/luabundles/lua/main.lua.bytes", lua.AddBundle("Assets/LuaBundles/lua")!);
            Assert.NotNull(lua.ReadChunk("Assets/LuaBundles/lua/main.lua.bytes"));
        }
        finally { EngineAssets.Uninstall(); }
    }
}
