using Client.Ui.Widgets;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Client.Ui.Effects;

/// <summary>
/// At the first frame binds its image's separate alpha texture (sprites whose alpha lives in a companion picture):
/// "_AlphaTex" set and "ETC1_EXTERNAL_ALPHA" enabled; without such a texture the keyword is disabled.
/// </summary>
public sealed class UIMaterialETC1 : Component
{
    public const string Keyword = "ETC1_EXTERNAL_ALPHA";

    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (image?.Material is not { } mat) return;
        var alpha = image.Sprite?.AlphaTexture;
        if (alpha is null)
        {
            mat.DisableKeyword(Keyword);
            return;
        }
        if (!mat.HasProperty("_AlphaTex"))
        {
            EngineLog.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}UIMaterialETC1 ---> shader has no _AlphaTex Property", SceneObject.Name));
            return;
        }
        // The engine's default material is every plain image's: this image gets its own copy instead, so the
        // others keep sampling their own alpha.
        if (ReferenceEquals(mat, Material.DefaultUi))
        {
            mat = new Material(mat) { DontSave = true };
            image.Material = mat;
        }
        mat.SetTexture("_AlphaTex", alpha);
        mat.EnableKeyword(Keyword);
    }
}

/// <summary>
/// Makes the UI below it draw regardless of depth: at creation a copy of the default UI material with the UI
/// z-test property at 8 ("always"), given at the first frame to the images that use the default material or none,
/// and to every <see cref="TextLabelEx"/> a copy of its font material with the same setting.
/// </summary>
public sealed class UIZTestModify : Component
{
    public const int Always = 8;

    /// <summary>The id of the UI z-test shader property.</summary>
    public static int id;

    /// <summary>The copy given to the images; may be preset in the content.</summary>
    public Material? UIDefaultZTest;

    // One copy per font material: labels of one font keep batching, and the copies go with this component.
    private readonly Dictionary<Material, Material> _fontCopies = new();

    protected override void Awake()
    {
        id = Shader.PropertyToID(Shader.UiZTestProperty);
        if (UIDefaultZTest is null)
        {
            UIDefaultZTest = new Material(Material.DefaultUi) { DontSave = true, Name = "UIDefaultZTest" };
            UIDefaultZTest.SetInt(id, Always);
        }
    }

    protected override void Start()
    {
        foreach (var image in GetComponentsInChildren<Image>())
            if (image.m_Material is null || ReferenceEquals(image.m_Material, Material.DefaultUi)) image.Material = UIDefaultZTest!;
        foreach (var label in GetComponentsInChildren<TextLabelEx>())
        {
            if (label.Font is not { } font) continue;
            var source = font.Material;
            if (!_fontCopies.TryGetValue(source, out var copy))
            {
                copy = new Material(source) { DontSave = true };
                copy.SetInt(id, Always);
                _fontCopies[source] = copy;
            }
            label.Material = copy;
        }
    }

    protected override void OnDestroy() => _fontCopies.Clear();
}

/// <summary>A particle system's transform and the local scale it had when recorded.</summary>
[Serializable]
public class ScaleData
{
    public Transform? transform;
    public System.Numerics.Vector3 beginScale = System.Numerics.Vector3.One;
}

/// <summary>
/// Shrinks the particle systems below it on screens narrower than the design's 750 × 1334: the scale becomes the
/// recorded one times r ÷ 0.5622189 where r = width ÷ height &lt; 0.5622189.
/// </summary>
public sealed class UIParticleScale : Component
{
    /// <summary>The design's width over height as a single-precision value; the comparison with it is strict.</summary>
    public const float DesignRatio = 0.5622189f;

    public List<ScaleData> scaleDatas = new();

    protected override void Awake() => Gather();

    // Records are gathered at creation, inactive systems included; a disable gives the scales back and empties the
    // list, and the next enable gathers again, so scaling never compounds.
    private void Gather()
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
            scaleDatas.Add(new ScaleData { transform = ps.Transform, beginScale = ps.Transform.LocalScale });
    }

    protected override void OnEnable()
    {
        if (scaleDatas.Count == 0) Gather();
    }

    protected override void OnDisable() => DisableStep();

    public void UpdateScale()
    {
        float r = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : DesignRatio;
        foreach (var d in scaleDatas)
        {
            if (d.transform is null || d.transform.IsDestroyed) continue;
            d.transform.LocalScale = r < DesignRatio ? d.beginScale * r / DesignRatio : d.beginScale;
        }
    }

    /// <summary>The disable step: every recorded transform back to its recorded scale, and the list emptied.</summary>
    public void DisableStep()
    {
        foreach (var d in scaleDatas)
            if (d.transform is not null && !d.transform.IsDestroyed) d.transform.LocalScale = d.beginScale;
        scaleDatas.Clear();
    }
}
