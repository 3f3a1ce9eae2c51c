using Client.Core;

namespace Client.App;

public enum TimerState
{
    Run = 0,
    Stop = 1,
    Delete = 2,
}

/// <summary>An interval timer made by the scripts; the manager only refers to it.</summary>
public sealed class TimerInfo
{
    public enum TimerType
    {
        Forever = 0,
        Numeral = 1,
    }

    public float tick;
    public float interval;
    public int loop;
    public Action<float>? action;
    public TimerType timerType = TimerType.Forever;
    public TimerState timerState = TimerState.Run;

    public TimerInfo(float interval, int loop, Action<float>? action)
    {
        this.interval = interval;
        this.loop = loop;
        this.action = action;
    }

    /// <summary>Takes the interval only when it is above 0.</summary>
    public void SetInterval(float interval)
    {
        if (interval > 0) this.interval = interval;
    }

    /// <summary>Adds the delta; on reaching the interval calls the action with the accumulated time and starts again from 0.</summary>
    public void Tick(float deltaTime)
    {
        tick += deltaTime;
        if (tick < interval) return;
        action?.Invoke(tick);
        tick = 0;
        if (timerType == TimerType.Numeral)
        {
            loop--;
            if (loop <= 0)
            {
                action = null;
                timerState = TimerState.Delete;
            }
        }
    }

    public void Reset() => tick = 0;
}

/// <summary>Ticks the scripts' timers once per frame from the game manager. Main thread only.</summary>
public sealed class TimerManager : GameSingleton<TimerManager>
{
    #pragma warning disable IDE1006 // the system's given name
    readonly List<TimerInfo> timers = new();
    #pragma warning restore IDE1006
    int _running;

    public int Count => timers.Count;

    public void AddTimerEvent(TimerInfo info)
    {
        if (info == null || timers.Contains(info)) return;
        timers.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (info != null && timers.Contains(info)) info.timerState = TimerState.Delete;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (info != null && timers.Contains(info)) info.timerState = TimerState.Stop;
    }

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (info != null && timers.Contains(info)) info.timerState = TimerState.Run;
    }

    /// <summary>One tick pass (timers appended meanwhile included), then removal of deleted timers.</summary>
    public void Run(float delta)
    {
        // a callback that runs the timers again would shift the indexes of this pass
        if (_running > 0 || timers.Count == 0) return;
        _running++;
        try
        {
            for (int i = 0; i < timers.Count; i++)
            {
                var t = timers[i];
                if (t.timerState == TimerState.Run) t.Tick(delta);
            }
            for (int i = timers.Count - 1; i >= 0; i--)
                if (timers[i].timerState == TimerState.Delete) timers.RemoveAt(i);
        }
        finally
        {
            _running--;
        }
    }

    protected override void OnDestroy()
    {
        timers.Clear();
        base.OnDestroy();
    }
}
