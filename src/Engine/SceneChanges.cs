namespace Engine;

/// <summary>
/// Counts changes of anything a draw build reads (the UI's draw queue): transforms and rects, hierarchy, enabled
/// and active states, graphics made dirty, masks, canvas groups, registrations. A frame in which it has not moved
/// can draw the last queue again. Main thread.
/// </summary>
internal static class SceneChanges
{
    public static int Stamp { get; private set; }

    public static void Touch() => Stamp++;
}
