using System.Globalization;
using Engine;
using Kalmir;

/// <summary>
/// Dynamic resolution. Samples the frame rate once a second into a ring of the last 30 rates; between levels
/// (<see cref="CheckResolution"/>) it draws at 85 % of the initial size when the game runs slowly and at the full size
/// when it runs fast. The size is a render scale of the window (<see cref="RenderScale"/>), not a change of the
/// display's mode.
/// </summary>
public sealed class ChangeResolution : SingletonMono<ChangeResolution>
{
    public const int fpsArrayLen = 30;
    public const int standardFPS = 26;
    public const int scaleStandardFPS = 58;
    public const double LoweredShare = 0.85;

    [SerializeField] private float f_UpdateInterval = 1f;
    private float f_LastInterval;
    private int i_Frames;
    private float f_Fps;
    private readonly float[] fpsArray = new float[fpsArrayLen];
    private int fpsIndex;
    private int m_MaxWith = 1080;
    private int m_InitWith, m_InitHeight;
    private int m_CurrInitWith, m_CurrInitHeight;

    public int InitWidth => m_InitWith;
    public int InitHeight => m_InitHeight;
    public int CurrentWidth => m_CurrInitWith;
    public int CurrentHeight => m_CurrInitHeight;

    /// <summary>Frame rate of the last one-second window.</summary>
    public float Fps => f_Fps;

    /// <summary>Share of the initial size the frame is drawn at: 1, or 0.85 while lowered.</summary>
    public float RenderScale => m_InitWith > 0 ? (float)m_CurrInitWith / m_InitWith : 1f;

    /// <summary>Not read.</summary>
    public int MaxWidth => m_MaxWith;

    /// <summary>Takes the display's current size as the initial size and the size in force.</summary>
    public void Init()
    {
        m_InitWith = m_CurrInitWith = Screen.Width;
        m_InitHeight = m_CurrInitHeight = Screen.Height;
    }

    protected override void Update() => FPSUpdate();

    /// <summary>Counts the frame; closes the sampling window once it is a second long and files its rate in the ring.</summary>
    public void FPSUpdate()
    {
        i_Frames++;
        float now = Time.RealtimeSinceStartup;
        if (now <= f_LastInterval + f_UpdateInterval) return;
        f_Fps = i_Frames / (now - f_LastInterval);
        i_Frames = 0;
        f_LastInterval = now;
        fpsArray[fpsIndex] = f_Fps;
        fpsIndex = (fpsIndex + 1) % fpsArrayLen;
    }

    /// <summary>
    /// Whether the full size is due: the ring's average (slots not yet written count as 0) below 26 says no, 58 or more
    /// says yes, anything between keeps the size in force.
    /// </summary>
    public bool IsStandFPS()
    {
        float sum = 0f;
        for (int i = 0; i < fpsArrayLen; i++) sum += fpsArray[i];
        float average = sum / fpsArrayLen;
        if (average < standardFPS) return false;
        if (average >= scaleStandardFPS) return true;
        return m_CurrInitWith == m_InitWith;
    }

    /// <summary>Called when the elevator stops between two levels: sets the full or the lowered size.</summary>
    public void CheckResolution()
    {
        if (IsStandFPS())
        {
            m_CurrInitWith = m_InitWith;
            m_CurrInitHeight = m_InitHeight;
        }
        else
        {
            m_CurrInitWith = (int)(m_InitWith * LoweredShare);
            m_CurrInitHeight = (int)(m_InitHeight * LoweredShare);
        }
        Log.Info("分辨率:m_CurrInitWith=" + m_CurrInitWith.ToString(CultureInfo.InvariantCulture)
            + "   ------------m_CurrInitHeight=" + m_CurrInitHeight.ToString(CultureInfo.InvariantCulture));
    }
}
