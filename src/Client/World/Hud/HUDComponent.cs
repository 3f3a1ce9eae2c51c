using Engine;

namespace Client.World;

/// <summary>
/// The head-up title of one entity. For now it only remembers the height its title starts at; the head-up display
/// work fills this class in with the title lines, bars and batching.
/// </summary>
public sealed class HUDComponent : Component
{
    /// <summary>World height above the entity where the title starts.</summary>
    public float OffsetY { get; private set; }

    public bool Started { get; private set; }

    public void StartTitle(float offsetY)
    {
        OffsetY = offsetY;
        Started = true;
    }
}
