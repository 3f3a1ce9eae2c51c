/*
 * Boots the bundle system and checks the state it starts in, then loads one template and checks
 * that the use is counted on all three bundles it needs.
 */
using Client.Assets;
using Engine.Archive;

namespace Assets.Tests;

[Collection("Assets")]
public class SmokeTests
{
    [Fact]
    public void Boot_loads_main_manifest_into_slot_zero_and_a_template_with_indirect_dependencies()
    {
        using var rig = TestEnv.Start();
        Assert.True(rig.Manager.Initialized);
        var main = rig.Pool.Abs[0];
        Assert.NotNull(main);
        Assert.Equal("Normal", main!.AbId);
        Assert.Equal(0, main.ReferenceCount);

        var instance = AbManager.LoadSync("Assets/AssetRes/Prefabs/Rock/Rock.template");
        Assert.NotNull(instance);
        Assert.Equal(1, rig.Held("assets_assetres_prefabs_rock.bundle")!.ReferenceCount);
        Assert.Equal(1, rig.Held("assets_assetres_materials_stone.bundle")!.ReferenceCount);
        // The texture bundle is reached only through the material's bundle, yet it is counted just
        // like a direct dependency.
        Assert.Equal(1, rig.Held("assets_assetres_texture_stone.bundle")!.ReferenceCount);
    }
}
