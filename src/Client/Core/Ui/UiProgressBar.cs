using Engine.Ui;

namespace Client.Core;

/// <summary>A control that shows how far a count has come.</summary>
public interface IProgressBar : IUiControl
{
    int CurCount { get; }
    int TotalCount { get; }
    float Progress { get; }
    bool Progressing { get; }
    bool InitCountInfo(int iTotalCount);
    bool UpdateByDeltaValue(int iDeltaCount, string? iTips);
    bool UpdateByValue(int iCurCount, string? iTips);
    void UpdateTips(string? iTips);
    void UpdateProgress(float iProgress, bool iSimulate);
}

/// <summary>
/// A bar whose fill image's width is the progress (current over total count, at most 1) times the fill's full
/// width, captured once from the laid-out template (by <see cref="InitLayout"/>, which then empties the bar, or by
/// the first update, whichever comes first). Until the fill has a width the bar draws nothing, so an update that
/// comes before the layout cannot take 0 for the full width.
/// </summary>
public class UiProgressBar : UiControl, IProgressBar
{
    public Image? bgImg;
    public Image? fillImg;
    [Engine.Templates.Serialized] private float _fillImgWidth;
    private int _curCount;
    private int _totalCount;
    private float _progress;

    public UiProgressBar() { InitOnAwake = true; }

    public int CurCount => _curCount;
    public int TotalCount => _totalCount;
    public float Progress => _progress;
    public bool Progressing => _progress > 0f && _progress < 1f;
    /// <summary>Full width of the fill, captured by the first layout.</summary>
    public float FillImgWidth => _fillImgWidth;

    public override bool InitLayout()
    {
        _progress = CalcProgress();
        if (fillImg is { IsDestroyed: false } && fillImg.Transform is RectTransform rt && CaptureFullWidth(rt)) rt.SetWidth(0f);
        UpdateDetails();
        UpdateTips(null);
        return true;
    }

    public bool InitCountInfo(int iTotalCount)
    {
        _curCount = 0;
        _totalCount = iTotalCount;
        _progress = 0f;
        return true;
    }

    public bool UpdateByDeltaValue(int iDeltaCount, string? iTips)
    {
        _curCount += iDeltaCount;
        return AfterCountChange(iTips);
    }

    public bool UpdateByValue(int iCurCount, string? iTips)
    {
        _curCount = iCurCount;
        return AfterCountChange(iTips);
    }

    private bool AfterCountChange(string? iTips)
    {
        UpdateProgress(CalcProgress(), false);
        UpdateDetails();
        UpdateTips(iTips);
        return true;
    }

    protected virtual void UpdateDetails() { }

    public virtual void UpdateTips(string? iTips) { }

    public virtual float CalcProgress() => _totalCount == 0 ? 0f : Math.Min((float)_curCount / _totalCount, 1f);

    public virtual void UpdateProgress(float iProgress, bool iSimulate)
    {
        if (fillImg is null || fillImg.IsDestroyed || fillImg.Transform is not RectTransform rt) return;
        float p = iProgress <= 0f ? 0f : iProgress > 1f ? 1f : iProgress;
        if (!iSimulate) _progress = p;
        if (_fillImgWidth <= 0f && !CaptureFullWidth(rt)) return;
        rt.SetWidth(p * _fillImgWidth);
    }

    // Takes the fill's width as the full width once, when it has one; true when it was taken now.
    private bool CaptureFullWidth(RectTransform iFill)
    {
        if (_fillImgWidth > 0f) return false;
        float width = iFill.GetWidth();
        if (width <= 0f) return false;
        _fillImgWidth = width;
        return true;
    }
}
