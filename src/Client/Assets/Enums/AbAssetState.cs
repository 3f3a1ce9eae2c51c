namespace Client.Assets;

/// <summary>Events raised by the bundle pool when a record is added, changes its use count or count-down, or goes.</summary>
public enum AbAssetState
{
    AbAdd = 1000,
    AbUpdate = 1001,
    AbRemove = 1002,
    AbCounterTimeUpdate = 1003,
    AssetAdd = 2000,
    AssetUpdate = 2001,
    AssetCounterTimeUpdate = 2002,
    AssetRemove = 2003,
    EntityAdd = 3000,
    EntityRemove = 3001,
    EntityCounterTimeUpdate = 3002,
}
