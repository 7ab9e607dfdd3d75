/*
 * Shows start-up progress purely in answer to events: nothing here starts or drives the download
 * or the preload. OnInit creates one delegate per event and registers them, and OnBeforDestroy
 * removes the same ones. Download updates and preload updates share the tip and the bar, and a
 * failure writes its error into the same tip. m_ShownPercent records which percentage the tip
 * holds, so code that writes another text there has to reset it.
 */
using System.Globalization;
using Engine;

namespace Kalmir;

/// <summary>
/// The start-up screen: the content download and preload progress from events 1201 to 1207; destroys itself on 1207.
/// It is placed in a scene, not opened by form id.
/// </summary>
public sealed class UICheckVersionForm : UIFormBase
{
    public const string DownloadFormat = "正在下载{0}/{1}";
    public const string SizeFormat = "{0:f2}M/{1:f2}M";
    public const string PreloadFormat = "正在加载资源 {0:f0}%";
    public const string VersionFormat = "资源版本号 {0}";
    /// <summary>
    /// Bytes to units of 1048576, so 1572864 bytes show as 1.50M.
    /// </summary>
    private const float BytesToMegabytes = 1f / 1048576f;

    /// <summary>
    /// The tip for each whole percentage, indexed by it from 0 to 100, so that frequent updates
    /// need no new strings.
    /// </summary>
    private static readonly string[] s_PreloadTexts = MakePreloadTexts();

    private static string[] MakePreloadTexts()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++) texts[i] = string.Format(CultureInfo.InvariantCulture, PreloadFormat, i);
        return texts;
    }

    public Label? txtTip;
    public Label? txtSize;
    public Label? txtResourceVersion;
    /// <summary>The progress bar: a filled image.</summary>
    public Image? scrollbar;

    /// <summary>The percentage the tip shows; other texts in the tip reset it.</summary>
    private int m_ShownPercent = int.MinValue;
    /// <summary>
    /// Kept in fields because removal needs the delegates that were registered.
    /// </summary>
    private CommonEvent.OnActionHandler? m_BeginDownload, m_DownloadUpdate, m_DownloadComplete, m_PreloadBegin, m_PreloadUpdate, m_PreloadComplete, m_Close, m_Fail;

    protected override void OnInit(object? userData)
    {
        // Assigned before the bus is looked up, so the fields are set even when there is no bus to
        // register with.
        m_BeginDownload = OnCheckVersionBeginDownload;
        m_DownloadUpdate = OnCheckVersionDownloadUpdate;
        m_DownloadComplete = OnCheckVersionDownloadComolete;
        m_PreloadBegin = OnPreloadBegin;
        m_PreloadUpdate = OnPreloadUpdate;
        m_PreloadComplete = OnPreloadComplete;
        m_Close = OnCloseCheckVersionUI;
        m_Fail = OnCheckVersionFail;
        var bus = GameEntry.Event?.CommonEvent;
        if (bus != null)
        {
            bus.AddEventListener(SysEventId.CheckVersionBeginDownload, m_BeginDownload);
            bus.AddEventListener(SysEventId.CheckVersionDownloadUpdate, m_DownloadUpdate);
            bus.AddEventListener(SysEventId.CheckVersionDownloadComplete, m_DownloadComplete);
            bus.AddEventListener(SysEventId.PreloadBegin, m_PreloadBegin);
            bus.AddEventListener(SysEventId.PreloadUpdate, m_PreloadUpdate);
            bus.AddEventListener(SysEventId.PreloadComplete, m_PreloadComplete);
            bus.AddEventListener(SysEventId.CloseCheckVersionUI, m_Close);
            bus.AddEventListener(SysEventId.CheckVersionFail, m_Fail);
        }
        SetShown(txtTip, false);
        SetShown(txtSize, false);
    }

    /// <summary>A failed check or preload: the error stays on the screen; with a retry, a dialog offers it.</summary>
    public void OnCheckVersionFail(object? userData)
    {
        if (userData is not BaseParams p) return;
        string text = p.StringParam1 ?? "";
        // The tip may still be hidden from OnInit when the failure comes before any download
        // began.
        SetShown(txtTip, true);
        if (txtTip != null) txtTip.Text = text;
        // The tip no longer shows a percentage. If the preload failed at 40 and a retry reports 40
        // again, the error would stay without this reset.
        m_ShownPercent = int.MinValue;
        BaseAction? retry = p.ActionParam1; // the bag goes back to its pool after the dispatch
        if (retry != null) GameEntry.UI?.OpenDialogForm(DialogFormType.Normal, text, null, retry, null);
    }

    private static void SetShown(Component? c, bool shown)
    {
        if (c.IsAlive()) c!.GameObject.SetActive(shown);
    }

    /// <summary>
    /// Without a resource component the version is null, which formats as empty text after the
    /// label.
    /// </summary>
    private static string VersionText() => string.Format(CultureInfo.InvariantCulture, VersionFormat, GameEntry.Resource?.ResourceManager.CDNVersion);

    public void OnCheckVersionBeginDownload(object? userData)
    {
        SetShown(txtTip, true);
        SetShown(txtSize, true);
        SetShown(scrollbar, true);
        if (txtResourceVersion != null) txtResourceVersion.Text = VersionText();
    }

    public void OnCheckVersionDownloadUpdate(object? userData)
    {
        if (userData is not BaseParams p) return;
        // IntParam1 is the amount done and IntParam2 the total; 3 of 12 also fills the bar to
        // 0.25.
        if (txtTip != null) txtTip.Text = string.Format(CultureInfo.InvariantCulture, DownloadFormat, p.IntParam1, p.IntParam2);
        // The download text replaced any percentage, so the next preload update must write its
        // own.
        m_ShownPercent = int.MinValue;
        // nothing to fetch shows an empty bar rather than an undefined fill
        if (scrollbar != null) scrollbar.FillAmount = p.IntParam2 != 0 ? (float)p.IntParam1 / p.IntParam2 : 0f;
        if (txtSize != null)
            txtSize.Text = string.Format(CultureInfo.InvariantCulture, SizeFormat, (float)p.ULongParam1 * BytesToMegabytes, (float)p.ULongParam2 * BytesToMegabytes);
    }

    public void OnCheckVersionDownloadComolete(object? userData)
    {
    }

    public void OnPreloadBegin(object? userData)
    {
        // The preload reports a percentage and no sizes, so the size line goes.
        SetShown(txtSize, false);
        if (txtResourceVersion != null) txtResourceVersion.Text = VersionText();
    }

    public void OnPreloadUpdate(object? userData)
    {
        if (userData is not BaseParams p) return;
        // PERF: 1205 comes every frame; the text changes only with its whole percentage, and 0 to 100 are made once
        int percent = (int)Math.Round(Math.Min(p.FloatParam1, 100f), MidpointRounding.AwayFromZero);
        // 41.3 and 41.4 both round to 41, so the second leaves the label alone, while 41.5 rounds
        // up to 42 and writes it.
        if (txtTip != null && percent != m_ShownPercent)
        {
            m_ShownPercent = percent;
            // Values above 100 were capped before rounding, so the formatting branch serves
            // negative ones, which have no prepared text.
            txtTip.Text = percent is >= 0 and <= 100 ? s_PreloadTexts[percent] : string.Format(CultureInfo.InvariantCulture, PreloadFormat, percent);
        }
        // Uses the unrounded value, so the bar moves smoothly between text changes: 41.3 fills it
        // to 0.413.
        if (scrollbar != null) scrollbar.FillAmount = p.FloatParam1 * 0.01f;
    }

    public void OnPreloadComplete(object? userData)
    {
    }

    public void OnCloseCheckVersionUI(object? userData)
    {
        EngineObject.Destroy(GameObject);
    }

    protected override void OnBeforDestroy()
    {
        var bus = GameEntry.Event?.CommonEvent;
        // A null m_Close means OnInit never ran. It stands for the other handlers too, since
        // OnInit assigns them together.
        if (bus == null || m_Close == null) return;
        bus.RemoveEventListener(SysEventId.CheckVersionBeginDownload, m_BeginDownload!);
        bus.RemoveEventListener(SysEventId.CheckVersionDownloadUpdate, m_DownloadUpdate!);
        bus.RemoveEventListener(SysEventId.CheckVersionDownloadComplete, m_DownloadComplete!);
        bus.RemoveEventListener(SysEventId.PreloadBegin, m_PreloadBegin!);
        bus.RemoveEventListener(SysEventId.PreloadUpdate, m_PreloadUpdate!);
        bus.RemoveEventListener(SysEventId.PreloadComplete, m_PreloadComplete!);
        bus.RemoveEventListener(SysEventId.CloseCheckVersionUI, m_Close);
        if (m_Fail != null) bus.RemoveEventListener(SysEventId.CheckVersionFail, m_Fail);
    }
}
