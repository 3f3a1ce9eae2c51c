namespace Client.Core;

/// <summary>Where a <see cref="Threader"/>'s run is: the flags a caller sets ask for a change; this says what is.</summary>
public enum ThreaderState
{
    /// <summary>No thread: never started, or its last run ended.</summary>
    Idle,
    /// <summary>Its thread runs the steps.</summary>
    Running,
    /// <summary>Its thread waits (not initialised, paused, or its previous step found no work).</summary>
    Sleeping,
    /// <summary>Its run has ended and the thread is winding down; a start now makes it run again.</summary>
    Ending,
}
