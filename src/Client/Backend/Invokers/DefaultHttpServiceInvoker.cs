using System.Globalization;
using Client.Core;

namespace Client.Backend;

/// <summary>
/// The invoker with stored settings and the locked action queue: <see cref="Invoke"/>, <see cref="Fire{T}"/>
/// and <see cref="FireObject"/> may be called from any thread and run at the next <see cref="Update"/>.
/// </summary>
public class DefaultHttpServiceInvoker : IHttpServiceInvoker
{
    #pragma warning disable IDE1006 // the system's given name
    private readonly Queue<Action> mQueue = new(64);
    private readonly List<Action> mTaskList = new(64);
    #pragma warning restore IDE1006
    private string? _token;
    private bool _draining;

    public override string? URL { get; set; }
    public override string? AppId { get; set; }
    public override string? UserId { get; set; }

    public override string? Token
    {
        get => Volatile.Read(ref _token);
        set => Volatile.Write(ref _token, value);
    }

    public override int TimeoutMS { get; set; } = 30000;

    public override void Invoke(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(action);
    }

    private void Enqueue(Action action)
    {
        lock (mQueue) mQueue.Enqueue(action);
    }

    public override void Fire<T>(string type, T arg)
    {
        Enqueue(() => doFire(type, arg));
    }

    public override void FireObject(string type, object? arg, string? rawJson)
    {
        Enqueue(() => DoFireObject(type, arg, rawJson));
    }

    public override HttpRequest CallAsync<T>(string method, IJsonWritable args, Action<Response<T>> callback) =>
        base.CallAsync<T>(method, args, envelope => Enqueue(() => callback?.Invoke(envelope)));

    /// <summary>Fires <see cref="UpdateEvent"/>, then runs what was queued before this frame. Main thread.</summary>
    public override void Update(float deltaTime)
    {
        base.Update(deltaTime);
        // A pump from inside a queued action leaves the running batch alone: it would rerun or drop its actions.
        if (_draining) return;
        lock (mQueue)
        {
            // The last batch stays listed until the next frame (diagnostics count it).
            mTaskList.Clear();
            if (mQueue.Count == 0) return;
            while (mQueue.Count > 0) mTaskList.Add(mQueue.Dequeue());
        }
        // Outside the lock; what the batch queues waits for the next frame, and one failure stops nothing.
        _draining = true;
        try
        {
            for (var i = 0; i < mTaskList.Count; i++)
            {
                try
                {
                    mTaskList[i]();
                }
                catch (Exception e)
                {
                    SetLatestException(e);
                    Loger.Error("Update(): queued action failed (" + e.GetType().Name + ": " + e.Message + ")");
                }
            }
        }
        finally
        {
            _draining = false;
        }
    }

    public override void DebugInfo(IDictionary<string, string> info)
    {
        base.DebugInfo(info);
        lock (mQueue)
        {
            info["mTaskList"] = mTaskList.Count.ToString(CultureInfo.InvariantCulture);
            info["mQueue"] = mQueue.Count.ToString(CultureInfo.InvariantCulture);
        }
    }
}
