using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The money multiplier (form 20017), offered in the exit elevator: a pointer swings over four sectors (×5, ×4, ×3,
/// ×2); the multiply button stops it and plays a rewarded ad; a paid ad fixes the sector under the pointer, counts the
/// amount up to multiplier × base and pays it in coins; the decline button (after a delay) goes on without it. Closing
/// always runs the opener's continue action first. Payload: IntParam1 the level's money, ActionParam1 the continue
/// action. The swing advances in ticks of 1/60 s of game time, so it runs at the same speed at any frame rate.
/// </summary>
public sealed class UIDoubleTheMoney : UIFormBase, IUpdateComponent
{
    /// <summary>One dial sector: open angle range in degrees, its label and its multiplier.</summary>
    public struct SectionkKey
    {
        public float maxRange;
        public float minRange;
        public RectTransform? animpos;
        public int valueX;

        public readonly bool InScope(float z) => minRange < z && z < maxRange;
    }

    /// <summary>A count-up step run once per frame; true when its work is done.</summary>
    public delegate bool LerpMoney();

    public const int blockCount = 6;
    public const float Rate = 0.2f;
    public const float minspeed = 2.4f;
    /// <summary>Length of one swing tick in seconds (the swing's steps are per tick).</summary>
    public const float Tick = 1f / 60f;
    /// <summary>Most ticks one frame runs, so a long stall does not spin the pointer through many swings.</summary>
    public const int MaxTicksPerFrame = 8;

    public bool IsNOThanks = true;
    public Button? NOThanks;
    public Button? Multiple;
    public Label? MoneyNum;
    public BaseAction? NoThanksCall;
    public Image? m_MoneyAnim;
    public RectTransform? m_MoneyMountPos;
    public RectTransform? m_MoneyEndPos;
    public RectTransform? m_MoneyIcon;
    public Label? DynamicMoneyNumber;
    public Vector3 StorageMoneyShowpos;
    public RectTransform? MoneyShowpos;
    public Label? XXvalue;
    public CanvasGroup? Turntable;
    public RectTransform[] XXvalueImage = [];
    public float AngleRange = 180f;
    public RectTransform? Pointer;
    public float NoThanksDelayTime = 2f;
    public float PointerSpeed = minspeed;
    public bool direction;
    // the swing's own flag (the base field tells whether the manager shows the form)
    public new bool IsActive = true;
    public Quaternion LeftQuaternion;
    public Quaternion RightQuaternion = Quaternion.Identity;
    public SectionkKey[] m_sectionkKeys = new SectionkKey[4];
    public LerpMoney? lerpMoney;
    public int AddMoneyCount;

    private float m_Angle;
    private float m_Pulse = 1f;
    private double m_TickTime;
    private int m_Opening;
    private bool m_AdPaid;
    private bool m_Continued;
    private int m_Target;
    private int m_Shown;
    private int m_Paid;
    private LerpMoney? m_CountUp;

    /// <summary>The pointer's angle in degrees, 0 to 360.</summary>
    public float PointerAngle => m_Angle;

    /// <summary>Money the coins of the latest opening have paid.</summary>
    public int PaidThisOpening => m_Paid;

    /// <summary>The multiplier a paid ad fixed in the latest opening (0 before).</summary>
    public int ChosenMultiplier { get; private set; }

    protected override void OnInit(object? userData)
    {
        if (MoneyShowpos != null) StorageMoneyShowpos = MoneyShowpos.LocalPosition;
        m_sectionkKeys =
        [
            new SectionkKey { minRange = 0f, maxRange = 30f, animpos = Label(3), valueX = 5 },
            new SectionkKey { minRange = 30f, maxRange = 60f, animpos = Label(2), valueX = 4 },
            new SectionkKey { minRange = 60f, maxRange = 120f, animpos = Label(1), valueX = 3 },
            new SectionkKey { minRange = 120f, maxRange = 180f, animpos = Label(0), valueX = 2 },
        ];
    }

    private RectTransform? Label(int i) => i < XXvalueImage.Length ? XXvalueImage[i] : null;

    protected override void OnOpen(object? userData)
    {
        m_Opening++;
        if (userData is not BaseParams bag) return;
        GameEntry.RegisterUpdateComponent(this);
        if (MoneyNum != null) MoneyNum.Text = bag.IntParam1.ToString(CultureInfo.InvariantCulture);
        AddMoneyCount = bag.IntParam1 > 10 ? bag.IntParam1 : 10;
        NoThanksCall = bag.ActionParam1;
        m_AdPaid = false;
        m_Continued = false;
        m_Paid = 0;
        ChosenMultiplier = 0;
        lerpMoney = null;
        m_TickTime = 0;

        GameUtil.AddListener(NOThanks, NOThanksCallHandle);
        GameUtil.AddListener(Multiple, MultipleCall);
        Multiple?.GameObject.SetActive(true);
        NOThanks?.GameObject.SetActive(false);
        m_MoneyAnim?.GameObject.SetActive(false);
        GameEntry.Pool?.EnqueueClassObject(bag);

        var entry = GameEntry.Instance;
        if (entry.IsAlive()) entry!.StartRoutine(ShowNoThanks(m_Opening));

        LeftQuaternion = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, AngleRange * MathF.PI / 180f);
        RightQuaternion = Quaternion.Identity;
        m_MoneyIcon?.GameObject.SetActive(true);
        InitMultiple();
    }

    private IEnumerator ShowNoThanks(int opening)
    {
        yield return new WaitForSeconds(NoThanksDelayTime);
        if (opening != m_Opening || !IsNOThanks || NOThanks.IsGone()) yield break;
        NOThanks!.GameObject.SetActive(true);
        if (UIDeath.FirstChildGraphic(NOThanks.Transform) is { } text)
            UtilsUI.ColorGradual(text, new Color(1f, 1f, 1f, 0f), new Color(1f, 1f, 1f, 0.75f), 0.1f);
    }

    public void InitMultiple()
    {
        direction = true;
        IsActive = true;
        IsNOThanks = true;
        XXvalue?.GameObject.SetActive(false);
        Multiple?.GameObject.SetActive(true);
        if (Turntable != null)
        {
            Turntable.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
            Turntable.Alpha = 1f;
        }
        PointerSpeed = minspeed;
        if (MoneyShowpos != null) MoneyShowpos.LocalPosition = StorageMoneyShowpos;
        if (DynamicMoneyNumber != null)
        {
            DynamicMoneyNumber.Text = "0";
            DynamicMoneyNumber.Transform.LocalScale = Vector3.One;
        }
        m_Pulse = 1f;
        SetAngle(m_Angle);
    }

    public void OnUpdate()
    {
        if (lerpMoney != null && lerpMoney()) lerpMoney = null;
        Advance(Engine.Time.DeltaTime);
    }

    /// <summary>Runs the swing ticks that <paramref name="dt"/> seconds hold (the rest carries over).</summary>
    public void Advance(float dt)
    {
        m_TickTime += dt;
        int ticks = 0;
        // a hair of slack so that frame times that add up to whole ticks in exact numbers do so here too
        while (m_TickTime >= Tick - 1e-6 && ticks < MaxTicksPerFrame)
        {
            m_TickTime -= Tick;
            ticks++;
            Clock();
        }
        if (ticks == MaxTicksPerFrame) m_TickTime = 0;
    }

    /// <summary>One tick of the swing: the amount under the pointer, then the pointer's turn.</summary>
    public void Clock()
    {
        if (!IsActive) return;
        for (int i = 0; i < m_sectionkKeys.Length; i++)
        {
            if (!m_sectionkKeys[i].InScope(m_Angle)) continue;
            // PERF: the four amounts are formatted once per opening; the swing only compares them
            string text = SectorText(i);
            if (DynamicMoneyNumber != null && !ReferenceEquals(DynamicMoneyNumber.Text, text) && DynamicMoneyNumber.Text != text)
            {
                DynamicMoneyNumber.Text = text;
                // PERF: the pulse (1.2 back to 1, a tenth of the way per tick) runs in the tick, not as a new tween
                m_Pulse = 1.2f;
            }
            break;
        }
        if (m_Pulse != 1f && DynamicMoneyNumber != null)
        {
            m_Pulse += (1f - m_Pulse) * 0.1f;
            if (MathF.Abs(m_Pulse - 1f) < 0.002f) m_Pulse = 1f;
            DynamicMoneyNumber.Transform.LocalScale = new Vector3(m_Pulse, m_Pulse, 1f);
        }
        if (Near(AngleRange))
        {
            direction = true;
            PointerSpeed = minspeed + Rate;
            Turn(-PointerSpeed);
        }
        else if (Near(0f))
        {
            direction = false;
            PointerSpeed = MathF.Max(PointerSpeed - Rate, minspeed);
            Turn(PointerSpeed);
        }
        else if (direction)
        {
            PointerSpeed += Rate;
            Turn(-PointerSpeed);
        }
        else
        {
            PointerSpeed = MathF.Max(PointerSpeed - Rate, minspeed);
            Turn(PointerSpeed);
        }
    }

    private readonly string?[] m_SectorTexts = new string?[4];
    private int m_SectorTextsBase = -1;

    private string SectorText(int sector)
    {
        if (m_SectorTextsBase != AddMoneyCount)
        {
            m_SectorTextsBase = AddMoneyCount;
            Array.Clear(m_SectorTexts);
        }
        return m_SectorTexts[sector] ??= (m_sectionkKeys[sector].valueX * AddMoneyCount).ToString(CultureInfo.InvariantCulture);
    }

    private bool Near(float end)
    {
        float d = MathF.Abs(m_Angle - end) % 360f;
        if (d > 180f) d = 360f - d;
        return d < 6f;
    }

    private void Turn(float degrees) => SetAngle(m_Angle + degrees);

    /// <summary>Puts the pointer at an angle (degrees, wrapped into 0 to 360).</summary>
    public void SetAngle(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        m_Angle = a;
        if (Pointer != null) Pointer.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * MathF.PI / 180f);
    }

    /// <summary>The multiplier for an angle: the sector whose open range holds it, else ×5 (a boundary or an overshoot past 0).</summary>
    public int MultiplierAt(float angle)
    {
        var chosen = m_sectionkKeys[0];
        for (int i = 0; i < m_sectionkKeys.Length; i++)
            if (m_sectionkKeys[i].InScope(angle)) { chosen = m_sectionkKeys[i]; break; }
        return chosen.valueX;
    }

    /// <summary>The count-up step for a target: 1 below 120, else the target / 60 rounded half to even.</summary>
    public static int CountStep(int target) => target < 120 ? 1 : (int)Math.Round(target / 60.0, MidpointRounding.ToEven);

    public void MultipleCall()
    {
        if (m_AdPaid || !IsActive) return;
        IsActive = false;
        var ad = GameEntry.Ad;
        int opening = m_Opening;
        if (ad?.RewardedVideo == null)
        {
            OnAd(MyCommonEnum.ADState.FailGiveReward, opening);
            return;
        }
        ad.RewardedVideo.Show(MyCommonEnum.ADPosition.Level_reward, state => OnAd(state, opening));
    }

    private void OnAd(MyCommonEnum.ADState state, int opening)
    {
        if (opening != m_Opening || m_AdPaid) return;
        if (state == MyCommonEnum.ADState.Fail)
        {
            IsActive = true;
            GameEntry.UI?.ShowMsgTip(GameEntry.Localization?.GetLanguageString(SysCode.VideoNotReadyNow) ?? "");
            return;
        }
        m_AdPaid = true;
        IsNOThanks = false;
        NOThanks?.GameObject.SetActive(false);
        Multiple?.GameObject.SetActive(false);
        var chosen = m_sectionkKeys[0];
        for (int i = 0; i < m_sectionkKeys.Length; i++)
            if (m_sectionkKeys[i].InScope(m_Angle)) { chosen = m_sectionkKeys[i]; break; }
        ChosenMultiplier = chosen.valueX;
        m_Target = chosen.valueX * AddMoneyCount;
        if (chosen.animpos != null) UtilsUI.LerpSize(2f, 1f, chosen.animpos, 0.1f, _ => FadeDial(opening), null);
        else FadeDial(opening);
    }

    private void FadeDial(int opening)
    {
        if (opening != m_Opening) return;
        if (Turntable != null)
        {
            UtilsUI.LerpGradients(1f, 0f, Turntable, 0.1f, null, null);
            UtilsUI.LerpSize(Turntable.Transform.LocalScale.X, 0.1f, Turntable.Transform, 0.1f, null, null);
        }
        if (MoneyShowpos == null)
        {
            StartCountUp(opening);
            return;
        }
        var from = MoneyShowpos.Position;
        UtilsUI.LerpPos(from, from - new Vector3(0f, 300f * WorldPerUnit(MoneyShowpos), 0f), MoneyShowpos, 0.1f, _ => StartCountUp(opening), null);
    }

    // the move is 300 interface units; positions are in screen pixels
    private static float WorldPerUnit(Transform t) => t.Parent != null ? t.Parent.LossyScale.Y : 1f;

    private void StartCountUp(int opening)
    {
        if (opening != m_Opening) return;
        if (XXvalue != null)
        {
            XXvalue.GameObject.SetActive(true);
            XXvalue.Text = "X" + ChosenMultiplier.ToString(CultureInfo.InvariantCulture);
        }
        m_Shown = MoneyNum != null && int.TryParse(MoneyNum.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 0;
        lerpMoney = m_CountUp ??= CountUpStep;
    }

    private bool CountUpStep()
    {
        int next = m_Shown + CountStep(m_Target);
        if (next < m_Target)
        {
            m_Shown = next;
            if (MoneyNum != null) MoneyNum.Text = next.ToString(CultureInfo.InvariantCulture);
            return false;
        }
        m_Shown = m_Target;
        if (MoneyNum != null) MoneyNum.Text = m_Target.ToString(CultureInfo.InvariantCulture);
        m_MoneyIcon?.GameObject.SetActive(false);
        var start = Multiple != null ? Multiple.Transform.Position : Vector3.Zero;
        var end = m_MoneyEndPos != null ? m_MoneyEndPos.Position : Vector3.Zero;
        UIGetMoneyAnim(start, end, blockCount, NOThanksCallHandle);
        return true;
    }

    /// <summary>
    /// Pays the multiplied amount in <paramref name="Count"/> coins, the last one taking the remainder, so together
    /// they pay it exactly; without a coin template or its parent it is paid at once. <paramref name="AnimCALL"/> runs
    /// after the last coin.
    /// </summary>
    public void UIGetMoneyAnim(Vector3 start, Vector3 end, int Count, BaseAction? AnimCALL)
    {
        int amount = Math.Max(0, m_Target);
        if (Count < 1) Count = 1;
        if (m_MoneyAnim == null || m_MoneyMountPos == null)
        {
            Pay(amount);
            AnimCALL?.Invoke();
            return;
        }
        int each = amount / Count;
        var left = new int[] { Count };
        int started = 0;
        var from = MoneyShowpos != null ? MoneyShowpos.Position : start;
        var entry = GameEntry.Instance;
        for (int i = 0; i < Count; i++)
        {
            int pay = i == Count - 1 ? amount - each * (Count - 1) : each;
            var run = Coin(from, start, end, pay, Count, () => started++, left, AnimCALL);
            if (entry.IsAlive()) entry!.StartRoutine(run);
            else while (run.MoveNext()) { }
        }
    }

    private IEnumerator Coin(Vector3 from, Vector3 start, Vector3 end, int pay, int count, Func<int> nextIndex, int[] left, BaseAction? done)
    {
        yield return new WaitForSeconds(EngineRandom.Range(0.3f, 1.2f));
        float a = nextIndex() * (360 / count) * MathF.PI / 180f;
        float r = EngineRandom.Range(45f, 120f);
        Transform? coin = null;
        if (m_MoneyAnim.IsAlive() && m_MoneyMountPos.IsAlive())
        {
            var go = GameUtil.AddChild(m_MoneyMountPos, m_MoneyAnim!.GameObject)!;
            go.SetActive(true);
            coin = go.Transform;
        }
        bool arrived = coin == null;
        if (coin != null) UtilsUI.LerpPos(from, new Vector3(start.X + r * MathF.Cos(a), start.Y + r * MathF.Sin(a), 0f), coin, 0.1f, _ => arrived = true, null);
        while (!arrived) yield return null;
        Pay(pay);
        GameEntry.Audio?.PlayAudio(217);
        if (coin.IsAlive())
        {
            bool flown = false;
            UtilsUI.LerpPos(start, end, coin!, 0.2f, _ => flown = true, null);
            while (!flown) yield return null;
            bool shrunk = coin.IsGone();
            if (!shrunk) UtilsUI.LerpSize(1f, 0f, coin, 0.3f, _ => shrunk = true, null);
            while (!shrunk) yield return null;
            if (coin.IsAlive()) EngineObject.Destroy(coin!.GameObject);
        }
        if (--left[0] == 0) done?.Invoke();
    }

    private void Pay(int amount)
    {
        m_Paid += amount;
        GameEntry.Data?.UserDataManager.AddMoney(amount);
    }

    /// <summary>Runs the continue action (once per opening) and closes the form.</summary>
    public void NOThanksCallHandle()
    {
        if (m_Continued) return;
        m_Continued = true;
        IsNOThanks = false;
        var call = NoThanksCall;
        NoThanksCall = null;
        call?.Invoke();
        GameEntry.UI?.CloseUIForm(UIFormWindowId.UI_DoubleTheMoney);
    }

    /// <summary>A timed routine on the entry component: waits <paramref name="time"/> seconds, then runs <paramref name="Call"/>.</summary>
    public void DelayedRun(float time, BaseAction? Call)
    {
        var entry = GameEntry.Instance;
        if (entry.IsAlive()) entry!.StartRoutine(Delayed(time, Call));
    }

    private static IEnumerator Delayed(float time, BaseAction? call)
    {
        yield return new WaitForSeconds(time);
        call?.Invoke();
    }

    protected override void OnClose()
    {
        m_Opening++;
        NOThanks?.OnClick.RemoveAllListeners();
        Multiple?.OnClick.RemoveAllListeners();
        lerpMoney = null;
        GameEntry.RemoveUpdateComponent(this);
    }

    protected override void OnBeforDestroy()
    {
    }
}
