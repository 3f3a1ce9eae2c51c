/*
 * Gives a button its pressed look and takes it back on release. Pointer events and direct script
 * calls both end in pointerDown and pointerUp, and bDown lets them act only in alternation. Colour
 * and scale run as tweens held in btColor and btScale, while object visibility and label colours
 * switch at once. Awake records the rest scale and presses record label colours, which the release
 * then reads back.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Ui;
using Engine.Ui.Events;

namespace Client.Ui.Widgets;

/// <summary>
/// Press feedback: while pressed, tints a graphic, scales an object on x and y, shows and hides objects and turns
/// labels white; release reverses it all. A second press without a release does nothing.
/// </summary>
public sealed class UIButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public float duration = 0.1f;
    public SceneObject? colorTweenObj;
    public Color fromColor = Color.White;
    public Color toColor = new(0.5f, 0.5f, 0.5f, 1f);
    public SceneObject? scaleTweenObj;
    public float toScale = 1.1f;
    public List<SceneObject> showObjs = new();
    public List<SceneObject> hideObjs = new();
    public List<SceneObject> colorTextObjs = new();
    public Vector3 preScale = Vector3.One;
    public bool bDown;

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// Label colours from before the press, keyed by object; entries stay after release until the
    /// component is destroyed.
    /// </summary>
    readonly Dictionary<SceneObject, Color> preTextColors = new();
    #pragma warning restore IDE1006
    Tween? _btColor;
    Tween? _btScale;

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>The running colour tween; replacing it stops the previous one where it is.</summary>
    public Tween? btColor
    #pragma warning restore IDE1006
    {
        get => _btColor;
        set
        {
            if (_btColor != null && _btColor != value) _btColor.Kill();
            _btColor = value;
        }
    }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// Assigning a different tween, or null, kills the one held, so two scale tweens never compete
    /// for the object.
    /// </summary>
    public Tween? btScale
    #pragma warning restore IDE1006
    {
        get => _btScale;
        set
        {
            if (_btScale != null && _btScale != value) _btScale.Kill();
            _btScale = value;
        }
    }

    protected override void Awake()
    {
        // Read once: a scaleTweenObj assigned later is scaled from whatever preScale holds, (1, 1,
        // 1) by default.
        if (scaleTweenObj != null) preScale = scaleTweenObj.Transform.LocalScale;
    }

    public void OnPointerDown(PointerEventData eventData) => pointerDown();
    public void OnPointerUp(PointerEventData eventData) => pointerUp();

    #pragma warning disable IDE1006 // names the scripts use
    public void pointerDown()
    #pragma warning restore IDE1006
    {
        if (bDown) return;
        bDown = true;
        if (colorTweenObj != null) btColor = ColorTween(colorTweenObj, toColor);
        foreach (var o in showObjs) o?.SetActive(true);
        foreach (var o in colorTextObjs)
        {
            if (o?.GetComponent<Text>() is not { } label) continue;
            // TryAdd keeps the colour of the first press, so an object listed twice does not
            // record the white set below.
            preTextColors.TryAdd(o, label.Color);
            label.Color = Color.White;
        }
        foreach (var o in hideObjs) o?.SetActive(false);
        // Starts from preScale, not the current scale, so repeated presses cannot accumulate: 1
        // goes to 1.1 each time with the defaults, and z is unchanged.
        if (scaleTweenObj != null)
            btScale = ScaleTween(scaleTweenObj, preScale, new Vector3(preScale.X * toScale, preScale.Y * toScale, preScale.Z));
    }

    #pragma warning disable IDE1006 // names the scripts use
    public void pointerUp()
    #pragma warning restore IDE1006
    {
        // Without a press there is nothing to undo; going on would hide showObjs and show
        // hideObjs.
        if (!bDown) return;
        bDown = false;
        // The tint returns to fromColor, not to the colour the graphic had before the press.
        if (colorTweenObj != null) btColor = ColorTween(colorTweenObj, fromColor);
        foreach (var o in showObjs) o?.SetActive(false);
        foreach (var o in hideObjs) o?.SetActive(true);
        foreach (var o in colorTextObjs)
            if (o != null && preTextColors.TryGetValue(o, out var c) && o.GetComponent<Text>() is { } label) label.Color = c;
        if (scaleTweenObj != null)
            btScale = ScaleTween(scaleTweenObj, new Vector3(preScale.X * toScale, preScale.Y * toScale, preScale.Z), preScale);
    }

    /// <summary>
    /// Null when the target has no Graphic; assigning that to btColor still stops the earlier
    /// tween.
    /// </summary>
    Tween? ColorTween(SceneObject target, Color to)
    {
        if (target.GetComponent<Graphic>() is not { } g) return null;
        return TweenRunner.Default.To(() => g.Color, c => g.Color = c, to, duration, Color.Lerp).SetTarget(g);
    }

    Tween ScaleTween(SceneObject target, Vector3 from, Vector3 to) => Tweens.Scale(target.Transform, from, to, duration);

    protected override void OnDestroy()
    {
        // Goes through the setters, so running tweens are killed and not just forgotten.
        btColor = null;
        btScale = null;
        preTextColors.Clear();
        bDown = false;
    }
}
