/*
 * Runs real levels and checks how the main in-level screen reacts to refreshes, events and taps.
 * Tests create a LevelWorld, get the screen through MainScreen, and then either call UpdateView
 * with a bit mask, refresh through the level's OpenUI, or dispatch events on the common bus. Shown
 * and Heard turn the outcome into simple checks of visibility and of the events raised. The rule
 * for an affordable skin is also tested alone on hand-made lists, without a level.
 */
using Engine;
using Kalmir;
using Kalmir.DataTable;
using Game.Tests.Levels;

namespace Game.Tests.UI;

/// <summary>The main in-level screen on the real game: its bits, the red dot, the money and count events, the level-kind icon.</summary>
public class MainScreenTests
{
    /// <summary>
    /// Opens the level and then runs the world until the game has registered its main screen, since
    /// the screen is not there as soon as the level is. The limit of 600 ends the wait if it never
    /// appears, and the type check then fails.
    /// </summary>
    private static UIGameMainUI MainScreen(LevelWorld w, int levelId)
    {
        w.OpenedLevel(levelId);
        w.World.RunUntil(() => GameLogic.UIGameMainUI is UIGameMainUI, 600);
        return Assert.IsType<UIGameMainUI>(GameLogic.UIGameMainUI);
    }

    /// <summary>
    /// A missing object counts as hidden. The test reads the object's own active flag and ignores
    /// its parents.
    /// </summary>
    private static bool Shown(GameObject? go) => go != null && go.ActiveSelf;

    /// <summary>
    /// Listeners are added at the call, so it must come before the action under test. The returned
    /// list fills later, in the order the events are raised.
    /// </summary>
    private static List<string> Heard(params ushort[] ids)
    {
        var seen = new List<string>();
        foreach (ushort id in ids) GameEntry.Event.CommonEvent.AddEventListener(id, _ => seen.Add(id.ToString()));
        return seen;
    }

    /// <summary>
    /// The table shows what the bits do: 2 the count, 4 the money, 8 the tap hint, 16 the lowered
    /// shop, 32 the drag hint and 64 the shop at home. The row 16 | 64 shows that home wins when
    /// both shop bits are set.
    /// </summary>
    [Fact]
    public void Each_bit_shows_its_part_and_the_shop_sits_lowered_or_at_home()
    {
        using var w = new LevelWorld(1, 1);
        var ui = MainScreen(w, 201002);
        float home = ui.y_pos;
        // If the two heights were equal, the shop rows below could not tell lowered from home.
        Assert.NotEqual(UIGameMainUI.LoweredShopY, home);
        // mask, count shown, money shown, tap shown, drag shown, shop shown, shop height (NaN: hidden)
        var table = new (ulong Mask, bool Count, bool Money, bool Tap, bool Drag, bool Shop, float Y)[]
        {
            (0, false, false, false, false, false, float.NaN),
            (2 | 4, true, true, false, false, false, float.NaN),
            (2 | 4 | 8 | 16, true, true, true, false, true, UIGameMainUI.LoweredShopY),
            (4 | 64, false, true, false, false, true, home),
            (16 | 64, false, false, false, false, true, home),
            (2 | 4 | 32, true, true, false, true, false, float.NaN),
        };
        // The number grows by 1000 on each row, giving 1007, 2007 and so on, so a text left over
        // from the row before cannot pass.
        int n = 7;
        foreach (var row in table)
        {
            n += 1000;
            ui.UpdateView(new BaseParams { ULongParam1 = row.Mask, IntParam1 = n, IntParam2 = 1500 });
            string at = "mask " + row.Mask;
            Assert.True(row.Count == Shown(ui.m_enemyNumberPos), at);
            Assert.True(row.Money == Shown(ui.m_moneyPos), at);
            Assert.True(row.Tap == Shown(ui.m_tapToStart?.GameObject), at);
            Assert.True(row.Drag == Shown(ui.m_dragToMove?.GameObject), at);
            Assert.True(row.Shop == Shown(ui.m_shop?.GameObject), at);
            // The height is compared only when the shop shows; NaN equals nothing in ordinary
            // comparison and serves purely as a marker.
            if (row.Shop) Assert.Equal(row.Y, ui.ShopY);
            // the texts follow every refresh, shown or not
            Assert.Equal(n.ToString(), ui.m_enemyNumber!.Text);
            Assert.Equal("1.5K", ui.m_money!.Text);
        }
        Assert.Equal("Drag to move", ui.m_dragToMoveLa!.Text);
        Assert.Equal("Tap to start", ui.m_clickStartLa!.Text);
    }

    [Fact]
    public void The_red_dot_lights_for_an_affordable_skin_and_stays_until_the_shop_tap()
    {
        using var w = new LevelWorld(1, 1);
        var ui = MainScreen(w, 201002);
        var users = GameEntry.Data.UserDataManager;
        var owned = users.GetAllUnlockJobId();
        // Finds the lowest positive price among skins not yet owned, so the test follows the
        // table's prices. The range check below fails if no such skin exists.
        int cheapest = int.MaxValue;
        foreach (var job in default(DTJobList).GetList())
            if (!owned.Contains(job.Id) && job.ConversionPrice > 0) cheapest = Math.Min(cheapest, job.ConversionPrice);
        Assert.InRange(cheapest, 1, int.MaxValue - 1);
        Assert.False(Shown(ui.m_reddot), "lit at the start with money " + w.Progress.Money);

        // a price equal to the money is not below it
        w.Progress.Money = cheapest;
        // Setting Money does not by itself refresh the dot; reopening the level's UI does.
        w.Level!.OpenUI();
        Assert.False(Shown(ui.m_reddot));
        w.Progress.Money = cheapest + 1;
        w.Level.OpenUI();
        Assert.True(Shown(ui.m_reddot));
        // poorer again: the dot stays
        w.Progress.Money = 0;
        w.Level.OpenUI();
        Assert.True(Shown(ui.m_reddot));

        var seen = Heard(CommonEventId.Shop);
        // Puts the shop button on show before it is tapped. The tap is the step that clears the
        // dot and raises the shop event.
        ui.UpdateView(new BaseParams { ULongParam1 = 4 | 64 });
        ui.m_shop!.OnClick.Invoke();
        Assert.False(Shown(ui.m_reddot));
        Assert.Equal(new[] { CommonEventId.Shop.ToString() }, seen);
    }

    private static UIDataManager.JobListItem Skin(int price, bool bought) => new() { ConversionPrice = price, Isbuy = bought };

    /// <summary>
    /// A skin lights the dot when it is not bought and 0 &lt; price &lt; money, with both ends
    /// excluded. With 100 in hand 99 counts and 100 does not, and one match in a mixed list is
    /// enough.
    /// </summary>
    public static TheoryData<UIDataManager.JobListItem[], int, bool> Skins => new()
    {
        { new[] { Skin(0, false) }, 100, false },            // free skins never light it
        { new[] { Skin(100, false) }, 100, false },          // equal to the money is not below it
        { new[] { Skin(99, true) }, 100, false },            // already bought
        { new[] { Skin(0, false), Skin(99, true), Skin(99, false) }, 100, true },
        { new[] { Skin(-5, false) }, 100, false },           // a broken price is not a bargain
        { System.Array.Empty<UIDataManager.JobListItem>(), 100, false },
    };

    [Theory]
    [MemberData(nameof(Skins))]
    public void Only_a_skin_not_bought_and_priced_between_0_and_the_money_counts(UIDataManager.JobListItem[] jobs, int money, bool lit) =>
        Assert.Equal(lit, UIGameMainUI.AnyAffordableSkin(jobs.ToList(), money));

    [Fact]
    public void The_prop_store_rechecks_the_dot_when_its_pick_has_flown()
    {
        using var w = new LevelWorld(1, 0);
        var ui = MainScreen(w, 201001);
        // The level must have finished its elevator move before the tap event starts play.
        w.World.RunUntil(() => w.Level!.IsStartElevatorMoveEnd, 1200);
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.TapToStart);
        UIRollingStore? store = null;
        // The condition also stores the form it finds, and holds only when all three rollings have
        // stopped, so the click below lands on a settled item.
        w.World.RunUntil(() => (store = Stores.PropStoreTests.OpenStore()) != null && store.m_Rollings.Count == 3 && store.m_Rollings.All(r => r.Complete), 1200);
        // rich now, with no refresh of the screen since
        w.Progress.Money = 1_000_000;
        // Still dark, which proves that the later light comes from the store's pick and not from
        // the change of money.
        Assert.False(Shown(ui.m_reddot));
        store!.m_Rollings[0].GetAxisItem!.GetComponent<Button>()!.OnClick.Invoke();
        w.World.RunUntil(() => !LevelWorld.FormOpen(UIFormWindowId.UI_RollingStore), 300);
        Assert.True(Shown(ui.m_reddot));
    }

    /// <summary>
    /// Amounts below 1000 are written in full and larger ones in thousands: 999, then 999 + 1001 =
    /// 2000 as 2K, then 2000 - 500 = 1500 as 1.5K.
    /// </summary>
    [Fact]
    public void Money_and_count_events_update_the_texts_and_a_zero_count_ends_on_the_cleared_mark()
    {
        using var w = new LevelWorld(1, 1);
        var ui = MainScreen(w, 201002);
        var users = GameEntry.Data.UserDataManager;
        w.Progress.Money = 0;
        users.AddMoney(999);
        Assert.Equal("999", ui.m_money!.Text);
        users.AddMoney(1001);
        Assert.Equal("2K", ui.m_money.Text);
        users.SubMoney(500);
        Assert.Equal("1.5K", ui.m_money.Text);

        // a later zero wins even though an earlier count's fade is still running
        var bus = GameEntry.Event.CommonEvent;
        bus.Dispatch(CommonEventId.EnemyNumber, 3);
        // One step lets the fade for the count of 3 begin, so the zero arrives in the middle of
        // it.
        w.World.Run(1);
        bus.Dispatch(CommonEventId.EnemyNumber, 0);
        Assert.Equal("0", ui.m_enemyNumber!.Text);
        w.World.RunUntil(() => Shown(ui.m_Destruction), 300);
        Assert.False(Shown(ui.m_enemyNumber.GameObject));
        // Runs on to show that no leftover fade takes the cleared mark away again; the same wait
        // below guards the returned count.
        w.World.Run(60);
        Assert.True(Shown(ui.m_Destruction));

        bus.Dispatch(CommonEventId.EnemyNumber, 2);
        Assert.True(Shown(ui.m_enemyNumber.GameObject));
        Assert.False(Shown(ui.m_Destruction));
        w.World.Run(60);
        Assert.True(Shown(ui.m_enemyNumber.GameObject));
        Assert.Equal("2", ui.m_enemyNumber.Text);
    }

    [Fact]
    public void A_press_on_the_drag_hint_raises_3004_and_hides_it_and_the_tap_hint_raises_3001()
    {
        using var w = new LevelWorld(1, 1);
        var ui = MainScreen(w, 201002);
        var seen = Heard(CommonEventId.DragToMove, CommonEventId.TapToStart);
        // Bits 8 and 32 together put both hints on show, so each can be seen to hide by its own
        // input.
        ui.UpdateView(new BaseParams { ULongParam1 = 2 | 4 | 8 | 32 });
        ui.trigger!.OnPointerDown(new PointerEventData());
        Assert.False(Shown(ui.m_dragToMove!.GameObject));
        ui.m_tapToStart!.OnClick.Invoke();
        Assert.False(Shown(ui.m_tapToStart.GameObject));
        Assert.Equal(new[] { CommonEventId.DragToMove.ToString(), CommonEventId.TapToStart.ToString() }, seen);
    }

    [Theory]
    [InlineData(1, 1, 201002, 0)] // ordinary
    [InlineData(2, 1, 201006, 1)] // golden level
    [InlineData(4, 1, 201014, 2)] // hostage task
    public void The_corner_icon_follows_the_level_kind(int task, int index, int levelId, int icon)
    {
        using var w = new LevelWorld(task, index);
        var ui = MainScreen(w, levelId);
        w.World.Run(2);
        Assert.Equal(icon, UIGameMainUI.LevelKindIndex(w.Level));
        Assert.Same(ui.m_LeftUpIcons[icon], ui.m_LeftUpIcon!.Sprite);
        // Three different sprites are required, otherwise the check above could pass with the
        // wrong icon.
        Assert.Equal(3, ui.m_LeftUpIcons.Distinct().Count());
    }

    [Fact]
    public void The_mediation_banner_shown_over_a_level_shows_the_main_screens_placeholder()
    {
        using var w = new LevelWorld(1, 1);
        var ui = MainScreen(w, 201002);
        Assert.NotNull(ui.m_imgBanner);
        // Hidden beforehand, so the last check proves that the banner call turned it on.
        Assert.False(ui.m_imgBanner!.GameObject.ActiveSelf);
        new ISBanner().ShowBanner();
        Assert.True(ui.m_imgBanner.GameObject.ActiveSelf);
    }
}
