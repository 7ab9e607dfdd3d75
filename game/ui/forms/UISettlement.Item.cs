/*
 * Holds three small pieces of screen behaviour. SettlementItem only applies what its caller
 * decides: the owner sets pictures and award, then calls SetItemColor and the boss-name methods,
 * while the fixed captions come from the localization at Awake. AutoNumberAnimation queues numbers
 * and lets a single routine work through them, with Steps computing the values to show. AwardStar
 * starts a particle effect.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>A contract card of the settlement: background, seal, head, region icon, award and the labels tinted by the contract's kind.</summary>
public sealed class SettlementItem : Behaviour
{
    public Image? BG;
    public Image? Seal;
    public Image? Head;
    public Image? Senceicon;
    public Label? Reward;
    public Graphic? bg_goal_text;
    public Graphic? bg_Rewaed_text;
    public Graphic? bg_Rewaed_Reward;
    public Graphic? bg_Location_Text;
    public Graphic[] contract = [];
    public Label? Kil;
    public Label? Rew;
    public Label? Loc;
    public Image? bossName;

    private static readonly Color GeneralText = Hex("#725653");
    private static readonly Color GeneralReward = Hex("#37AE54");
    private static readonly Color GeneralContract = Hex("#968A8A");
    private static readonly Color HostageAll = Hex("#F1F1F1");

    /// <summary>
    /// Text that does not parse as a colour gives white.
    /// </summary>
    private static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.White;

    protected override void Awake() => LanguageInit();

    private void LanguageInit()
    {
        var loc = GameEntry.Localization;
        // Without a localization the captions keep the text they already have.
        if (loc == null) return;
        if (Kil != null) Kil.Text = loc.GetLanguageString(SysCode.KillTarget) ?? "";
        if (Rew != null) Rew.Text = loc.GetLanguageString(SysCode.RewardT) ?? "";
        if (Loc != null) Loc.Text = loc.GetLanguageString(SysCode.Location) ?? "";
    }

    public void SetBossName(Color picture)
    {
        if (bossName == null) return;
        // Shown again explicitly, because the same card may have been hidden by SetBossNameOnOff
        // when it was filled for a hostage task.
        bossName.GameObject.SetActive(true);
        bossName.Color = picture;
    }

    public void SetBossNameOnOff(bool IsAction) => bossName?.GameObject.SetActive(IsAction);

    public void SetItemColor(MyCommonEnum.TaskLevelType type)
    {
        Color text, reward, frame;
        switch (type)
        {
            case MyCommonEnum.TaskLevelType.General: text = GeneralText; reward = GeneralReward; frame = GeneralContract; break;
            case MyCommonEnum.TaskLevelType.Hostage: text = reward = frame = HostageAll; break;
            // Any other kind returns before tinting, so the card keeps its present colours.
            default: return;
        }
        Tint(bg_goal_text, text);
        Tint(bg_Rewaed_text, text);
        Tint(bg_Rewaed_Reward, reward);
        Tint(bg_Location_Text, text);
        for (int i = 0; i < contract.Length; i++) Tint(contract[i], frame);
    }

    private static void Tint(Graphic? g, Color c)
    {
        if (g != null) g.Color = c;
    }
}

/// <summary>A text that counts to each number it is given, in about twenty steps of 0.02 seconds, one number after another.</summary>
public sealed class AutoNumberAnimation : Behaviour
{
    public Queue<int> m_Queue = new();
    public Label? m_text;
    /// <summary>
    /// Scratch list that Steps refills for each number; it is shared, so only one Count may run at
    /// a time.
    /// </summary>
    public List<int> m_lst = new();
    public bool m_IsBusy;

    private Routine? m_Running;

    protected override void Awake() => m_text ??= GameObject.GetComponent<Label>();

    public void DoNumber(int number)
    {
        // A number given while the component is inactive is dropped, not queued.
        if (!IsActiveAndEnabled) return;
        m_Queue.Enqueue(number);
        // A running Count picks up the new number itself when its loop looks at the queue again.
        if (!m_IsBusy) m_Running = StartRoutine(Count());
    }

    /// <summary>The values one count from <paramref name="start"/> to <paramref name="target"/> shows, the target last.</summary>
    public static void Steps(int start, int target, List<int> into)
    {
        into.Clear();
        // From 0 to 100 the step is 5 and the list is 0, 5, up to 95, then 100. From 0 to 7 the
        // division gives 0, so the step is raised to 1. Equal numbers leave step at 0 and list the
        // target alone.
        int step = (target - start) / 20;
        if (target > start && step < 1) step = 1;
        if (target < start && step > -1) step = -1;
        if (step != 0)
            for (long v = start; step > 0 ? v < target : v > target; v += step) into.Add((int)v);
        into.Add(target);
    }

    private IEnumerator Count()
    {
        m_IsBusy = true;
        var wait = new WaitForSeconds(0.02f);
        while (m_Queue.Count > 0)
        {
            int target = m_Queue.Dequeue();
            // Read from the label for each number, so a count starts where the one before ended;
            // text that is not a whole number counts from 0.
            int start = m_text != null && int.TryParse(m_text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 0;
            Steps(start, target, m_lst);
            for (int i = 0; i < m_lst.Count; i++)
            {
                if (m_text != null) m_text.Text = m_lst[i].ToString(CultureInfo.InvariantCulture);
                yield return wait;
            }
        }
        m_IsBusy = false;
    }

    protected override void OnDestroy()
    {
        if (m_Running != null) Routines.Stop(m_Running);
        m_Queue.Clear();
        m_lst.Clear();
    }
}

/// <summary>The reward-star effect: plays the particle system on its object, children included, when it first starts.</summary>
public sealed class AwardStar : Behaviour
{
    protected override void Start() => GameObject.GetComponent<ParticleSystem>()?.Play(true);
}
