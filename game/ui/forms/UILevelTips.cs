using System.Numerics;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The level tips (form 20006): a bar with one tile per level of the task (reached ones tinted, the current one
/// pulsing, each marked by its kind), the task's boss (or the helicopter in a hostage task) and the task number. Shown
/// at a level's start and, animated, during the elevator ride (its callback carries the ride on); it fades out when
/// the player first moves (3013). Payload: IntParam1 boss index, IntParam2 current level (from 1), IntParam3 level
/// count, IntParam4 task level type, BoolParam1 animated, ActionParam1 run at the end of the animation.
/// The content has no drawn art: a "picture" here is the plate colour an image takes.
/// </summary>
public sealed class UILevelTips : UIFormBase
{
    public Color m_LerpStart = Color.White;
    public Color m_LerpEnd = new(1f, 0.85f, 0.3f);
    public Color m_LerpEnd1 = new(0.3f, 1f, 0.5f);
    public Color m_Too = Color.White;
    public Color m_NotYet = new(0.4f, 0.4f, 0.4f);
    public Color[] m_BoosHeads = [];
    public Color m_Helicopter = new(0.3f, 0.6f, 0.9f);
    public Image? m_BoosHeadPortrait;
    public RectTransform? m_AnimPos;
    public Image[] m_Leveltips = [];
    public Image? LeveltipsPrefab;
    public RectTransform? m_Back;
    public int m_LevelIndex = -1;
    public int m_LevelCount = -1;
    public float m_Interval = 26f;
    public float m_offsetMinX = -1f;
    public Color m_IconLeveltips1 = Color.White;
    public Color m_IconLeveltips2 = Color.Yellow;
    public Color m_IconLeveltips3 = Color.Gray;
    public Label? m_TaskIndex;

    /// <summary>Alpha the fade takes off per fixed step.</summary>
    public const float FadeStep = 0.03f;

    private CanvasGroup? m_Group;
    private CommonEvent.OnActionHandler? m_OnFade;
    private Image? m_Pulsing;
    private int m_Opening;

    protected override void OnInit(object? userData)
    {
        m_Group = GameObject.GetComponent<CanvasGroup>();
        GameEntry.Event?.CommonEvent.AddEventListener(CommonEventId.LevelTipsDis, m_OnFade ??= OnFade);
    }

    protected override void OnOpen(object? userData)
    {
        m_Opening++;
        if (userData is not BaseParams bag)
        {
            GameEntry.Log(LogCategory.Normal, "UICheckPointTips baseParams null");
            return;
        }
        if (m_Group != null) m_Group.Alpha = 1f;
        if (m_BoosHeadPortrait != null)
        {
            if (bag.IntParam4 == (int)MyCommonEnum.TaskLevelType.Hostage)
            {
                m_BoosHeadPortrait.Color = m_Helicopter;
                m_BoosHeadPortrait.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
            }
            else
            {
                if (UIDeath.Pick(m_BoosHeads, bag.IntParam1 - 1) is { } head) m_BoosHeadPortrait.Color = head;
                m_BoosHeadPortrait.Transform.LocalScale = Vector3.One;
            }
        }
        // the tiles need a level within the task and a task of one level at least
        m_LevelCount = Math.Max(1, bag.IntParam3);
        m_LevelIndex = Math.Clamp(bag.IntParam2, 1, m_LevelCount);
        if (m_Back != null) m_offsetMinX = m_Back.OffsetMin.X;
        var share = GameEntry.Data?.UserDataManager.ShareUserData;
        if (m_TaskIndex != null) m_TaskIndex.Text = "CONTRACT " + (share?.RealCurrTask ?? 0);

        Instanceleveltips();
        Centre();
        PlayLevelTipsAnim(bag.BoolParam1, bag.ActionParam1);
    }

    private void Centre()
    {
        if (m_AnimPos == null) return;
        var p = m_AnimPos.LocalPosition;
        m_AnimPos.LocalPosition = new Vector3((m_Interval * m_LevelCount + 118 + 30) * 0.5f - 167.25f, p.Y, 0f);
    }

    /// <summary>Builds the tiles: the template first, copies for the other levels, marked by kind and tinted by progress.</summary>
    public void Instanceleveltips()
    {
        int count = m_LevelCount;
        if (LeveltipsPrefab == null || m_Back == null || count < 1)
        {
            m_Leveltips = [];
            return;
        }
        m_Leveltips = new Image[count];
        m_Leveltips[0] = LeveltipsPrefab;
        UIDeath.SetMark(LeveltipsPrefab, m_IconLeveltips1);
        var o = m_Back.OffsetMin;
        m_Back.OffsetMin = new Vector2(m_offsetMinX - (m_Interval * count + 30), o.Y);
        var kinds = (GameEntry.Data?.UIDataManager.Eliminate() ?? new List<UIDataManager.EliminateType>());
        var parent = m_Back.ChildCount > 0 ? m_Back.GetChild(0) : m_Back.Transform;
        var home = LeveltipsPrefab.Transform.LocalPosition;
        for (int k = 1; k < count; k++)
        {
            var copy = GameUtil.AddChild(parent, LeveltipsPrefab.GameObject)!;
            copy.Transform.LocalPosition = home + new Vector3(k * m_Interval, 0f, 0f);
            var img = copy.GetComponent<Image>()!;
            UIDeath.SetMark(img, k < kinds.Count ? kinds[k] switch
            {
                UIDataManager.EliminateType.Shop => m_IconLeveltips2,
                UIDataManager.EliminateType.Metal => m_IconLeveltips3,
                _ => m_IconLeveltips1,
            } : m_IconLeveltips1);
            m_Leveltips[k] = img;
        }
        for (int k = 0; k < count; k++) m_Leveltips[k].Color = k < m_LevelIndex ? m_Too : m_NotYet;
    }

    /// <summary>
    /// The current tile pulses; animated, the group grows from the screen's centre back to its place while the tile
    /// bounces, and <paramref name="callback"/> runs when the group is home.
    /// </summary>
    public void PlayLevelTipsAnim(bool animate, BaseAction? callback)
    {
        int current = m_LevelIndex - 1;
        var tile = current >= 0 && current < m_Leveltips.Length ? m_Leveltips[current] : null;
        if (!animate)
        {
            if (tile != null) Pulse(tile, m_LerpStart, m_LerpEnd);
            return;
        }
        if (tile != null) Pulse(tile, m_LerpStart, m_LerpEnd1);
        if (m_AnimPos == null)
        {
            callback?.Invoke();
            return;
        }
        var group = m_AnimPos;
        var home = group.Position;
        group.Position = Transform.Position;
        group.LocalScale = new Vector3(1.6f);
        int opening = m_Opening;
        void Home()
        {
            if (opening != m_Opening || group.IsGone())
            {
                callback?.Invoke();
                return;
            }
            UtilsUI.LerpSize(1.6f, 1f, group, 0.1f, null, null);
            UtilsUI.LerpPos(group.Position, home, group, 0.2f, _ => callback?.Invoke(), null);
        }
        if (tile == null)
        {
            Home();
            return;
        }
        var t = tile.Transform;
        UtilsUI.LerpSize(5f, 0.7f, t, 0.3f, _ =>
        {
            GameEntry.Audio?.PlayAudio(218);
            UtilsUI.LerpSize(0.7f, 1.25f, t, 0.3f, _ => UtilsUI.LerpSize(1.25f, 1f, t, 0.3f, _ => Home(), null), null);
        }, null);
    }

    private void Pulse(Image tile, Color a, Color b)
    {
        UtilsUI.LerpColor(tile, a, b);
        m_Pulsing = tile;
    }

    private void OnFade(object? userData)
    {
        // a move while the tips are closed has nothing to fade (and must not close a later opening)
        if (!IsOpenInManager || m_Group == null) return;
        UtilsUI.GradientsDestory(m_Group, UIFormWindowId.UI_LevelTips, FadeStep);
    }

    protected override void OnClose()
    {
        m_Opening++;
        if (m_Pulsing.IsAlive()) UtilsUI.RemoveLoopObject(m_Pulsing!.GameObject, false);
        m_Pulsing = null;
        if (m_Back != null)
        {
            var o = m_Back.OffsetMin;
            m_Back.OffsetMin = new Vector2(m_offsetMinX, o.Y);
            if (m_Back.ChildCount > 0) UISettlement.DestroyRootzeroAfter(m_Back.GetChild(0));
        }
        if (LeveltipsPrefab != null) LeveltipsPrefab.Transform.LocalScale = Vector3.One;
        if (m_AnimPos != null) m_AnimPos.LocalScale = Vector3.One;
        m_Leveltips = [];
    }

    protected override void OnBeforDestroy()
    {
        if (m_OnFade != null) GameEntry.Event?.CommonEvent.RemoveEventListener(CommonEventId.LevelTipsDis, m_OnFade);
    }
}
