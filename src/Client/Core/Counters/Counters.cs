/*
 * Counts a value up or down by the deltas its owner feeds in, and reports through events at a
 * limited rate. Init leaves a counter Idle, Start makes it Counting, and only then does Update
 * move the value and test for the end; it then ends, restarts when looping, or raises a throttled
 * event. The clock plays no part in the counting: it serves the throttle and the elapsed time. The
 * progress counter builds on the same path, taking its limit from the summed maxima of its steps
 * and turning each raise into a line of text.
 */
using System.Globalization;
using System.Numerics;

namespace Client.Core;

public enum CounterState
{
    None = 0,
    Idle = 1,
    Counting = 2,
    End = 3,
}

/// <summary>
/// Passed through to handlers; the counting itself depends on the mode and never reads it.
/// </summary>
public enum CounterType
{
    TimeCounter = 0,
    NumberCounter = 1,
    ProgressCount = 2,
}

/// <summary>
/// CountDown starts at the maximum and CountUp at zero, so the mode must be known when Init sets
/// the value.
/// </summary>
public enum CounterMode
{
    CountDown = 0,
    CountUp = 1,
}

/// <summary>
/// A caller-driven counter: it moves only in <see cref="Update"/>, and raises its event at most once per
/// <see cref="Interval"/> of wall-clock time (100-ns ticks) and once more when it ends. Owner's thread only.
/// </summary>
public abstract class CounterBase<T> : ClassExtension, IDisposable
{
    public delegate void OnCounterEvent(T iValue, T iMaxValue, CounterType iType, CounterState iState, bool iLoop);

    public CounterType Type = CounterType.NumberCounter;
    public CounterMode Mode = CounterMode.CountDown;
    public CounterState State = CounterState.None;
    /// <summary>
    /// Set by Start alone; pausing does not shift it, so the elapsed time includes pauses and keeps
    /// growing after the end.
    /// </summary>
    public long StartTicks;
    /// <summary>
    /// Zero means no throttled update has been timed yet. Start, Reset and Restart leave it alone,
    /// so the throttle carries on across a restart.
    /// </summary>
    public long LastUpdateTime;
    public bool Loop;

    private long _interval;
    private T _maxValue = default!;
    private T _value = default!;
    private bool _isPausing;

    /// <summary>Minimum wall-clock time between two update events, in 100-ns ticks.</summary>
    public long Interval
    {
        get => _interval;
        set => _interval = value;
    }

    public T MaxValue
    {
        get => _maxValue;
        set => _maxValue = value;
    }

    public T Value
    {
        get => _value;
        set => _value = value;
    }

    public bool IsPausing
    {
        get => _isPausing;
        set => _isPausing = value;
    }

    /// <summary>Local wall-clock time since <see cref="StartTicks"/> in 100-ns ticks; never negative.</summary>
    public long DeltaTime => StartTicks <= 0 ? 0 : Math.Max(0, NowTicks() - StartTicks);

    public bool IsIdle => State == CounterState.Idle;

    public bool IsCounting => State == CounterState.Counting;

    public abstract void Init(CounterType iType, T iMaxValue, OnCounterEvent? iOnCounterUpdated, CounterMode iMode, bool iLoop,
        long iInterval);

    public abstract void Start();

    public abstract bool Update(T iDeltaValue);

    public abstract void End();

    public abstract void Reset();

    public abstract void Restart();

    public abstract string GetValue();

    public void Pause() => IsPausing = true;

    public void Resume() => IsPausing = false;

    /// <summary>Ends the counter, so disposing raises the end event with the current value.</summary>
    public virtual void Dispose()
    {
        End();
        GC.SuppressFinalize(this);
    }

    /// <summary>Local wall-clock time in 100-ns ticks.</summary>
    protected static long NowTicks() => UtilsTime.GetLocalNow().Ticks;
}

/// <summary>The counter's algorithm over a numeric value type.</summary>
public abstract class Counter<TSelf, T> : CounterBase<T>
    where TSelf : Counter<TSelf, T>, new()
    where T : INumber<T>
{
    private static readonly OnCounterEvent _noop = static (_, _, _, _, _) => { };

    /// <summary>
    /// Never null, because removing the last handler falls back to the no-op; Raise can therefore
    /// call it unchecked.
    /// </summary>
    private OnCounterEvent _counterUpdated = _noop;

    /// <summary>Handlers of the update event; the shared no-op handler always stays.</summary>
    public event OnCounterEvent OnCounterUpdated
    {
        add => _counterUpdated = (OnCounterEvent)Delegate.Combine(_counterUpdated, value);
        remove => _counterUpdated = (OnCounterEvent?)Delegate.Remove(_counterUpdated, value) ?? _noop;
    }

    /// <summary>Makes a counter and initialises it; it is not started.</summary>
    public static TSelf Create(CounterType iType, T iMaxValue, OnCounterEvent? iOnCounterUpdated, CounterMode iMode, bool iLoop,
        long iInterval)
    {
        var counter = new TSelf();
        counter.Init(iType, iMaxValue, iOnCounterUpdated, iMode, iLoop, iInterval);
        return counter;
    }

    public abstract bool IsCountOver();

    public abstract void UpdateCounter(T iDeltaValue);

    /// <summary>
    /// Adds the handler to those already there and clears none: passing the same one to a second
    /// Init makes it run twice per raise.
    /// </summary>
    public override void Init(CounterType iType, T iMaxValue, OnCounterEvent? iOnCounterUpdated, CounterMode iMode, bool iLoop,
        long iInterval)
    {
        MaxValue = iMaxValue;
        Type = iType;
        Mode = iMode;
        Loop = iLoop;
        Interval = iInterval;
        IsPausing = false;
        State = CounterState.Idle;
        Value = iMode == CounterMode.CountUp ? T.Zero : iMaxValue;
        if (iOnCounterUpdated != null)
        {
            OnCounterUpdated += iOnCounterUpdated;
        }
    }

    /// <summary>
    /// Does not touch the value. Starting an ended counter again therefore ends it at the next
    /// Update unless Reset came first; Restart does both.
    /// </summary>
    public override void Start()
    {
        State = CounterState.Counting;
        IsPausing = false;
        StartTicks = NowTicks();
    }

    /// <summary>Counts once; true only when this call ended the counter.</summary>
    public override bool Update(T iDeltaValue)
    {
        if (IsPausing || State != CounterState.Counting)
        {
            return false;
        }
        // Moves the value before the test, so the delta that reaches the limit ends the counter in
        // this same call and its end event bypasses the throttle.
        UpdateCounter(iDeltaValue);
        if (IsCountOver())
        {
            if (!Loop)
            {
                End();
                return true;
            }
            // Handlers get End as the argument while the State field still reads Counting. They
            // also see the final value, since Restart sets it back only afterwards; a Pause made
            // in a handler is undone by that Restart.
            Raise(CounterState.End);
            Restart();
            return false;
        }
        var now = NowTicks();
        // The first timed update only opens the interval and raises nothing, unless the interval
        // is negative.
        if (LastUpdateTime == 0)
        {
            LastUpdateTime = now;
        }
        // Strictly more than the interval must have passed. With 8000000 ticks (0.8 s) and updates
        // at 0, 0.5 and 0.9 s, only the one at 0.9 s raises, and the next interval runs from
        // there.
        if (Interval < now - LastUpdateTime)
        {
            LastUpdateTime = now;
            Raise(State);
        }
        return false;
    }

    /// <summary>Not guarded: every call raises the end event again.</summary>
    public override void End()
    {
        IsPausing = false;
        State = CounterState.End;
        Raise(CounterState.End);
    }

    /// <summary>Re-initialises with the interval 100 ticks, not the interval given at creation.</summary>
    public override void Reset()
    {
        IsPausing = false;
        // The null handler keeps the present subscribers without adding them twice. The counter is
        // left Idle with its value back at the mode's starting point.
        Init(Type, MaxValue, null, Mode, Loop, 100);
    }

    public override void Restart()
    {
        Reset();
        Start();
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator the same on every machine.
    /// </summary>
    public override string GetValue() => Value.ToString(null, CultureInfo.InvariantCulture);

    protected void Raise(CounterState iState) => _counterUpdated(Value, MaxValue, Type, iState, Loop);
}

/// <summary>A counter of seconds; the bundle records drive their delayed releases with it.</summary>
public class TimeCounter : Counter<TimeCounter, float>
{
    public static TimeCounter Create(float iMaxValue, OnCounterEvent? iOnCounterUpdated, CounterMode iMode, bool iLoop, long iInterval) =>
        Create(CounterType.TimeCounter, iMaxValue, iOnCounterUpdated, iMode, iLoop, iInterval);

    public override bool IsCountOver() => Mode switch
    {
        CounterMode.CountUp => MaxValue <= Value,
        CounterMode.CountDown => Value <= 0,
        _ => false,
    };

    /// <summary>
    /// The value is not clamped: counting down from 2 with deltas of 1.5 gives 0.5, then -1, and
    /// the end event carries -1.
    /// </summary>
    public override void UpdateCounter(float iDeltaValue)
    {
        if (Mode == CounterMode.CountUp)
        {
            Value += iDeltaValue;
        }
        else if (Mode == CounterMode.CountDown)
        {
            Value -= iDeltaValue;
        }
    }
}

/// <summary>A numbered step of a <see cref="ProgressCounter"/>.</summary>
[Serializable]
public class ProgressCountStep : JsonDataBase<ProgressCountStep>
{
    public int Step;
    public string? Description;
    public int CurCount;
    public int MaxCount;
}

/// <summary>An integer counter over numbered steps that reports progress as text with the elapsed time.</summary>
public class ProgressCounter : Counter<ProgressCounter, int>
{
    public delegate void OnProgressUpdatedEvent(int iCurCount, int iMaxCount, long iDeltaTime, string iText);

    public delegate void OnProgressEndEvent(int iCurCount, int iMaxCount, long iDeltaTime);

    private static readonly OnProgressUpdatedEvent _noopUpdated = static (_, _, _, _) => { };
    private static readonly OnProgressEndEvent _noopEnd = static (_, _, _) => { };

    public readonly List<ProgressCountStep> Steps = new();
    public int CurStep;

    private OnProgressUpdatedEvent _progressUpdated = _noopUpdated;
    private OnProgressEndEvent _progressEnd = _noopEnd;
    /// <summary>
    /// Keeps a repeated InitCounter from adding the internal handler again, which would report each
    /// raise twice.
    /// </summary>
    private bool _stepHandlerAdded;

    public event OnProgressUpdatedEvent OnProgressUpdated
    {
        add => _progressUpdated = (OnProgressUpdatedEvent)Delegate.Combine(_progressUpdated, value);
        remove => _progressUpdated = (OnProgressUpdatedEvent?)Delegate.Remove(_progressUpdated, value) ?? _noopUpdated;
    }

    /// <summary>Nothing in the counter raises it.</summary>
    public event OnProgressEndEvent OnProgressEnd
    {
        add => _progressEnd = (OnProgressEndEvent)Delegate.Combine(_progressEnd, value);
        remove => _progressEnd = (OnProgressEndEvent?)Delegate.Remove(_progressEnd, value) ?? _noopEnd;
    }

    /// <summary>
    /// Returns an idle counter: Start must be called before updates count. Initialising raises
    /// nothing, so the handlers miss no report by being added after it.
    /// </summary>
    public static ProgressCounter Create(List<ProgressCountStep>? iSteps, OnProgressUpdatedEvent? iOnProgressUpdated,
        OnProgressEndEvent? iOnProgressEnd)
    {
        var counter = new ProgressCounter();
        counter.InitCounter(iSteps, CounterType.ProgressCount, 8000000);
        if (iOnProgressUpdated != null)
        {
            counter.OnProgressUpdated += iOnProgressUpdated;
        }
        if (iOnProgressEnd != null)
        {
            counter.OnProgressEnd += iOnProgressEnd;
        }
        return counter;
    }

    public void InitCounter(List<ProgressCountStep>? iSteps, CounterType iType, long iInterval)
    {
        Steps.Clear();
        if (iSteps != null)
        {
            // Copies the references, not the steps, so later counting changes the caller's own
            // step objects.
            Steps.AddRange(iSteps);
        }
        ResetMaxValue();
        Init(iType, MaxValue, _stepHandlerAdded ? null : OnStepCounterUpdated, CounterMode.CountUp, Loop, iInterval);
        _stepHandlerAdded = true;
    }

    /// <summary>
    /// Recomputes both totals from the steps. Steps at 2/5 and 1/10 give a value of 3 and a maximum
    /// of 15.
    /// </summary>
    public void ResetMaxValue()
    {
        var max = 0;
        var cur = 0;
        foreach (var step in Steps)
        {
            max += step.MaxCount;
            cur += step.CurCount;
        }
        MaxValue = max;
        Value = cur;
    }

    /// <summary>
    /// For a known step with maximum 5, adding 3 gives 8 when accumulating and 3 otherwise; for a
    /// new step the flag has no effect.
    /// </summary>
    public void AddStepInfo(int iStep, int iMaxCount, bool iAccumulation)
    {
        var step = FindStep(iStep);
        if (step != null)
        {
            step.MaxCount = iAccumulation ? step.MaxCount + iMaxCount : iMaxCount;
        }
        else
        {
            Steps.Add(new ProgressCountStep { Step = iStep, MaxCount = iMaxCount });
        }
        ResetMaxValue();
    }

    /// <summary>
    /// The delta goes to the step's maximum, not to its current count. Without the reset flag the
    /// counter's own maximum keeps the earlier sum until the next ResetMaxValue.
    /// </summary>
    public void UpdateStepInfo(int iStep, int iDeltaCount, bool iResetMaxCount)
    {
        var step = FindStep(iStep);
        if (step == null)
        {
            return;
        }
        step.MaxCount += iDeltaCount;
        if (iResetMaxCount)
        {
            ResetMaxValue();
        }
    }

    /// <summary>Counts on a step; an unknown step ends the counter and returns true.</summary>
    public bool UpdateByStep(int iStep, string? iDescription, int iDeltaCount)
    {
        // Set before counting, because a report raised by the Update below looks up the
        // description by this number.
        CurStep = iStep;
        var step = FindStep(iStep);
        if (step == null)
        {
            End();
            return true;
        }
        step.Description = iDescription;
        step.CurCount += iDeltaCount;
        return Update(iDeltaCount);
    }

    /// <summary>
    /// Only sends one report with the given text; the state and the start time stay as they are,
    /// unlike Start.
    /// </summary>
    public void StartCounter(string? iStatus) => ReportProgress(Value, MaxValue, iStatus ?? string.Empty);

    public override void Start()
    {
        base.Start();
        ReportProgress(Value, MaxValue, StatusText(Value, MaxValue));
    }

    /// <summary>
    /// With no steps the maximum is 0, so the first Update while counting ends the counter.
    /// </summary>
    public override bool IsCountOver() => State == CounterState.End || Value >= MaxValue;

    public override void UpdateCounter(int iDeltaValue) => Value += iDeltaValue;

    private void OnStepCounterUpdated(int iValue, int iMaxValue, CounterType iType, CounterState iState, bool iLoop) =>
        ReportProgress(iValue, iMaxValue, StatusText(iValue, iMaxValue));

    private static string StatusText(int iCur, int iMax) => string.Format(CultureInfo.InvariantCulture, "状态:{0}/{1}", iCur, iMax);

    /// <summary>
    /// Runs for ordinary updates and for the end alike. When the current step is found, the text
    /// becomes the elapsed time, the base text and the step's description; otherwise the base text
    /// goes out alone.
    /// </summary>
    private void ReportProgress(int iCur, int iMax, string iBase)
    {
        var text = iBase;
        foreach (var step in Steps)
        {
            if (step.Step == CurStep)
            {
                text = "(+" + UtilsTime.GetDisplayDeltaTime(DeltaTime, true) + ") " + iBase + ":" + step.Description;
                break;
            }
        }
        _progressUpdated(iCur, iMax, DeltaTime, text);
    }

    /// <summary>
    /// Returns the first match, so of two steps with the same number only the earlier is counted
    /// on, though both add to the maximum.
    /// </summary>
    private ProgressCountStep? FindStep(int iStep)
    {
        foreach (var step in Steps)
        {
            if (step.Step == iStep)
            {
                return step;
            }
        }
        return null;
    }
}
