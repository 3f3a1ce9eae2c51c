using Client.Assets;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Client.Core;

namespace Client.World.Scene;

/// <summary>
/// Dissolves a body: loads a mask texture, writes it with "_step" 0.5 into the body renderer's property block and
/// raises "_step" to 2.0 over <see cref="duration"/> seconds of game time. Cast by the effect component, which steps it.
/// Reverting puts the renderer's block back as it was before the cast, so a pooled or reused body is whole again, and
/// hands back the use its mask load took from the bundles (so does destroying it).
/// </summary>
public sealed class TwDissolveEffect : Effect
{
    public string texFiled = "_MaskTex";
    public string valueFiled = "_step";
    public float duration = 1f;
    public MaterialPropertyBlock? matPropertyBlock;
    public MeshRenderer? meshRenderer;
    public float beginTime;
    public float endTime;
    public bool isAnim;

    // The block the renderer had before the mask was written; null while nothing of ours is on it.
    private MaterialPropertyBlock? _before;
    private MeshRenderer? _written;
    private int _loads;
    // The mask key whose bundle use this effect holds, until it reverts.
    private string? _heldMask;

    public override void SetEffect(SceneObject? effectObj, string? effectPath)
    {
        // Scripts may cast without naming the object: the body is then the one the effect sits on.
        var target = effectObj.IsAlive() ? effectObj : SceneObject;
        matPropertyBlock = new MaterialPropertyBlock();
        meshRenderer = target.GetComponent<MeshRenderer>() ?? target.GetComponentInChildren<MeshRenderer>(true);
        int load = ++_loads;
        Load(effectPath, texture => OnLoaded(load, target, texture));
        beginTime = Time.TimeSinceStart;
        endTime = beginTime + duration;
    }

    private void Load(string? path, Action<Texture2D?> done)
    {
        if (!AbManager.HasInstance)
        {
            done(path is null || !UiAssets.IsSafeKey(path) ? null : UiAssets.LoadTexture(path));
            return;
        }
        var held = _heldMask;
        bool loaded = false;
        LoadingAssetsManager.Instance.LoadTextureSync(path, LoadOption.DefaultAuto, 10f, o =>
        {
            if (o is Texture2D) { loaded = true; _heldMask = path; }
            done(o as Texture2D);
        });
        // An earlier cast's mask goes only once the new one is in: the same key then stays loaded.
        if (loaded && held != null) ReleaseMask(held);
    }

    private static void ReleaseMask(string key)
    {
        if (AbManager.HasInstance) LoadingAssetsManager.Instance.ReleaseAsset(key, AssetFileType.Texture);
    }

    private void OnLoaded(int load, SceneObject target, Texture2D? texture)
    {
        // A later cast or a recycle made this load stale.
        if (load != _loads || IsDestroyed) return;
        if (texture is null)
        {
            EngineLog.Error("无法获得纹理");
            return;
        }
        if (meshRenderer is { IsDestroyed: false } r && matPropertyBlock is not null)
        {
            if (_before is null || !ReferenceEquals(_written, r))
            {
                _before = new MaterialPropertyBlock();
                r.GetPropertyBlock(_before);
                _written = r;
            }
            r.GetPropertyBlock(matPropertyBlock);
            matPropertyBlock.SetTexture(texFiled, texture);
            matPropertyBlock.SetFloat(valueFiled, 0.5f);
            r.SetPropertyBlock(matPropertyBlock);
        }
        if (target.IsAlive()) target.SetActive(true);
        isAnim = true;
    }

    public override void OnUpdate(float deltaTime)
    {
        if (!isAnim) return;
        float now = Time.TimeSinceStart;
        if (now <= beginTime) return;
        if (meshRenderer is { IsDestroyed: false } r && matPropertyBlock is not null && duration > 0)
        {
            float t = MathF.Min(now, endTime);
            matPropertyBlock.SetFloat(valueFiled, (t - beginTime) / duration * 1.5f + 0.5f);
            r.SetPropertyBlock(matPropertyBlock);
        }
        if (now > endTime) isAnim = false;
    }

    public override void RevertEffect()
    {
        isAnim = false;
        _loads++;
        if (_before is not null && _written is { IsDestroyed: false } r) r.SetPropertyBlock(_before);
        _before = null;
        _written = null;
        ReleaseHeldMask();
    }

    public override void OnRecycle() => RevertEffect();

    protected override void OnDestroy() => ReleaseHeldMask();

    private void ReleaseHeldMask()
    {
        if (_heldMask is not { } mask) return;
        _heldMask = null;
        ReleaseMask(mask);
    }
}
