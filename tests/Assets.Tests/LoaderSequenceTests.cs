/*
 * Records every status that the loaders pass to their callbacks and compares the list with the
 * expected order. Run drives the asset loader, blocking or stepped, always against the record of
 * one text bundle; the last test drives the bundle loader directly. A test that needs a second rig
 * first unloads all archives, because the set of open archives is static and shared by both rigs.
 */
using Client.Assets;
using Engine.Archive;
using Client.Core;

namespace Assets.Tests;

/// <summary>The asset loader's callback hears every status once, in order, for each source it tries.</summary>
[Collection("Assets")]
public class LoaderSequenceTests
{
    /// <summary>
    /// Run opens the bundle of this key whatever key it is asked to load. A different key therefore
    /// meets a bundle that opens but does not contain it.
    /// </summary>
    private const string TextsKey = "Assets/AssetRes/Data/Texts/notes.txt";

    /// <summary>
    /// Returns the statuses in the order heard, together with the loader. In blocking mode that is
    /// the call's return value, which may be null; in stepped mode it is the loader given to the
    /// last callback.
    /// </summary>
    private static (List<AssetLoadState> States, AssetLoader<TextAsset>? Loader) Run(Rig rig, string iKey, LoadPriority iPriority, bool iStepped)
    {
        var states = new List<AssetLoadState>();
        AssetLoader<TextAsset>? last = null;
        var record = rig.Manager.GetAbInfoByAssetKey(TextsKey, LoadOption.DefaultAuto, 30f, AssetFileType.Txt);
        OnAssetLoaderCompleted<TextAsset> cb = (s, _, _, l) => { states.Add(s); last = (AssetLoader<TextAsset>)l; return true; };
        if (!iStepped) return (states, AssetLoader<TextAsset>.LoadAssetSync(LoadOption.DefaultAuto, iKey, AssetFileType.Json, cb, 30f, record, null, iPriority));
        var runner = new RoutineRunner();
        runner.StartRoutine(AssetLoader<TextAsset>.LoadAssetAsync(LoadOption.DefaultAuto, iKey, AssetFileType.Json, cb, 30f, record, null, iPriority));
        // The limit of 50 ticks turns a routine that never ends into a failed assertion below
        // instead of a hanging test.
        for (int i = 0; i < 50 && runner.Count > 0; i++) runner.Tick();
        Assert.Equal(0, runner.Count);
        return (states, last);
    }

    /// <summary>
    /// For a key that only built-in resources hold, the bundle opens, the asset is missed there and
    /// then found in the resources: three statuses. For a key that nobody holds, the second miss is
    /// reported as well, and a final LoadFailed closes the list: four statuses.
    /// </summary>
    [Fact]
    public void Stepped_archive_miss_falls_back_to_built_in_resources_and_reports_each_status()
    {
        using var rig = TestEnv.Start();
        var (found, loader) = Run(rig, "Assets/Resources/Conf/Json/GameSettingsData.json", LoadPriority.UnKnow, true);
        Assert.Equal(new[] { AssetLoadState.AbLoadSucceeded, AssetLoadState.AssetLoadFailed, AssetLoadState.AssetLoadSucceeded }, found);
        Assert.False(loader!.Status.IsFromAb);
        // The first rig lives until the method ends, so its archives would still be open when the
        // second rig wants the same ones.
        BundleArchive.UnloadAllAssetBundles(true);
        using var rig2 = TestEnv.Start();
        var (missing, _) = Run(rig2, "Assets/Resources/Conf/Json/None.json", LoadPriority.UnKnow, true);
        Assert.Equal(new[] { AssetLoadState.AbLoadSucceeded, AssetLoadState.AssetLoadFailed, AssetLoadState.AssetLoadFailed, AssetLoadState.LoadFailed }, missing);
    }

    /// <summary>
    /// With AssetFirst, the blocking load still ends with the asset taken from its bundle, while
    /// the stepped load stops after a single AbLoadFailed. The difference is pinned, so code that
    /// relies on either order has to be checked before the two are brought together.
    /// </summary>
    [Fact]
    public void Built_in_first_order_differs_between_blocking_and_stepped_loads()
    {
        using var rig = TestEnv.Start();
        var (blocking, loader) = Run(rig, TextsKey, LoadPriority.AssetFirst, false);
        Assert.NotNull(loader);
        Assert.Equal(AssetLoadState.AssetLoadSucceeded, blocking.Last());
        Assert.True(loader!.Status.IsFromAb);
        BundleArchive.UnloadAllAssetBundles(true);
        using var rig2 = TestEnv.Start();
        var (stepped, _) = Run(rig2, TextsKey, LoadPriority.AssetFirst, true);
        Assert.Equal(new[] { AssetLoadState.AbLoadFailed }, stepped);
        // A key that does not start with Assets is refused before any source is tried, which
        // leaves one status and no loader.
        var (bad, badLoader) = Run(rig2, "NotAssets/x.txt", LoadPriority.UnKnow, false);
        Assert.Null(badLoader);
        Assert.Equal(new[] { AssetLoadState.AssetKeyInvalid }, bad);
    }

    [Fact]
    public void A_refused_second_open_falls_back_to_the_pool_copy_with_14_then_10()
    {
        using var rig = TestEnv.Start();
        var held = AbManager.LoadAbSync("Assets/AssetRes/Data/Texts", LoadOption.DefaultAuto)!;
        // A second, separate record with the id of the held bundle, so that opening it collides
        // with the archive already open.
        var again = AbInfo.Create(held.AbId!, held.DataSize, held.Version, false, LoadOption.DefaultAuto, null, 30f);
        var states = new List<(AssetLoadState, IAbInfo?)>();
        var loader = AbLoader.LoadAbSync(LoadOption.DefaultAuto, again, (s, _, t, _) => { states.Add((s, t)); return true; });
        Assert.NotNull(loader);
        Assert.Equal(new[] { AssetLoadState.AbMultipleLoaded, AssetLoadState.AbLoadSucceeded }, states.Select(s => s.Item1));
        Assert.Null(states[0].Item2);
        // The collision is settled by taking over the archive of the held record, so both records
        // now point to the same one.
        Assert.Same(held.Ab, again.Ab);
        // Fails only if the loader claims success while still carrying the collision status.
        Assert.False(loader!.IsOk && loader.Status.Code == (int)AssetLoadState.AbMultipleLoaded);

        // With an unknown id there is no open copy to fall back on, so one status is heard and
        // null comes back.
        var none = AbInfo.Create("assets_nowhere.bundle", 0, null, false, LoadOption.DefaultAuto, null, 30f);
        var codes = new List<AssetLoadState>();
        Assert.Null(AbLoader.LoadAbSync(LoadOption.DefaultAuto, none, (s, _, _, _) => { codes.Add(s); return true; }));
        Assert.Equal(new[] { AssetLoadState.AbInvalidOrNotLoaded }, codes);
    }
}
