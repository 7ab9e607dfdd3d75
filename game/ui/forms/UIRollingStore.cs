using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>The result of a reel: its number, the prop taken and whether an ad paid for it.</summary>
public delegate void UIRollingStoreCall(int id, int PropId, bool Closethis);

/// <summary>
/// The three-reel prop store, the screen a level begins with: three reels spin, slow down one after the other and
/// each comes to rest on one prop. The first prop taken is free; in a shop level the other two can be taken by
/// watching a rewarded ad each, and before anything is taken a rewarded ad re-spins all three. Every prop taken
/// flies as a card to the agent and is raised as 3017; the level applies it.
/// </summary>
public sealed class UIRollingStore : UIFormBase, IUpdateComponent
{
    /// <summary>The agent's weapon has no upgrade.</summary>
    public const int NotEquipmentIds = 999;

    public Sprite[] m_IconDTPropList = Array.Empty<Sprite>();
    public List<RollingAxis> m_Rollings = new();
    public Button? m_ResetLuckDraw;
    public Button? m_continueGame;
    public MyCommonEnum.LevelType m_levelType;
    public Button[] FreeLookAD = Array.Empty<Button>();
    public Label[] m_Freetext = Array.Empty<Label>();
    public bool m_IsOnClick;
    public Label? m_ContinueGameText;
    public Label? m_TitleTips;
    public List<int> RemoveProps = new() { RollingAxisItem.SpyCamouflage };
    public bool m_Activate;

    private int m_SpinSound = -1;

    /// <summary>The result of every draw: a prop and its icon.</summary>
    public sealed class IconMapping
    {
        public int PropId;
        public Sprite? Sprite;
    }

    public bool IsOnClick => m_IsOnClick;

    /// <summary>The agent's current weapon.</summary>
    public int EquipmentId => GameEntry.Data.UserDataManager.GetRoleInfoMainPlayer(Progress.CurrJobId)?.EquipmentId ?? 0;

    /// <summary>The prop bought in the boss shop at the end of the previous task; -1 for none.</summary>
    public int HitPropIdId
    {
        get
        {
            int test = TestConfig.Instance.TestPropId;
            return test > 0 ? test : Progress.PreviousTaskUnlockPropId;
        }
        set => Progress.PreviousTaskUnlockPropId = value;
    }

    private static ShareUserData Progress => GameEntry.Data.UserDataManager.ShareUserData;

    private static UIDataManager Data => GameEntry.Data.UIDataManager;

    protected override void OnInit(object? userData)
    {
        m_ResetLuckDraw ??= Find<Button>("Reset");
        m_continueGame ??= Find<Button>("Continue");
        m_ContinueGameText ??= Find<Label>("ContinueText");
        m_TitleTips ??= Find<Label>("StoreTitle");
        if (m_Rollings.Count == 0)
            for (int k = 1; k <= 3; k++)
            {
                var reel = Transform.FindDeep("Axis" + k)?.GetComponent<RollingAxis>();
                if (reel != null) m_Rollings.Add(reel);
            }
        if (FreeLookAD.Length == 0)
        {
            FreeLookAD = new Button[3];
            m_Freetext = new Label[3];
            for (int k = 0; k < 3; k++)
            {
                FreeLookAD[k] = Find<Button>("AD" + (k + 1))!;
                m_Freetext[k] = Find<Label>("ADText" + (k + 1))!;
            }
        }
        if (m_IconDTPropList.Length == 0) m_IconDTPropList = BuildIcons();

        GameUtil.AddListener(m_ResetLuckDraw, ReSpin);
        GameUtil.AddListener(m_continueGame, ContinueGamehandle);
        LanguageInit();
        RegisterOrRemoveAD(true);
        for (int i = 0; i < m_Rollings.Count; i++) m_Rollings[i].OnInit();
    }

    private T? Find<T>(string name) where T : class => Transform.FindDeep(name)?.GetComponent<T>();

    /// <summary>Stand-in icons: one per prop row, by the prop's kind (see <see cref="StoreArt"/>).</summary>
    private static Sprite[] BuildIcons()
    {
        var rows = default(DTPropList).GetList();
        int max = 0;
        for (int i = 0; i < rows.Count; i++) max = Math.Max(max, rows[i].Id);
        var icons = new Sprite[max];
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Id >= 1) icons[rows[i].Id - 1] = StoreArt.PropIcon(rows[i].PropType);
        return icons;
    }

    public void LanguageInit()
    {
        var loc = GameEntry.Localization;
        GameObjectUtil.SetText(m_TitleTips, loc?.GetLanguageString(SysCode.ChooseEquipment) ?? "");
        GameObjectUtil.SetText(m_ContinueGameText, loc?.GetLanguageString(SysCode.ContinueGame) ?? "");
        string free = loc?.GetLanguageString(SysCode.Free) ?? "";
        for (int i = 0; i < m_Freetext.Length; i++) GameObjectUtil.SetText(m_Freetext[i], free);
    }

    /// <summary>Binds or unbinds the ad buttons: the button of reel k takes reel k's landed prop.</summary>
    public void RegisterOrRemoveAD(bool BOOL)
    {
        for (int k = 0; k < FreeLookAD.Length; k++)
        {
            var button = FreeLookAD[k];
            if (button == null) continue;
            button.OnClick.RemoveAllListeners();
            if (!BOOL) continue;
            int reel = k;
            GameUtil.AddListener(button, () =>
            {
                if (reel < m_Rollings.Count) m_Rollings[reel].GetAxisItem?.ClickPropPlay();
            });
        }
    }

    protected override void OnOpen(object? userData)
    {
        if (userData is not BaseParams bag)
        {
            GameEntry.Log(LogCategory.Normal, "UIRollingStore baseParams null");
            return;
        }
        m_IsOnClick = false;
        m_Activate = true;
        m_levelType = (MyCommonEnum.LevelType)bag.IntParam1;
        m_ResetLuckDraw?.GameObject.SetActive(false);
        m_continueGame?.GameObject.SetActive(false);
        IsFreeLookAD(false, 0);
        RunLuckDraw(false);
        if (m_ContinueGameText != null)
            UtilsUI.LerpColorEx(m_ContinueGameText.GameObject, new Color(1f, 1f, 1f, 0.6f), Color.White, new Color(0f, 0f, 0f, 0.6f), Color.Black, 0.06f);
        if (!GameEntry.IsUpdateComponentRegistered(this)) GameEntry.RegisterUpdateComponent(this);
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.StaticClickAddLevel, false);
    }

    public void OnUpdate()
    {
        if (m_ResetLuckDraw == null) return;
        if (!m_IsOnClick && AllComplete()) m_ResetLuckDraw.GameObject.SetActive(true);
        else if (m_IsOnClick) m_ResetLuckDraw.GameObject.SetActive(false);
    }

    private bool AllComplete()
    {
        if (m_Rollings.Count == 0) return false;
        for (int i = 0; i < m_Rollings.Count; i++) if (!m_Rollings[i].Complete) return false;
        return true;
    }

    protected override void OnClose()
    {
        m_Activate = false;
        GameEntry.RemoveUpdateComponent(this);
        StopSpinSound();
        for (int i = 0; i < m_Rollings.Count; i++) m_Rollings[i].CloseState();
        if (m_ContinueGameText != null) UtilsUI.RemoveLoopObject(m_ContinueGameText.GameObject, false);
    }

    protected override void OnBeforDestroy()
    {
        GameEntry.RemoveUpdateComponent(this);
        m_ResetLuckDraw?.OnClick.RemoveAllListeners();
        m_continueGame?.OnClick.RemoveAllListeners();
        RegisterOrRemoveAD(false);
    }

    private void StopSpinSound()
    {
        if (m_SpinSound >= 0) GameEntry.Audio?.StopAudio(m_SpinSound);
        m_SpinSound = -1;
    }

    /// <summary>Spins the three reels; <paramref name="isReset"/> for a re-spin.</summary>
    public void RunLuckDraw(bool isReset)
    {
        // the store keeps the handle of its spin sound, so a reset stops the old one and never the new one
        StopSpinSound();
        for (int i = 0; i < m_Rollings.Count; i++) m_Rollings[i].CloseState();
        m_SpinSound = GameEntry.Audio?.PlayAudio(SpinAudio) ?? -1;
        for (int i = 0; i < m_Rollings.Count; i++)
            m_Rollings[i].Init(true, 1f + 0.8f * i, i + 1, UIRollingStoreCall, this, isReset);
    }

    public const int SpinAudio = 206, StopAudio = 207, FlyAudio = 228;

    /// <summary>A reel's prop has flown to the agent.</summary>
    public void UIRollingStoreCall(int id, int PropId, bool Closethis)
    {
        var bus = GameEntry.Event.CommonEvent;
        if (m_levelType == MyCommonEnum.LevelType.Shop)
        {
            if (!Closethis)
            {
                bus.Dispatch(CommonEventId.StaticClickAddLevel, true);
                IsFreeLookAD(true, id);
            }
            else IsFreeLookADEnabled(id, false);
            m_continueGame?.GameObject.SetActive(true);
            m_ResetLuckDraw?.GameObject.SetActive(false);
            bus.Dispatch(CommonEventId.ClickToDeduct, PropId);
        }
        else
        {
            GameEntry.UI.CloseUIForm(UIFormWindowId.UI_RollingStore);
            bus.Dispatch(CommonEventId.StaticClickAddLevel, true);
            bus.Dispatch(CommonEventId.ClickToDeduct, PropId);
            bus.Dispatch(CommonEventId.ContinueGame);
        }
        // money may have changed: the main screen rechecks its shop dot
        (GameLogic.UIGameMainUI as UIGameMainUI)?.ShowReddot();
        m_IsOnClick = true;
    }

    /// <summary>A tap on a landed item: the free pick, or in a shop level one paid by an ad; false when the tap takes nothing.</summary>
    internal bool CanTake(bool takenBefore) => !(takenBefore && m_levelType != MyCommonEnum.LevelType.Shop);

    /// <summary>Marks the free pick as taken at the tap, before its card has flown.</summary>
    internal void MarkTaken() => m_IsOnClick = true;

    /// <summary>Shows or hides the three ad buttons; when showing with <paramref name="Pos"/> above 0, reel Pos's stays hidden.</summary>
    public void IsFreeLookAD(bool IsAction, int Pos)
    {
        for (int k = 0; k < FreeLookAD.Length; k++) FreeLookAD[k]?.GameObject.SetActive(IsAction);
        if (IsAction && Pos > 0) IsFreeLookADEnabled(Pos, false);
    }

    public void IsFreeLookADEnabled(int Pos, bool Enabled)
    {
        if (Pos >= 1 && Pos <= FreeLookAD.Length) FreeLookAD[Pos - 1]?.GameObject.SetActive(Enabled);
    }

    /// <summary>Leaves the store.</summary>
    public void ContinueGamehandle()
    {
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.ContinueGame);
        GameEntry.UI.CloseUIForm(UIFormWindowId.UI_RollingStore);
    }

    private void ReSpin()
    {
        bool any = false;
        for (int i = 0; i < m_Rollings.Count; i++) any |= m_Rollings[i].Complete;
        if (!any || m_IsOnClick) return;
        m_ResetLuckDraw?.GameObject.SetActive(false);
        ShowRewarded(MyCommonEnum.ADPosition.Refresh_item, () =>
        {
            m_ResetLuckDraw?.GameObject.SetActive(false);
            RunLuckDraw(true);
        });
    }

    /// <summary>Asks for a rewarded ad; every result but a refusal grants.</summary>
    internal static void ShowRewarded(MyCommonEnum.ADPosition position, BaseAction granted)
    {
        var ad = GameEntry.Ad;
        if (ad?.RewardedVideo == null)
        {
            Refused();
            return;
        }
        ad.RewardedVideo.Show(position, state =>
        {
            if (state == MyCommonEnum.ADState.Fail) Refused();
            else granted();
        });
    }

    private static void Refused() => GameEntry.UI?.ShowMsgTip(GameEntry.Localization?.GetLanguageString(SysCode.VideoNotReadyNow) ?? "");

    // ---- the draw

    /// <summary>A draw for reel <paramref name="id"/> leaving out <paramref name="reject"/> or keeping only <paramref name="_PropIds"/>.</summary>
    public IconMapping RandomAddProp(int id, List<int>? reject, List<int>? _PropIds)
    {
        var data = Data;
        var push = PropInfo.Instance.Get_DTPropPushList();
        var lockedPush = UtilsUI.ListSubtract(push, GameEntry.Data.UserDataManager.GetUnLockPropId());
        var baseOut = UtilsUI.ListAdd(lockedPush, PlayerHoldProps(), false);
        if (isMaxOrYesWeapon()) baseOut = UtilsUI.ListAdd(baseOut, data.PropTypeToIdList(data.GetNoMaxPropIds()), false);
        UIDataManager.ProbabilityList? list;
        if (reject != null && reject.Count > 0)
            list = data.GetProbabilityList(id, UtilsUI.ListAdd(UtilsUI.ListAdd(baseOut, reject, false), RemoveProps, false));
        else if (_PropIds != null && _PropIds.Count > 0)
            list = data.GetOnlyProbabilityList(id, UtilsUI.ListSubtract(UtilsUI.ListSubtract(_PropIds, baseOut), RemoveProps));
        else
            list = data.GetProbabilityList(id, UtilsUI.ListAdd(baseOut, RemoveProps, false));
        return GetPropInstance(data.CalculateProbability(list));
    }

    private IconMapping GetPropInstance(UIDataManager.ProbabilityItem? item)
    {
        if (item == null)
        {
            GameEntry.Log(LogCategory.Normal, "GetPropInstance======>ERROR");
            return new IconMapping { PropId = 1, Sprite = m_IconDTPropList.Length > 0 ? m_IconDTPropList[0] : null };
        }
        return new IconMapping { PropId = item.PropId, Sprite = GetIconMappingSprite(item.PropId) };
    }

    /// <summary>The boosts the agent holds already.</summary>
    public List<int> PlayerHoldProps()
    {
        var result = new List<int>();
        var record = GameEntry.Data.UserDataManager.GetRoleInfoMainPlayer(Progress.CurrJobId);
        if (record == null) return result;
        if (record.AddSpeed > 0) result.Add(RollingAxisItem.MoveSpeed);
        if (record.IsHaveJammers) result.Add(RollingAxisItem.Jammers);
        if (record.IsHaveCamouflage) result.Add(RollingAxisItem.Camouflage);
        if (record.IsMasterKey) result.Add(RollingAxisItem.MasterKey);
        if (record.IsSpyCamouflage) result.Add(RollingAxisItem.SpyCamouflage);
        return result;
    }

    /// <summary>The agent carries an upgraded weapon.</summary>
    public bool isMaxOrYesWeapon() => Data.GetMaxPropIds().Contains(EquipmentId);

    /// <summary>The upgrade of the ordinary weapon <paramref name="EquipmentId"/>, or <see cref="NotEquipmentIds"/>.</summary>
    public int MappingXax(int EquipmentId)
    {
        int max = Data.GetDTEquipFeaturesMaxId(EquipmentId);
        return max == 0 ? NotEquipmentIds : max;
    }

    /// <summary>The weapon grade of prop <paramref name="PropId"/>: None when the prop is no weapon.</summary>
    public MyCommonEnum.EquipmentType IsPropIdType(int PropId) => PropWeaponType(PropId);

    /// <summary>The weapon grade of a prop, looked up through the prop's type.</summary>
    public static MyCommonEnum.EquipmentType PropWeaponType(int propId) => WeaponType(PropStoreRules.IdToPropType(propId));

    /// <summary>
    /// The prop that reel 3 leaves out for an agent carrying <paramref name="weaponId"/>: the prop of that weapon when
    /// it is an ordinary one; -1 otherwise. The weapon id is a weapon row id and is never read as a prop id.
    /// </summary>
    public static int OwnWeaponProp(int weaponId) =>
        WeaponType(weaponId) == MyCommonEnum.EquipmentType.NoMax ? PropStoreRules.PropTypeToId(weaponId) : -1;

    /// <summary>The grade of a weapon id itself (not a prop id): None when it names no weapon row.</summary>
    public static MyCommonEnum.EquipmentType WeaponType(int weaponId)
    {
        var row = default(DTEquipFeaturesList).GetEntity(weaponId);
        return row.HasValue ? (MyCommonEnum.EquipmentType)row.Value.EquipmentType : MyCommonEnum.EquipmentType.None;
    }

    public Sprite? GetIconMappingSprite(int PropId) =>
        PropId >= 1 && PropId <= m_IconDTPropList.Length ? m_IconDTPropList[PropId - 1] : null;

    public int PropTypeToId(int PropTypeId) => Data.PropTypeToId(PropTypeId);

    public int IdToPropType(int id) => Data.IdToPropType(id);

    /// <summary>The agent's health share: current over maximum HP; 1 without an agent.</summary>
    internal static float HealthShare()
    {
        var record = GameEntry.Data.UserDataManager.CurrRoleCtrl?.RoleInfo;
        if (record == null || record.MaxHP <= 0) return 1f;
        return (float)record.CurrHP / record.MaxHP;
    }
}
