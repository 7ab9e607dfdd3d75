using System.Globalization;
using System.Text;
using Engine;
using Kalmir;

/// <summary>
/// A developer overlay text: frame rate, display size, frame time, the advertising test group and the current task
/// and level. The rate is measured over half-second windows of real time.
/// </summary>
public sealed class ShowFPS : Behaviour
{
    public float f_UpdateInterval = 0.5f;
    private float f_LastInterval;
    private int i_Frames;
    private float f_Fps;
    public Label? m_ShowFpsText;

    private readonly StringBuilder m_Text = new(128);

    public float Fps => f_Fps;

    protected override void Start()
    {
        f_LastInterval = Time.RealtimeSinceStartup;
        i_Frames = 0;
        Refresh();
    }

    protected override void Update()
    {
        i_Frames++;
        float now = Time.RealtimeSinceStartup;
        if (now <= f_LastInterval + f_UpdateInterval) return;
        f_Fps = i_Frames / (now - f_LastInterval);
        i_Frames = 0;
        f_LastInterval = now;
        // PERF: the text is built when the rate changes (twice a second), not every frame
        Refresh();
    }

    private void Refresh()
    {
        if (m_ShowFpsText == null) return;
        var ci = CultureInfo.InvariantCulture;
        var sb = m_Text.Clear();
        sb.Append("FPS:").Append(f_Fps.ToString("f2", ci)).Append("\r\n");
        sb.Append("分辨率:W").Append(Screen.Width.ToString(ci)).Append("\r\n");
        sb.Append("分辨率:H").Append(Screen.Height.ToString(ci)).Append("\r\n");
        sb.Append("帧时间:").Append(Time.DeltaTime.ToString(ci)).Append("\r\n");
        // the advertising test group (the interstitial flag) once the ad manager has started; pending before
        sb.Append("A/B分组：").Append(GameEntry.Ad is { IsInit: true } ad ? (ad.InterstitialTest ? "1" : "0") : "等待分组").Append("\r\n");
        var shared = GameEntry.Data?.UserDataManager?.ShareUserData;
        if (shared != null)
            sb.Append("关卡号：").Append(shared.CurrTask.ToString(ci)).Append('-').Append((shared.CurrLevelIndex + 1).ToString(ci));
        m_ShowFpsText.Text = sb.ToString();
    }
}
