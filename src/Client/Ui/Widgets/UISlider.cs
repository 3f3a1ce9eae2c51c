using System.Globalization;
using System.Text;
using Client.Core;
using Engine.Ui;

namespace Client.Ui.Widgets;

/// <summary>The launch scene's count bar: shows "current/total" (never more than the total) and a tips text.</summary>
public class UISlider : UiProgressBar
{
    public Text? detailTxt;
    public Text? tipsTxt;
    protected readonly StringBuilder SBDetail = new(256);

    /// <summary>A total of 100.</summary>
    public bool InitCountInfo() => InitCountInfo(100);

    protected override void UpdateDetails()
    {
        base.UpdateDetails();
        if (detailTxt == null) return;
        SBDetail.Clear();
        SBDetail.Append(Math.Min(CurCount, TotalCount).ToString(CultureInfo.InvariantCulture));
        SBDetail.Append('/');
        SBDetail.Append(TotalCount.ToString(CultureInfo.InvariantCulture));
        detailTxt.TextValue = SBDetail.ToString();
    }

    public override void UpdateTips(string? iTips)
    {
        // A bar without a tips label just has no tips.
        if (tipsTxt == null) return;
        tipsTxt.TextValue = iTips ?? "";
    }
}
