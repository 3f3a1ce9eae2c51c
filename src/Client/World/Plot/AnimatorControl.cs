using Client.Core;
using Engine;
using Engine.Animation;
using Engine.Archive;
using Engine.Rendering;
using Engine.Templates;

namespace Client.World;

/// <summary>
/// The scripts' handle on a plot object's animator: swaps in a controller (marking the end of its last clip with
/// an "EndPlot" event), adds events carrying a plot index, plays, pauses and resumes. A call with the wrong kind of
/// object, or on an object without an animator, logs and does nothing. Main thread only.
/// </summary>
public sealed class AnimatorControl : Component
{
    public const string EndPlotEvent = "EndPlot";

    public Animator? mAnimator;
    public SceneObject? cameraObject;
    public string mControllerName = "";
    public string mEndClipName = "";

    protected override void Start() => mAnimator ??= GetComponent<Animator>();

    /// <summary>An animator controller asset by key (for <see cref="SetAnimator"/>), or null.</summary>
    public static AnimatorController? LoadController(string key) =>
        BuiltinResources.Load<AnimatorController>(key)
        ?? (key.StartsWith("Assets/", StringComparison.Ordinal) ? EngineHost.CurrentOrNull?.AssetResolver?.Resolve(typeof(AnimatorController), key) as AnimatorController : null);

    private Animator? TakeAnimator()
    {
        if (!mAnimator.IsAlive()) mAnimator = GetComponent<Animator>();
        if (mAnimator == null) this.Error("AnimatorControl: '" + Name + "' has no animator");
        return mAnimator;
    }

    /// <summary>
    /// Plays the clips of <paramref name="run_anim"/> (an animator controller); its last clip gets one more
    /// "EndPlot" event at its end, with the clip's name. Then rebinds and calls <paramref name="onAction"/>.
    /// </summary>
    public void SetAnimator(object? run_anim, string? end_clip_name, Action? onAction)
    {
        mEndClipName = end_clip_name ?? "";
        var animator = TakeAnimator();
        if (animator == null) return;
        if (run_anim is not AnimatorController controller)
        {
            this.Error("AnimatorControl.SetAnimator(): not an animator controller (" + (run_anim?.GetType().Name ?? "nil") + ")");
            return;
        }
        animator.RuntimeAnimatorController = controller;
        if (controller.clips.Length > 0)
        {
            var last = controller.clips[^1];
            last.AddEvent(new AnimationEvent { functionName = EndPlotEvent, time = last.length, stringParameter = last.name });
        }
        animator.Rebind();
        onAction?.Invoke();
    }

    /// <summary>Adds an event with the plot index to the default clip of the object's legacy animation.</summary>
    public void AddEventToClip(string func_name, float time, int plot_index)
    {
        var clip = GetComponent<Engine.Animation.Animation>()?.clip;
        if (clip == null) { this.Error("AnimatorControl.AddEventToClip(): '" + Name + "' has no animation clip"); return; }
        clip.AddEvent(new AnimationEvent { functionName = func_name ?? "", time = time, intParameter = plot_index });
    }

    /// <summary>Adds the event to every clip of that name of the animator's controller.</summary>
    public void AddEventFuncName(string clip_name, string func_name, float time, int plot_index)
    {
        var controller = TakeAnimator()?.RuntimeAnimatorController;
        if (controller == null) return;
        foreach (var clip in controller.clips)
            if (clip.name == clip_name) clip.AddEvent(new AnimationEvent { functionName = func_name ?? "", time = time, intParameter = plot_index });
    }

    public void PlayClip(string clip_name) => TakeAnimator()?.Play(clip_name);

    public void PausePlayPlot() { if (TakeAnimator() is { } a) a.speed = 0; }

    /// <summary>Speed 1, whatever it was before the pause.</summary>
    public void RePlayPlot() { if (TakeAnimator() is { } a) a.speed = 1; }

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>Turns the object's camera off and on again.</summary>
    public void onReset()
    #pragma warning restore IDE1006
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        cam.Enabled = false;
        cam.Enabled = true;
    }

    [AnimationEventReceiver] private void EndPlot(string clip_name) { }

    [AnimationEventReceiver] private void PlayPlot(int para) { }
}
