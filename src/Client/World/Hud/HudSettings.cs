using Client.App;
using Engine;
using Engine.Animation;

namespace Client.World;

/// <summary>The kinds of head-up title line; the value indexes the settings' title attributes.</summary>
public enum HUDTitleType
{
    PlayerName = 0,
    MonsterName = 1,
    Level = 2,
    BloodRed = 3,
    BloodGreen = 4,
    Shield = 5,
    Magic = 6,
    Energy = 7,
    BuffIcon = 8,
    /// <summary>Also "no type".</summary>
    Max = 9,
}

public enum HUDAlignType
{
    Align_Left = 0,
    Align_Center = 1,
    Align_Right = 2,
}

/// <summary>The kinds of floating number; the value indexes the settings' number attributes.</summary>
public enum HUDNumberRenderType
{
    HUD_SHOW_ShanBi = 0,
    HUD_SHOW_GeDang = 1,
    HUD_SHOW_ShenYong = 2,
    HUD_SHOW_ZhiMing = 3,
    HUD_SHOW_ChuanTou = 4,
    HUD_SHOW_ZhuoYue = 5,
    HUD_SHOW_HuiXin = 6,
    HUD_SHOW_PuShang = 7,
    HUD_SHOW_YaZhi = 8,
    HUB_SHOW_JianShe = 9,
    HUD_SHOW_TeJie = 10,
    HUD_SHOW_HuDun = 11,
    HUD_SHOW_BeHurt = 12,
    HUD_SHOW_BeCure = 13,
    HUD_SHOW_MAX = 14,
}

/// <summary>How a floating number moves: four curves over the seconds since it started, its anchor height and alignment.</summary>
[Serializable]
public struct HudAnimAttibute
{
    /// <summary>Opacity 0..1.</summary>
    public AnimationCurve? AlphaCurve;
    public AnimationCurve? ScaleCurve;
    /// <summary>Vertical drift in screen pixels.</summary>
    public AnimationCurve? MoveCurveY;
    /// <summary>Horizontal drift in screen pixels.</summary>
    public AnimationCurve? MoveCurveX;
    public float OffsetX;
    /// <summary>Height in world units of the anchor above the transform, unless the caller gives one.</summary>
    public float OffsetY;
    public HUDAlignType AlignType;

    /// <summary>Every field zero or absent: the animation is not configured.</summary>
    public readonly bool IsEmpty =>
        IsBlank(AlphaCurve) && IsBlank(ScaleCurve) && IsBlank(MoveCurveY) && IsBlank(MoveCurveX) && OffsetX == 0 && OffsetY == 0 && AlignType == 0;

    private static bool IsBlank(AnimationCurve? c) => c is null || c.Length == 0;

    /// <summary>A curve's value at <paramref name="t"/>; a missing curve gives <paramref name="missing"/>.</summary>
    internal static float Evaluate(AnimationCurve? c, float t, float missing) => IsBlank(c) ? missing : c!.Evaluate(t);
}

/// <summary>The sprites of one kind of floating number (a class, so the digit names are built once).</summary>
[Serializable]
public sealed class FlyNumberAttibute
{
    /// <summary>The empty record: the type is not configured.</summary>
    public static readonly FlyNumberAttibute Empty = new();

    public HUDNumberRenderType NumberType;
    /// <summary>Drawn before the digits; empty: none.</summary>
    public string? HeadSpriteName;
    /// <summary>Vertical offset of the head sprite, added to the anchor height.</summary>
    public float SpriteOffSetY;
    /// <summary>Prefix of the ten digit sprites ("num_r" gives "num_r0" … "num_r9").</summary>
    public string? NumberSpriteName;
    /// <summary>Pixels after each sprite.</summary>
    public float SpriteGapSpace;
    public float Scale;
    #pragma warning disable IDE1006 // the system's given name
    [NonSerialized] private string[]? numberSpriteNames;
    #pragma warning restore IDE1006

    /// <summary>The ten digit sprite names, index = digit; built on first read.</summary>
    public string[] NumberSpriteNames
    {
        get
        {
            if (numberSpriteNames is null)
            {
                var names = new string[10];
                for (int i = 0; i < 10; i++) names[i] = NumberSpriteName + (char)('0' + i);
                numberSpriteNames = names;
            }
            return numberSpriteNames;
        }
    }

    public bool IsEmpty =>
        NumberType == 0 && string.IsNullOrEmpty(HeadSpriteName) && SpriteOffSetY == 0 && string.IsNullOrEmpty(NumberSpriteName)
        && SpriteGapSpace == 0 && Scale == 0;
}

[Serializable]
public sealed class HudFlyNumberSetting
{
    /// <summary>Base scale of every floating number.</summary>
    public float Scale = 1;
    /// <summary>Seconds a floating number lives.</summary>
    public float DurationTime = 2;
    public HudAnimAttibute[]? AnimationAttributes;
    /// <summary>Indexed by the <see cref="HUDNumberRenderType"/> value.</summary>
    public FlyNumberAttibute[]? FlyNumberAttibutes;
}

[Serializable]
public sealed class HudTitleSetting
{
    /// <summary>Initial scale of every title.</summary>
    public float TitleScale = 1;
    /// <summary>Height in world units of a title above its transform when the caller gives 0.</summary>
    public float TitleOffsetY = 0.5f;
    /// <summary>Indexed by the <see cref="HUDTitleType"/> value.</summary>
    public HudTitleAttribute[]? TitleAttritubes;
}

/// <summary>Layout and style of one title type.</summary>
[Serializable]
public struct HudTitleAttribute
{
    public enum Effect
    {
        None = 0,
        Shadow = 1,
        Outline = 2,
    }

    public HUDTitleType TitleType;
    public HUDAlignType AlignType;
    /// <summary>Extra height after a finished block and at each change of type between lines.</summary>
    public int LineGap;
    public Effect Style;
    /// <summary>Colour of shadow and outline quads.</summary>
    public Color32 StyleColor;
    /// <summary>Shadow displacement in screen pixels.</summary>
    public int StyleOffsetX;
    public int StyleOffsetY;
    /// <summary>Text colour by colour index.</summary>
    public Color[]? FontColors;
    /// <summary>Space after each glyph or inline icon; margin of left- and right-placed lines.</summary>
    public int FontGap;
    /// <summary>Line height of text; 0: the font's height.</summary>
    public int FontHeight;
    public int FontOffsetY;
    /// <summary>Fill sprite of a bar and its size.</summary>
    public string? SpriteName;
    public int SpriteWidth;
    public int SpriteHeight;
    /// <summary>Background sprite of a bar and its size, which is also the bar line's size.</summary>
    public string? SpriteBgName;
    public int SpriteBgWidth;
    public int SpriteBgHeight;
    /// <summary>Vertical offset of inline icons and buff icons.</summary>
    public int SpriteOffsetY;
    /// <summary>Integer scale of buff icons; 0 counts as 1.</summary>
    public int SpriteScale;

    /// <summary>Every field zero, empty or none: the type is not configured and is not shown.</summary>
    public readonly bool IsEmpty =>
        TitleType == 0 && AlignType == 0 && LineGap == 0 && Style == 0 && StyleColor == default && StyleOffsetX == 0 && StyleOffsetY == 0
        && (FontColors is null || FontColors.Length == 0) && FontGap == 0 && FontHeight == 0 && FontOffsetY == 0
        && string.IsNullOrEmpty(SpriteName) && SpriteWidth == 0 && SpriteHeight == 0
        && string.IsNullOrEmpty(SpriteBgName) && SpriteBgWidth == 0 && SpriteBgHeight == 0 && SpriteOffsetY == 0 && SpriteScale == 0;

    /// <summary>The colour of an index; white for an index the list does not have.</summary>
    public readonly Color32 FontColor(int index) => FontColors is { } c && (uint)index < (uint)c.Length ? c[index] : new Color32(255, 255, 255, 255);
}

/// <summary>The component of the head-up settings template.</summary>
public sealed class HudAniSetting : Component
{
    /// <summary>Nothing reads or writes it.</summary>
    public bool HideAllTitle { get; set; }
    public HudFlyNumberSetting FlyNumberSetting = new();
    public HudTitleSetting TitleSetting = new();
}

/// <summary>
/// The head-up settings: the settings template's component, loaded on first use, and the show-all switch. A
/// template that cannot be loaded leaves every attribute empty (nothing is shown). Main thread only.
/// </summary>
public sealed class HudSetting
{
    public const string SettingTemplateKey = "Assets/AssetRes/HUDUI/UIPrefab/HUDSetting.template";

    #pragma warning disable IDE1006 // the system's given name
    private static HudSetting? hudSetting;
    #pragma warning restore IDE1006
    static HudSetting() => Engine.ProcessState.Register(nameof(HudSetting), ResetInstance);
    private static readonly HudFlyNumberSetting _noNumbers = new() { AnimationAttributes = [], FlyNumberAttibutes = [] };
    private static readonly HudTitleSetting _noTitles = new() { TitleAttritubes = [] };

    /// <summary>The settings template's component; null when it did not load.</summary>
    public HudAniSetting? HudAniSettingConfig;

    /// <summary>Written by <see cref="HUDTitleRender.ShowAllTitle"/>, read by the title renderer each frame.</summary>
    public bool HideAllTitle;

    public static HudSetting Instance
    {
        get
        {
            if (hudSetting is null)
            {
                hudSetting = new HudSetting();
                hudSetting.Init();
            }
            return hudSetting;
        }
    }

    /// <summary>Installs settings without loading the template (tests, tools).</summary>
    public static HudSetting Use(HudAniSetting? config)
    {
        hudSetting = new HudSetting { HudAniSettingConfig = config };
        return hudSetting;
    }

    /// <summary>Forgets the settings; the next read loads them again.</summary>
    public static void ResetInstance() => hudSetting = null;

    public void Init()
    {
        var go = AppServices.Assets?.LoadPrefabSync(SettingTemplateKey, 0x20201, 10f);
        if (go is null) return;
        HudAniSettingConfig = go.Transform.GetComponent<HudAniSetting>();
        if (HudAniSettingConfig is null) Client.Core.Loger.Error("HudSetting::Init():the settings template has no HudAniSetting (" + SettingTemplateKey + ")");
    }

    public HudTitleSetting TitleSetting => HudAniSettingConfig?.TitleSetting ?? _noTitles;

    public HudFlyNumberSetting FlyNumberSetting => HudAniSettingConfig?.FlyNumberSetting ?? _noNumbers;

    /// <summary>The type's attribute; the empty record for a type beyond the list.</summary>
    public HudTitleAttribute GetTitleSetting(HUDTitleType titleType)
    {
        var list = TitleSetting.TitleAttritubes;
        return list is not null && (uint)titleType < (uint)list.Length ? list[(int)titleType] : default;
    }

    /// <summary>The first animation attribute, shared by every number type; the empty record when there is none.</summary>
    public HudAnimAttibute GetFlyNumberAnimationAttibute(HUDNumberRenderType type)
    {
        var list = FlyNumberSetting.AnimationAttributes;
        return list is { Length: > 0 } ? list[0] : default;
    }

    /// <summary>The type's number attribute; the empty record for a type beyond the list.</summary>
    public FlyNumberAttibute GetFlyNumberAttibute(HUDNumberRenderType type)
    {
        var list = FlyNumberSetting.FlyNumberAttibutes;
        return list is not null && (uint)type < (uint)list.Length ? list[(int)type] ?? FlyNumberAttibute.Empty : FlyNumberAttibute.Empty;
    }

    public float GetFlyNumberScale(HUDNumberRenderType type) => GetFlyNumberAttibute(type).Scale;
}
