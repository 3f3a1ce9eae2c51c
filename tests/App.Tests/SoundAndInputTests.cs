/*
 * Drives the sound manager, the input manager and the pointer check with fake assets, a silent
 * audio backend and scripted touches, then compares what those recorded with expected lists. Sound
 * tests count loads and plays separately, since a cached clip plays without a load. Touch tests
 * feed one list of touches per frame and read the events back in order. The services, touch source
 * and scene picker are static, so both test classes belong to the "App" collection, whose tests do
 * not run in parallel with each other.
 */
using System.Numerics;
using Client.App;
using Engine;
using Engine.Audio;

namespace App.Tests;

[Collection("App")]
public sealed class SoundAndInputTests : IDisposable
{
    readonly AppWorld _world = new();
    readonly FakeAssets _assets = new();
    readonly SilentAudioBackend _audio = new();

    public SoundAndInputTests()
    {
        // The fakes are put in place before a test first uses the sound manager, so that loads and
        // plays are recorded from the start.
        AppServices.Assets = _assets;
        AudioSystem.For(_world.Host).Backend = _audio;
        new SceneObject("SoundEffect").AddComponent<AudioSource>();
        new SceneObject("BackgroundMusic").AddComponent<AudioSource>();
        new SceneObject("Main Camera");
    }

    public void Dispose()
    {
        AppServices.Assets = null;
        _world.Dispose();
    }

    [Fact]
    public void ClickSoundFollowsThePreference()
    {
        var sm = SoundManager.Instance!;
        sm.PlayOnDownSound(0);
        Assert.Equal(1, PlayerPrefsStore.Shared.GetInt("EffectAudioIsOpen"));
        // The asset fake records the requested type in front of the path, while the audio backend
        // records the clip's path alone.
        Assert.Equal(new[] { "Audio Assets/AssetRes/Audio/UI/UI_Confirm.ogg" }, _assets.Calls);
        Assert.Equal(new[] { "Assets/AssetRes/Audio/UI/UI_Confirm.ogg" }, _audio.Played);

        PlayerPrefsManager.Instance!.UpdatePlayerPrefsInt("EffectAudioIsOpen", 0);
        // With the cache emptied, a click that still sounded would need a second load, so the two
        // single entries show that neither a load nor a play took place.
        sm.clipTable.Clear();
        sm.PlayOnDownSound(0);
        Assert.Single(_assets.Calls);
        Assert.Single(_audio.Played);
    }

    /// <summary>
    /// The type is the fifth argument of SetOnDownSoundInfo. Types 1 to 5 play the click once and 6
    /// and 7 stay silent; types 3 and 5 also leave a separate one-shot object in the scene.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 0)]
    [InlineData(7, 0)]
    public void ClickTypeDispatch(int type, int plays)
    {
        var sm = SoundManager.Instance!;
        sm.SetOnDownSoundInfo(7, 1f, "UI/UI_Confirm", 1, type, null);
        sm.PlayOnDownSound(0);
        Assert.Equal(plays, _audio.PlayCount);
        if (type is 3 or 5) Assert.NotNull(SceneObject.Find("One shot audio"));
    }

    [Fact]
    public void PoolDedicatedSourcesAndCache()
    {
        var sm = SoundManager.Instance!;
        sm.Play2DLongSound(1, 1f, 2, "A");
        // Mode 2 does not reuse a busy source: the same sound asked for twice takes two sources,
        // both looping.
        sm.Play2DLongSound(1, 1f, 2, "A");
        Assert.Equal(2, sm.soundAudioList.Count);
        Assert.All(sm.soundAudioList, s => Assert.True(s.isPlaying && s.loop));
        // A stopped source is handed out again before a new one is made.
        sm.soundAudioList[0].Stop();
        Assert.Same(sm.soundAudioList[0], sm.GetSoundAudioSource());

        sm.Play2DLongSound(2, 1f, 3, "B");
        // Counted after the first play, because in mode 3 the second request for the same sound
        // must add nothing.
        int plays = _audio.PlayCount;
        sm.Play2DLongSound(2, 1f, 3, "B");
        Assert.Equal(plays, _audio.PlayCount);

        sm.Play2DLongLoopSound(3, 1f, 0, "C");
        sm.Play2DLongLoopSound(3, 1f, 0, "C");
        // Unlike mode 3 above, the loop call starts its sound again each time, hence two more
        // plays.
        Assert.Equal(plays + 2, _audio.PlayCount);
        _assets.Missing.Add("Assets/AssetRes/Audio/D.ogg");
        sm.Play2DLongLoopSound(4, 1f, 0, "D");
        // A failed load still leaves a source listed under the id, but it is silent.
        Assert.False(sm.SpecialPlayModeList[4].isPlaying);

        // the registered path wins, the cache is by id, a failed load is retried
        using (var t = LuaManager.Instance!.lua!.DoString("return { [9] = 'UI/Registered' }") is { } r ? r[0] as Client.Lua.LuaTableRef : null)
            sm.SetOnDownSoundInfo(10001, 1f, "UI/UI_Confirm", 1, 1, t);
        sm.Play2DShortSound(9, 1f, "UI/Other");
        Assert.Contains("Audio Assets/AssetRes/Audio/UI/Registered.ogg", _assets.Calls);
        _assets.Missing.Add("Assets/AssetRes/Audio/E.ogg");
        sm.Play2DShortSound(11, 1f, "E");
        sm.Play2DShortSound(11, 1f, "E");
        // Two requests for the same id give two loads, so the failure was not stored in the cache.
        Assert.Equal(2, _assets.Calls.Count(c => c.EndsWith("/E.ogg")));
        sm.Play2DShortSound(12, 1f, "");
        Assert.DoesNotContain(_assets.Calls, c => c.EndsWith("Audio/.ogg"));

        // These sounds loop, so no source becomes free while the loop runs; the ten requests
        // beyond the limit must not enlarge the pool.
        for (int i = 0; i < SoundManager.MaxPooledSources + 10; i++) sm.Play2DLongSound(100 + i, 1f, 2, "P" + i);
        Assert.Equal(SoundManager.MaxPooledSources, sm.soundAudioList.Count);
    }

    [Fact]
    public void MusicGuards()
    {
        var sm = SoundManager.Instance!;
        sm.PlayBackSound(5, 0.5f, "BGM/Main");
        var bgm = sm.BackMusicSource!;
        Assert.True(bgm.isPlaying && bgm.loop);
        sm.CloseMusic();
        Assert.False(bgm.isPlaying);
        // While the music is closed a new volume is ignored and the source keeps 0.5; after
        // OpenMusic the same call takes effect.
        sm.SetMusicVolume(0.9f);
        Assert.Equal(0.5f, bgm.volume);
        // Closing twice is not counted: a single OpenMusic brings the music back.
        sm.CloseMusic();
        sm.OpenMusic();
        Assert.True(bgm.isPlaying);
        sm.SetMusicVolume(0.9f);
        Assert.Equal(0.9f, bgm.volume);
    }

    sealed class ScriptedTouches : ITouchSource
    {
        /// <summary>
        /// Cleared and refilled for each frame; the count and the lookup read it directly, so
        /// indexes hold only until the next refill.
        /// </summary>
        public readonly List<Touch> Frame = new();
        public bool TouchSupported { get; set; } = true;
        public int TouchCount => Frame.Count;
        public Touch GetTouch(int index) => Frame[index];
    }

    [Fact]
    public void TouchEventsBySceneOrUiFixedAtTheDown()
    {
        var src = new ScriptedTouches();
        InputManager.TouchSource = src;
        // Stands in for the hit test of the interface: x below 100 is over the UI, everything else
        // is scene.
        InputManager.OverGuiTest = p => p.X < 100;
        var seen = new List<string>();
        // Each event logs its name and the whole part of x, so one list shows both which events
        // fired and in what order.
        void On(ClickEvent e, string name) => e.AddListener(p => seen.Add(name + (int)p.X));
        On(InputManager.onDown, "down"); On(InputManager.onUp, "up"); On(InputManager.onDrag, "drag");
        On(InputManager.onDownUI, "downUI"); On(InputManager.onUpUI, "upUI"); On(InputManager.onDragUI, "dragUI");
        On(InputManager.onDownScene, "downScene"); On(InputManager.onUpScene, "upScene"); On(InputManager.onDragScene, "dragScene");
        var im = InputManager.Instance!;
        void Frame(params Touch[] touches)
        {
            src.Frame.Clear();
            src.Frame.AddRange(touches);
            im.UpdateTouches();
        }
        Touch T(int id, float x, TouchPhase ph) => new(id, new Vector2(x, 0), Vector2.Zero, ph);

        // The finger goes down over the UI at 50 and moves to 150, which is scene, yet its drag
        // and up remain UI events. The specific event comes before the general one, and a
        // stationary touch raises nothing.
        Frame(T(0, 50, TouchPhase.Began));
        Frame(T(0, 150, TouchPhase.Moved));
        Frame(T(0, 150, TouchPhase.Stationary));
        Frame(T(0, 150, TouchPhase.Ended));
        Assert.Equal(new[] { "downUI50", "down50", "dragUI150", "drag150", "upUI150", "up150" }, seen);

        seen.Clear();
        // Two fingers keep their own origin: finger 1 began on the scene and finger 2 on the UI,
        // and each stays so after crossing over. A cancelled touch counts as an up.
        Frame(T(1, 200, TouchPhase.Began), T(2, 10, TouchPhase.Began));
        Frame(T(1, 20, TouchPhase.Moved), T(2, 300, TouchPhase.Canceled));
        Assert.Equal(new[] { "downScene200", "down200", "downUI10", "down10", "dragScene20", "drag20", "upUI300", "up300" }, seen);

        seen.Clear();
        // With id 10 first in the list the whole frame stays silent, including finger 3 behind it.
        Frame(T(10, 5, TouchPhase.Began), T(3, 5, TouchPhase.Began));
        Assert.Empty(seen);
        // Finger 4 never reported a down, so it belongs to neither side and raises only the
        // general events.
        Frame(T(4, 500, TouchPhase.Moved), T(4, 500, TouchPhase.Ended));
        Assert.Equal(new[] { "drag500", "up500" }, seen);

        seen.Clear();
        InputManager.SetInputEnabled(false);
        Frame(T(5, 500, TouchPhase.Began));
        Assert.Empty(seen);
        Assert.False(InputManager.GetInputEnabled());
        InputManager.SetInputEnabled(true);
        src.TouchSupported = false;
        Frame(T(5, 500, TouchPhase.Began));
        Assert.Empty(seen);

        // a script that replaced an event by nothing loses that event only
        src.TouchSupported = true;
        // The event is static, so it is put back in the finally block even when the assertion
        // fails.
        var sceneDown = InputManager.onDownScene;
        InputManager.onDownScene = null!;
        try
        {
            Frame(T(6, 500, TouchPhase.Began));
            Assert.Equal(new[] { "down500" }, seen);
        }
        finally { InputManager.onDownScene = sceneDown; }
    }

    [Fact]
    public void TheMouseIsFingerZeroAndScriptsListen()
    {
        var mouse = new ManualInputSource();
        _world.Host.AddInputSource(mouse);
        var m = LuaManager.Instance!;
        m.InitStart();
        m.lua!.DoString("downs = {} InputManager.onDown:AddListener(function(p) downs[#downs + 1] = p.x end)");
        InputManager.Instance!.Startup();
        mouse.MousePosition = new Vector2(300, 40);
        mouse.SetMouseButton(0, true);
        _world.Host.Step();
        // The button is still held in this second frame, but the script must see one down only.
        _world.Host.Step();
        mouse.SetMouseButton(0, false);
        _world.Host.Step();
        // Lua integers arrive as long and floats as double, hence 1L and 300.0.
        Assert.Equal(new object?[] { 1L, 300.0 }, m.lua.DoString("return #downs, downs[1]"));
    }
}

[Collection("App")]
public sealed class PointerTests : IDisposable
{
    readonly AppWorld _world = new();

    public void Dispose()
    {
        // The picker is static and would otherwise answer for later tests.
        Util.ScenePick = null;
        _world.Dispose();
    }

    sealed class One(Touch[] touches) : ITouchSource
    {
        public bool TouchSupported => true;
        public int TouchCount => touches.Length;
        public Touch GetTouch(int index) => touches[index];
    }

    [Fact]
    public void PointerOnUiCodes()
    {
        Touch T(TouchPhase p, float x) => new(0, new Vector2(x, 0), Vector2.Zero, p);
        InputManager.OverGuiTest = p => p.X < 10;
        InputManager.TouchSource = new One([T(TouchPhase.Began, 5)]);
        Assert.Equal(0, Util.IsPointerOnUI());                    // no main camera
        new SceneObject("Main Camera");
        Assert.Equal(1, Util.IsPointerOnUI());
        InputManager.TouchSource = new One([T(TouchPhase.Began, 50)]);
        Assert.Equal(1, Util.IsPointerOnUI());                    // nothing hit
        // The code depends on the name the picker returns: TerrainGeometry gives 2, another name
        // gives 3.
        Util.ScenePick = _ => "TerrainGeometry";
        Assert.Equal(2, Util.IsPointerOnUI());
        Util.ScenePick = _ => "Wall";
        Assert.Equal(3, Util.IsPointerOnUI());
        // Only a touch in its Began phase is classified; a moving one gives 0.
        InputManager.TouchSource = new One([T(TouchPhase.Moved, 50)]);
        Assert.Equal(0, Util.IsPointerOnUI());
        // Two touches at once also give 0, although each alone would give 3.
        InputManager.TouchSource = new One([T(TouchPhase.Began, 50), T(TouchPhase.Began, 60)]);
        Assert.Equal(0, Util.IsPointerOnUI());
    }
}
