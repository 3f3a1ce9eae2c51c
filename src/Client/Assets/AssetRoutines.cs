using System.Collections;
using Engine.Archive;

namespace Client.Assets;

/// <summary>The frame time the count-downs advance by; the frame loop sets it once per frame (seconds).</summary>
public static class AssetClock
{
    static AssetClock() => Engine.ProcessState.Register(nameof(AssetClock), static () => DeltaTime = 0);

    public static float DeltaTime { get; set; }
}

/// <summary>Something that runs stepped routines once per frame (a scene object's routine runner).</summary>
public interface IRoutineHost
{
    /// <summary>Starts a routine; it runs synchronously up to its first yield.</summary>
    void StartRoutine(IEnumerator iRoutine);
}

/// <summary>Yield values of the stepped loads. The engine may replace the end-of-frame token with its own.</summary>
public static class AssetRoutines
{
    /// <summary>Gives the value a routine yields to wait for the end of the frame (null: the next step).</summary>
    public static Func<object?> EndOfFrame { get; set; } = static () => null;

    public static IEnumerator WaitUntil(Func<bool> iCondition)
    {
        while (!iCondition()) yield return null;
    }
}

/// <summary>
/// A minimal routine runner: nested enumerators run at once, polled requests are polled on the next step,
/// anything else waits one step. Used headless (tools, tests) until a scene object's runner takes over.
/// </summary>
public sealed class RoutineRunner : IRoutineHost
{
    private readonly List<Stack<IEnumerator>> _routines = new();

    public int Count => _routines.Count;

    public void StartRoutine(IEnumerator iRoutine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(iRoutine);
        if (Advance(stack)) _routines.Add(stack);
    }

    /// <summary>Advances every running routine by one step.</summary>
    public void Tick()
    {
        var now = _routines.ToArray();
        _routines.Clear();
        var keep = new List<Stack<IEnumerator>>();
        foreach (var s in now)
        {
            if (s.Peek() is PolledRequest r) { r.MoveNext(); s.Pop(); }
            if (s.Count > 0 && Advance(s)) keep.Add(s);
        }
        keep.AddRange(_routines);
        _routines.Clear();
        _routines.AddRange(keep);
    }

    /// <summary>Runs until a yield that waits a step; false when the routine has ended.</summary>
    private static bool Advance(Stack<IEnumerator> s)
    {
        while (s.Count > 0)
        {
            var top = s.Peek();
            if (!top.MoveNext()) { s.Pop(); continue; }
            switch (top.Current)
            {
                case PolledRequest r: s.Push(r); return true;
                case IEnumerator nested: s.Push(nested); continue;
                default: return true;
            }
        }
        return false;
    }
}
