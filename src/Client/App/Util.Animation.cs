using Client.Lua;
using Client.Ui.Widgets;
using Engine;

namespace Client.App;

/// <summary>A legacy clip player on a scene object: clips by name with their length, speed and normalised time.</summary>
public interface ILegacyAnimation
{
    /// <summary>The clip's length in seconds, or null when there is no such clip.</summary>
    float? ClipLength(string clipName);
    void SetClipState(string clipName, float speed, float normalizedTime);
    void Play(string clipName);
}

/// <summary>A state-machine animator: its controller's clips, speed, play by state and a manual update.</summary>
public interface IAnimatorPlayer
{
    /// <summary>Lengths in seconds of the controller's clips, in order.</summary>
    IReadOnlyList<float> ClipLengths { get; }
    float Speed { get; set; }
    void Play(string stateName, int layer, float normalizedTime);
    void Update(float deltaTime);
}

/// <summary>A skeletal animation: time scale and an animation per track.</summary>
public interface ISkeletonAnimation
{
    float TimeScale { get; set; }
    void SetAnimation(int track, string name, bool loop, float trackTime);
}

/// <summary>A skeletal animation driven by an animator.</summary>
public interface ISkeletonAnimator
{
    void SetToSetupPose();
    void Play(string stateName);
}

public static partial class Util
{
    /// <summary>The first legacy animation on the object or its descendants; nothing for a null object.</summary>
    public static ILegacyAnimation? GetAnimationInChildren(SceneObject? go) => go?.GetComponentInChildren<ILegacyAnimation>(true);

    /// <summary>Length of the first clip of the object's animator controller; 0 when there is none.</summary>
    public static float GetAnimationLength(SceneObject? animatorObject)
    {
        var lengths = animatorObject?.GetComponent<IAnimatorPlayer>()?.ClipLengths;
        return lengths is { Count: > 0 } ? lengths[0] : 0f;
    }

    /// <summary>The clip's length; 0 when the animation is null or has no such clip.</summary>
    public static float GetAnimationLength(ILegacyAnimation? animation, string clipName) => animation?.ClipLength(clipName) ?? 0f;

    /// <summary>Poses the object at a fixed point of a clip: speed 0, the normalised time, then play.</summary>
    public static void SetAnimationState(SceneObject go, string clipName, float animPos)
    {
        var anim = GetAnimationInChildren(go);
        if (anim == null) return;
        anim.SetClipState(clipName, 0f, animPos);
        anim.Play(clipName);
    }

    /// <summary>Speed, the state on its layer from the normalised time, and a zero update so the pose applies at once.</summary>
    public static void SetAnimatorState(SceneObject go, string clipName, int layer, float animPos, float speed)
    {
        var animator = go.GetComponentInChildren<IAnimatorPlayer>(true);
        if (animator == null) return;
        animator.Speed = speed;
        animator.Play(clipName, layer, animPos);
        animator.Update(0f);
    }

    /// <summary>The skeletal animation on track 0 from its start without looping, else the animator from the setup pose.</summary>
    public static void PlayInFixedTime(ISkeletonAnimator? skeletonAnimator, ISkeletonAnimation? skeletonAnimation, string name, int layer, float timeScale, float time, bool loop)
    {
        if (skeletonAnimation != null)
        {
            skeletonAnimation.TimeScale = timeScale;
            skeletonAnimation.SetAnimation(0, name, false, 0f);
            return;
        }
        if (skeletonAnimator == null) return;
        skeletonAnimator.SetToSetupPose();
        skeletonAnimator.Play(name);
    }

    /// <summary>Enables the object's chapter card with the callback (called once, then released) and activates the object.</summary>
    public static void PlayChapterAnimation(SceneObject go, LuaFunctionRef? func)
    {
        var card = go.GetComponent<IChapterCard>();
        if (card != null)
        {
            card.Enabled = true;
            if (func != null)
                card.Callback = () =>
                {
                    func.Call0();
                    func.Dispose();
                };
        }
        go.SetActive(true);
    }
}
