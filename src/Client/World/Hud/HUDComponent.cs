using System.Globalization;
using Client.App;
using Client.Core;
using Engine;

namespace Client.World;

/// <summary>
/// The head-up title of one entity, built by the scripts: names, a level, bars, buff icons, each block standing above
/// the earlier ones, and floating numbers beside it. A bar is one line whose quads are: 0 the background, 1-9 the
/// first sliced fill, 10-18 the second (the shield, or the energy overlay). Types the settings do not configure are
/// not shown. Main thread only.
/// </summary>
public sealed class HUDComponent : Component
{
    public const string EnergyOverlaySprite = "Tw_Energy_Bg";

    [NonSerialized] public Dictionary<HUDTitleType, float> hudTitleValueDict = new();
    /// <summary>The types shown through this component; the update operations act only on these.</summary>
    [NonSerialized] public Dictionary<HUDTitleType, bool> hudTitleDict = new();
    [NonSerialized] public HUDTitleInfo? hudTitleInfo;
    [NonSerialized] public BufferList<HUDVertex> tempVertexList = new();

    /// <summary>The registered title's id; 0 while none.</summary>
    public int HUDTitleInfoId { get; private set; }

    private static HudTitleAttribute Attr(HUDTitleType t) => HudSetting.Instance.GetTitleSetting(t);

    private static string Ratio(int value, int max) => value.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);

    /// <summary>Registers the title once (an offset of 0 takes the settings' height); a later call keeps id and offset and clears the title.</summary>
    public void StartTitle(float offsetY)
    {
        if (offsetY == 0) offsetY = HudSetting.Instance.TitleSetting.TitleOffsetY;
        // Room for the nine middle quads a bar update copies, so the first update of a bar allocates nothing.
        tempVertexList.PreAllocate(9);
        var registry = HUDTitleRender.Instance;
        if (HUDTitleInfoId == 0) HUDTitleInfoId = registry.RegisterTitle(Transform, offsetY);
        hudTitleInfo = registry.GetTitle(HUDTitleInfoId);
        if (hudTitleInfo is null) return;
        hudTitleInfo.Clear();
        hudTitleInfo.IsNeedHide = false;
    }

    public void ShowText(HUDTitleType titleType, string? titleText, int colorIndex)
    {
        if (hudTitleInfo is not { } t || Attr(titleType).IsEmpty) return;
        t.BeginTitle();
        t.PushLineTitleText(titleType, titleText, colorIndex);
        t.EndTitle(titleType);
        hudTitleDict[titleType] = true;
    }

    /// <summary>Rewrites every line of a type shown before; nothing for another type.</summary>
    public void UpdateText(HUDTitleType titleType, string? titleText, int colorIndex)
    {
        if (hudTitleInfo is not { } t || !hudTitleDict.ContainsKey(titleType) || t.GetTitleTypeLines(titleType) is not { Count: > 0 } slots) return;
        for (int i = 0; i < slots.Count; i++) t.UpdateLineTitleText(titleType, slots[i], titleText, colorIndex);
    }

    // The hit-point part's width: its share of both maxima (0 when both are 0).
    private static int HpWidth(int hpMax, int shieldMax, int width)
    {
        double total = (double)hpMax + shieldMax;
        if (total <= 0) return 0;
        return Math.Clamp((int)Math.Floor(hpMax / total * width), 0, Math.Max(width, 0));
    }

    private static float Fraction(int value, int max) => max < 1 ? 0 : (float)value / max;

    /// <summary>A hit-point bar with a shield part; the two fills share the bar in proportion to the two maxima.</summary>
    public void ShowHpBar(HUDTitleType titleType, int hp, int hpMax, int shield, int shieldMax)
    {
        if (hudTitleInfo is not { } t) return;
        var a = Attr(titleType);
        var s = Attr(HUDTitleType.Shield);
        if (a.IsEmpty || s.IsEmpty) return;
        t.BeginTitle();
        if (!t.BeginTitleLine(titleType)) return;
        int p = HpWidth(hpMax, shieldMax, a.SpriteWidth);
        t.PushSprite(a.SpriteBgName ?? "", a.SpriteBgWidth, a.SpriteBgHeight, 0, 0);
        t.PushSliceTitle(a.SpriteName ?? "", p, a.SpriteHeight, (a.SpriteBgWidth - a.SpriteWidth) * 0.5f, 0, Fraction(hp, hpMax));
        t.PushSliceTitle(s.SpriteName ?? "", a.SpriteWidth - p, s.SpriteHeight, (s.SpriteBgWidth - s.SpriteWidth) * 0.5f + p, 0, Fraction(shield, shieldMax));
        t.EndTitleLine(a.SpriteBgWidth, a.SpriteBgHeight, "", "");
        if (AppConst.ShowHUDTest)
        {
            t.PushLineTitleText(titleType, Ratio(shield, shieldMax), 0);
            t.PushLineTitleText(titleType, Ratio(hp, hpMax), 0);
        }
        t.EndTitle(titleType);
        hudTitleDict[titleType] = true;
    }

    /// <summary>Refills the bar's quads in place; a failure logs the step reached and the message, and the bar stays as far as it got.</summary>
    public void UpdateHpBar(HUDTitleType titleType, int hp, int hpMax, int shield, int shieldMax)
    {
        if (hudTitleInfo is not { } t || !hudTitleDict.ContainsKey(titleType)) return;
        int step = 0;
        try
        {
            var a = Attr(titleType);
            var s = Attr(HUDTitleType.Shield);
            if (a.IsEmpty || s.IsEmpty) throw new InvalidOperationException("no attribute for " + titleType + " or Shield");
            step = 1;
            var (slots, quads) = BarLine(t, titleType, 19);
            step = 2;
            t.RepushSprite(quads[0], a.SpriteBgName ?? "", a.SpriteBgWidth, a.SpriteBgHeight, 0, 0);
            step = 3;
            int p = HpWidth(hpMax, shieldMax, a.SpriteWidth);
            t.RepushSliceTitle(a.SpriteName ?? "", p, a.SpriteHeight, (a.SpriteBgWidth - a.SpriteWidth) * 0.5f, 0, Fraction(hp, hpMax), tempVertexList.CopyDataFromOther(1, 9, quads));
            step = 4;
            t.RepushSliceTitle(s.SpriteName ?? "", a.SpriteWidth - p, s.SpriteHeight, (s.SpriteBgWidth - s.SpriteWidth) * 0.5f + p, 0, Fraction(shield, shieldMax),
                tempVertexList.CopyDataFromOther(10, 18, quads));
            step = 5;
            t.UpdateAlignTitleLine(titleType, slots[0]);
            HUDTitleRender.Instance.RefreshFillMesh(t);
            step = 6;
            if (AppConst.ShowHUDTest)
            {
                if (slots.Count > 1) t.UpdateLineTitleText(titleType, slots[1], Ratio(shield, shieldMax), 0);
                if (slots.Count > 2) t.UpdateLineTitleText(titleType, slots[2], Ratio(hp, hpMax), 0);
            }
        }
        catch (Exception e)
        {
            Loger.Error(step.ToString(CultureInfo.InvariantCulture));
            Loger.Error(e.Message);
        }
    }

    // The type's slots and the first slot's quads, which must hold a bar of at least `quads` quads.
    private static (List<int> Slots, BufferList<HUDVertex> Quads) BarLine(HUDTitleInfo t, HUDTitleType type, int quads)
    {
        if (t.GetTitleTypeLines(type) is not { Count: > 0 } slots || t.titleLines[slots[0]] is not { } line)
            throw new InvalidOperationException("no line of " + type);
        if (line.HUDVertexList.size < quads)
            throw new InvalidOperationException("the bar line of " + type + " holds " + line.HUDVertexList.size + " quads, not " + quads);
        return (slots, line.HUDVertexList);
    }

    public void ShowMagicBar(int mp, int mpMax) => ShowSingleBar(HUDTitleType.Magic, mp, mpMax, false);

    public void UpdateMagicBar(int mp, int mpMax) => UpdateSingleBar(HUDTitleType.Magic, mp, mpMax, false);

    /// <summary>As the magic bar, with the overlay sprite "Tw_Energy_Bg" over the whole background.</summary>
    public void ShowEnergyBar(int energy, int energyMax) => ShowSingleBar(HUDTitleType.Energy, energy, energyMax, true);

    public void UpdateEnergyBar(int energy, int energyMax) => UpdateSingleBar(HUDTitleType.Energy, energy, energyMax, true);

    private void ShowSingleBar(HUDTitleType type, int value, int max, bool overlay)
    {
        if (max == 0 || hudTitleInfo is not { } t) return;
        var a = Attr(type);
        if (a.IsEmpty) return;
        t.BeginTitle();
        if (!t.BeginTitleLine(type)) return;
        t.PushSprite(a.SpriteBgName ?? "", a.SpriteBgWidth, a.SpriteBgHeight, 0, 0);
        t.PushSliceTitle(a.SpriteName ?? "", a.SpriteWidth, a.SpriteHeight, (a.SpriteBgWidth - a.SpriteWidth) * 0.5f, 0, (float)value / max);
        if (overlay) t.PushSliceTitle(EnergyOverlaySprite, a.SpriteBgWidth, a.SpriteBgHeight, 0, 0, 1);
        t.EndTitleLine(a.SpriteBgWidth, a.SpriteBgHeight, "", "");
        if (AppConst.ShowHUDTest) t.PushLineTitleText(type, Ratio(value, max), 0);
        t.EndTitle(type);
        hudTitleDict[type] = true;
    }

    private void UpdateSingleBar(HUDTitleType type, int value, int max, bool overlay)
    {
        if (max == 0 || hudTitleInfo is not { } t || !hudTitleDict.ContainsKey(type)) return;
        var a = Attr(type);
        if (a.IsEmpty) return;
        try
        {
            var (slots, quads) = BarLine(t, type, overlay ? 19 : 10);
            t.RepushSprite(quads[0], a.SpriteBgName ?? "", a.SpriteBgWidth, a.SpriteBgHeight, 0, 0);
            t.RepushSliceTitle(a.SpriteName ?? "", a.SpriteWidth, a.SpriteHeight, (a.SpriteBgWidth - a.SpriteWidth) * 0.5f, 0, (float)value / max,
                tempVertexList.CopyDataFromOther(1, 9, quads));
            if (overlay) t.RepushSliceTitle(EnergyOverlaySprite, a.SpriteBgWidth, a.SpriteBgHeight, 0, 0, 1, tempVertexList.CopyDataFromOther(10, 18, quads));
            t.UpdateAlignTitleLine(type, slots[0]);
            HUDTitleRender.Instance.RefreshFillMesh(t);
            if (AppConst.ShowHUDTest && slots.Count > 1) t.UpdateLineTitleText(type, slots[1], Ratio(value, max), 0);
        }
        catch (InvalidOperationException e)
        {
            Loger.Error("HUDComponent::Update" + type + "Bar():" + e.Message);
        }
    }

    /// <summary>
    /// Replaces the buff icons: rows of four, each row starting at the left, icons w + 4 pixels apart. A sprite
    /// missing from the atlas leaves a gap; a row whose last icon is missing still ends.
    /// </summary>
    public void ShowBuffIcons(string[]? buffIcons)
    {
        if (hudTitleInfo is not { } t) return;
        t.RemoveTitleLineByTitleType(HUDTitleType.BuffIcon);
        if (buffIcons is null || buffIcons.Length == 0) return;
        var a = Attr(HUDTitleType.BuffIcon);
        if (a.IsEmpty) return;
        var sprites = HUDSpriteManager.Existing;
        t.BeginTitle();
        int scale = a.SpriteScale == 0 ? 1 : a.SpriteScale;
        float rowRight = 0, rowTop = 0;
        bool inLine = false;
        for (int i = 0; i < buffIcons.Length; i++)
        {
            if (i % 4 == 0)
            {
                inLine = t.BeginTitleLine(HUDTitleType.BuffIcon);
                rowRight = rowTop = 0;
            }
            if (inLine && sprites?.GetSpriteInfo(buffIcons[i]) is { } info)
            {
                var r = info.outer;
                int w = scale * (int)r.Width, h = scale * (int)r.Height;
                float x = (w + 4) * (i % 4), y = a.SpriteOffsetY;
                t.PushSprite(buffIcons[i], w, h, x, y);
                rowRight = x + w;
                rowTop = y + h;
            }
            if (inLine && (i % 4 == 3 || i == buffIcons.Length - 1)) t.EndTitleLine(rowRight, rowTop, "", "");
        }
        t.EndTitle(HUDTitleType.BuffIcon);
    }

    public void ShowFlyWords(HUDNumberRenderType type, int nHurtHp, float damageOffsetY) =>
        HUDNumberRender.Instance.AddHudNumber(Transform, type, nHurtHp, damageOffsetY);

    /// <summary>Empties the tables, clears the title and releases it from the registry.</summary>
    public void Destory()
    {
        hudTitleDict.Clear();
        hudTitleInfo?.Clear();
        hudTitleValueDict.Clear();
        tempVertexList.Clear();
        if (HUDTitleInfoId != 0) HUDTitleRender.Instance.OnDestoryTitle(HUDTitleInfoId);
        HUDTitleInfoId = 0;
        hudTitleInfo = null;
    }

    protected override void OnDestroy() => Destory();
}
