namespace Engine;

/// <summary>Where a frame system runs in the frame.</summary>
public enum FramePhase
{
    /// <summary>After the input sources were polled, before fixed steps.</summary>
    AfterInput,
    /// <summary>After late update: layout and graphic rebuild of dirty UI.</summary>
    UiRebuild,
    /// <summary>Drawing; nothing is registered here when headless.</summary>
    Render,
    /// <summary>After rendering and before end-of-frame routines (audio streaming, screenshots).</summary>
    AfterRender,
    /// <summary>Once per fixed step, after that step's fixed updates (physics, triggers).</summary>
    FixedStep,
}

/// <summary>A pass the loop runs once per frame in its phase (UI rebuild, renderer, audio...). Main thread.</summary>
public interface IFrameSystem
{
    void RunFrame(EngineHost host);
}

/// <summary>
/// One running engine: scenes, time, routines, the main-thread context, console, paths, screen and input, and the
/// frame loop. A test creates one and steps it with <see cref="Step"/>; the desktop runs it in real time.
/// The frame: scene loads, input poll, fixed steps, update, invocations and routines, the main-thread queue,
/// late update, UI rebuild, render, after-render, end-of-frame routines, deferred destroys. Each fixed step runs the
/// fixed updates, then the <see cref="FramePhase.FixedStep"/> systems.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static readonly AsyncLocal<EngineHost?> _localCurrent = new();

    private readonly HookList _updates = new(0);
    private readonly HookList _lateUpdates = new(1);
    private readonly HookList _fixedUpdates = new(2);
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<IInputSource> _inputSources = new();
    private readonly List<IFrameSystem>[] _systems;
    private readonly List<int>[] _systemOrders;
    private readonly List<(EngineObject Obj, double Due)> _destroyQueue = new();
    private readonly List<EngineObject> _destroyBatch = new();
    private int _nextInstanceId;
    private bool _inFrame;
    private bool _quitRequested;

    public EngineHost(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        var tempRoot = Path.Combine(Path.GetTempPath(), "engine-host");
        Paths = new AppPaths
        {
            PersistentDataPath = Options.PersistentDataPath ?? Path.Combine(tempRoot, "persistent"),
            TemporaryCachePath = Options.TemporaryCachePath ?? Path.Combine(tempRoot, "cache"),
            PackageContentPath = Options.PackageContentPath ?? Path.Combine(AppContext.BaseDirectory, "Content"),
            DataPath = Options.DataPath ?? Path.Combine(AppContext.BaseDirectory, "Assets"),
        };
        Console = new EngineConsole(Options.ConsoleCapacity, Options.ConsoleEcho);
        Time = new EngineTime(Options.RealClock, Options.FixedDeltaTime);
        Screen = new ScreenSettings(Options.ScreenWidth, Options.ScreenHeight, Options.TargetFrameRate);
        SyncContext = new MainThreadContext(e => LogException(e, null));
        Routines = new RoutineScheduler(this);
        Invocations = new InvocationScheduler(this);
        _systems = new List<IFrameSystem>[Enum.GetValues<FramePhase>().Length];
        _systemOrders = new List<int>[_systems.Length];
        for (int i = 0; i < _systems.Length; i++) { _systems[i] = new List<IFrameSystem>(); _systemOrders[i] = new List<int>(); }
        _localCurrent.Value = this;
        Scenes = new SceneManager(this, Options.InitialSceneName);
    }

    /// <summary>
    /// The host of the calling flow: the one running a frame on this thread, else the one created, stepped or made
    /// current (<see cref="MakeCurrent"/>) on this logical call chain. Throws when there is none: with two hosts
    /// alive, guessing would land a call on the wrong one.
    /// </summary>
    public static EngineHost Current => FrameHostSlot.Value ?? _localCurrent.Value ?? NoHost();

    // Kept out of line so Current stays small enough to inline.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static EngineHost NoHost() => throw new InvalidOperationException(
        "No engine host is current on this flow; create the EngineHost on it, or call MakeCurrent on the host it is to use.");

    /// <summary>As <see cref="Current"/>, or null when the calling flow has no host.</summary>
    public static EngineHost? CurrentOrNull => FrameHostSlot.Value ?? _localCurrent.Value;

    /// <summary>
    /// Makes this the host of the calling flow and of the work it starts from here (a fixture built on another
    /// flow, a callback whose thread was started without the creator's context).
    /// </summary>
    public void MakeCurrent() => _localCurrent.Value = this;

    public EngineOptions Options { get; }
    public AppPaths Paths { get; }
    public EngineConsole Console { get; }
    public EngineTime Time { get; }
    public ScreenSettings Screen { get; }
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public InvocationScheduler Invocations { get; }

    /// <summary>The main thread's context; it is the current context while a frame runs.</summary>
    public MainThreadContext SyncContext { get; }

    public bool IsHeadless => _systems[(int)FramePhase.Render].Count == 0;

    public bool IsQuitting { get; private set; }

    public bool IsShutDown { get; private set; }

    public bool RunInBackground { get; set; } = true;

    /// <summary>Real seconds the last frame took to run (without the wait for the next one).</summary>
    public double LastFrameSeconds { get; private set; }

    /// <summary>Frames that took longer than the slow-frame limit.</summary>
    public int SlowFrameCount { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>When set, each part of every frame charges its main-thread allocations to it (diagnosis).</summary>
    public FrameAllocationProbe? AllocationProbe { get; set; }

    /// <summary>Components receiving Update now.</summary>
    public int UpdatingComponentCount => _updates.Count;

    internal int NextInstanceId() => ++_nextInstanceId;

    /// <summary>True on the thread that runs the frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == SyncContext.MainThreadId;

    /// <summary>
    /// Throws when scene state is touched from a worker thread: always in strict mode, otherwise while a frame runs.
    /// Workers post to <see cref="SyncContext"/> instead.
    /// </summary>
    public void CheckMainThread(string what)
    {
        if ((_inFrame || Options.StrictMainThread) && Environment.CurrentManagedThreadId != SyncContext.MainThreadId)
            throw new InvalidOperationException(what + " must run on the main thread; post it through EngineHost.SyncContext.");
    }

    // ---- extension points ----

    public void AddInputSource(IInputSource source) => _inputSources.Add(source);

    public bool RemoveInputSource(IInputSource source) => _inputSources.Remove(source);

    /// <summary>Adds a pass run each frame in <paramref name="phase"/> at <see cref="FrameOrder.Default"/>.</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system) => AddSystem(phase, FrameOrder.Default, system);

    /// <summary>
    /// Adds a pass run each frame in <paramref name="phase"/> at <paramref name="order"/> (<see cref="FrameOrder"/>):
    /// lower orders run first, equal orders in the order they were added; when a system is made does not matter.
    /// </summary>
    public void AddSystem(FramePhase phase, int order, IFrameSystem system)
    {
        var list = _systems[(int)phase];
        var orders = _systemOrders[(int)phase];
        int at = orders.Count;
        while (at > 0 && orders[at - 1] > order) at--;
        list.Insert(at, system);
        orders.Insert(at, order);
        if (_runPhase == (int)phase && at <= _runIndex) _runIndex++;
    }

    public bool RemoveSystem(FramePhase phase, IFrameSystem system)
    {
        int at = _systems[(int)phase].IndexOf(system);
        if (at < 0) return false;
        _systems[(int)phase].RemoveAt(at);
        _systemOrders[(int)phase].RemoveAt(at);
        if (_runPhase == (int)phase && at <= _runIndex) _runIndex--;
        return true;
    }

    // ---- running ----

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each (headless tests).</summary>
    public void Step(float dt = 1f / 60f, int frames = 1)
    {
        for (int i = 0; i < frames && !IsShutDown; i++) RunFrame(dt);
    }

    /// <summary>Runs one frame of <paramref name="unscaledDt"/> seconds on the calling thread, which becomes the main thread.</summary>
    public void RunFrame(float unscaledDt)
    {
        if (IsShutDown) return;
        if (_inFrame) throw new InvalidOperationException("RunFrame called from inside a frame.");
        if (Options.StrictMainThread && Environment.CurrentManagedThreadId != SyncContext.MainThreadId)
            throw new InvalidOperationException("RunFrame must be called on the thread that created the host.");
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        _inFrame = true;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        if (!Options.StrictMainThread) SyncContext.MainThreadId = Environment.CurrentManagedThreadId;
        if (_localCurrent.Value != this) _localCurrent.Value = this;
        var previousFrameHost = FrameHostSlot.Value;
        FrameHostSlot.Value = this;
        var probe = AllocationProbe;
        probe?.BeginFrame();
        try
        {
            Time.BeginFrame(unscaledDt);
            Scenes.ApplyPending();
            probe?.Charge("scene loads");

            Input.BeginFrame();
            for (int i = 0; i < _inputSources.Count; i++)
            {
                try { _inputSources[i].Poll(Input); }
                catch (Exception e) { LogException(e, null); }
            }
            Input.EndPoll();
            probe?.Charge("input");
            RunSystems(FramePhase.AfterInput);

            RunPendingStarts();
            Time.InFixedStep = true;
            try
            {
                while (Time.TryTakeFixedStep())
                {
                    RunHooks(_fixedUpdates, 2);
                    RunSystems(FramePhase.FixedStep);
                }
            }
            finally
            {
                Time.InFixedStep = false;
            }

            RunPendingStarts();
            probe?.Charge("starts");
            RunHooks(_updates, 0);
            Invocations.RunPass();
            probe?.Charge("invocations");
            Routines.RunPass();
            probe?.Charge("routines");
            SyncContext.Pump();
            probe?.Charge("main-thread queue");
            RunHooks(_lateUpdates, 1);
            RunSystems(FramePhase.UiRebuild);
            RunSystems(FramePhase.Render);
            RunSystems(FramePhase.AfterRender);
            Routines.RunEndOfFrame();
            probe?.Charge("end-of-frame routines");
            ProcessDestroys();
            probe?.Charge("destroys");
        }
        finally
        {
            FrameHostSlot.Value = previousFrameHost;
            SynchronizationContext.SetSynchronizationContext(previousContext);
            _inFrame = false;
        }
        LastFrameSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (Options.SlowFrameWarningSeconds > 0 && LastFrameSeconds > Options.SlowFrameWarningSeconds)
        {
            SlowFrameCount++;
            Console.Add(ConsoleEntryKind.Warning, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Frame {Time.FrameCount} took {LastFrameSeconds * 1000:F1} ms (limit {Options.SlowFrameWarningSeconds * 1000:F0} ms)."));
        }
        if (_quitRequested) Shutdown();
    }

    /// <summary>The code the application asked to end with (<see cref="Quit(int)"/>); 0 unless one was given.</summary>
    public int ExitCode { get; private set; }

    /// <summary>As <see cref="Quit()"/>, and the process is to end with <paramref name="exitCode"/>.</summary>
    public void Quit(int exitCode)
    {
        ExitCode = exitCode;
        Quit();
    }

    /// <summary>Asks the loop to quit: the quit hooks run and every object is destroyed after the current frame.</summary>
    public void Quit()
    {
        _quitRequested = true;
        if (!_inFrame) Shutdown();
    }

    /// <summary>Quit hooks on every live component, then every object destroyed. Idempotent.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsQuitting = true;
        ForEachLiveComponent(static c => c.CallOnApplicationQuit());
        Scenes.DestroyAll();
        _destroyQueue.Clear();
        IsShutDown = true;
    }

    public void Dispose()
    {
        Shutdown();
        // the player log and the terminal have every line of the run before the host is gone
        Console.Flush(TimeSpan.FromSeconds(5));
        if (_localCurrent.Value == this) _localCurrent.Value = null;
    }

    /// <summary>Tells components the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        ForEachLiveComponent(c => c.CallOnApplicationPause(paused));
    }

    public void SetFocused(bool focused) => ForEachLiveComponent(c => c.CallOnApplicationFocus(focused));

    // The phase being run and the index of its running system: a system added or removed meanwhile shifts it, so
    // none runs twice and none is skipped.
    private int _runPhase = -1, _runIndex;

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        _runPhase = (int)phase;
        for (_runIndex = 0; _runIndex < list.Count; _runIndex++)
        {
            var system = list[_runIndex];
            try { system.RunFrame(this); }
            catch (Exception e) { LogException(e, null); }
            AllocationProbe?.Charge(system);
        }
        _runPhase = -1;
    }

    // How many components ahead a pass asks for its next component's memory.
    private const int PrefetchAhead = 6;

    // One try region per pass rather than per call: after a throw the pass goes on with the next component.
    private void RunHooks(HookList list, int kind)
    {
        int n = list.Snapshot;
        int i = 0;
        var probe = AllocationProbe;
        list.Iterating = true;
        while (i < n)
        {
            try
            {
                switch (kind)
                {
                    case 0:
                        for (; i < n; i++)
                        {
                            if (i + PrefetchAhead < n) Prefetch.Object(list[i + PrefetchAhead], 2);
                            if (i + 4 < n) list[i + 4]?.PrefetchHook(false, false);
                            if (i + 2 < n) list[i + 2]?.PrefetchHook(false, true);
                            var c = list[i];
                            if (c is not null && c.LifeState == ComponentState.Started) c.CallUpdate();
                            if (probe is not null && c is not null) probe.Charge(c);
                        }
                        break;
                    case 1:
                        for (; i < n; i++)
                        {
                            if (i + PrefetchAhead < n) Prefetch.Object(list[i + PrefetchAhead], 2);
                            if (i + 4 < n) list[i + 4]?.PrefetchHook(true, false);
                            if (i + 2 < n) list[i + 2]?.PrefetchHook(true, true);
                            var c = list[i];
                            if (c is not null && c.LifeState == ComponentState.Started) c.CallLateUpdate();
                            if (probe is not null && c is not null) probe.Charge(c);
                        }
                        break;
                    default:
                        for (; i < n; i++)
                        {
                            if (i + PrefetchAhead < n) Prefetch.Object(list[i + PrefetchAhead], 2);
                            var c = list[i];
                            if (c is not null && c.LifeState == ComponentState.Started) c.CallFixedUpdate();
                            if (probe is not null && c is not null) probe.Charge(c);
                        }
                        break;
                }
            }
            catch (Exception e)
            {
                LogException(e, list[i]);
                i++;
            }
        }
        list.Iterating = false;
        list.Compact();
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                if (c.LifeState != ComponentState.StartPending) continue;
                // disabled before its turn: it queues again on its next enable
                if (c.IsDestroyed || !c.EnabledState) { c.LifeState = ComponentState.Awake; continue; }
                c.LifeState = ComponentState.Started;
                try { c.CallStart(); }
                catch (Exception e) { LogException(e, c); }
            }
            _startBatch.Clear();
        }
    }

    // ---- component life cycle ----

    internal void ActivateComponent(Component c)
    {
        if (c is Transform || c.IsDestroyed) return;
        if (c.LifeState == ComponentState.Created)
        {
            c.LifeState = ComponentState.Awake;
            try { c.CallAwake(); }
            catch (Exception e) { LogException(e, c); }
        }
        var o = c.OwnerOrNull;
        if (!c.IsDestroyRequested && c.Enabled && o is not null && o.ActiveInHierarchyState) EnableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        if (c.EnabledState || c.IsDestroyed || c.LifeState is ComponentState.Created or ComponentState.Destroyed || c is Transform) return;
        c.EnabledState = true;
        SceneChanges.Touch();
        var info = c.TypeInfo;
        if (info.HasUpdate) _updates.Add(c);
        if (info.HasLateUpdate) _lateUpdates.Add(c);
        if (info.HasFixedUpdate && !c.FixedUpdateIdle) _fixedUpdates.Add(c);
        if (c.LifeState == ComponentState.Awake)
        {
            c.LifeState = ComponentState.StartPending;
            _pendingStart.Add(c);
        }
        try { c.CallOnEnable(); }
        catch (Exception e) { LogException(e, c); }
    }

    internal void RefreshFixedUpdate(Component c)
    {
        if (c.EnabledState && c.TypeInfo.HasFixedUpdate && !c.FixedUpdateIdle) _fixedUpdates.Add(c);
        else _fixedUpdates.Remove(c);
    }

    internal void DisableComponent(Component c)
    {
        if (!c.EnabledState) return;
        c.EnabledState = false;
        SceneChanges.Touch();
        _updates.Remove(c);
        _lateUpdates.Remove(c);
        _fixedUpdates.Remove(c);
        try { c.CallOnDisable(); }
        catch (Exception e) { LogException(e, c); }
    }

    internal void PropagateActive(SceneObject o, bool parentActive)
    {
        bool now = parentActive && o.ActiveSelf && !o.IsDestroyed;
        if (now == o.ActiveInHierarchyState) return;
        o.ActiveInHierarchyState = now;
        var comps = o.ComponentList;
        if (now)
        {
            for (int i = 0; i < comps.Count && o.ActiveInHierarchyState; i++) ActivateComponent(comps[i]);
        }
        else
        {
            for (int i = 0; i < comps.Count; i++) DisableComponent(comps[i]);
            Routines.StopAllOf(o);
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) PropagateActive(children[i].SceneObject, o.ActiveInHierarchyState);
    }

    internal void TearDownComponent(Component c)
    {
        c.MarkDestroyRequested();
        DisableComponent(c);
        if (c.LifeState == ComponentState.StartPending) c.LifeState = ComponentState.Awake;
        Routines.StopAll(c);
        Invocations.Cancel(c, null);
        if (c.Awoken && c is not Transform)
        {
            try { c.CallOnDestroy(); }
            catch (Exception e) { LogException(e, c); }
        }
        // The destroy hook may have re-enabled it; make sure it is out of every list.
        _updates.Remove(c);
        _lateUpdates.Remove(c);
        _fixedUpdates.Remove(c);
        c.EnabledState = false;
        c.LifeState = ComponentState.Destroyed;
    }

    internal void DestroyObjectTree(SceneObject root)
    {
        if (root.IsDestroyed || root.Destroying) return;
        var all = new List<SceneObject>();
        Collect(root.Transform, all);
        foreach (var o in all) { o.Destroying = true; o.MarkRequested(); }
        // Disable top-down, then destroy hooks top-down.
        foreach (var o in all)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++) DisableComponent(comps[i]);
            Routines.StopAllOf(o);
        }
        foreach (var o in all)
        {
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++) TearDownComponent(comps[i]);
        }
        root.Transform.DetachForDestroy();
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList) c.MarkDestroyed();
            o.ActiveInHierarchyState = false;
            o.MarkDestroyedObject();
        }
    }

    private static void Collect(Transform t, List<SceneObject> into)
    {
        into.Add(t.SceneObject);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    internal void RequestDestroy(EngineObject obj, float delaySeconds)
    {
        CheckMainThread("Destroy");
        if (delaySeconds <= 0f) obj.MarkDestroyRequested();
        _destroyQueue.Add((obj, delaySeconds <= 0f ? double.NegativeInfinity : Time.TimeSinceStartAsDouble + delaySeconds));
    }

    private void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        double now = Time.TimeSinceStartAsDouble;
        // Destroy hooks may request more destroys; those are handled in the same pass.
        for (int round = 0; round < 32; round++)
        {
            int w = 0;
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                var entry = _destroyQueue[i];
                if (entry.Due <= now + 1e-9) _destroyBatch.Add(entry.Obj);
                else _destroyQueue[w++] = entry;
            }
            _destroyQueue.RemoveRange(w, _destroyQueue.Count - w);
            if (_destroyBatch.Count == 0) return;
            for (int i = 0; i < _destroyBatch.Count; i++)
            {
                var o = _destroyBatch[i];
                if (o.IsDestroyed) continue;
                try { o.DestroyNow(); }
                catch (Exception e) { LogException(e, o as Component); }
            }
            _destroyBatch.Clear();
        }
    }

    internal void NotifyParentChanged(Transform t)
    {
        SceneChanges.Touch();
        var comps = t.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            try { comps[i].CallOnTransformParentChanged(); }
            catch (Exception e) { LogException(e, comps[i]); }
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) NotifyParentChanged(children[i]);
    }

    internal void NotifyChildrenChanged(Transform parent)
    {
        SceneChanges.Touch();
        var comps = parent.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            try { comps[i].CallOnTransformChildrenChanged(); }
            catch (Exception e) { LogException(e, comps[i]); }
        }
    }

    private void ForEachLiveComponent(Action<Component> action)
    {
        var targets = new List<Component>();
        for (int s = 0; s < Scenes.LoadedCount; s++)
        {
            var roots = Scenes.LoadedAt(s).Roots;
            for (int i = 0; i < roots.Count; i++) CollectLive(roots[i].Transform, targets);
        }
        foreach (var c in targets)
        {
            if (c.IsDestroyed) continue;
            try { action(c); }
            catch (Exception e) { LogException(e, c); }
        }
    }

    private static void CollectLive(Transform t, List<Component> into)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchyState) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is not Transform && comps[i].Awoken) into.Add(comps[i]);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) CollectLive(children[i], into);
    }

    /// <summary>Writes an exception from a hook to the console as an error; the loop goes on.</summary>
    public void LogException(Exception e, Component? source)
    {
        var where = source is null ? "" : " in " + source.GetType().Name + " on '" + PathOf(source) + "'";
        Console.Add(ConsoleEntryKind.Error, e.GetType().Name + where + ": " + e.Message + "\n" + e.StackTrace);
    }

    // The full hierarchy path, so same-named objects can be told apart; a detached component has only its name.
    private static string PathOf(Component source)
    {
        var owner = source.OwnerOrNull;
        return owner is null ? source.Name : owner.Transform.GetPath();
    }
}

// The host running a frame on this thread: a cheap Current inside hooks. Kept apart so reads need no class-init check.
internal static class FrameHostSlot
{
    [ThreadStatic] public static EngineHost? Value;
}
