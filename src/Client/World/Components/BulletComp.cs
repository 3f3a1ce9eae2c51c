using Client.Core;

namespace Client.World;

/// <summary>The projectile component of projectile entities; its flights come with the projectile work that fills this class in.</summary>
public sealed class BulletComp : EntityComp, ICustomComponent<BulletComp>
{
}
