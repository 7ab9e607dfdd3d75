using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// The full-screen panel on which the stand-in networks show an ad: the network's name, the ad's kind and unit, a
/// countdown, and a close button once the countdown has run out. It covers everything (its canvas sorts above all
/// others, its backdrop catches every press) and pauses the game (time scale 0) until it closes, when the time
/// scale it found is put back. Tapping the ad's body reports a click. Counts real time, so the paused game does not
/// stop it. One panel at a time.
/// </summary>
public sealed class AdPanel : Behaviour
{
    public const int SortingOrder = 32000;

    private static readonly string[] s_Seconds = MakeSeconds(60);

    private StandInAd? m_Ad;
    private AdNetworkKnobs m_Knobs = new();
    private double m_Elapsed;
    private double m_ClosableAt;
    private bool m_Watched;
    private bool m_Closing;
    private float m_TimeScaleBefore = 1f;
    private int m_ShownSecond = -1;
    private Label? m_Countdown;
    private GameObject? m_CloseButton;

    /// <summary>The panel on screen, or null.</summary>
    public static AdPanel? Current { get; private set; }

    public string NetworkName => m_Ad?.NetworkName ?? "";

    public AdFormat Format => m_Ad?.Format ?? AdFormat.Interstitial;

    public string UnitId => m_Ad?.UnitId ?? "";

    /// <summary>The close button shows (the countdown has run out, or the viewer may leave early).</summary>
    public bool CanClose => m_CloseButton != null && m_CloseButton.ActiveSelf;

    /// <summary>The countdown's text as shown.</summary>
    public string CountdownText => m_Countdown?.Text ?? "";

    private static string[] MakeSeconds(int n)
    {
        var a = new string[n + 1];
        for (int i = 0; i <= n; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    internal static void Open(StandInAd ad, AdNetworkKnobs knobs)
    {
        var root = GameObject.Create<RectTransform>("AdPanel");
        DontDestroyOnLoad(root);
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var panel = root.AddComponent<AdPanel>();
        panel.Build(ad, knobs);
        Current = panel;
        panel.m_TimeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        ServiceQueue.Post(() => ad.PanelOpened(knobs));
    }

    private void Build(StandInAd ad, AdNetworkKnobs knobs)
    {
        m_Ad = ad;
        m_Knobs = knobs;
        m_ClosableAt = knobs.CloseBeforeReward ? knobs.AdSeconds * 0.5 : knobs.AdSeconds;
        var t = Transform;
        var backdrop = Stretch("Backdrop", t).AddComponent<Image>();
        backdrop.Color = new Color(0.02f, 0.03f, 0.06f, 0.8f);

        var body = Box("Body", t, new Vector2(0, 10), new Vector2(760, 420));
        var bodyImage = body.GameObject.AddComponent<Image>();
        bodyImage.Color = new Color(0.16f, 0.34f, 0.62f);
        body.GameObject.AddComponent<Button>().OnClick.AddListener(OnBodyClicked);

        Text(body, "Network", ad.NetworkName, 64, new Vector2(0, 110), new Color(1f, 1f, 1f));
        string kind = ad.Format switch { AdFormat.Rewarded => "Rewarded video", AdFormat.Interstitial => "Interstitial", _ => "Banner" };
        Text(body, "Kind", kind, 34, new Vector2(0, 30), new Color(0.85f, 0.92f, 1f));
        Text(body, "Unit", ad.UnitId + (ad.Placement.Length > 0 ? "  ·  " + ad.Placement : ""), 22, new Vector2(0, -25), new Color(0.7f, 0.8f, 0.95f));
        Text(body, "Sample", "AD", 26, new Vector2(0, -170), new Color(1f, 0.85f, 0.3f));
        m_Countdown = Text(body, "Countdown", "", 72, new Vector2(0, -100), new Color(1f, 0.85f, 0.3f));

        var close = Box("Close", t, new Vector2(560, 300), new Vector2(120, 70));
        close.GameObject.AddComponent<Image>().Color = new Color(0.85f, 0.2f, 0.2f);
        close.GameObject.AddComponent<Button>().OnClick.AddListener(PressClose);
        Text(close, "Text", "Close X", 28, Vector2.Zero, Color.White);
        m_CloseButton = close.GameObject;
        m_CloseButton.SetActive(false);
        ShowSecond();
    }

    private static GameObject Stretch(string name, Transform parent)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return go;
    }

    private static RectTransform Box(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        return rt;
    }

    private static Label Text(Transform parent, string name, string text, int size, Vector2 centre, Color color)
    {
        var rt = Box(name, parent, centre, new Vector2(740, size * 1.4f));
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }

    protected override void Update()
    {
        if (m_Ad == null || m_Closing) return;
        m_Elapsed += Time.UnscaledDeltaTime;
        if (!m_Watched && m_Elapsed + 1e-9 >= m_ClosableAt)
        {
            m_Watched = true;
            if (!m_Knobs.CloseBeforeReward) m_Ad.PanelWatched(m_Knobs);
            m_CloseButton?.SetActive(true);
        }
        ShowSecond();
        if (m_Knobs.CloseBeforeReward && m_Watched) PressClose();
        else if (m_Watched && m_Knobs.AutoCloseSeconds >= 0 && m_Elapsed + 1e-9 >= m_ClosableAt + m_Knobs.AutoCloseSeconds) PressClose();
    }

    private void ShowSecond()
    {
        if (m_Countdown == null) return;
        int left = (int)Math.Ceiling(Math.Max(0, m_Knobs.AdSeconds - m_Elapsed) - 1e-9);
        if (left == m_ShownSecond) return;
        // PERF: the text changes once a second, from cached digits
        m_ShownSecond = left;
        m_Countdown.Text = left > 0 ? s_Seconds[Math.Min(left, s_Seconds.Length - 1)] : m_Watched ? "Thanks for watching" : "";
    }

    private void OnBodyClicked() => m_Ad?.PanelClicked();

    /// <summary>The viewer's close (the close button); nothing while the button is hidden.</summary>
    public void PressClose()
    {
        if (m_Closing || !CanClose) return;
        m_Closing = true;
        var ad = m_Ad;
        if (ReferenceEquals(Current, this)) Current = null;
        // the game runs again at the speed it had, unless someone changed it while the ad was up
        if (Time.TimeScale == 0f) Time.TimeScale = m_TimeScaleBefore;
        Destroy(GameObject);
        if (ad != null) ServiceQueue.Post(ad.PanelClosed);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    internal static void ResetCurrent() => Current = null;
}
