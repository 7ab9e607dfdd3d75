using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// Purchases during a level: the screens that sell raise events, and the level applies them to the money, the
/// player's records and the agent, reports them and saves.
/// </summary>
public sealed partial class GameLevel
{
    private CommonEvent.OnActionHandler? m_OnClickOpenShop;
    private CommonEvent.OnActionHandler? m_OnBuyingSkin;
    private CommonEvent.OnActionHandler? m_OnCloseTheStore;
    private CommonEvent.OnActionHandler? m_OnPlayDeduct;
    private CommonEvent.OnActionHandler? m_OnClickToDeduct;
    private CommonEvent.OnActionHandler? m_OnDragToMove;

    /// <summary>Adds or removes the store and shop handlers with the level's other listeners.</summary>
    private void ListenPurchases(bool on)
    {
        m_OnClickOpenShop ??= OnClickOpenShop;
        m_OnBuyingSkin ??= OnBuyingSkin;
        m_OnCloseTheStore ??= OnCloseTheStore;
        m_OnPlayDeduct ??= OnPlayDeduct;
        m_OnClickToDeduct ??= OnClickToDeduct;
        m_OnDragToMove ??= OnDragToMove;
        var bus = GameEntry.Event.CommonEvent;
        if (on)
        {
            bus.AddEventListener(CommonEventId.Shop, m_OnClickOpenShop);
            bus.AddEventListener(CommonEventId.BuyingSkin, m_OnBuyingSkin);
            bus.AddEventListener(CommonEventId.CloseTheStore, m_OnCloseTheStore);
            bus.AddEventListener(CommonEventId.PlayDeduct, m_OnPlayDeduct);
            bus.AddEventListener(CommonEventId.ClickToDeduct, m_OnClickToDeduct);
            bus.AddEventListener(CommonEventId.DragToMove, m_OnDragToMove);
        }
        else
        {
            bus.RemoveEventListener(CommonEventId.Shop, m_OnClickOpenShop);
            bus.RemoveEventListener(CommonEventId.BuyingSkin, m_OnBuyingSkin);
            bus.RemoveEventListener(CommonEventId.CloseTheStore, m_OnCloseTheStore);
            bus.RemoveEventListener(CommonEventId.PlayDeduct, m_OnPlayDeduct);
            bus.RemoveEventListener(CommonEventId.ClickToDeduct, m_OnClickToDeduct);
            bus.RemoveEventListener(CommonEventId.DragToMove, m_OnDragToMove);
        }
    }

    private static UserDataManager Users => GameEntry.Data.UserDataManager;

    /// <summary>The main screen's shop button: the skin shop opens with the owned jobs and the job in use.</summary>
    private void OnClickOpenShop(object? userData)
    {
        GameEntry.UI.OpenUIForm(UIFormWindowId.UI_Shop, null, form =>
        {
            if (form is UIShop shop) shop.SetData(Users.GetAllUnlockJobId(), Progress.CurrJobId);
        });
    }

    /// <summary>Buys a job: takes its price, adds its record and saves; bought from the recommendation it is put on at once.</summary>
    private void OnBuyingSkin(object? userData)
    {
        if (userData is not BaseParams bag) return;
        int jobId = bag.IntParam1;
        bool fromShop = bag.BoolParam1;
        // the bag goes back to the class pool whatever the outcome
        bag.Reset();
        GameEntry.Pool?.EnqueueClassObject(bag);
        var users = Users;
        var job = default(DTJobList).GetEntity(jobId);
        if (!job.HasValue)
        {
            Engine.Log.Error("job " + jobId + " has no job row; nothing bought", this);
            return;
        }
        // a job already owned is not paid for twice
        if (users.IsEexistJob(jobId)) return;
        int price = job.Value.ConversionPrice;
        bool free = TestConfig.Instance.TestIsOffMoneyBuy;
        if (!free && Progress.Money < price) return;
        users.AddRoleInfoMainPlayer(jobId);
        var record = users.GetRoleInfoMainPlayer(jobId);
        if (record == null) return;
        users.SubMoney(price);
        var stats = GameEntry.Statistics;
        stats?.UnLockRole(record.NickName, fromShop);
        if (!fromShop)
        {
            Progress.CurrJobId = jobId;
            stats?.ChooseRole(record.NickName, false);
            var agent = users.CurrRoleCtrl;
            if (agent.IsAlive())
            {
                agent!.RoleInfo = record;
                agent.ChangeSkin(record.RoldId, ActionTypeOf(record));
            }
        }
        stats?.SpendVirtualCurrency(job.Value.Name ?? "", price);
        users.Save(false);
    }

    /// <summary>The skin shop's use button: the agent becomes the chosen owned job, keeping a carried weapon other than a knife.</summary>
    private void OnCloseTheStore(object? userData)
    {
        if (userData is not int jobId || jobId <= 0) return;
        var users = Users;
        if (!users.IsEexistJob(jobId) || jobId == Progress.CurrJobId) return;
        var agent = users.CurrRoleCtrl;
        var carried = users.GetCurrRoleInfoMainPlayer().EquipmentInfo as MainPlayerEquipmentInfo;
        int keepTemplate = carried != null && carried.EquipType != MyCommonEnum.EquipType.Knife ? carried.PrefabId : 0;
        int keepWeapon = users.GetCurrRoleInfoMainPlayer().EquipmentId;

        Progress.CurrJobId = jobId;
        var record = users.GetCurrRoleInfoMainPlayer();
        if (agent.IsAlive()) agent!.RoleInfo = record;
        users.RetryCurrInfo(false);
        GameEntry.Statistics?.ChooseRole(record.NickName, true);
        if (!agent.IsAlive()) return;
        agent!.Init(record.RoldId, ActionTypeOf(record));
        agent.ReloadSkin();
        if (keepTemplate == 0) return;
        agent.ChoiceEquipment(keepTemplate, null);
        // the weapon id goes with its record, so the next save and the store's rules see the carried weapon
        record.EquipmentId = keepWeapon;
        record.EquipmentInfo = carried;
        if (carried != null)
        {
            record.AttackSpeed = carried.AttackSpeed;
            record.AttackRange = carried.AttackRange;
        }
    }

    /// <summary>A boss-shop prop: paid for and unlocked for the reels, remembered for the next draw; 3018 tells the shop.</summary>
    private void OnPlayDeduct(object? userData)
    {
        if (userData is not int priceId) return;
        var row = default(DTPropPricesList).GetEntity(priceId);
        var bus = GameEntry.Event.CommonEvent;
        if (!row.HasValue)
        {
            Engine.Log.Error("boss-shop offer " + priceId + " has no price row", this);
            bus.Dispatch(CommonEventId.PlayDeductSuccess, false);
            return;
        }
        int price = row.Value.PropertyPrices;
        if (Progress.Money < price)
        {
            bus.Dispatch(CommonEventId.PlayDeductSuccess, false);
            return;
        }
        m_IsBuyProp = true;
        int propId = row.Value.PropId;
        Progress.PreviousTaskUnlockPropId = propId > 0 ? propId : -1;
        Users.AddUnLockPropId(propId);
        Users.SubMoney(price);
        bus.Dispatch(CommonEventId.PlayDeductSuccess, true);
        GameEntry.Statistics?.SpendVirtualCurrency(row.Value.Name ?? "", price);
    }

    /// <summary>A prop taken from the reels: applied by its kind, reported and saved.</summary>
    private void OnClickToDeduct(object? userData)
    {
        if (userData is not int propId) return;
        var row = default(DTPropList).GetEntity(propId);
        if (!row.HasValue)
        {
            Engine.Log.Error("prop " + propId + " has no prop row; nothing taken", this);
            return;
        }
        var users = Users;
        var prop = row.Value;
        int typeId = prop.PropTypeId;
        var kind = (MyCommonEnum.PropType)prop.PropType;
        var agent = users.CurrRoleCtrl;
        switch (kind)
        {
            case MyCommonEnum.PropType.Dollar:
                users.AddMoney(default(DTDollarList).GetEntity(typeId)?.DollarCount ?? 0);
                if (agent.IsAlive()) agent!.OnAddDollar();
                break;
            case MyCommonEnum.PropType.GeneralEquipment:
            {
                var record = users.GetCurrRoleInfoMainPlayer();
                record.SpawnEquipment(typeId);
                if (agent.IsAlive() && record.EquipmentInfo != null) agent!.ChoiceEquipment(record.EquipmentInfo.PrefabId, null);
                break;
            }
            case MyCommonEnum.PropType.ManyBrush:
            {
                var pack = default(DTManyBrushList).GetEntity(typeId);
                if (pack.HasValue)
                {
                    users.AddHP(pack.Value.IncreasedHp);
                    users.AddShield(pack.Value.IncreasedShield);
                }
                break;
            }
            case MyCommonEnum.PropType.SingleBrush:
                ApplyBoost(users.GetCurrRoleInfoMainPlayer(), default(DTSingleBrushList).GetEntity(typeId));
                break;
        }
        GameEntry.Statistics?.SelectContent(PropStoreRules.KindName((PropKind)(int)kind), prop.Name ?? "");
        users.Save(true);
    }

    private void ApplyBoost(RoleInfoMainPlayer record, DTSingleBrush? boost)
    {
        if (!boost.HasValue) return;
        switch (PropStoreRules.BuffOf(boost.Value.Name))
        {
            case PropBuff.MoveSpeed: record.AddSpeed = boost.Value.ImproveMovingSpeed; break;
            case PropBuff.Jammers: record.IsHaveJammers = true; break;
            case PropBuff.Camouflage: record.IsHaveCamouflage = true; break;
            case PropBuff.SpyCamouflage: record.IsSpyCamouflage = true; break;
            case PropBuff.MasterKey:
                record.IsMasterKey = true;
                UpdateMasterKey();
                break;
        }
    }

    /// <summary>The drag-to-move event asks nothing of the level.</summary>
    private void OnDragToMove(object? userData)
    {
    }

    private static int ActionTypeOf(RoleInfoMainPlayer record) =>
        record.EquipmentInfo is MainPlayerEquipmentInfo info ? (int)info.RoleActionType : -1;
}
