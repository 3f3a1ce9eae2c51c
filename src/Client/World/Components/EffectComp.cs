using Client.Core;

namespace Client.World;

/// <summary>
/// The effect component. For now it holds only the speed the entity's logic speed hands it; casting, mounting and
/// replacing effects come with the effect work that fills this class in.
/// </summary>
public sealed class EffectComp : EntityComp, ICustomComponent<EffectComp>
{
    /// <summary>Playback speed of the effects cast on the entity.</summary>
    public float Speed { get; set; } = 1f;

    public override void OnDestroy()
    {
        Speed = 1f;
        base.OnDestroy();
    }

    public override void OnRecyle()
    {
        Speed = 1f;
        base.OnRecyle();
    }
}
