using System.Collections;
using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>
/// An item of a prop-store reel: its prop and icon, the landing rules that overwrite the landing items (by the
/// agent's health, its weapon and the remembered prop), the taking of a landed prop and the card that flies to the agent.
/// </summary>
public sealed class RollingAxisItem : Behaviour
{
    public const int Dollar_1 = 1, Dollar_2 = 2, Dollar_3 = 3, FlyKnife = 4, Pistol = 5, MP7 = 6, S12K = 7, RG6 = 8;
    public const int RestorerPropId = 14, FirstAidKitPropId = 15, ShieId = 16, MoveSpeed = 17, Camouflage = 18;
    public const int Jammers = 19, MasterKey = 20, SpyCamouflage = 21, Synapsida = 22, Darts = 23, Sniper = 24;
    public const int Goldenrevolver = 25, Victor = 26, AK47 = 27;

    /// <summary>Landing items: item 6 of reel 1, item 3 of reel 2, item 0 of reel 3.</summary>
    public const int SlotOne = 6, SlotTwo = 3, SlotThree = 0;

    /// <summary>A prop and its icon.</summary>
    public readonly record struct IconData(int PropId, Sprite? Sprite);

    private static readonly List<int> s_HealKeep = new() { RestorerPropId, FirstAidKitPropId };
    private static readonly List<int> s_BoostKeep = new() { MoveSpeed, Camouflage, Jammers, MasterKey, SpyCamouflage };
    private static readonly List<int> s_MoneyReject = new() { Dollar_1, Dollar_2, Dollar_3 };

    public UIRollingStore.IconMapping m_Data = new();
    public RollingAxis? m_RollingAxis;
    public Image? m_Image;
    public Label? m_MoneyCount;
    public int id;

    private Label? m_Expand, m_Title, m_BrushDesc;
    private Button? m_Button;
    private CanvasGroup? m_Group;
    private bool m_Taken;

    /// <summary>The landing props of reels 1 and 2 of the current spin.</summary>
    public static List<int> ThePropslist { get; } = new();

    public int PropId => m_Data.PropId;

    /// <summary>This item's prop has been taken in the current spin.</summary>
    public bool Taken => m_Taken;

    private UIRollingStore? UI => m_RollingAxis?.UI;

    private void FindParts()
    {
        m_Image ??= GetComponent<Image>();
        m_Button ??= GetComponent<Button>();
        m_Group ??= GetComponent<CanvasGroup>();
        m_MoneyCount ??= Transform.Find("Text")?.GetComponent<Label>();
        m_Expand ??= Transform.Find("Expand")?.GetComponent<Label>();
        m_Title ??= Transform.Find("Title")?.GetComponent<Label>();
        m_BrushDesc ??= Transform.Find("BrushDesc")?.GetComponent<Label>();
    }

    public bool IsSlotOneid() => m_RollingAxis?.Id == 1 && id == SlotOne;

    public bool IsSlotTwoid() => m_RollingAxis?.Id == 2 && id == SlotTwo;

    public bool IsSlotThreeid() => m_RollingAxis?.Id == 3 && id == SlotThree;

    private bool IsLanding => IsSlotOneid() || IsSlotTwoid() || IsSlotThreeid();

    /// <summary>Fills the item with a draw, then lets the landing rules overwrite a landing item.</summary>
    public void InitData(RollingAxis m_RollingAxis, IconData Data, int id, bool isReset)
    {
        FindParts();
        this.m_RollingAxis = m_RollingAxis;
        this.id = id;
        m_Taken = false;
        Set(Data);
        GameObjectUtil.SetText(m_MoneyCount, "");
        GameObjectUtil.SetText(m_Expand, "");
        GameObjectUtil.SetText(m_Title, "");
        GameObjectUtil.SetText(m_BrushDesc, "");
        Transform.LocalScale = Vector3.One;
        GameObject.SetActive(true);
        if (!IsLanding) return;
        PlayerHPProcessed(isReset);
        WeaponRefresh(isReset);
        ThreeSlotMustHavProps();
    }

    private void Set(IconData data)
    {
        // a fresh record: copies of the item template would otherwise share one
        m_Data = new UIRollingStore.IconMapping { PropId = data.PropId, Sprite = data.Sprite };
        if (m_Image != null)
        {
            m_Image.Sprite = data.Sprite;
            m_Image.Enabled = data.Sprite != null;
        }
    }

    private void SetProp(int propId) => Set(new IconData(propId, UI?.GetIconMappingSprite(propId)));

    /// <summary>Health rules: a hurt agent sees healing, a lightly hurt one boosts; a healthy one no healing.</summary>
    public void PlayerHPProcessed(bool isReset)
    {
        var reel = m_RollingAxis;
        if (reel == null) return;
        float f = UIRollingStore.HealthShare();
        if (f > 0.8f)
        {
            Set(reel.ChooseRandomAddProp(reel.Id, s_HealKeep));
            return;
        }
        if (isReset) return;
        if (IsSlotOneid()) Set(reel.FixedRandomAddProp(1, f <= 0.4f ? s_HealKeep : s_BoostKeep));
        else if (IsSlotTwoid()) SetProp(RestorerPropId);
    }

    /// <summary>Weapon rules: the remembered prop, the upgrade of the agent's ordinary weapon, an ordinary weapon for a hurt agent.</summary>
    public void WeaponRefresh(bool isReset)
    {
        var ui = UI;
        var reel = m_RollingAxis;
        if (ui == null || reel == null) return;
        if (IsSlotOneid())
        {
            int hit = ui.HitPropIdId;
            if (hit > 0 && ui.IsPropIdType(hit) == MyCommonEnum.EquipmentType.None)
            {
                SetProp(hit);
                ui.HitPropIdId = -1;
            }
            return;
        }
        if (!IsSlotThreeid()) return;
        int weapon = ui.EquipmentId;
        int upgrade = ui.MappingXax(weapon);
        if (upgrade != UIRollingStore.NotEquipmentIds && !isReset)
        {
            GameObjectUtil.SetText(m_Expand, "Max");
            SetProp(ui.PropTypeToId(upgrade));
            return;
        }
        var data = GameEntry.Data.UIDataManager;
        if (UIRollingStore.HealthShare() <= 0.4f && !data.IsMaxEquip(weapon))
        {
            for (int i = 0; i < 100; i++)
            {
                var drawn = reel.InitRandomAddProp(3, null, null);
                if (!data.IsNoMaxEquip(ui.IdToPropType(drawn.PropId))) continue;
                Set(drawn);
                return;
            }
        }
        int remembered = ui.HitPropIdId;
        if (remembered > 0 && ui.IsPropIdType(remembered) == MyCommonEnum.EquipmentType.NoMax)
        {
            SetProp(remembered);
            ui.HitPropIdId = -1;
        }
    }

    /// <summary>Reel 3 does not make a third money prop when reels 1 and 2 landed on money.</summary>
    public void ThreeSlotMustHavProps()
    {
        if (IsSlotOneid() || IsSlotTwoid())
        {
            ThePropslist.Add(m_Data.PropId);
            return;
        }
        if (!IsSlotThreeid() || m_RollingAxis == null) return;
        for (int i = 0; i < ThePropslist.Count; i++)
            if (!IsMoney(ThePropslist[i])) return;
        if (IsMoney(m_Data.PropId)) Set(m_RollingAxis.ChooseRandomAddProp(3, s_MoneyReject));
    }

    private static bool IsMoney(int propId) => Kalmir.DataTable.PropStoreRules.IsMoneyProp(propId);

    /// <summary>The item has landed: its texts fade in, the reel's frame beats and a tap takes the prop.</summary>
    public void SetItemClick()
    {
        FindParts();
        var data = GameEntry.Data.UIDataManager;
        if (m_Data.PropId is Dollar_1 or Dollar_2 or Dollar_3) GameObjectUtil.SetText(m_MoneyCount, "50-150");
        string desc = data.GetSingleBrushDesc(m_Data.PropId);
        if (desc.Length > 0) GameObjectUtil.SetText(m_BrushDesc, desc);
        GameObjectUtil.SetText(m_Title, data.GetGameName(m_Data.PropId));
        var from = new Color(1f, 1f, 1f, 0f);
        var to = new Color(1f, 1f, 1f, 0.9f);
        UtilsUI.ColorGradual(m_MoneyCount, from, to, 0.3f);
        UtilsUI.ColorGradual(m_BrushDesc, from, to, 0.3f);
        UtilsUI.ColorGradual(m_Title, from, to, 0.3f);
        var frame = m_RollingAxis?.Transform.Parent;
        if (frame != null) UtilsUI.UIBeat(0.8f, 1f, frame, 0.01f, true, 5f, 3f);
        if (m_Button == null) return;
        m_Button.OnClick.RemoveAllListeners();
        GameUtil.AddListener(m_Button, ClickPropPlay, true, false);
    }

    /// <summary>Takes the landed prop: free the first time, by a rewarded ad after that (shop levels only).</summary>
    public void ClickPropPlay()
    {
        var ui = UI;
        if (ui == null || m_Taken || !ReferenceEquals(m_RollingAxis?.GetAxisItem, this)) return;
        bool paid = ui.m_IsOnClick;
        if (!ui.CanTake(paid)) return;
        if (paid)
        {
            UIRollingStore.ShowRewarded(MyCommonEnum.ADPosition.item, () =>
            {
                if (m_Taken) return;
                Take(true);
            });
            return;
        }
        // marked taken at the tap: a quick second tap cannot take a second free prop
        ui.MarkTaken();
        if (IsSlotOneid() || IsSlotThreeid()) GameEntry.Data.UserDataManager.ShareUserData.PreviousTaskUnlockPropId = -1;
        Take(false);
    }

    private void Take(bool byAd)
    {
        m_Taken = true;
        var users = GameEntry.Data.UserDataManager;
        users.AddClickItemsID(m_Data.PropId);
        users.AddNoClearClickItemsID(m_Data.PropId);
        GameObject.SetActive(false);
        ResetState();
        FlyToThePlayer(byAd);
    }

    /// <summary>A copy of the item flies as a card from the reel to the agent; the reel's callback runs as it shrinks.</summary>
    public void FlyToThePlayer(bool Closethis)
    {
        var entry = (Behaviour?)GameEntry.Instance ?? this;
        entry.StartRoutine(Fly(Closethis));
    }

    private IEnumerator Fly(bool closethis)
    {
        var reel = m_RollingAxis;
        int propId = m_Data.PropId;
        int reelId = reel?.Id ?? 0;
        var call = reel?.Call;
        var form = UI;
        GameObject? card = null;
        if (reel != null)
        {
            card = GameObject.Instantiate(GameObject, reel.Transform, false);
            card.Name = "Card";
            int money = GameEntry.Data.UIDataManager.GetMoney(propId);
            if (money > 0 && card.Transform.ChildCount > 0)
                GameObjectUtil.SetText(card.Transform.GetChild(0).GetComponent<Label>(), money.ToString());
            card.Transform.LocalPosition = Vector3.Zero;
            card.SetActive(true);
            var self = card.GetComponent<RollingAxisItem>();
            if (self != null) self.Enabled = false;
            var button = card.GetComponent<Button>();
            if (button != null) button.OnClick.RemoveAllListeners();
            if (card.GetComponent<CanvasGroup>() == null) card.AddComponent<CanvasGroup>();
            card.GetComponent<CanvasGroup>()!.Alpha = 1f;
        }
        yield return new WaitForSeconds(0.5f);
        if (card.IsGone())
        {
            call?.Invoke(reelId, propId, closethis);
            yield break;
        }
        if (form.IsAlive()) card!.Transform.SetParent(form!.Transform, true);
        var done = false;
        UtilsUI.LerpSize(1f, 0.3f, card!.Transform, 0.3f, _ =>
        {
            if (done) return;
            done = true;
            call?.Invoke(reelId, propId, closethis);
        }, null);
        GameEntry.Audio?.PlayAudio(UIRollingStore.FlyAudio);
        UtilsUI.LerpGradients(1f, 0f, card.GetComponent<CanvasGroup>(), 0.1f, null, null);
        var agent = GameEntry.Data?.UserDataManager.CurrRoleCtrl;
        var goal = agent.IsAlive() ? GameUtil.WorldPointToUIPoint(agent!.GetFocusPoiont() - Vector3.UnitY) : card.Transform.Position;
        var flying = card;
        UtilsUI.LerpPos(card.Transform.Position, goal, card.Transform, 0.12f, _ =>
        {
            if (flying.IsAlive()) EngineObject.Destroy(flying);
        }, null);
    }

    /// <summary>Stops the frame's beat and takes the tap away.</summary>
    public void ResetState()
    {
        var frame = m_RollingAxis?.Transform.Parent;
        if (frame != null)
        {
            UtilsUI.RemoveLoopObject(frame.GameObject, false);
            frame.LocalScale = Vector3.One;
        }
        RemoveCall();
    }

    public static void AwakeResetState() => ThePropslist.Clear();

    public void RemoveCall() => m_Button?.OnClick.RemoveAllListeners();

    /// <summary>Items fade with their distance from the reel's centre, so the reel shows the landed row and its neighbours.</summary>
    internal void UpdateFade()
    {
        m_Group ??= GetComponent<CanvasGroup>();
        if (m_Group == null) return;
        float d = MathF.Abs(Transform.LocalPosition.Y);
        m_Group.Alpha = Math.Clamp(1f - (d - 100f) / 350f, 0f, 1f);
    }

    protected override void OnDestroy() => RemoveCall();
}
