using System.Collections.Concurrent;

namespace Client.Core;

/// <summary>
/// A worker supervising child workers kept by the id each child reported when it was registered (-1 for a child
/// that has not run yet). Its loop removes and disposes children whose threads have ended.
/// </summary>
public class DirectorThreader : Threader, IDirectorThreader
{
    public virtual ConcurrentDictionary<int, IThreader> Children { get; } = new();

    /// <summary>Caps only the number of active children that keeps the director idle.</summary>
    public virtual int MaxCount { get; protected set; } = 10;

    public virtual int CurMaxCount => Children.Count;

    public virtual int RunningCount
    {
        get
        {
            var count = 0;
            foreach (var pair in Children)
            {
                if (pair.Value != null && pair.Value.Activated)
                {
                    count++;
                }
            }
            return count;
        }
    }

    public virtual bool AllPaused => Paused && AllChildren(static c => c.Paused);

    public virtual bool AllCanceled => Canceled && AllChildren(static c => c.Canceled);

    public virtual bool AllInterrupted => Interrupted && AllChildren(static c => c.Interrupted);

    protected override bool ContinueAfterStepException => true;

    public static DirectorThreader? Create(int iMaxCount, bool iAutoListen, ThreadPriority iPriority)
    {
        var director = new DirectorThreader();
        if (!director.Init(iMaxCount, iPriority))
        {
            director.Dispose();
            return null;
        }
        if (iAutoListen)
        {
            director.StartListen();
        }
        return director;
    }

    public virtual bool Init(int iMaxCount, ThreadPriority iPriority)
    {
        InitOperations();
        MaxCount = iMaxCount;
        Priority = iPriority;
        Initialized = true;
        return true;
    }

    public virtual bool IsThreadExist(int iChildThreaderId, out IThreader? iThreader)
    {
        iThreader = null;
        if (Children.IsEmpty)
        {
            return false;
        }
        var found = Children.TryGetValue(iChildThreaderId, out var child);
        iThreader = child;
        return found;
    }

    public virtual IThreader? GetChildThread(int iChildThreaderId) =>
        IsThreadExist(iChildThreaderId, out var child) ? child : null;

    public virtual void StartListen() => Execute();

    /// <summary>Registers the child under the id it reports now, starts it and returns its real thread id; -1 on failure.</summary>
    public virtual int StartThread(IThreader? iChildThreader)
    {
        if (iChildThreader == null || !AddThread(iChildThreader))
        {
            // The braces are part of the text, not a placeholder.
            Error("StartThread():AddThread() Failed!(ID:{})");
            return -1;
        }
        iChildThreader.Execute();
        return iChildThreader.ThreadId;
    }

    public virtual bool PauseThread(int iThreaderId)
    {
        var child = GetChildThread(iThreaderId);
        if (child == null)
        {
            return false;
        }
        child.Pause();
        return true;
    }

    public virtual bool ResumeThread(int iThreaderId)
    {
        var child = GetChildThread(iThreaderId);
        if (child == null)
        {
            return false;
        }
        child.Resume();
        return true;
    }

    public virtual bool CancelThread(int iThreaderId)
    {
        var child = GetChildThread(iThreaderId);
        if (child == null)
        {
            return false;
        }
        child.Cancel();
        return true;
    }

    public virtual bool StopThread(int iThreaderId)
    {
        var child = GetChildThread(iThreaderId);
        if (child == null)
        {
            return false;
        }
        child.Stop();
        return true;
    }

    public override void Pause()
    {
        Paused = true;
        foreach (var pair in Children)
        {
            pair.Value?.Pause();
        }
    }

    public override void Cancel()
    {
        base.Cancel();
        foreach (var pair in Children)
        {
            pair.Value?.Cancel();
        }
    }

    public override void Stop()
    {
        base.Stop();
        foreach (var pair in Children)
        {
            pair.Value?.Stop();
        }
    }

    /// <summary>Idle when not initialised, paused, or while enough children are active (always with none).</summary>
    public override bool PrevExecute()
    {
        if (!Initialized || Paused)
        {
            return true;
        }
        return RunningCount >= Math.Min(MaxCount, CurMaxCount);
    }

    /// <summary>Reaps: removes every child that is missing or no longer activated, then disposes it.</summary>
    public override bool CurExecute()
    {
        List<int>? ended = null;
        foreach (var pair in Children)
        {
            if (pair.Value == null || !pair.Value.Activated)
            {
                (ended ??= new List<int>()).Add(pair.Key);
            }
        }
        if (ended == null)
        {
            return true;
        }
        foreach (var id in ended)
        {
            // A child restarted between the scan and here keeps running (unregistered) rather than being stopped.
            if (Children.TryRemove(id, out var child) && child != null && !child.Activated)
            {
                child.Dispose();
            }
        }
        return true;
    }

    private bool AddThread(IThreader? iChildThreader)
    {
        if (iChildThreader == null)
        {
            return false;
        }
        var id = iChildThreader.ThreadId;
        if (Children.ContainsKey(id))
        {
            return true;
        }
        return Children.TryAdd(id, iChildThreader);
    }

    private bool AllChildren(Func<IThreader, bool> iTest)
    {
        foreach (var pair in Children)
        {
            if (pair.Value != null && !iTest(pair.Value))
            {
                return false;
            }
        }
        return true;
    }
}
