using System.Collections;

namespace Engine;

/// <summary>A custom wait a routine can yield: it resumes on the first routine pass where <see cref="KeepWaiting"/> is false.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>Resume in the next frame's routine pass (same as yielding null).</summary>
public sealed class WaitForNextFrame
{
    public static readonly WaitForNextFrame Instance = new();
}

/// <summary>Resume at the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume once this many seconds of scaled time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume once this many real seconds have passed (unaffected by the time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume on the first routine pass where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => !condition();
}

/// <summary>Resume on the first routine pass where the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => condition();
}

public enum RoutineState
{
    Running,
    Finished,
    Stopped,
    Faulted,
}

/// <summary>
/// A routine started on a component. Yield null or <see cref="WaitForNextFrame"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, an <see cref="IRoutineWait"/>, a nested
/// <see cref="IEnumerator"/> (run as a child and awaited), another <see cref="Routine"/>, or a <see cref="Task"/>.
/// </summary>
public sealed class Routine : IRoutineWait
{
    internal enum WaitKind : byte { NextFrame, EndOfFrame, Seconds, Realtime, Custom, Child, Other, Task }

    internal readonly IEnumerator Body;
    internal WaitKind Kind;
    internal int ResumeFrame;
    internal double ResumeAt;
    internal IRoutineWait? Custom;
    internal Routine? Child;
    internal Routine? Parent;
    internal Task? Task;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }

    public RoutineState State { get; internal set; }

    public bool IsDone => State != RoutineState.Running;

    bool IRoutineWait.KeepWaiting => State == RoutineState.Running;
}

/// <summary>All routines of one host, stepped by the loop.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineHost _host;
    private readonly List<Routine> _active = new();
    private bool _anyDone;

    internal RoutineScheduler(EngineHost host) => _host = host;

    /// <summary>Routines that are running (waiting) now.</summary>
    public int Count => _active.Count;

    internal Routine? Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        _host.CheckMainThread("StartRoutine");
        if (owner.IsDestroyed || owner.OwnerOrNull is null || !owner.SceneObject.ActiveInHierarchy)
        {
            _host.Console.Add(ConsoleEntryKind.Error, "Routine cannot be started on '" + owner.Name + "': its object is inactive or destroyed.");
            return null;
        }
        var r = new Routine(owner, body);
        _active.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        Finish(r, RoutineState.Stopped);
        ResumeParent(r);
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.Owner == owner && !r.IsDone) Finish(r, RoutineState.Stopped);
        }
    }

    internal void StopAllOf(SceneObject obj)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (!r.IsDone && r.Owner.OwnerOrNull == obj) Finish(r, RoutineState.Stopped);
        }
    }

    private void Finish(Routine r, RoutineState state)
    {
        r.State = state;
        _anyDone = true;
        if (r.Child is not null && !r.Child.IsDone) Finish(r.Child, state == RoutineState.Faulted ? RoutineState.Stopped : state);
        r.Child = null;
        if (r.Body is IDisposable d)
        {
            try { d.Dispose(); } catch (Exception e) { _host.LogException(e, r.Owner); }
        }
    }

    // Runs the body up to its next wait; a finished child resumes its parent at once.
    private void Advance(Routine r)
    {
        while (true)
        {
            bool more;
            try
            {
                more = r.Body.MoveNext();
            }
            catch (Exception e)
            {
                _host.LogException(e, r.Owner);
                Finish(r, RoutineState.Faulted);
                ResumeParent(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                Finish(r, RoutineState.Finished);
                ResumeParent(r);
                return;
            }
            if (SetWait(r, r.Body.Current)) return;
            // the nested routine finished synchronously: continue this one
        }
    }

    private void ResumeParent(Routine r)
    {
        var p = r.Parent;
        r.Parent = null;
        if (p is null || p.IsDone || p.Child != r) return;
        p.Child = null;
        Advance(p);
    }

    // Returns false when the wait is already over (a nested routine that finished synchronously).
    private bool SetWait(Routine r, object? current)
    {
        var time = _host.Time;
        r.Custom = null;
        r.Task = null;
        switch (current)
        {
            case null:
            case WaitForNextFrame:
                r.Kind = Routine.WaitKind.NextFrame;
                r.ResumeFrame = time.FrameCount + 1;
                return true;
            case WaitForEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                // yielded during the end-of-frame pass: the end of the next frame
                r.ResumeFrame = _inEndOfFrame ? time.FrameCount + 1 : time.FrameCount;
                return true;
            case WaitForSeconds w:
                r.Kind = Routine.WaitKind.Seconds;
                r.ResumeAt = time.TimeSinceStartAsDouble + w.Seconds;
                r.ResumeFrame = time.FrameCount + 1;
                return true;
            case WaitForSecondsRealtime w:
                r.Kind = Routine.WaitKind.Realtime;
                r.ResumeAt = time.RealtimeAsDouble + w.Seconds;
                r.ResumeFrame = time.FrameCount + 1;
                return true;
            case IEnumerator nested:
                {
                    var child = new Routine(r.Owner, nested) { Parent = r };
                    r.Kind = Routine.WaitKind.Child;
                    r.Child = child;
                    _active.Add(child);
                    Advance(child);
                    return r.Child is not null; // cleared when the child finished synchronously and resumed us
                }
            case Routine other:
                r.Kind = Routine.WaitKind.Custom;
                r.Custom = other;
                return true;
            case IRoutineWait wait:
                r.Kind = Routine.WaitKind.Custom;
                r.Custom = wait;
                return true;
            case Task task:
                r.Kind = Routine.WaitKind.Task;
                r.Task = task;
                return true;
            default:
                // Anything else waits one frame.
                r.Kind = Routine.WaitKind.NextFrame;
                r.ResumeFrame = time.FrameCount + 1;
                return true;
        }
    }

    private bool _inEndOfFrame;

    internal void RunPass()
    {
        var time = _host.Time;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _active[i];
            if (r.IsDone) continue;
            bool resume = r.Kind switch
            {
                Routine.WaitKind.NextFrame => time.FrameCount >= r.ResumeFrame,
                // A timed wait never ends in the frame it began, even for zero seconds.
                Routine.WaitKind.Seconds => time.FrameCount >= r.ResumeFrame && time.TimeSinceStartAsDouble >= r.ResumeAt - 1e-9,
                Routine.WaitKind.Realtime => time.FrameCount >= r.ResumeFrame && time.RealtimeAsDouble >= r.ResumeAt - 1e-9,
                Routine.WaitKind.Custom => !KeepWaiting(r),
                Routine.WaitKind.Task => r.Task!.IsCompleted,
                _ => false,
            };
            if (resume) Advance(r);
        }
        Sweep();
    }

    private bool KeepWaiting(Routine r)
    {
        try
        {
            return r.Custom!.KeepWaiting;
        }
        catch (Exception e)
        {
            _host.LogException(e, r.Owner);
            Finish(r, RoutineState.Faulted);
            return true;
        }
    }

    internal void RunEndOfFrame()
    {
        var frame = _host.Time.FrameCount;
        _inEndOfFrame = true;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _active[i];
            if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame && r.ResumeFrame <= frame) Advance(r);
        }
        _inEndOfFrame = false;
        Sweep();
    }

    private void Sweep()
    {
        if (!_anyDone) return;
        _anyDone = false;
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (!r.IsDone) _active[w++] = r;
        }
        _active.RemoveRange(w, _active.Count - w);
    }
}
