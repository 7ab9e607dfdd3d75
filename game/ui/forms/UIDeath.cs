using System.Collections;
using System.Numerics;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The death screen (form 20005): the task's boss, the task number and a strip of the task's levels with the level of
/// death marked; revive after a rewarded ad (raises 3021) or restart the task (3011). Beyond the first level, restart
/// first shows a second panel that offers the revive once more or giving up. Payload: IntParam1 the boss index (from
/// 1), IntParam2 the level of death (from 1), IntParam3 the task's level count.
/// The content has no drawn art: a "picture" here is the plate colour an image takes (portraits and level marks).
/// </summary>
public sealed class UIDeath : UIFormBase
{
    public Color m_LerpStart = new(1f, 0.3f, 0.3f);
    public Color m_LerpEnd = new(1f, 0.85f, 0.3f);
    public Color m_Too = Color.White;
    public Color m_NotYet = new(0.4f, 0.4f, 0.4f);
    public Color[] m_BoosHeads = [];
    public Image? m_BoosHeadPortrait;
    public CanvasGroup? m_AnimPos;
    public CanvasGroup? m_ImgPos;
    public Image? LeveltipsPrefab;
    public RectTransform? m_Back;
    public int m_LevelIndex = -1;
    public int m_LevelCount = -1;
    public int m_Interval = 26;
    public float m_offsetMinX = -1f;
    public Color m_IconLeveltips1 = Color.White;
    public Color m_IconLeveltips2 = Color.Yellow;
    public Color m_IconLeveltips3 = Color.Gray;
    public Button? m_KeepPlaying;
    public Label? m_KeepPlayingText;
    public Button? m_ComeBack;
    public Label? m_ComeBackText;
    public Label? m_TaskIndex;
    public GameObject? m_CurrentPos;
    public GameObject? m_AgainPanel;
    public float m_AgainoffsetMinX = -1f;
    public Button? m_Revive;
    public Button? m_Lose;
    public RectTransform? m_AgainAnimPos;
    public RectTransform? m_AgainBack;
    public Image? AgainLeveltipsPrefab;
    public Image? m_AgainBoosHeadPortrait;
    public RectTransform? Route;

    /// <summary>Seconds after the second block popped in before the restart button shows.</summary>
    public const float ComeBackDelay = 3f;

    // the level-of-death icon of each strip built in this opening (its colour swing stops at closing)
    private readonly List<Image> m_Swinging = new(2);
    // an opening counter: a routine of an earlier opening finds it changed and does nothing
    private int m_Opening;

    protected override void OnInit(object? userData)
    {
        var loc = GameEntry.Localization;
        if (m_ComeBackText != null) m_ComeBackText.Text = loc?.GetLanguageString(SysCode.ComeBack) ?? "";
        if (m_KeepPlayingText != null) m_KeepPlayingText.Text = loc?.GetLanguageString(SysCode.KeepPlaying) ?? "";
        GameUtil.AddListener(m_ComeBack, ComeBackHandle);
        GameUtil.AddListener(m_Lose, LoseHandle);
        GameUtil.AddListener(m_KeepPlaying, ReviveAndKeepPlayCall);
        GameUtil.AddListener(m_Revive, ReviveAndKeepPlayCall);
        // a revive or a retry raised by anyone ends the screen: the rebuilt level must not play under it
        var bus = GameEntry.Event?.CommonEvent;
        bus?.AddEventListener(CommonEventId.KeepPlaying, m_OnRoadTaken ??= OnRoadTaken);
        bus?.AddEventListener(CommonEventId.RoleDeath, m_OnRoadTaken!);
    }

    private CommonEvent.OnActionHandler? m_OnRoadTaken;

    private void OnRoadTaken(object? userData)
    {
        if (IsOpenInManager) GameEntry.UI?.CloseUIForm(UIFormWindowId.UI_Death);
    }

    protected override void OnOpen(object? userData)
    {
        m_Opening++;
        var bag = userData as BaseParams;
        int boss = bag?.IntParam1 ?? 1;
        var head = Pick(m_BoosHeads, boss - 1);
        if (m_BoosHeadPortrait != null && head is { } h1) m_BoosHeadPortrait.Color = h1;
        if (m_AgainBoosHeadPortrait != null && head is { } h2) m_AgainBoosHeadPortrait.Color = h2;
        m_LevelIndex = bag?.IntParam2 ?? -1;
        m_LevelCount = bag?.IntParam3 ?? -1;

        var share = GameEntry.Data?.UserDataManager.ShareUserData;
        if (m_TaskIndex != null) m_TaskIndex.Text = "CONTRACT " + (share?.CurrTask ?? 0);

        if (m_Back != null) m_offsetMinX = m_Back.OffsetMin.X;
        if (m_AgainBack != null) m_AgainoffsetMinX = m_AgainBack.OffsetMin.X;

        m_CurrentPos?.SetActive(true);
        m_AgainPanel?.SetActive(false);
        if (m_ImgPos != null) m_ImgPos.Alpha = 0f;
        if (m_AnimPos != null) m_AnimPos.Alpha = 0f;
        m_ComeBack?.GameObject.SetActive(false);

        Initleveltips(LeveltipsPrefab, m_Back);
        if (m_KeepPlaying != null) UtilsUI.UIBeat(0.8f, 1f, m_KeepPlaying.Transform, 0.01f, true, 2f, 0f);

        int opening = m_Opening;
        if (m_ImgPos != null)
        {
            UtilsUI.LerpSize(0.6f, 1f, m_ImgPos.Transform, 0.1f, null, null);
            UtilsUI.LerpGradients(0f, 1f, m_ImgPos, 0.2f, _ => PopAnimPos(opening), null);
        }
        else PopAnimPos(opening);
        if (m_AnimPos != null) AnimPosCenter(m_AnimPos.Transform);
    }

    private void PopAnimPos(int opening)
    {
        if (opening != m_Opening || this.IsGone()) return;
        if (m_AnimPos == null)
        {
            StartComeBackDelay(opening);
            return;
        }
        UtilsUI.LerpSize(0.6f, 1f, m_AnimPos.Transform, 0.1f, null, null);
        UtilsUI.LerpGradients(0f, 1f, m_AnimPos, 0.2f, _ => StartComeBackDelay(opening), null);
    }

    private void StartComeBackDelay(int opening)
    {
        var entry = GameEntry.Instance;
        if (entry.IsAlive()) entry!.StartRoutine(ShowComeBack(opening));
    }

    private IEnumerator ShowComeBack(int opening)
    {
        yield return new WaitForSeconds(ComeBackDelay);
        if (opening != m_Opening || this.IsGone() || !IsOpenInManager || m_ComeBack.IsGone()) yield break;
        m_ComeBack!.GameObject.SetActive(true);
        var label = FirstChildGraphic(m_ComeBack.Transform);
        if (label != null) UtilsUI.LerpColor(label, new Color(1f, 1f, 1f, 0.3f), new Color(1f, 1f, 1f, 0.6f), 0.06f);
    }

    /// <summary>Builds a level strip: one icon per level of the task, the reached ones tinted, the level of death swinging.</summary>
    public void Initleveltips(Image? template, RectTransform? back)
    {
        if (m_LevelCount < 0 || template == null || back == null) return;
        var offset = back.OffsetMin;
        back.OffsetMin = new Vector2(m_offsetMinX - (m_LevelCount * m_Interval + 30), offset.Y);
        var kinds = (GameEntry.Data?.UIDataManager.Eliminate() ?? new List<UIDataManager.EliminateType>());
        var parent = back.Transform.ChildCount > 0 ? back.Transform.GetChild(0) : back.Transform;
        var icons = new Image[Math.Max(m_LevelCount, 1)];
        icons[0] = template;
        SetMark(template, m_IconLeveltips1);
        var home = template.Transform.LocalPosition;
        for (int i = 1; i < m_LevelCount; i++)
        {
            var copy = GameUtil.AddChild(parent, template.GameObject)!;
            copy.Transform.LocalPosition = home + new Vector3(i * m_Interval, 0f, 0f);
            var img = copy.GetComponent<Image>()!;
            if (i < kinds.Count) SetMark(img, kinds[i] switch
            {
                UIDataManager.EliminateType.Shop => m_IconLeveltips2,
                UIDataManager.EliminateType.Metal => m_IconLeveltips3,
                _ => m_IconLeveltips1,
            });
            icons[i] = img;
        }
        for (int i = 0; i < m_LevelCount; i++) icons[i].Color = i < m_LevelIndex ? m_Too : m_NotYet;
        int dead = m_LevelIndex - 1;
        if (dead >= 0 && dead < m_LevelCount)
        {
            UtilsUI.LerpColor(icons[dead], m_LerpStart, m_LerpEnd);
            m_Swinging.Add(icons[dead]);
        }
    }

    /// <summary>A level icon's mark is its first child's image; an icon without one shows the mark itself.</summary>
    internal static void SetMark(Image icon, Color mark)
    {
        var t = icon.Transform;
        if (t.ChildCount > 0 && t.GetChild(0).GameObject.GetComponent<Image>() is { } m) m.Color = mark;
    }

    /// <summary>The mark an icon shows.</summary>
    internal static Color MarkOf(Image icon)
    {
        var t = icon.Transform;
        return t.ChildCount > 0 && t.GetChild(0).GameObject.GetComponent<Image>() is { } m ? m.Color : icon.Color;
    }

    /// <summary>Centres a block over the strip: x from the level count, y kept.</summary>
    public void AnimPosCenter(Transform? block)
    {
        if (block == null) return;
        float y = block.LocalPosition.Y;
        block.LocalPosition = new Vector3((m_LevelCount * m_Interval + 118 + 30) * 0.5f - 167.25f, y, 0f);
    }

    /// <summary>Revive after a rewarded ad; a failed ad keeps the screen open with a tip.</summary>
    public void ReviveAndKeepPlayCall()
    {
        var ad = GameEntry.Ad;
        if (ad?.RewardedVideo == null)
        {
            OnReviveAd(MyCommonEnum.ADState.FailGiveReward);
            return;
        }
        int opening = m_Opening;
        ad.RewardedVideo.Show(MyCommonEnum.ADPosition.Rebirth, state =>
        {
            // a result that arrives after the screen moved on revives nothing a second time
            if (opening != m_Opening || !IsOpenInManager) return;
            OnReviveAd(state);
        });
    }

    private void OnReviveAd(MyCommonEnum.ADState state)
    {
        if (state == MyCommonEnum.ADState.Fail)
        {
            GameEntry.UI?.ShowMsgTip(GameEntry.Localization?.GetLanguageString(SysCode.VideoNotReadyNow) ?? "");
            return;
        }
        GameEntry.Event?.CommonEvent.Dispatch(CommonEventId.KeepPlaying);
        GameEntry.UI?.CloseUIForm(UIFormWindowId.UI_Death);
    }

    private void ComeBackHandle()
    {
        if (m_LevelIndex == 1)
        {
            Restart();
            return;
        }
        m_CurrentPos?.SetActive(false);
        m_AgainPanel?.SetActive(true);
        AgainInit();
    }

    private void LoseHandle() => Restart();

    private static void Restart()
    {
        GameEntry.Event?.CommonEvent.Dispatch(CommonEventId.RoleDeath);
        GameEntry.UI?.CloseUIForm(UIFormWindowId.UI_Death);
    }

    /// <summary>Lays out the second panel: the route bar, the centred block and the second strip.</summary>
    public void AgainInit()
    {
        if (Route != null)
        {
            var o = Route.OffsetMin;
            Route.OffsetMin = new Vector2(m_AgainoffsetMinX - 40 - m_LevelCount * m_Interval + (m_LevelCount * 8 - 56), o.Y);
        }
        AnimPosCenter(m_AgainAnimPos);
        Initleveltips(AgainLeveltipsPrefab, m_AgainBack);
    }

    protected override void OnClose()
    {
        m_Opening++;
        if (m_KeepPlaying != null) UtilsUI.RemoveLoopObject(m_KeepPlaying.GameObject, false);
        if (m_ComeBack != null && FirstChildGraphic(m_ComeBack.Transform) is { } label) UtilsUI.RemoveLoopObject(label.GameObject, false);
        for (int i = 0; i < m_Swinging.Count; i++) if (m_Swinging[i].IsAlive()) UtilsUI.RemoveLoopObject(m_Swinging[i].GameObject, false);
        m_Swinging.Clear();
        // both strips measure from the first strip's recorded edge, so both return to it
        Restore(m_Back);
        Restore(m_AgainBack);
    }

    private void Restore(RectTransform? back)
    {
        if (back == null) return;
        var o = back.OffsetMin;
        back.OffsetMin = new Vector2(m_offsetMinX, o.Y);
        if (back.Transform.ChildCount == 0) return;
        var parent = back.Transform.GetChild(0);
        for (int i = parent.ChildCount - 1; i >= 1; i--) EngineObject.DestroyImmediate(parent.GetChild(i).GameObject);
    }

    protected override void OnBeforDestroy()
    {
        if (m_OnRoadTaken != null)
        {
            GameEntry.Event?.CommonEvent.RemoveEventListener(CommonEventId.KeepPlaying, m_OnRoadTaken);
            GameEntry.Event?.CommonEvent.RemoveEventListener(CommonEventId.RoleDeath, m_OnRoadTaken);
        }
        Button?[] buttons = [m_KeepPlaying, m_ComeBack, m_Revive, m_Lose];
        foreach (var b in buttons)
        {
            if (b.IsGone()) continue;
            UtilsUI.RemoveLoopObject(b!.GameObject, false);
            b.OnClick.RemoveAllListeners();
        }
    }

    internal static Graphic? FirstChildGraphic(Transform t)
        => t.ChildCount > 0 ? t.GetChild(0).GameObject.GetComponent<Graphic>() : null;

    internal static Color? Pick(Color[]? pictures, int index)
        => pictures != null && index >= 0 && index < pictures.Length ? pictures[index] : null;
}
