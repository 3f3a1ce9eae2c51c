using Engine;
using Engine.Rendering;

namespace Client.Ui.Effects;

/// <summary>
/// Fades the colour property <see cref="ShaderColorName"/> of the renderers below it in (from alpha 0 up to the
/// alpha read at start) and out (down to 0), after optional delays; restarts each time it is enabled. While a fade-in
/// runs the tree is on layer 1; it returns to its own layer when the fade-in completes, at once when there is no
/// fade-in, and when the effect is disabled or destroyed mid-fade. Main thread only.
/// </summary>
public sealed class FadeInOutEffect : Component
{
    public string ShaderColorName = "_Color";
    public float StartDelay;
    public float FadeInSpeed;
    public float FadeOutDelay;
    public float FadeOutSpeed;
    /// <summary>Stored for the content; the effect always works on the renderers' own material instances.</summary>
    public bool UseSharedMaterial;
    /// <summary>Without a fade-in, wait for a collision before fading out (nothing signals one: it never fades).</summary>
    public bool FadeOutAfterCollision;
    /// <summary>Fade in and out on every frame, ignoring completion.</summary>
    public bool UseHideStatus;

    #pragma warning disable IDE1006 // the system's given name
    private Renderer[] renders = [];
    private Material?[] mats = [];
    private Color oldColor, currentColor;
    private float oldAlpha, alpha;
    private bool canStart, canStartFadeOut, fadeInComplited, fadeOutComplited, isStartDelay, isIn, isOut, isInitialized;
    private int matLength;
    private int oldLayer;
    #pragma warning restore IDE1006
    private bool _onFadeLayer;
    private Action? _setupStart, _setupFadeOut;

    public bool IsInitialized => isInitialized;
    public float Alpha => alpha;
    public bool FadeInCompleted => fadeInComplited;
    public bool FadeOutCompleted => fadeOutComplited;

    protected override void Start()
    {
        if (isInitialized) return;
        renders = GetComponentsInChildren<Renderer>();
        if (renders.Length == 0) return;
        matLength = renders.Length;
        mats = new Material?[matLength];
        for (int i = 0; i < matLength; i++) mats[i] = renders[i].Material;
        oldLayer = SceneObject.Layer;
        if (mats[0] is not { } first || !first.HasProperty(ShaderColorName)) return;
        oldColor = first.GetColor(ShaderColorName);
        isStartDelay = StartDelay > 0.001f;
        isIn = FadeInSpeed > 0.001f;
        isOut = FadeOutSpeed > 0.001f;
        ResetFade();
        // Only a fade-in needs the fade layer; without one the tree keeps its own.
        if (isIn) SetLayer(1);
        isInitialized = true;
    }

    protected override void OnEnable()
    {
        if (isInitialized) ResetFade();
    }

    protected override void OnDisable() => RestoreLayer();
    protected override void OnDestroy() => RestoreLayer();

    private void ResetFade()
    {
        _setupStart ??= SetupStartDelay;
        _setupFadeOut ??= SetupFadeOutDelay;
        // A restart drops what the last run still had scheduled.
        CancelInvoke(nameof(SetupStartDelay));
        CancelInvoke(nameof(SetupFadeOutDelay));
        canStart = canStartFadeOut = fadeInComplited = fadeOutComplited = false;
        oldAlpha = alpha = 0;
        currentColor = oldColor;
        if (isIn) currentColor.A = 0;
        Write(currentColor);
        if (isStartDelay) Invoke(nameof(SetupStartDelay), _setupStart, StartDelay);
        else canStart = true;
        if (!isIn)
        {
            if (!FadeOutAfterCollision) Invoke(nameof(SetupFadeOutDelay), _setupFadeOut, FadeOutDelay);
            oldAlpha = oldColor.A;
        }
    }

    public void SetupStartDelay() => canStart = true;
    public void SetupFadeOutDelay() => canStartFadeOut = true;

    protected override void Update()
    {
        if (!isInitialized || !canStart) return;
        if (UseHideStatus)
        {
            fadeInComplited = fadeOutComplited = false;
            if (isIn) FadeIn();
            if (isOut) FadeOut();
            return;
        }
        if (isIn && !fadeInComplited) FadeIn();
        if (isOut && canStartFadeOut && !fadeOutComplited) FadeOut();
    }

    private void FadeIn()
    {
        alpha = oldAlpha + Time.DeltaTime / FadeInSpeed;
        if (alpha >= oldColor.A)
        {
            alpha = oldColor.A;
            fadeInComplited = true;
            RestoreLayer();
            Invoke(nameof(SetupFadeOutDelay), _setupFadeOut!, FadeOutDelay);
        }
        WriteAlpha(alpha);
        oldAlpha = alpha;
    }

    private void FadeOut()
    {
        alpha = oldAlpha - Time.DeltaTime / FadeOutSpeed;
        if (alpha <= 0)
        {
            alpha = 0;
            fadeOutComplited = true;
        }
        WriteAlpha(alpha);
        oldAlpha = alpha;
    }

    private void WriteAlpha(float a)
    {
        currentColor = oldColor;
        currentColor.A = a;
        Write(currentColor);
    }

    private void Write(Color c)
    {
        for (int i = 0; i < mats.Length; i++) mats[i]?.SetColor(ShaderColorName, c);
    }

    private void SetLayer(int layer)
    {
        _onFadeLayer = layer == 1;
        SetLayerRecursively(Transform, layer);
    }

    private void RestoreLayer()
    {
        if (!_onFadeLayer || SceneObject.IsDestroyed) return;
        SetLayer(oldLayer);
        _onFadeLayer = false;
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i), layer);
    }
}
