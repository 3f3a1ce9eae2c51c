/*
 * Checks when bundles, assets and instances go away, by stepping the rig with frames of one
 * second, so that a frame count reads as seconds. Uses form a chain: an instance holds its asset,
 * the asset holds its bundle, and the bundle's dependencies are held along with it. A release
 * works down that chain, and with a delayed policy each link starts its own count-down only after
 * the link above has let go. Later tests cover slot order, disposal and rebuilt lookup tables; the
 * last one works on a bare pool without a rig.
 */
using Client.Assets;
using Engine.Archive;
using Client.Core;

namespace Assets.Tests;

/// <summary>Use counts, release policies and count-downs, driven only by the facade's per-frame update.</summary>
[Collection("Assets")]
public class PoolTests
{
    private const string Texts = "Assets/AssetRes/Data/Texts";
    /// <summary>
    /// The id follows from the folder: lower case, slashes turned into underscores, and ".bundle"
    /// added.
    /// </summary>
    private const string TextsId = "assets_assetres_data_texts.bundle";

    /// <summary>
    /// A count-down of 5 s is passed, yet the bundle is still valid after 29 s, so for bundles the
    /// passed value has no effect.
    /// </summary>
    [Fact]
    public void A_delayed_bundle_unloads_30_s_after_its_last_use_whatever_count_down_was_passed()
    {
        using var rig = TestEnv.Start();
        var b = AbManager.LoadAbSync(Texts, LoadOption.AbDelay, 5f)!;
        Assert.Equal(1, b.ReferenceCount);
        b.UnUse(true, false);
        Assert.True(b.isCounting);
        rig.Frames(29, 1f);
        Assert.True(b.Valid);
        // A use during the count-down stops it, and the next release starts again from zero: the
        // bundle is still valid 58 s after its first release.
        b.Use();
        Assert.False(b.isCounting);
        b.UnUse(true, false);
        rig.Frames(29, 1f);
        Assert.True(b.Valid);
        // 29 and 2 frames make 31 s, just past the limit of 30.
        rig.Frames(2, 1f);
        Assert.False(b.Valid);
        Assert.Null(rig.Held(TextsId));
    }

    [Fact]
    public void Unactivated_release_starts_nothing_immortal_never_goes_and_auto_goes_at_once()
    {
        using var rig = TestEnv.Start();
        var d = AbManager.LoadAbSync(Texts, LoadOption.AbDelay, 30f)!;
        // With false as the first argument the count drops to 0 but no count-down starts, so the
        // bundle is still there 100 s later.
        d.UnUse(false, false);
        Assert.Equal(0, d.ReferenceCount);
        rig.Frames(100, 1f);
        Assert.True(d.Valid);
        // Removes the record, so that the next load of the same folder starts a new one under its
        // own policy.
        d.Dispose(true, true);

        var i = AbManager.LoadAbSync(Texts, LoadOption.AbImmortal, 30f)!;
        // An immortal load leaves the count at 0, where a delayed one leaves 1.
        Assert.Equal(0, i.ReferenceCount);
        i.Use(); i.UnUse(true, false);
        rig.Frames(100, 1f);
        Assert.True(i.Valid);
        Assert.Equal(0, i.ReferenceCount);
        i.Dispose(true, true);

        var a = AbManager.LoadAbSync(Texts, LoadOption.AbAuto, 30f)!;
        // The archive is kept aside because it is checked after the release has removed the record
        // from the pool.
        var archive = a.Ab!;
        a.UnUse(true, false);
        Assert.True(archive.IsUnloaded);
        Assert.Null(rig.Held(TextsId));
    }

    /// <summary>
    /// The asset keeps its bundle use while it counts down. Loading it again in that time takes a
    /// new bundle use, so the old one must be given back: the count stays at 1 and does not grow to
    /// 2.
    /// </summary>
    [Fact]
    public void A_delayed_asset_lives_30_s_and_a_use_during_its_count_down_gives_one_bundle_use_back()
    {
        using var rig = TestEnv.Start();
        const string key = "Assets/AssetRes/Data/Texts/notes.txt";
        var text = AbManager.LoadTextAssetSync(key, LoadOption.ADADEA, 5f, AssetFileType.Txt)!;
        var bundle = rig.Held(TextsId)!;
        Assert.Equal(1, bundle.ReferenceCount);
        Assert.True(rig.Manager.ReleaseAsset(key, AssetFileType.Txt));
        Assert.Equal(1, bundle.ReferenceCount);
        rig.Frames(10, 1f);
        Assert.Same(text, AbManager.LoadTextAssetSync(key, LoadOption.ADADEA, 5f, AssetFileType.Txt));
        Assert.Equal(1, bundle.ReferenceCount);
        rig.Manager.ReleaseAsset(key, AssetFileType.Txt);
        rig.Frames(29, 1f);
        Assert.False(text.IsDestroyed);
        Assert.True(rig.Manager.IsAssetLoaded(key, AssetFileType.Txt, out _));
        rig.Frames(2, 1f);
        Assert.False(rig.Manager.IsAssetLoaded(key, AssetFileType.Txt, out _));
        // Only when the asset's own 30 s are over does the bundle lose its last use and begin its
        // count-down. The text object is destroyed with the bundle, about 60 s after the release.
        Assert.Equal(0, bundle.ReferenceCount);
        Assert.True(bundle.isCounting);
        rig.Frames(31, 1f);
        Assert.True(text.IsDestroyed);
        Assert.Null(rig.Held(TextsId));
    }

    /// <summary>
    /// Here the passed 5 s do count, and they run from the load without any release: alive after 4
    /// s, gone after 6 s. The instance then frees its asset, the asset frees its bundle, and the
    /// texture bundle it depends on goes too.
    /// </summary>
    [Fact]
    public void A_delayed_instance_goes_at_its_own_time_from_registration_and_gives_its_asset_use_back()
    {
        using var rig = TestEnv.Start();
        const string key = "Assets/AssetRes/Prefabs/Rock/Rock.template";
        var inst = (TemplateAsset)AbManager.LoadSync(key, LoadOption.AAAAED, 5f)!;
        int id = inst.InstanceId;
        Assert.True(rig.Manager.Entities!.ContainsKey(id));
        rig.Frames(4, 1f);
        Assert.False(inst.IsDestroyed);
        rig.Frames(2, 1f);
        Assert.True(inst.IsDestroyed);
        Assert.False(rig.Manager.Entities!.ContainsKey(id));
        Assert.False(rig.Manager.IsAssetLoaded(key, AssetFileType.Template, out _));
        Assert.Null(rig.Held("assets_assetres_prefabs_rock.bundle"));
        Assert.Null(rig.Held("assets_assetres_texture_stone.bundle"));
    }

    [Fact]
    public void Released_slots_pack_forward_but_never_into_slot_zero()
    {
        using var rig = TestEnv.Start();
        string[] keys = { "Assets/AssetRes/Audio/BGM", "Assets/AssetRes/Audio/Hero", "Assets/AssetRes/UI/MapUI", "Assets/AssetRes/UI/COM" };
        var recs = keys.Select(k => AbManager.LoadAbSync(k, LoadOption.AbAuto, 30f)!).ToArray();
        // Numbering starts at 1 because the main manifest sits in slot 0.
        Assert.Equal(new[] { 1, 2, 3, 4 }, recs.Select(r => r.Index));
        recs[2].UnUse(true, false);
        // Freeing slot 3 moves the bundle from slot 4 down, so an Index must not be remembered
        // across a release.
        Assert.Equal(3, recs[3].Index);
        Assert.Same(recs[3], rig.Pool.Abs[3]);
        Assert.Null(rig.Pool.Abs[4]);
        var main = rig.Pool.Abs[0]!;
        main.Dispose(true, true);
        Assert.Null(rig.Pool.Abs[0]);
        // Emptying slot 0 moves nothing, but the next new bundle may take it, as the load below
        // does.
        Assert.Same(recs[0], rig.Pool.Abs[1]);
        var again = AbManager.LoadAbSync(keys[2], LoadOption.AbAuto, 30f)!;
        Assert.Equal(0, again.Index);
    }

    [Fact]
    public void A_pool_disposal_without_instance_release_keeps_instances_until_released_by_id()
    {
        using var rig = TestEnv.Start();
        var inst = (TemplateAsset)AbManager.LoadSync("Assets/AssetRes/UI/Main/MainView.template")!;
        // Bundles and open archives go, while the living instance is parked in TempEntities, where
        // ReleaseEntity can still find it by id.
        rig.Manager.Dispose(false, true, false);
        Assert.True(rig.Pool.TempEntities.ContainsKey(inst.InstanceId));
        Assert.All(rig.Pool.Abs, a => Assert.Null(a));
        Assert.Empty(BundleArchive.GetAllLoadedAssetBundles());
        Assert.False(inst.IsDestroyed);
        rig.Manager.ReleaseEntity(inst.InstanceId);
        Assert.True(inst.IsDestroyed);
        Assert.Empty(rig.Pool.TempEntities);
    }

    /// <summary>
    /// The texture bundle is loaded as immortal first and then used as a dependency of a load with
    /// another option. It has to keep its policy, so it outlives the material's bundle, which goes
    /// within the 5 s.
    /// </summary>
    [Fact]
    public void An_immortal_dependency_is_not_demoted_by_another_load_option()
    {
        using var rig = TestEnv.Start();
        var tex = AbManager.LoadAbSync("Assets/AssetRes/Texture/Stone", LoadOption.AbImmortal, 30f)!;
        var mat = AbManager.LoadMatSync("Assets/AssetRes/Materials/Stone/stone.mat", false, LoadOption.AAAAEA, 30f);
        Assert.NotNull(mat);
        Assert.True(tex.Immortal);
        rig.Manager.ReleaseAsset("Assets/AssetRes/Materials/Stone/stone.mat", AssetFileType.Mat);
        rig.Frames(5, 1f);
        Assert.True(tex.Valid);
        Assert.Null(rig.Held("assets_assetres_materials_stone.bundle"));
    }

    [Fact]
    public async Task A_key_resolves_against_the_tables_in_force_after_they_are_rebuilt()
    {
        // Builds a map and a catalogue that name the same bundle id, so the key leads to a bundle
        // that also has details.
        static (BundlesMap, BundlesResult) Tables(string iId)
        {
            var map = new BundlesMap();
            map.data.maps.Add(new BundleMap { id = iId, subAssets = { "Assets/X/a.png" } });
            var catalogue = new BundlesResult();
            catalogue.data.targets.Add(new BundlesResultItem { id = iId, dataSize = 1 });
            return (map, catalogue);
        }
        var pool = AbPool.Create(4);
        var (m1, c1) = Tables("first.bundle");
        await pool.InitAbsRelationsAsync(m1);
        await pool.InitAbDetailsAsync(c1);
        Assert.Equal("first.bundle", pool.GetAbInfoByAssetKey("Assets/X/a.png", AssetFileType.Sprite, LoadOption.DefaultAuto, 30f)!.AbId);
        // The same key and kind are asked for again after the rebuild, where an answer remembered
        // from here would show up as first.bundle.
        Assert.Equal("first.bundle", pool.GetAbInfoByAssetKey("Assets/X/a.png", AssetFileType.Texture, LoadOption.DefaultAuto, 30f)!.AbId);

        // A content update moves the key to another bundle.
        var (m2, c2) = Tables("second.bundle");
        await pool.InitAbsRelationsAsync(m2);
        await pool.InitAbDetailsAsync(c2);
        Assert.Equal("second.bundle", pool.GetAbInfoByAssetKey("Assets/X/a.png", AssetFileType.Texture, LoadOption.DefaultAuto, 30f)!.AbId);
        pool.ClearDepends();
        // With the relations cleared the key has no bundle, and a remembered answer must not come
        // back either.
        Assert.Null(pool.GetAbInfoByAssetKey("Assets/X/a.png", AssetFileType.Texture, LoadOption.DefaultAuto, 30f));
    }
}
