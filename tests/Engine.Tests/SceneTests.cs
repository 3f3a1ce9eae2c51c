/*
 * Covers loading, adding and unloading scenes through host.Scenes. A scene is a name tied to a
 * build action, either registered directly or supplied by a source, and objects the action creates
 * belong to the scene being loaded. LoadScene only queues the work for the next Step, while
 * LoadSceneNow finishes before it returns. The tests look objects up by name and count scenes and
 * roots to see what survived.
 */
using Engine;

namespace Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Single_load_replaces_scenes_and_kept_objects_survive()
    {
        var log = Recorder.Start();
        using var host = Hosts.Headless();
        host.Scenes.Register("Launch", _ => new SceneObject("launchUi").AddComponent<Recording>());
        host.Scenes.Register("Start", _ => new SceneObject("startUi"));

        var kept = new SceneObject("GameManager");
        SceneObject.KeepAcrossSceneLoads(kept);
        var doomed = new SceneObject("old");

        var op = host.Scenes.LoadScene("Launch");
        Assert.NotNull(op);
        // The load is only requested here. The old scene's objects stay until the step carries it
        // out.
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Launch", host.Scenes.ActiveScene.Name);
        Assert.False(doomed.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.NotNull(SceneObject.Find("launchUi"));
        // The exact list shows that the new object gets its creation hooks and a full first update
        // in the same step that loads its scene.
        Assert.Equal(["launchUi.Recording.Awake", "launchUi.Recording.OnEnable", "launchUi.Recording.Start", "launchUi.Recording.Update", "launchUi.Recording.LateUpdate"], log);

        host.Scenes.LoadScene("Start");
        host.Step();
        Assert.Null(SceneObject.Find("launchUi"));
        Assert.NotNull(SceneObject.Find("startUi"));
        Assert.Same(kept, SceneObject.Find("GameManager"));
        // The kept object lives in a persistent scene that SceneCount leaves out, hence the count
        // of 1 below.
        Assert.True(kept.Scene!.IsPersistent);
        Assert.Equal(1, host.Scenes.SceneCount);
        Assert.Contains("launchUi.Recording.OnDestroy", log);
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene_and_unknown_scenes_are_refused()
    {
        using var host = Hosts.Headless();
        host.Scenes.Register("Extra", s => new SceneObject("extra"));
        var first = host.Scenes.ActiveScene;
        var o = new SceneObject("here");
        var loaded = host.Scenes.LoadSceneNow("Extra", LoadSceneMode.Additive);
        Assert.NotNull(loaded);
        Assert.Same(first, host.Scenes.ActiveScene);
        Assert.Equal(2, host.Scenes.SceneCount);
        // The object goes to the added scene although the first scene is still the active one.
        Assert.Same(loaded, SceneObject.Find("extra")!.Scene);
        Assert.True(o.IsAlive());

        // An unknown name returns null and logs an error naming the scene. It does not throw.
        Assert.Null(host.Scenes.LoadScene("Nope"));
        Assert.Contains(host.Console.Snapshot(), e => e.Kind == ConsoleEntryKind.Error && e.Text.Contains("'Nope'"));

        Assert.True(host.Scenes.UnloadScene(loaded));
        Assert.Null(SceneObject.Find("extra"));
        Assert.Equal(1, host.Scenes.SceneCount);
    }

    private sealed class Source : ISceneSource
    {
        /// <summary>
        /// Returns the build action for a known name and null for others, which tells the manager
        /// that this source has no such scene.
        /// </summary>
        public Action<Scene>? FindScene(string name) => name == "FromFile" ? s => new SceneObject("fromFile") : null;
    }

    [Fact]
    public void Scene_sources_supply_unregistered_names()
    {
        using var host = Hosts.Headless();
        host.Scenes.AddSource(new Source());
        Assert.True(host.Scenes.IsRegistered("FromFile"));
        host.Scenes.LoadSceneNow("FromFile");
        Assert.NotNull(SceneObject.Find("fromFile"));
    }

    private sealed class LeavesSomething : Component
    {
        /// <summary>
        /// Creates an object while the old scene is being torn down, when it could end up in a
        /// scene about to vanish.
        /// </summary>
        protected override void OnDestroy() => new SceneObject("left behind");
    }

    [Fact]
    public void Objects_made_by_destroy_hooks_during_a_load_land_in_the_new_scene()
    {
        using var host = Hosts.Headless();
        host.Scenes.Register("Next", _ => new SceneObject("next"));
        new SceneObject("old").AddComponent<LeavesSomething>();
        var next = host.Scenes.LoadSceneNow("Next")!;
        var left = SceneObject.Find("left behind");
        Assert.NotNull(left);
        Assert.Same(next, left.Scene);
        // The two roots are "next" and "left behind". The scene count of 1 shows that the late
        // object did not keep the old scene alive.
        Assert.Equal(2, next.RootCount);
        Assert.Equal(1, host.Scenes.SceneCount);
    }
}
