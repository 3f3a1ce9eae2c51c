namespace Engine;

/// <summary>
/// Where a component is in its life. It moves forward only, except that a component whose start was queued and
/// that was disabled before its turn goes back to <see cref="Awake"/> and queues again on its next enable.
/// Whether it gets updates now is apart from this (<see cref="Component.IsActiveAndEnabled"/>): a started
/// component is switched off and on many times.
/// </summary>
public enum ComponentState : byte
{
    /// <summary>Attached; its object has not been active yet, so Awake has not run.</summary>
    Created,
    /// <summary>Awake ran; not enabled since, so no start is queued.</summary>
    Awake,
    /// <summary>Enabled; Start runs in the next start pass (before the next fixed update or update).</summary>
    StartPending,
    /// <summary>Start ran; it gets updates while enabled.</summary>
    Started,
    /// <summary>Torn down: OnDestroy ran if Awake had.</summary>
    Destroyed,
}
