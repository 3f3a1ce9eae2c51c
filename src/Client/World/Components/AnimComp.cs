using Client.Core;

namespace Client.World;

/// <summary>
/// The animation component, as far as movement needs it: the names of the idle, run and death animations and the
/// current one, which <see cref="StopAnimation"/> returns to idle. Playing animations on the body comes with the
/// animation work that fills this class in.
/// </summary>
public sealed class AnimComp : EntityComp, ICustomComponent<AnimComp>
{
    public string idleAnimation = "idle";
    public string runAnimation = "run";
    public string dieAnimation = "dead";
    public string? currentAnim;

    /// <summary>Whether the name is an attack or skill animation (none are recognised yet).</summary>
    public bool IsAttackAnimation(string? name) => false;

    /// <summary>Back to idle when <paramref name="stateName"/> is the current animation and not the death animation.</summary>
    public void StopAnimation(string? stateName)
    {
        if (string.IsNullOrEmpty(stateName) || currentAnim == null || stateName != currentAnim || stateName == dieAnimation) return;
        currentAnim = idleAnimation;
    }

    public override void OnAdd() => currentAnim = idleAnimation;

    public override void OnDestroy()
    {
        currentAnim = null;
        base.OnDestroy();
    }

    public override void OnRecyle()
    {
        currentAnim = null;
        base.OnRecyle();
    }
}
