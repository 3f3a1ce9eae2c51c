using System.Globalization;
using System.Text;
using Client.Core;
using Engine.Ui;

namespace Client.Update;

public interface IUiDownloadBar : IProgressBar
{
    long DownloadedSize { get; }
    long TotalSize { get; }
    bool InitCountInfo(int iTotalCount, long iTotalSize);
    bool UpdateByValue(long iDownloadedSize, int iDownloadedCount, string? iTips);
    bool UpdateByDeltaValue(long iDeltaSize, int iDeltaCount, string? iTips);
}

/// <summary>
/// The download bar: files counted, and a fill that follows the bytes. Its details read "count/total(percent:size)",
/// e.g. "3/12(25.00%:1.50 Mb)", in the invariant culture. <see cref="InitCountInfo(int, long)"/> may come from the
/// pool's merge task (it only stores numbers); the rest runs on the main thread.
/// </summary>
public class UiDownloadBar : UiProgressBar, IUiDownloadBar
{
    public Text? detailTxt;
    public Text? tipsTxt;
    private long _downloadedSize;
    private long _totalSize;
    protected readonly StringBuilder SBDetail = new(64);
    // What the detail label shows now: the front updates the bar every frame, and a frame with no new file
    // formats nothing.
    private (int Cur, int Total, long Size, long TotalSize, Text? Label) _shown = (-1, -1, -1, -1, null);

    public long DownloadedSize => Interlocked.Read(ref _downloadedSize);
    public long TotalSize => Interlocked.Read(ref _totalSize);

    public bool InitCountInfo(int iTotalCount, long iTotalSize)
    {
        InitCountInfo(iTotalCount);
        Interlocked.Exchange(ref _downloadedSize, 0);
        Interlocked.Exchange(ref _totalSize, iTotalSize);
        return true;
    }

    public bool UpdateByValue(long iDownloadedSize, int iDownloadedCount, string? iTips)
    {
        Interlocked.Exchange(ref _downloadedSize, iDownloadedSize);
        return UpdateByValue(iDownloadedCount, iTips);
    }

    public bool UpdateByDeltaValue(long iDeltaSize, int iDeltaCount, string? iTips)
    {
        Interlocked.Add(ref _downloadedSize, iDeltaSize);
        return UpdateByDeltaValue(iDeltaCount, iTips);
    }

    /// <summary>Downloaded bytes over total bytes, at most 1; 0 when the total is 0.</summary>
    public override float CalcProgress()
    {
        long total = TotalSize;
        return total <= 0 ? 0f : Math.Min((float)((double)DownloadedSize / total), 1f);
    }

    /// <summary>The text the detail label shows.</summary>
    public string DetailText()
    {
        SBDetail.Clear();
        SBDetail.Append(CurCount.ToString(CultureInfo.InvariantCulture)).Append('/').Append(TotalCount.ToString(CultureInfo.InvariantCulture))
            .Append('(').Append(UtilsMath.GetPercentText2(CalcProgress())).Append(':').Append(UtilsMath.GetDataDisplaySize(DownloadedSize)).Append(')');
        return SBDetail.ToString();
    }

    protected override void UpdateDetails()
    {
        if (detailTxt != null && ChangedSinceShown(detailTxt)) detailTxt.TextValue = DetailText();
    }

    /// <summary>True (and remembered) when the counts or sizes differ from what <paramref name="iLabel"/> last showed.</summary>
    protected bool ChangedSinceShown(Text iLabel)
    {
        var now = (CurCount, TotalCount, DownloadedSize, TotalSize, iLabel);
        if (now == _shown) return false;
        _shown = now;
        return true;
    }

    /// <summary>An empty text leaves the label as it is.</summary>
    public override void UpdateTips(string? iTips)
    {
        if (tipsTxt != null && !string.IsNullOrEmpty(iTips)) tipsTxt.TextValue = iTips;
    }
}

/// <summary>The same bar writing into a second pair of labels (the text-mesh kind of the original scenes).</summary>
public class UiDownloadExBar : UiDownloadBar
{
    public Text? detailTxtEx;
    public Text? tipsTxtEx;

    protected override void UpdateDetails()
    {
        if (detailTxtEx != null && ChangedSinceShown(detailTxtEx)) detailTxtEx.TextValue = DetailText();
    }

    public override void UpdateTips(string? iTips)
    {
        if (tipsTxtEx != null && !string.IsNullOrEmpty(iTips)) tipsTxtEx.TextValue = iTips;
    }
}
