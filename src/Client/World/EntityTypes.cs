namespace Client.World;

/// <summary>Where an entity is in its life; the registry drives it. Exposed to the scripts as numbers.</summary>
public enum EEntityLifeState
{
    None = 0,
    Create = 1,
    Loading = 2,
    LoadingCompleted = 3,
    NeedDestroy = 4,
    NeedRecyle = 5,
}

/// <summary>The seven component kinds; an entity has at most one of each.</summary>
public enum EEntityCompType
{
    None = 0,
    EffectComp = 1,
    AnimComp = 2,
    SyncMoveComp = 3,
    SpurtComp = 4,
    SyncComp = 5,
    MoveComp = 6,
    BulletComp = 7,
}

/// <summary>The hero's move mode.</summary>
public enum MoveType
{
    None = 0,
    /// <summary>Along a nav path to a destination.</summary>
    Pos = 1,
    /// <summary>One second ahead in a direction.</summary>
    Dir = 2,
}
