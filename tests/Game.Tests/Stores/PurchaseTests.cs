/*
 * Drives purchases through a running level, either by dispatching common events or by invoking
 * button handlers, and then checks money, unlocked jobs and props, and the stored preferences. The
 * tests start from BeforeTheTap, which runs a LevelWorld until the start elevator has finished
 * moving. Forms open and fill over several frames, so the tests run the world until the needed
 * contents exist before they touch them. User data, events and forms are reached through static
 * entry points, so the save test ends its first world before starting a second one on the same
 * data directory.
 */
using Engine;
using Kalmir;
using Kalmir.DataTable;
using Game.Tests.Content;
using Game.Tests.Levels;

namespace Game.Tests.Stores;

/// <summary>Purchases in the running level: the skin shop and the recommendation, the boss shop's props and the reel props.</summary>
public class PurchaseTests
{
    private static UserDataManager Users => GameEntry.Data.UserDataManager;

    /// <summary>
    /// Returns the first open form of the given type, or null while there is none, which lets
    /// callers poll it as a condition inside RunUntil.
    /// </summary>
    private static T? Open<T>() where T : UIFormBase
    {
        foreach (var f in GameEntry.UI.UIManager.OpenForms) if (f is T t) return t;
        return null;
    }

    private static LevelWorld BeforeTheTap(string? dataDir = null, int money = -1)
    {
        var w = new LevelWorld(1, 0, dataDir: dataDir);
        w.OpenedLevel(201001);
        w.World.RunUntil(() => w.Level!.IsStartElevatorMoveEnd, 1200);
        // A negative amount keeps the balance the world started with, so zero stays usable as a
        // real amount.
        if (money >= 0) w.Progress.Money = money;
        return w;
    }

    private static UIShop OpenShop(LevelWorld w)
    {
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.Shop);
        UIShop? shop = null;
        // An open form is not enough: the tests index its tiles and read the model on its stage,
        // so the job list must be filled and the role controller present too.
        w.World.RunUntil(() => (shop = Open<UIShop>()) != null && shop.m_jobList.Count > 0 && shop.m_RoleCtrl != null, 600);
        return shop!;
    }

    /// <summary>
    /// Goes straight to the click event instead of through pointer input, so a tap says nothing
    /// about visibility; that is asserted separately with Shown.
    /// </summary>
    private static void Tap(Button? b) => b!.OnClick.Invoke();

    private static bool Shown(Button? b) => b!.GameObject.ActiveSelf;

    /// <summary>
    /// Raises the purchase event without any shop form, carrying the job id in IntParam1 and the
    /// shop flag in BoolParam1, so the level's handling of the payment is tested on its own.
    /// </summary>
    private static void BuySkin(int jobId, bool fromShop)
    {
        var bag = new BaseParams { IntParam1 = jobId, BoolParam1 = fromShop };
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.BuyingSkin, bag);
    }

    [Fact]
    public void The_shop_sells_a_skin_shows_it_owned_uses_it_and_a_second_run_reads_money_and_skins_back()
    {
        using var data = new TempDir("stores");
        // The inner block disposes the first world before the second one opens the same directory,
        // while the directory itself, declared outside, outlives both.
        using (var w = BeforeTheTap(data.Path, money: 1000))
        {
            var shop = OpenShop(w);
            var tiles = shop.m_items;
            // Job 1 is in use from the start, so its tile has the selected frame and only the play
            // button shows. The tuples here list buy, play and use, in that order.
            Assert.Same(tiles[0], shop.m_SceneInUse);
            Assert.Same(shop.Select, tiles[0].m_frame!.Sprite);
            Assert.Equal((false, true, false), (Shown(shop.m_buy), Shown(shop.m_play), Shown(shop.m_ActionSkin)));
            Assert.NotNull(shop.m_RawImage!.RenderTexture);

            // a job not owned: its buy button, its model on the stage
            Tap(tiles[1].GetComponent<Button>());
            // Tile 1 stands for job 2, as the tiles count from zero. The model on the stage
            // changes over later frames, hence the wait before the buttons are read.
            w.World.RunUntil(() => shop.m_RoleCtrl!.RoleInfo is RoleInfoMainPlayer { JobId: 2 }, 300);
            Assert.Equal((true, false, false), (Shown(shop.m_buy), Shown(shop.m_play), Shown(shop.m_ActionSkin)));
            Assert.Equal(GameUtil.ToMoneyString(800), shop.m_moneyText!.Text);

            Tap(shop.m_buy);
            // 1000 less the price of 800 leaves 200.
            Assert.Equal(200, w.Progress.Money);
            Assert.True(Users.IsEexistJob(2));
            // the shop read the ownership back: the bought job is offered for use
            Assert.Equal(StopItem.State.IsbuyAndNoUnchecked, tiles[1]._State);
            Assert.Equal((false, false, true), (Shown(shop.m_buy), Shown(shop.m_play), Shown(shop.m_ActionSkin)));
            Assert.Equal("200", shop.m_money!.Text);

            // too little money: the tip, nothing bought
            Tap(tiles[2].GetComponent<Button>());
            // Job 3 costs 1500 and only 200 is left, so the tap must change neither ownership nor
            // money.
            Tap(shop.m_buy);
            Assert.False(Users.IsEexistJob(3));
            Assert.Equal(200, w.Progress.Money);
            w.World.RunUntil(() => LevelWorld.FormOpen(UIFormWindowId.UI_MessageTIp), 60);

            Tap(tiles[1].GetComponent<Button>());
            Tap(shop.m_ActionSkin);
            Assert.Equal(2, w.Progress.CurrJobId);
            // Using the skin must reach the agent in the level as well as the progress record:
            // both have to share the same role info object for job 2.
            Assert.Same(Users.GetRoleInfoMainPlayer(2), w.Agent!.RoleInfo);
            Assert.Same(tiles[1], shop.m_SceneInUse);
            // The tile that was in use drops back to the frame for an owned job that is not worn.
            Assert.Same(shop.SelectYesBuy, tiles[0].m_frame!.Sprite);
            Tap(shop.m_play);
            w.World.Run(2);
            Assert.False(LevelWorld.FormOpen(UIFormWindowId.UI_Shop));
            Assert.Null(shop.m_RoleCtrl);
            // Saved while the first world still exists; the second world can only learn of the
            // purchase from the data directory.
            Users.Save(false);
        }
        using (var again = new LevelWorld(1, 0, dataDir: data.Path))
        {
            again.OpenedLevel(201001);
            Assert.Equal(200, again.Progress.Money);
            Assert.Equal(new[] { 1, 2 }, Users.GetAllUnlockJobId().OrderBy(j => j));
            Assert.Equal(2, again.Progress.CurrJobId);
        }
    }

    /// <summary>
    /// 800 is exactly the price of job 2 and leaves 0, while 799 is one short and stays 799. The
    /// event is raised twice, and the second one must not move the balance again.
    /// </summary>
    [Theory]
    [InlineData(800, true)]
    [InlineData(799, false)]
    public void A_skin_costs_its_price_and_is_paid_once(int money, bool bought)
    {
        using var w = BeforeTheTap(money: money);
        BuySkin(2, true);
        BuySkin(2, true);
        Assert.Equal(bought, Users.IsEexistJob(2));
        Assert.Equal(bought ? 0 : money, w.Progress.Money);
        // Buying with the shop flag set only unlocks the job; job 1 stays in use until the player
        // picks the new one.
        Assert.Equal(1, w.Progress.CurrJobId);
        // The preference is read without a call to Save, so the purchase itself has to write the
        // new balance.
        if (bought) Assert.Equal(0, EngineServices.Prefs.GetInt(CommonConst.Money));
    }

    [Fact]
    public void A_skin_from_the_recommendation_is_put_on_at_once_and_leaving_runs_the_openers_action()
    {
        using var w = BeforeTheTap(money: 5000);
        bool ran = false;
        // The action records whether the form was already gone when it ran, so the flag turns true
        // only if the action runs and the form closed before it.
        GameEntry.UI.OpenUIForm(UIFormWindowId.UI_SkinRecommend, new BaseParams { IntParam1 = 3, ActionParam1 = () => ran = LevelWorld.FormOpen(UIFormWindowId.UI_SkinRecommend) == false });
        UISkinRecommend? rec = null;
        w.World.RunUntil(() => (rec = Open<UISkinRecommend>()) != null && rec.m_RoleCtrl != null, 600);
        Assert.Equal(GameUtil.ToMoneyString(1500), rec!.m_ConversionPrice!.Text);
        Assert.Equal(3, ((RoleInfoMainPlayer)rec.m_RoleCtrl!.RoleInfo!).JobId);
        Tap(rec.m_Buy);
        Assert.True(ran, "closed first, then the opener's action");
        Assert.False(rec.CameraSenceObj!.ActiveSelf, "the closed form's stage camera stops drawing");
        Assert.Null(rec.m_RoleCtrl);
        // 5000 less 1500 leaves 3500, and job 3 is current without a separate tap to use it.
        Assert.Equal((3, 3500), (w.Progress.CurrJobId, w.Progress.Money));
        Assert.Same(Users.GetRoleInfoMainPlayer(3), w.Agent!.RoleInfo);
        Assert.Equal(default(DTJobList).GetEntityValue(3).RoleId, w.Agent.m_SkinId);
    }

    [Theory]
    [InlineData(5, true)]   // a pistol survives the change of skin
    [InlineData(101, false)] // a knife gives way to the new job's own weapon
    public void Using_another_owned_skin_keeps_a_carried_gun(int carried, bool kept)
    {
        using var w = BeforeTheTap(money: 800);
        BuySkin(2, true);
        Users.GetCurrRoleInfoMainPlayer().SpawnEquipment(carried);
        // The event carries a job id, and since job 2 is owned by now it becomes the current one.
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.CloseTheStore, 2);
        // Fetched again because each job has its own record: the one given the weapon above
        // belonged to job 1.
        var record = Users.GetCurrRoleInfoMainPlayer();
        Assert.Equal(2, record.JobId);
        Assert.Equal(kept ? carried : default(DTJobList).GetEntityValue(2).EquipmentId, record.EquipmentId);
        // The loaded equipment info must follow the id in both cases, or the record would name one
        // weapon and hold another.
        Assert.Equal(kept ? carried : record.EquipmentId, record.EquipmentInfo!.Id);
        // the current job or one not owned is ignored
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.CloseTheStore, 4);
        Assert.Equal(2, w.Progress.CurrJobId);
    }

    [Theory]
    [InlineData(299, false)]
    [InlineData(5000, true)]
    public void A_boss_shop_prop_is_paid_unlocked_and_remembered_for_the_next_draw(int money, bool ok)
    {
        using var w = BeforeTheTap(money: money);
        // The offer is the first priced prop not yet unlocked, so it is taken before the purchase
        // changes that list.
        var offer = GameEntry.Data.UIDataManager.GetPropPush(Users.GetUnLockPropId())!;
        int remembered = w.Progress.PreviousTaskUnlockPropId;
        var answers = new List<object?>();
        GameEntry.Event.CommonEvent.AddEventListener(CommonEventId.PlayDeductSuccess, answers.Add);
        // The event takes the offer's own Id, which comes from its price row, and not its PropId.
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.PlayDeduct, offer.Id);
        // Exactly one answer is expected, and a refused purchase is answered too, with false.
        Assert.Equal(new object?[] { ok }, answers);
        Assert.Equal(ok, w.Level!.m_IsBuyProp);
        Assert.Equal(ok ? money - offer.PropertyPrices : money, w.Progress.Money);
        Assert.Equal(ok, Users.UnLockEquipmentProp(offer.PropId));
        // A refusal must leave the remembered prop as it was, which is why its value was read
        // beforehand.
        Assert.Equal(ok ? offer.PropId : remembered, w.Progress.PreviousTaskUnlockPropId);
    }

    [Fact]
    public void The_boss_shops_buy_button_is_answered_by_the_level_which_unlocks_and_remembers_the_prop()
    {
        using var w = BeforeTheTap(money: 5000);
        // The form gets its offers from SetData in the open callback, built from the props
        // unlocked so far; the loop below waits until they have arrived.
        GameEntry.UI.OpenUIForm(UIFormWindowId.UI_BossEndShop, null, f => (f as UIBossEndShop)?.SetData(Users.GetUnLockPropId()));
        UIBossEndShop? shop = null;
        w.World.RunUntil(() => (shop = Open<UIBossEndShop>()) != null && shop.IconMappings.Count > 0, 600);
        var offer = shop!.IconMappings[0];
        // The left button belongs to the first mapping, so its price and PropId are the ones to
        // expect.
        Tap(shop.m_PlayLeftButton);
        Assert.Equal(5000 - offer.PropertyPrices, w.Progress.Money);
        Assert.True(shop.m_PlayLeftUnlocked!.ActiveSelf, "the card is marked bought");
        Assert.Equal(offer.PropId, w.Progress.PreviousTaskUnlockPropId);
        Assert.True(Users.UnLockEquipmentProp(offer.PropId));
    }

    [Theory]
    [InlineData(2, "Dollar")]
    [InlineData(5, "GeneralEquipment")]
    [InlineData(16, "ManyBrush")]
    [InlineData(19, "SingleBrush")]
    [InlineData(17, "SingleBrush")]
    public void A_reel_prop_is_applied_by_its_kind_and_saved(int propId, string kind)
    {
        using var w = BeforeTheTap(money: 100);
        var record = Users.GetCurrRoleInfoMainPlayer();
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.ClickToDeduct, propId);
        // The row's PropTypeId is an id within the table of the prop's kind, so each case below
        // looks it up somewhere else: a dollar row, a weapon or a single brush row.
        var prop = default(DTPropList).GetEntityValue(propId);
        var prefs = EngineServices.Prefs;
        switch (kind)
        {
            case "Dollar":
                int pay = default(DTDollarList).GetEntityValue(prop.PropTypeId).DollarCount;
                Assert.Equal(100 + pay, w.Progress.Money);
                // Progress and preference are compared separately, as the reward must be stored at
                // once and not only held in memory.
                Assert.Equal(100 + pay, prefs.GetInt(CommonConst.Money));
                break;
            case "GeneralEquipment":
                Assert.Equal(prop.PropTypeId, record.EquipmentId);
                // The record changes immediately, but the weapon object appears on the agent some
                // frames later.
                w.World.RunUntil(() => w.Agent!.EquipmentCtrl != null && w.Agent.EquipmentCtrl.GetComponent<Transform>() != null, 120);
                break;
            case "ManyBrush":
                Assert.True(record.CurrShield > 0);
                Assert.Equal(record.CurrShield, prefs.GetInt(CommonConst.CurrShield));
                break;
            default:
                // Props 19 and 17 share a kind but differ in effect: 19 sets the jammer flag,
                // stored as 1, while 17 sets the added speed from its brush row.
                if (propId == 19)
                {
                    Assert.True(record.IsHaveJammers);
                    Assert.Equal(1, prefs.GetInt(CommonConst.IsHaveJammers));
                }
                else
                {
                    Assert.Equal(default(DTSingleBrushList).GetEntityValue(prop.PropTypeId).ImproveMovingSpeed, record.AddSpeed);
                    Assert.Equal(record.AddSpeed, prefs.GetInt(CommonConst.AddSpeed));
                }
                break;
        }
    }
}
