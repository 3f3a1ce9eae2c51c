using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Client.World;

/// <summary>
/// What the head-up display needs of a dynamic font: glyphs placed on request, their records, the atlas texture and
/// a notification when the atlas was rebuilt (every glyph uv held from before is then stale). Main thread only.
/// </summary>
public abstract class HudDynamicFont
{
    /// <summary>Raised for any font whose atlas was rebuilt, on the main thread, possibly in the middle of a request.</summary>
    public static event Action<HudDynamicFont>? TextureRebuilt;

    public abstract Texture2D Texture { get; }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>A material showing the atlas (made once).</summary>
    public abstract Material material { get; }
    #pragma warning restore IDE1006

    public abstract void RequestCharactersInTexture(string text, int size, FontStyle style);

    /// <summary>The glyph record; false when the glyph is not in the atlas (the record is then zero).</summary>
    public abstract bool GetCharacterInfo(char ch, out CharacterInfo info, int size, FontStyle style);

    protected static void RaiseTextureRebuilt(HudDynamicFont font) => TextureRebuilt?.Invoke(font);
}

/// <summary>The engine's TrueType font with its growing glyph atlas, one wrapper per font.</summary>
public sealed class EngineDynamicFont : HudDynamicFont
{
    private static readonly ConditionalWeakTable<Font, EngineDynamicFont> _wrappers = new();
    private Material? _material;

    private EngineDynamicFont(Font font)
    {
        Font = font;
        font.TextureRebuilt += _ => RaiseTextureRebuilt(this);
    }

    public Font Font { get; }

    public static EngineDynamicFont For(Font font) => _wrappers.GetValue(font, static f => new EngineDynamicFont(f));

    public override Texture2D Texture => Font.Texture;

    public override Material material => _material ??= new Material(Shader.Find(Shader.HudFontName)!) { Name = Font.Name + " Font Material", MainTexture = Font.Texture };

    public override void RequestCharactersInTexture(string text, int size, FontStyle style) => Font.RequestCharacters(text.AsSpan(), size);

    public override bool GetCharacterInfo(char ch, out CharacterInfo info, int size, FontStyle style)
    {
        if (!Font.TryGetCharacterInfo(ch, size, out info)) return false;
        // A glyph without ink (a space) spans its advance, so that it takes room in a line.
        if (info.MaxX == info.MinX) info.MaxX = info.MinX + (int)MathF.Round(info.Advance);
        return true;
    }
}

/// <summary>
/// The head-up display's font component, authored on the font template: a thin wrapper over a dynamic font that
/// prepares glyphs, answers glyph queries, gives the line height and the font material. Main thread only.
/// </summary>
public sealed class HudFont : Component
{
    public Material? mMat;
    public int mSpacingY;
    /// <summary>Another font that stands in for this one.</summary>
    public HudFont? mReplacement;
    /// <summary>The font file's key (bundle key or system path); empty: the engine's default font.</summary>
    public string mDynamicFontKey = "";
    public int mDynamicFontSize = 16;
    public FontStyle mDynamicFontStyle = FontStyle.Normal;
    /// <summary>x, y, width, height; declared, not used by the head-up display.</summary>
    public System.Numerics.Vector4 mUVRect = new(0, 0, 1, 1);
    public int mSpacingX;
    public float mPixelSize = 1;
    public int mDynamicFontOffset;
    public int mPMA = -1;
    public string mSpriteSet = "";
    [NonSerialized] private HudDynamicFont? _dynamicFont;
    [NonSerialized] private bool _resolved;

    /// <summary>Bumped whenever a setter changes the font.</summary>
    public static int s_nFontVersion;

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>The engine font; resolved from <see cref="mDynamicFontKey"/> on first read.</summary>
    public HudDynamicFont? mDynamicFont
    #pragma warning restore IDE1006
    {
        get
        {
            if (!_resolved)
            {
                _resolved = true;
                var font = mDynamicFontKey.Length > 0 ? UiAssets.LoadFont(mDynamicFontKey) : Font.Default;
                if (font is null) Client.Core.Loger.Error("HudFont::mDynamicFont():font missing (" + mDynamicFontKey + ")");
                else _dynamicFont = EngineDynamicFont.For(font);
            }
            return _dynamicFont;
        }
        set
        {
            _resolved = true;
            if (_dynamicFont == value) return;
            _dynamicFont = value;
            s_nFontVersion++;
        }
    }

    public int DynamicFontSize
    {
        get => mDynamicFontSize;
        set { value = Math.Clamp(value, 4, 128); if (value != mDynamicFontSize) { mDynamicFontSize = value; s_nFontVersion++; } }
    }

    public float PixelSize
    {
        get => mPixelSize;
        set { value = Math.Clamp(value, 0.25f, 4f); if (value != mPixelSize) { mPixelSize = value; s_nFontVersion++; } }
    }

    private HudFont Last
    {
        get
        {
            var f = this;
            // A chain that loops back stops where it would repeat.
            for (int guard = 0; f.mReplacement is { } next && next != this && guard < 16; guard++) f = next;
            return f;
        }
    }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>The end of the replacement chain's material, its main texture kept in step with the dynamic font's.</summary>
    public Material? material
    #pragma warning restore IDE1006
    {
        get
        {
            var f = Last;
            if (f.mMat is { } mat)
            {
                if (f.mDynamicFont is { } dyn && dyn.material != mat) mat.MainTexture = dyn.material.MainTexture;
                return mat;
            }
            return f.mDynamicFont?.material;
        }
    }

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>The glyph size, or 0 without a dynamic font.</summary>
    public int size
    #pragma warning restore IDE1006
    {
        get
        {
            var f = Last;
            return f.mDynamicFont is not null ? f.mDynamicFontSize : 0;
        }
    }

    public int GetFontHeight() => size + mSpacingY;

    public void PrepareQueryText(string? szText)
    {
        if (string.IsNullOrEmpty(szText)) return;
        mDynamicFont?.RequestCharactersInTexture(szText, mDynamicFontSize, mDynamicFontStyle);
    }

    /// <summary>The glyph record and whether it is in the atlas; false without a dynamic font (the record untouched).</summary>
    public bool GetCharacterInfo(char ch, ref CharacterInfo glyph)
    {
        if (mDynamicFont is not { } dyn) return false;
        bool found = dyn.GetCharacterInfo(ch, out var info, mDynamicFontSize, mDynamicFontStyle);
        glyph = info;
        return found;
    }
}
