using System.Globalization;
using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>
/// The bar over a character: health and shield fills with trailing fills that ease behind them, the doubt and alarm
/// marks, and a money pop-up. It shows what its character pushes; the character places it every frame.
/// </summary>
public sealed class UIRoleHeadBar : UIFormBase, IUpdateComponent
{
    public int Speed = 8;
    public Image? ImgDoubt;
    public Image? ImgExclamation;
    public RectTransform? SliderHP;
    public RectTransform? SliderShield;
    public Image? HP;
    public Image? FollowHP;
    public Image? Shield;
    public Image? FollowShield;
    public RectTransform? NodeMoney;
    public Label? TextMoney;
    public float m_TargetShieldPercent;
    public float m_TargetHpPercent;
    public bool m_IsDoubt;
    public bool m_IsExclamation;
    public int m_TargetMoneyCount;
    public float m_CurrMoneyCount;
    public CanvasGroup? m_CanvasGroupMoneyNode;
    public float m_DelayHideTime = 1f;
    public float m_CurrMoneyShowTime;
    /// <summary>The element that holds everything the bar shows; it is what follows the character.</summary>
    public RectTransform? Bar;

    private bool m_Registered;

    public bool IsDoubt
    {
        get => m_IsDoubt;
        set
        {
            m_IsDoubt = value;
            if (ImgDoubt != null) ImgDoubt.GameObject.SetActive(value);
            if (value) IsExclamation = false;
        }
    }

    public bool IsExclamation
    {
        get => m_IsExclamation;
        set
        {
            m_IsExclamation = value;
            if (ImgExclamation != null) ImgExclamation.GameObject.SetActive(value);
            if (value) IsDoubt = false;
        }
    }

    public bool IsShowHp
    {
        get => SliderHP != null && SliderHP.GameObject.ActiveSelf;
        set { if (SliderHP != null) SliderHP.GameObject.SetActive(value); }
    }

    public bool IsShowShied
    {
        get => SliderShield != null && SliderShield.GameObject.ActiveSelf;
        set { if (SliderShield != null) SliderShield.GameObject.SetActive(value); }
    }

    protected override void OnOpen(object? userData)
    {
        if (!m_Registered) GameEntry.RegisterUpdateComponent(this);
        m_Registered = true;
        IsDoubt = false;
        IsExclamation = false;
        if (userData is BaseParams p)
        {
            IsShowHp = p.BoolParam1;
            m_TargetHpPercent = Clamp01(p.FloatParam1);
        }
        if (NodeMoney != null) m_CanvasGroupMoneyNode = NodeMoney.GameObject.GetComponent<CanvasGroup>();
    }

    protected override void OnClose()
    {
        if (m_Registered) GameEntry.RemoveUpdateComponent(this);
        m_Registered = false;
    }

    protected override void OnBeforDestroy()
    {
        // a bar destroyed while open (its scene went) must not stay in the update list
        if (m_Registered) GameEntry.RemoveUpdateComponent(this);
        m_Registered = false;
    }

    public void SetHPPercent(float percent) => m_TargetHpPercent = Clamp01(percent);

    public void SetShieldPercent(float percent)
    {
        IsShowShied = percent > 0f;
        m_TargetShieldPercent = Clamp01(percent);
    }

    /// <summary>Hides the health bar and both marks.</summary>
    public void InitUI()
    {
        IsShowHp = false;
        IsDoubt = false;
        IsExclamation = false;
    }

    /// <summary>Money gained: gains that arrive while the pop-up shows add up.</summary>
    public void ShowNodeMoney(int money)
    {
        if (NodeMoney == null) return;
        if (NodeMoney.GameObject.ActiveSelf) m_TargetMoneyCount += money;
        else
        {
            NodeMoney.GameObject.SetActive(true);
            m_TargetMoneyCount = money;
            m_CurrMoneyCount = 0f;
        }
        if (m_CanvasGroupMoneyNode != null) m_CanvasGroupMoneyNode.Alpha = 1f;
    }

    /// <summary>Places the bar at a UI point (the character's head anchor as the UI sees it).</summary>
    public void SetPosition(Vector3 uiPoint)
    {
        if (Bar != null) Bar.Position = uiPoint;
        else Transform.Position = uiPoint;
    }

    public void OnUpdate()
    {
        float dt = Time.DeltaTime;
        float step = dt * Speed;
        float shield = Shield != null ? Shield.FillAmount : 0f;
        float hp = HP != null ? HP.FillAmount : 0f;
        shield = Lerp(shield, m_TargetShieldPercent, step);
        if (Shield != null) Shield.FillAmount = shield;
        if (shield <= 0.001f || !IsShowShied)
        {
            IsShowShied = false;
            hp = MathF.Max(0f, Lerp(hp, m_TargetHpPercent, step));
        }
        if (hp != m_TargetHpPercent && shield > 0f) hp = MathF.Max(0f, Lerp(hp, m_TargetHpPercent, step));
        if (HP != null) HP.FillAmount = hp;
        if (FollowHP != null && FollowHP.FillAmount != hp) FollowHP.FillAmount = MathF.Max(0f, Lerp(FollowHP.FillAmount, hp, step * 0.6f));
        if (FollowShield != null && FollowShield.FillAmount != shield) FollowShield.FillAmount = MathF.Max(0f, Lerp(FollowShield.FillAmount, shield, step * 0.6f));
        UpdateMoney(dt);
    }

    // PERF: a level's gains are a few amounts (each kind of guard pays its own), so their texts are made once
    private static readonly Dictionary<int, string> s_GainTexts = new();

    private static string GainText(int money)
    {
        if (s_GainTexts.TryGetValue(money, out var text)) return text;
        text = "+" + money.ToString(CultureInfo.InvariantCulture);
        if (s_GainTexts.Count < 256) s_GainTexts.Add(money, text);
        return text;
    }

    private void UpdateMoney(float dt)
    {
        var group = m_CanvasGroupMoneyNode;
        if (NodeMoney == null || group == null || TextMoney == null || !NodeMoney.GameObject.ActiveSelf) return;
        if (m_CurrMoneyCount < m_TargetMoneyCount)
        {
            m_CurrMoneyCount = m_TargetMoneyCount;
            // only when the amount changes, not every frame
            TextMoney.Text = GainText(m_TargetMoneyCount);
            m_CurrMoneyShowTime = Time.GameTime;
        }
        else if (group.Alpha > 0f && Time.GameTime - m_CurrMoneyShowTime > m_DelayHideTime)
        {
            group.Alpha = Lerp(group.Alpha, 0f, dt * 10f);
            if (group.Alpha <= 0.01f) NodeMoney.GameObject.SetActive(false);
        }
    }

    internal static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    internal static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
}

/// <summary>The boss's health bar with its portrait; hears the boss's health events (3022).</summary>
public sealed class UIBossHp : UIFormBase, IUpdateComponent
{
    public const float Speed = 4.8f;

    public Image? m_headPortrait;
    public Sprite?[] m_headPortraits = [];
    public Image? HP;
    public Image? FollowHP;

    /// <summary>The current level's boss index (1-based). Stand-in until the level lands: unset, portrait 1.</summary>
    public static Func<int>? BossIndexSource { get; set; }

    private CommonEvent.OnActionHandler? m_OnHp;
    private bool m_Registered;

    protected override void OnOpen(object? userData)
    {
        if (HP != null) HP.FillAmount = 1f;
        if (FollowHP != null) FollowHP.FillAmount = 1f;
        int index = (BossIndexSource?.Invoke() ?? 1) - 1;
        // an index without a portrait keeps the picture
        if (m_headPortrait != null && (uint)index < (uint)m_headPortraits.Length && m_headPortraits[index] != null)
            m_headPortrait.Sprite = m_headPortraits[index];
        m_OnHp ??= SetHP;
        GameEntry.Event?.CommonEvent.AddEventListener(CommonEventId.BoosHpLoss, m_OnHp);
        if (!m_Registered) GameEntry.RegisterUpdateComponent(this);
        m_Registered = true;
    }

    protected override void OnClose() => Leave();

    protected override void OnBeforDestroy() => Leave();

    private void Leave()
    {
        if (m_Registered) GameEntry.RemoveUpdateComponent(this);
        m_Registered = false;
        if (m_OnHp != null) GameEntry.Event?.CommonEvent.RemoveEventListener(CommonEventId.BoosHpLoss, m_OnHp);
    }

    /// <summary>The health fill from a boxed float; any other payload is ignored.</summary>
    public void SetHP(object? hp)
    {
        if (HP != null && hp is float f) HP.FillAmount = f;
    }

    public void OnUpdate()
    {
        if (HP == null || FollowHP == null || FollowHP.FillAmount == HP.FillAmount) return;
        FollowHP.FillAmount = MathF.Max(0f, UIRoleHeadBar.Lerp(FollowHP.FillAmount, HP.FillAmount, Time.DeltaTime * Speed));
    }
}

/// <summary>The boss's name card: shown at full opacity, it fades after a second and closes itself.</summary>
public sealed class UIBossName : UIFormBase, IUpdateComponent
{
    public Sprite?[] ArrBossName = [];
    public Image? m_BossName;
    public CanvasGroup? m_CanvasGroup;
    public float m_MaxShowTime = 1f;
    public float m_LastShowTime;
    public bool IsHideEnd;

    private bool m_Registered;

    protected override void OnOpen(object? userData)
    {
        if (!m_Registered) GameEntry.RegisterUpdateComponent(this);
        m_Registered = true;
        m_CanvasGroup = GameObject.GetComponentInChildren<CanvasGroup>();
        m_LastShowTime = Time.GameTime;
        IsHideEnd = false;
        if (m_CanvasGroup != null) m_CanvasGroup.Alpha = 1f;
        if (userData is BaseParams p && m_BossName != null && p.IntParam1 >= 1 && p.IntParam1 <= ArrBossName.Length && ArrBossName[p.IntParam1 - 1] != null)
            m_BossName.Sprite = ArrBossName[p.IntParam1 - 1];
    }

    protected override void OnClose() => Leave();

    protected override void OnBeforDestroy() => Leave();

    private void Leave()
    {
        if (m_Registered) GameEntry.RemoveUpdateComponent(this);
        m_Registered = false;
    }

    public void OnUpdate()
    {
        var group = m_CanvasGroup;
        if (IsHideEnd || group == null || Time.GameTime - m_LastShowTime <= m_MaxShowTime) return;
        group.Alpha = UIRoleHeadBar.Lerp(group.Alpha, 0f, Time.DeltaTime * 5f);
        if (group.Alpha > 0.01f) return;
        IsHideEnd = true;
        Close();
    }
}

/// <summary>The countdown ring over a bomb or a rocket launcher; its owner drives it each frame of the countdown.</summary>
public sealed class UIBossBombDelay : UIFormBase
{
    public RectTransform? m_DelayTimerPos;
    public Image? DelayTimer;

    public void SetEnable(bool Enable)
    {
        if (m_DelayTimerPos != null) m_DelayTimerPos.GameObject.SetActive(Enable);
    }

    public void SetTimerPos(Vector3 position)
    {
        if (m_DelayTimerPos != null) m_DelayTimerPos.Position = GameUtil.WorldPointToUIPoint(position + Vector3.UnitY);
    }

    /// <summary>Ring fill 1 - value / duration; past the duration (or with no duration) the ring shows empty.</summary>
    public void SetTimerValue(float duration, float Value)
    {
        if (DelayTimer == null) return;
        float fill = 1f - Value / duration;
        // a zero duration would give no number at all; the countdown is over
        DelayTimer.FillAmount = float.IsNaN(fill) || duration <= 0f ? 0f : fill;
    }

    public void SetColor(Color colour)
    {
        if (DelayTimer != null) DelayTimer.Color = colour;
    }
}

/// <summary>
/// The combo numeral: pops in above its resting height and turns transparent after the combo's wait. A new combo
/// cancels the wait of the one before, so the numeral never vanishes early.
/// </summary>
public sealed class UIDoubleHit : UIFormBase
{
    public RectTransform? m_AnimPos;
    public Sprite?[] m_AnimPosSp = [];
    public Image? m_xNum;
    /// <summary>Writes the count where no numeral pictures are set.</summary>
    public Label? m_xNumText;
    public float m_PosY;

    // the written counts of the combos a fight reaches, made once
    private static readonly string[] s_CountTexts = MakeCountTexts(16);

    private static string[] MakeCountTexts(int n)
    {
        var texts = new string[n];
        for (int i = 0; i < n; i++) texts[i] = "x" + i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>How long a combo's numeral stays after its pop-in.</summary>
    public const float ShownSeconds = 0.8f;

    private Routine? m_Hide;

    // PERF: the pop-in's completion, its payload and the wait after it are made once, so a combo allocates nothing
    private UtilsUICall? m_OnMoveEnd;
    private object? m_BoxedTime;
    private HideWait? m_HideWait;
    private Routine? m_HideHandle;

    protected override void OnInit(object? userData)
    {
        if (m_AnimPos != null) m_PosY = m_AnimPos.Position.Y;
        m_OnMoveEnd = OnMoveEnd;
        m_BoxedTime = ShownSeconds;
        m_HideWait = new HideWait(this);
        m_HideHandle = new Routine();
    }

    protected override void OnOpen(object? userData)
    {
        if (userData is BaseParams p) SetData(p.IntParam1, p.FloatParam1);
    }

    public void SetData(int index, float time)
    {
        int count = m_AnimPosSp.Length;
        if (m_xNum != null && count > 0)
        {
            int i = ((index - 2) % count + count) % count;
            m_xNum.Sprite = m_AnimPosSp[i];
        }
        if (m_xNumText != null) m_xNumText.Text = (uint)index < (uint)s_CountTexts.Length ? s_CountTexts[index] : "x" + index.ToString(CultureInfo.InvariantCulture);
        var holder = m_AnimPos;
        if (holder == null) return;
        Routines.Stop(m_Hide);
        m_Hide = null;
        var p = holder.Position;
        if (m_BoxedTime is not float boxed || boxed != time) m_BoxedTime = time;
        UtilsUI.LerpPos(p, new Vector3(p.X, m_PosY + 70f, p.Z), holder, 0.3f, m_OnMoveEnd, m_BoxedTime);
        UtilsUI.LerpSize(0.6f, 1f, holder, 0.3f, null, null);
        UtilsUI.LerpGradients(0f, 1f, holder.GameObject.GetComponent<CanvasGroup>(), 0.2f, null, null);
    }

    private void OnMoveEnd(object? time)
    {
        var host = GameEntry.Instance;
        var holder = m_AnimPos;
        if (!host.IsAlive() || holder == null) return;
        Routines.Stop(m_Hide);
        // made as the form initialised, before its first opening
        m_HideWait!.Begin(holder.GameObject.GetComponent<CanvasGroup>(), time is float f ? f : 0f);
        m_Hide = m_HideHandle = Routines.Start(host!, m_HideWait, m_HideHandle);
    }

    /// <summary>Waits the combo's time in fixed steps, then makes the numeral transparent.</summary>
    private sealed class HideWait(UIDoubleHit form) : System.Collections.IEnumerator
    {
        private CanvasGroup? m_Group;
        private float m_Time, m_Counter;
        private bool m_Begun;

        public object? Current => WaitForFixedStep.Instance;

        public void Begin(CanvasGroup? group, float time)
        {
            m_Group = group;
            m_Time = time;
            m_Counter = 0f;
            m_Begun = false;
        }

        public bool MoveNext()
        {
            if (m_Begun) m_Counter += Time.FixedDeltaTime;
            m_Begun = true;
            if (m_Counter < m_Time) return true;
            if (m_Group.IsAlive()) m_Group!.Alpha = 0f;
            m_Group = null;
            form.m_Hide = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
