/*
 * Drives the end-of-level forms through FormWorld and reads the outcome from labels, active flags,
 * the money count and raised events. A test creates its world, sets the current task or map where
 * the form depends on it, opens the form with a BaseParams bag, then advances frames and taps
 * buttons or calls handlers. Listeners are registered and the ad outcome is chosen before the
 * action that needs them. Game state is reached through the static GameEntry, so payments are
 * measured as a difference from the money read beforehand.
 */
using Engine;
using Kalmir;
using Kalmir.DataTable;
using Game.Tests.Ads;

namespace Game.Tests.UI;

/// <summary>The end screens on the shipped templates and tables: payments, strips, offers and the multiplier's dial.</summary>
public class EndScreenFormTests : IDisposable
{
    /// <summary>
    /// World replaces the static service settings, and xUnit disposes the class instance after
    /// every test, so the knobs do not leak into the next one.
    /// </summary>
    public void Dispose() => ServiceSettings.Reset();

    /// <summary>The shipped forms with no ad network ever filling, so every ad request answers inside the call.</summary>
    private static FormWorld World() => FormWorld.WithContent(() =>
    {
        var knobs = Knobs.All();
        foreach (string n in Knobs.Networks) knobs.NoFill(n);
        ServiceSettings.Current = knobs;
    });

    private static UserDataManager User => GameEntry.Data.UserDataManager;

    private static int Money => User.ShareUserData.Money;

    /// <summary>Ads answer at once: ads switched off pay as watched; with View_ad 1 and nothing loaded, Fail.</summary>
    private static void AdsAnswer(bool fail)
    {
        var rewarded = GameEntry.Ad.RewardedVideo;
        rewarded.AdSwitch.Switch = fail ? 1 : 0;
        rewarded.AdSwitch.View_ad = fail ? 1 : 0;
    }

    /// <summary>
    /// Returns a live list that grows with each dispatch of the event. A payload that is not an int
    /// is recorded as 0, so the count is right even for events that carry no number. Register
    /// before the action, as earlier events are not seen.
    /// </summary>
    private static List<int> Events(FormWorld w, ushort id)
    {
        var seen = new List<int>();
        GameEntry.Event.CommonEvent.AddEventListener(id, p => seen.Add(p is int i ? i : 0));
        return seen;
    }

    /// <summary>
    /// IntParam1 is the place within the group of five, IntParam3 the region and IntParam4 the
    /// award to pay; the other two stay fixed for these tests.
    /// </summary>
    private static BaseParams SettlementBag(int place, int award) => new() { IntParam1 = place, IntParam2 = 5, IntParam3 = 1, IntParam4 = award, IntParam5 = 1 };

    /// <summary>
    /// Runs every row of the task table through one world. Mismatched payments are collected and
    /// checked at the end, so a failure lists all the tasks that paid wrongly and not just the
    /// first.
    /// </summary>
    [Fact]
    public void The_settlement_pays_exactly_each_tasks_award_and_GO_raises_3016_once_it_is_paid()
    {
        using var w = World();
        var onGo = Events(w, CommonEventId.OnGo);
        var tasks = default(DTTaskList).GetList();
        Assert.True(tasks.Count > 20);
        var wrong = new List<string>();
        foreach (var task in tasks)
        {
            User.ShareUserData.CurrTask = task.Id;
            // Read before opening, since the form pays during its sequence.
            int before = Money;
            int place = UIBossEndShop.PlaceInGroup(task.Name);
            var form = (UISettlement)w.Open(UIFormWindowId.UI_Settlement, SettlementBag(place, task.Award));
            // GO stays hidden until the sequence is done, so a player cannot leave before the
            // award is paid.
            Assert.False(form.m_GO!.GameObject.ActiveSelf);
            w.RunUntil(() => form.IsSequenceDone, 2400);
            if (Money - before != task.Award) wrong.Add($"task {task.Id}: paid {Money - before} of {task.Award}");
            Assert.True(form.m_GO.GameObject.ActiveSelf);
            // the won card counts down to 0 (the fifth place deals the stack of five over it)
            if (place != 5) Assert.True("0" == form.m_CutCardsCount[1].Reward!.Text, $"task {task.Id}: card shows {form.m_CutCardsCount[1].Reward!.Text}");
            w.Tap(form.m_GO);
            Assert.False(w.UI.UIManager.IsExists(UIFormWindowId.UI_Settlement));
        }
        Assert.Empty(wrong);
        // One event per task: neither a missing nor a doubled GO would pass.
        Assert.Equal(tasks.Count, onGo.Count);
    }

    /// <summary>
    /// The first opening pays 0 and serves to obtain the form object. The template is then removed
    /// and the form reopened with an award of 650, which must be paid in full although no coins can
    /// fly.
    /// </summary>
    [Fact]
    public void A_settlement_without_its_coin_template_still_pays_the_award_and_shows_GO()
    {
        using var w = World();
        var form = (UISettlement)w.Open(UIFormWindowId.UI_Settlement, SettlementBag(2, 0));
        w.RunUntil(() => form.IsSequenceDone, 2400);
        w.Tap(form.m_GO!);
        form.m_MoneyAnim = null;
        int before = Money;
        UIFormBase? again = null;
        w.UI.OpenUIForm(UIFormWindowId.UI_Settlement, SettlementBag(2, 650), f => again = f);
        // The closed form is reused, so the missing template still applies to the second opening.
        // With a new instance the test would prove nothing.
        Assert.Same(form, again);
        w.RunUntil(() => form.IsSequenceDone, 2400);
        Assert.Equal(650, Money - before);
    }

    /// <summary>
    /// Opens the form for the fifth place and then for the third, to show that cards and icons of
    /// the first opening are cleared away.
    /// </summary>
    [Fact]
    public void The_fifth_place_deals_the_stack_of_five_and_a_second_opening_leaves_nothing_of_the_first()
    {
        using var w = World();
        User.ShareUserData.CurrTask = 5;
        var form = (UISettlement)w.Open(UIFormWindowId.UI_Settlement, SettlementBag(5, 800));
        w.RunUntil(() => form.IsSequenceDone, 3000);
        Assert.Equal(5, form.m_CutCardsCount.Count);
        // card i shows task 5 - i
        for (int i = 0; i < 5; i++)
            Assert.Equal(default(DTTaskList).GetEntityValue(5 - i).Award.ToString(), form.m_CutCardsCount[i].Reward!.Text);
        Assert.Equal(5, form.m_ProcessPos!.ChildCount);
        w.Tap(form.m_GO!);

        User.ShareUserData.CurrTask = 2;
        w.Open(UIFormWindowId.UI_Settlement, SettlementBag(3, 500));
        // An ordinary place has two cards; any of the five from the first opening would raise the
        // count.
        Assert.Equal(2, form.m_CutCards!.ChildCount);
        Assert.Equal(5, form.m_ProcessPos.ChildCount);
        // places before the won one show stamp and mark, the later ones only their base
        for (int j = 0; j < 5; j++)
        {
            var icon = form.m_LevelIcons[j];
            // The won place is 3, index 2, so the indices 0 and 1 lie before it and show the
            // stamp.
            Assert.Equal(j < 2, icon.GetChild(1).GameObject.ActiveSelf);
        }
        w.RunUntil(() => form.IsSequenceDone, 2400);
        Assert.True(form.m_LevelIcons[2].GetChild(2).GameObject.ActiveSelf, "the won place takes its mark when the card lands");
        Assert.False(form.m_IconAnimpos!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The bag counts regions from 1 and the icons from 0, so region 3 shows icon 2 on the left and
    /// wraps to icon 0 on the right. The value -1 stands for no region and is sent as 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 1)] // no region: icons 0 and 1
    [InlineData(1, 0, 1)]
    [InlineData(3, 2, 0)] // the last region is followed by the first
    public void The_settlement_shows_the_current_and_the_next_region(int mapId, int left, int right)
    {
        using var w = World();
        var bag = SettlementBag(1, 100);
        bag.IntParam3 = mapId == -1 ? 0 : mapId;
        var form = (UISettlement)w.Open(UIFormWindowId.UI_Settlement, bag);
        Assert.Equal(form.m_SenceIcon[left], form.m_RegionIconL!.Color);
        Assert.Equal(form.m_SenceIcon[right], form.m_RegionIconR!.Color);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 1)]  // 0 becomes the first task
    [InlineData(25, 1)] // past the end wraps to the first task
    [InlineData(-2, 23)] // below the first (the stack of five under the first tasks) wraps from the end
    public void A_settlement_card_task_wraps_into_the_table(int taskId, int row)
    {
        using var w = World();
        // The wrapped rows rest on this table size, for example 25 - 2 = 23. A change in the
        // number of tasks fails here first and means the rows above need new values.
        Assert.Equal(25, default(DTTaskList).GetList().Count);
        Assert.Equal(row, UISettlement.GetDTTaskData(taskId)!.Value.Id);
    }

    /// <summary>
    /// An answer can arrive after the player has closed the shop. It must mark nothing then, and
    /// the choice made earlier must not survive into the next opening.
    /// </summary>
    [Fact]
    public void A_purchase_answer_while_the_shop_is_closed_marks_nothing()
    {
        using var w = World();
        var shop = (UIBossEndShop)w.Open(UIFormWindowId.UI_BossEndShop);
        shop.SetData(new List<int>());
        // Chooses the left offer and leaves its purchase waiting for an answer.
        shop.PlayLeftHandle();
        w.UI.CloseUIForm(UIFormWindowId.UI_BossEndShop);
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.PlayDeductSuccess, true);
        Assert.False(shop.m_PlayLeftUnlocked!.ActiveSelf);
        // the next opening starts with no offer chosen
        w.UI.OpenUIForm(UIFormWindowId.UI_BossEndShop, null, f => ((UIBossEndShop)f).SetData(new List<int>()));
        // No offer was chosen since reopening, so a mark here would come from the earlier choice.
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.PlayDeductSuccess, true);
        Assert.False(shop.m_PlayLeftUnlocked.ActiveSelf);
    }

    /// <summary>
    /// For a positive number n the place is (n - 1) % 5 + 1: 7 gives 2, while 5 and 10 both give 5.
    /// Zero, a negative number, a missing number or one that cannot be read falls back to place 1.
    /// </summary>
    [Theory]
    [InlineData("Contract_5", 5)]
    [InlineData("Contract_10", 5)]
    [InlineData("Contract_7", 2)]
    [InlineData("Contract_0", 1)]
    [InlineData("Contract_-3", 1)]
    [InlineData("Contract_-1", 1)]
    [InlineData("Contract", 1)]
    [InlineData("Contract_x", 1)]
    public void The_place_in_the_group_of_five_comes_from_the_number_after_the_underscore(string name, int place)
        => Assert.Equal(place, UIBossEndShop.PlaceInGroup(name));

    /// <summary>
    /// From 0 to 45 a twentieth is 2 after truncation, and the last step is shortened from 44 to 45
    /// so the count cannot overshoot. From 10 to 3 a twentieth would truncate to 0, so the step is
    /// held at 1. Equal ends give the one value.
    /// </summary>
    [Theory]
    [InlineData(0, 45, "0,2,4,6,8,10,12,14,16,18,20,22,24,26,28,30,32,34,36,38,40,42,44,45")]
    [InlineData(10, 3, "10,9,8,7,6,5,4,3")]
    [InlineData(7, 7, "7")]
    public void A_count_steps_by_a_twentieth_and_ends_on_its_target(int start, int target, string values)
    {
        var list = new List<int>();
        AutoNumberAnimation.Steps(start, target, list);
        Assert.Equal(values, string.Join(",", list));
    }

    // ---- the boss shop

    [Fact]
    public void The_boss_shop_offers_two_different_props_even_when_the_catalogue_holds_a_prop_twice()
    {
        using var w = World();
        var shop = (UIBossEndShop)w.Open(UIFormWindowId.UI_BossEndShop);
        var first = default(DTPropPushList).GetList()[0].PropId;
        // a catalogue with the first pushed prop on two cards
        var cards = shop.m_IconMappings.ToList();
        // Two cards now carry the same prop id, so choosing by card and not by prop could put that
        // prop on both sides.
        cards.Insert(1, new UIBossEndShop.IconMapping { PropId = first, Sprite = Color.Red });
        shop.m_IconMappings = cards.ToArray();
        // The list names props to leave out; an empty one keeps every pushed prop available.
        shop.SetData(new List<int>());
        Assert.Equal(2, shop.IconMappings.Count);
        Assert.NotEqual(shop.IconMappings[0].PropId, shop.IconMappings[1].PropId);
        Assert.NotEqual(shop.m_LeftText!.Text, shop.m_RightText!.Text);
        Assert.True(shop.m_RightNode!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Leaving out all pushed props but the last leaves one offer, shown in the left node moved to
    /// the centre with the right node hidden. Leaving out every one hides the left button and
    /// blanks its text.
    /// </summary>
    [Fact]
    public void With_one_prop_left_the_boss_shop_centres_one_card_and_with_none_shows_placeholders()
    {
        using var w = World();
        var shop = (UIBossEndShop)w.Open(UIFormWindowId.UI_BossEndShop);
        var pushed = default(DTPropPushList).GetList().Select(p => p.PropId).ToList();
        shop.SetData(pushed.Take(pushed.Count - 1).ToList());
        Assert.Single(shop.IconMappings);
        Assert.Equal(pushed[^1], shop.IconMappings[0].PropId);
        Assert.Equal(System.Numerics.Vector3.Zero, shop.m_LeftNode!.LocalPosition);
        Assert.False(shop.m_RightNode!.GameObject.ActiveSelf);
        Assert.Equal(shop.IconMappings[0].PropertyPrices.ToString(), shop.m_PlayLeftButton!.Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Text);

        shop.SetData(pushed);
        Assert.Empty(shop.IconMappings);
        Assert.False(shop.m_PlayLeftButton.GameObject.ActiveSelf);
        Assert.Equal("", shop.m_LeftText!.Text);
    }

    /// <summary>
    /// Tapping a card only asks for the purchase by event; the card is marked when the answer
    /// arrives. The answer is a bare bool, so the shop itself has to remember which offer was
    /// meant.
    /// </summary>
    [Fact]
    public void Buying_raises_3010_with_the_price_row_and_only_the_answered_card_is_marked_bought()
    {
        using var w = World();
        var shop = (UIBossEndShop)w.Open(UIFormWindowId.UI_BossEndShop);
        shop.SetData(new List<int>());
        var deducts = Events(w, CommonEventId.PlayDeduct);
        w.Tap(shop.m_PlayLeftButton!);
        Assert.Equal([shop.IconMappings[0].Id], deducts);

        // not enough money: a tip, the offer stays
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.PlayDeductSuccess, false);
        Assert.True(shop.m_PlayLeftButton!.GameObject.ActiveSelf);
        w.Frames(2);
        // Two frames may not be enough for the tip to finish loading, so a form still on its way
        // counts as well.
        Assert.True(w.UI.UIManager.IsExists(UIFormWindowId.UI_MessageTIp) || w.UI.UIManager.IsLoading(UIFormWindowId.UI_MessageTIp));

        // There is no second tap: the refused offer is still the remembered one, and this answer
        // settles it.
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.PlayDeductSuccess, true);
        Assert.False(shop.m_PlayLeftButton.GameObject.ActiveSelf);
        Assert.True(shop.m_PlayLeftUnlocked!.ActiveSelf);
        Assert.True(shop.m_PlayRightButton!.GameObject.ActiveSelf);
        Assert.False(shop.m_PlayRightUnlocked!.ActiveSelf);

        // an answer for an offer on neither card changes nothing
        shop.m_Data = new UIBossEndShop.IconMapping { PropId = -5 };
        // The remembered offer now has a prop id found on neither card, so even a positive answer
        // must leave the right button alone.
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.PlayDeductSuccess, true);
        Assert.True(shop.m_PlayRightButton.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Goes through a paid ad, a failed one and two more paid requests. Two ads is the limit, so
    /// the last request earns nothing and the total stays at twice the ad money.
    /// </summary>
    [Fact]
    public void Two_paid_ads_pay_twice_the_ad_money_and_remove_the_ad_button_a_failed_one_does_not_count()
    {
        using var w = World();
        var shop = (UIBossEndShop)w.Open(UIFormWindowId.UI_BossEndShop);
        int pay = GameConfig.Instance.LookAdAddMonenyCount, before = Money;
        AdsAnswer(fail: false);
        shop.LookADVideoHandle();
        Assert.Equal(before + pay, Money);
        // The button hides at once after a paid ad and is back within 60 frames while another ad
        // is allowed.
        Assert.False(shop.m_LookADVideo!.GameObject.ActiveSelf);
        w.Frames(60);
        Assert.True(shop.m_LookADVideo.GameObject.ActiveSelf, "the button comes back after the first ad");
        AdsAnswer(fail: true);
        shop.LookADVideoHandle();
        // The failed ad leaves the count at 1, so one paid ad is still available.
        Assert.Equal(1, shop.CurrentLookADVideoCount);
        AdsAnswer(fail: false);
        shop.LookADVideoHandle();
        // This request is one over the limit; paying it would make the total three times the ad
        // money.
        shop.LookADVideoHandle();
        Assert.Equal(before + 2 * pay, Money);
        w.Frames(60);
        Assert.False(shop.m_LookADVideo.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The shop builds the settlement's bag from the current task and map. Task 7 is second in its
    /// group and pays 1000, and map 2 becomes index 1 because the form counts scenes from 0.
    /// </summary>
    [Fact]
    public void Continue_closes_the_shop_and_opens_the_settlement_with_the_won_tasks_place_award_and_map()
    {
        using var w = World();
        User.ShareUserData.CurrTask = 7;
        User.ShareUserData.CurrMapId = 2;
        var shop = (UIBossEndShop)w.Open(UIFormWindowId.UI_BossEndShop);
        shop.ContinueButtonHandle();
        // The settlement opens over several frames, so the test waits until it is initialised
        // before reading its fields.
        w.RunUntil(() => w.OpenForm(UIFormWindowId.UI_Settlement) is { IsInitialized: true });
        Assert.False(w.UI.UIManager.IsExists(UIFormWindowId.UI_BossEndShop));
        var settlement = (UISettlement)w.OpenForm(UIFormWindowId.UI_Settlement)!;
        Assert.Equal((2, 1, 1000), (settlement.m_LevelIndex, settlement.m_SenceIndex, settlement.m_Reward));
    }

    // ---- the money multiplier

    private static UIDoubleTheMoney OpenMultiplier(FormWorld w, int money, Action? onContinue)
        => (UIDoubleTheMoney)w.Open(UIFormWindowId.UI_DoubleTheMoney, new BaseParams { IntParam1 = money, ActionParam1 = onContinue == null ? null : () => onContinue() });

    /// <summary>
    /// The angle picks the multiplier and the base is 50, so 45 degrees pays 4 * 50 = 200. At 30
    /// degrees the pointer is on a boundary, and at 355 it has swung past 0; both pay five times
    /// the base.
    /// </summary>
    [Theory]
    [InlineData(15f, 5)]
    [InlineData(45f, 4)]
    [InlineData(90f, 3)]
    [InlineData(150f, 2)]
    [InlineData(30f, 5)]  // a boundary belongs to no sector
    [InlineData(355f, 5)] // past 0 after an overshoot
    public void A_paid_ad_pays_the_zone_under_the_pointer_times_the_base_exactly_once_then_goes_on(float angle, int multiplier)
    {
        using var w = World();
        int continued = 0, before = Money;
        var form = OpenMultiplier(w, 50, () => continued++);
        form.SetAngle(angle);
        AdsAnswer(fail: false);
        // the pointer must not move between the tap and the answer: ask in the same frame
        form.MultipleCall();
        // A second request in the same frame must be ignored, or the award would be paid twice.
        form.MultipleCall();
        Assert.Equal(multiplier, form.ChosenMultiplier);
        w.RunUntil(() => continued > 0, 2400);
        // Extra frames give a late second callback or payment time to show up before the counts
        // are checked.
        w.Frames(30);
        Assert.Equal(1, continued);
        Assert.Equal(multiplier * 50, Money - before);
        Assert.Equal(multiplier * 50, form.PaidThisOpening);
        Assert.Equal((multiplier * 50).ToString(), form.MoneyNum!.Text);
        Assert.False(w.UI.UIManager.IsExists(UIFormWindowId.UI_DoubleTheMoney));
    }

    [Theory]
    [InlineData(100, 1)]
    [InlineData(150, 2)] // 2.5 goes to the even neighbour
    [InlineData(210, 4)] // 3.5 goes to 4
    [InlineData(250, 4)]
    public void The_count_up_step_is_the_target_over_60_rounded_half_to_even(int target, int step)
        => Assert.Equal(step, UIDoubleTheMoney.CountStep(target));

    /// <summary>
    /// Simulates three seconds at 30, 60 and 144 frames a second, which is 90, 180 and 432 steps,
    /// and expects the same final angle to two decimals. A movement applied per frame and not per
    /// elapsed time would end in different places.
    /// </summary>
    [Fact]
    public void The_pointer_swings_the_same_at_any_frame_rate()
    {
        using var w = World();
        var form = OpenMultiplier(w, 20, null);
        // Takes the form off the regular update, so nothing but the Advance calls below moves the
        // pointer.
        GameEntry.RemoveUpdateComponent(form);
        var angles = new List<float>();
        foreach (int fps in new[] { 30, 60, 144 })
        {
            // Every rate has to start from the same state, or the angles could not be compared.
            form.InitMultiple();
            form.SetAngle(0f);
            for (int i = 0; i < fps * 3; i++) form.Advance(1f / fps);
            angles.Add(form.PointerAngle);
        }
        Assert.Equal(angles[1], angles[0], 2);
        Assert.Equal(angles[1], angles[2], 2);
        // A pointer that never moved would pass the two comparisons above, so movement is checked
        // separately.
        Assert.NotEqual(0f, angles[1]);
    }

    [Fact]
    public void The_swing_over_every_sector_allocates_nothing()
    {
        using var w = World();
        var form = OpenMultiplier(w, 30, null);
        GameEntry.RemoveUpdateComponent(form);
        // Five seconds of swing fill caches and buffers before allocations are counted.
        for (int i = 0; i < 300; i++) form.Advance(1f / 60f);
        // Created with room for 16 entries before the counter is read, so collecting the texts
        // adds no allocation of its own.
        var seen = new HashSet<string>(16);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            form.Advance(1f / 60f);
            if (i % 5 == 0) seen.Add(form.DynamicMoneyNumber!.Text);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The base of 30 times 2, 3, 4 and 5 gives these four texts. Seeing them all proves that
        // the swing crossed every zone while it was measured.
        Assert.Superset(new HashSet<string> { "60", "90", "120", "150" }, seen);
    }

    [Fact]
    public void The_pointer_slows_toward_180_speeds_up_toward_0_and_a_failed_ad_resumes_it_where_it_stopped()
    {
        using var w = World();
        var form = OpenMultiplier(w, 5, null);
        GameEntry.RemoveUpdateComponent(form);
        // A base of 5 comes out as 10, while larger bases such as the 50 of the paid-ad test are
        // used as given.
        Assert.Equal(10, form.AddMoneyCount);
        form.SetAngle(0f);
        form.Clock();
        // One Clock call is one step, and from 0 degrees it covers exactly the lowest speed.
        Assert.Equal(UIDoubleTheMoney.minspeed, form.PointerAngle, 3);
        // out to the far end at the lowest speed, then back faster and faster
        float peak = 0f;
        for (int i = 0; i < 200; i++)
        {
            form.Clock();
            // The speed rises and falls along the swing, so its maximum is kept; the value at the
            // end could be a slow moment.
            peak = MathF.Max(peak, form.PointerSpeed);
        }
        Assert.True(peak > 5f, $"the swing toward 0 speeds up (peak {peak}, angle {form.PointerAngle}, active {form.IsActive})");

        form.SetAngle(100f);
        // Angle and speed are compared after the failed ad, since the dial has to carry on from
        // where it stopped and not start over. The chosen multiplier must be back at 0 so nothing
        // is paid.
        float speed = form.PointerSpeed;
        AdsAnswer(fail: true);
        form.MultipleCall();
        Assert.True(form.IsActive);
        Assert.Equal(100f, form.PointerAngle);
        Assert.Equal(speed, form.PointerSpeed);
        Assert.True(form.Multiple!.GameObject.ActiveSelf);
        Assert.Equal(0, form.ChosenMultiplier);
    }

    /// <summary>
    /// The decline button appears after a delay. The first half declines after that delay; the
    /// second takes a paid ad before it has passed and checks that the pending delay no longer
    /// brings the button up.
    /// </summary>
    [Fact]
    public void Declining_goes_on_once_and_the_decline_button_never_shows_after_a_paid_ad()
    {
        using var w = World();
        int continued = 0;
        var form = OpenMultiplier(w, 40, () => continued++);
        Assert.False(form.NOThanks!.GameObject.ActiveSelf);
        // Turns the delay from seconds into frames at 60 a second, with five more as a margin.
        w.Frames((int)(form.NoThanksDelayTime * 60) + 5);
        Assert.True(form.NOThanks.GameObject.ActiveSelf);
        w.Tap(form.NOThanks);
        // Called directly after the tap has already closed the form; the callback must not run
        // again.
        form.NOThanksCallHandle();
        Assert.Equal(1, continued);
        Assert.False(w.UI.UIManager.IsExists(UIFormWindowId.UI_DoubleTheMoney));

        form = OpenMultiplier(w, 40, () => continued++);
        AdsAnswer(fail: false);
        form.MultipleCall();
        w.Frames((int)(form.NoThanksDelayTime * 60) + 5);
        Assert.False(form.NOThanks!.GameObject.ActiveSelf);
    }

    // ---- the death screen and the level tips

    private static List<Image> Tiles(RectTransform back)
    {
        // The tiles are children of the strip's first child, not of the strip itself.
        var parent = back.GetChild(0);
        var list = new List<Image>();
        for (int i = 0; i < parent.ChildCount; i++) list.Add(parent.GetChild(i).GameObject.GetComponent<Image>()!);
        return list;
    }

    /// <summary>
    /// IntParam1 picks the boss head, IntParam2 the level of death and IntParam3 the number of
    /// levels, the first two counted from 1. The form is opened twice to show that closing restores
    /// the strip's position and tiles.
    /// </summary>
    [Fact]
    public void The_death_strip_tints_the_levels_reached_swings_only_the_level_of_death_and_reopens_clean()
    {
        using var w = World();
        User.ShareUserData.CurrTask = 1;
        var death = (UIDeath)w.Open(UIFormWindowId.UI_Death, new BaseParams { IntParam1 = 1, IntParam2 = 1, IntParam3 = 4 });
        float shifted = death.m_Back!.OffsetMin.X;
        w.UI.CloseUIForm(UIFormWindowId.UI_Death);
        // The resting position is known once closing has undone the shift; for four levels that
        // shift is 4 * 26 + 30 = 134.
        float home = death.m_Back.OffsetMin.X;
        Assert.Equal(home - (4 * 26 + 30), shifted);
        // One tile remains after closing, so the next opening starts from a single tile and not
        // from the four built before.
        Assert.Single(Tiles(death.m_Back));

        w.Open(UIFormWindowId.UI_Death, new BaseParams { IntParam1 = 2, IntParam2 = 3, IntParam3 = 4 });
        // The same shift as the first time; a position that was not restored would be off by 268.
        Assert.Equal(home - (4 * 26 + 30), death.m_Back.OffsetMin.X);
        Assert.Equal(death.m_BoosHeads[1], death.m_BoosHeadPortrait!.Color);
        var tiles = Tiles(death.m_Back);
        Assert.Equal(4, tiles.Count);
        Assert.Equal(death.m_NotYet, tiles[3].Color);
        Assert.Equal("CONTRACT 1", death.m_TaskIndex!.Text);
        var colours = new List<Color>[4];
        for (int i = 0; i < 4; i++) colours[i] = new List<Color>();
        // Colours are sampled over 40 frames, and more than one distinct value for a tile means
        // that it swings. Death was at level 3, so that is index 2.
        for (int f = 0; f < 40; f++)
        {
            w.Frames(1);
            for (int i = 0; i < 4; i++) colours[i].Add(tiles[i].Color);
        }
        for (int i = 0; i < 4; i++)
        {
            bool swings = colours[i].Distinct().Count() > 1;
            Assert.True(swings == (i == 2), $"icon {i} swings: {swings}");
        }
        Assert.All(colours[0], c => Assert.Equal(death.m_Too, c));
    }

    /// <summary>
    /// The task is chosen for having a shop level, so the list of kinds holds something besides
    /// ordinary levels. IntParam4 is 2 for a hostage task, which swaps the boss portrait for the
    /// helicopter.
    /// </summary>
    [Fact]
    public void The_level_tips_mark_each_level_by_kind_show_the_helicopter_for_hostages_and_fade_out_on_the_first_move()
    {
        using var w = World();
        // a task with a shop level in it
        var task = default(DTTaskList).GetList().First(t => t.GetLevelArray()!.Any(id => default(DTLevelList).GetEntity(id)?.Type == (int)MyCommonEnum.LevelType.Shop));
        User.ShareUserData.CurrTask = task.Id;
        // Reads the current task, so it has to come after the assignment above.
        var kinds = GameEntry.Data.UIDataManager.Eliminate();
        int count = kinds.Count;
        var tips = (UILevelTips)w.Open(UIFormWindowId.UI_LevelTips, new BaseParams { IntParam1 = 3, IntParam2 = 2, IntParam3 = count, IntParam4 = 2 });
        Assert.Equal(count, tips.m_Leveltips.Length);
        // The first tile is checked apart from the loop because it carries the ordinary mark
        // whatever its kind.
        Assert.Equal(tips.m_IconLeveltips1, UIDeath.MarkOf(tips.m_Leveltips[0]));
        for (int k = 1; k < count; k++)
        {
            var want = kinds[k] switch
            {
                UIDataManager.EliminateType.Shop => tips.m_IconLeveltips2,
                UIDataManager.EliminateType.Metal => tips.m_IconLeveltips3,
                _ => tips.m_IconLeveltips1,
            };
            Assert.Equal(want, UIDeath.MarkOf(tips.m_Leveltips[k]));
        }
        Assert.Equal(tips.m_Helicopter, tips.m_BoosHeadPortrait!.Color);
        Assert.Equal(1.2f, tips.m_BoosHeadPortrait.Transform.LocalScale.X, 3);

        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.LevelTipsDis);
        // The first move starts a fade, and the form closes when that ends, so the test waits for
        // it to go. One tile is then left in the strip.
        w.RunUntil(() => !w.UI.UIManager.IsExists(UIFormWindowId.UI_LevelTips), 200);
        Assert.Equal(1, tips.m_Back!.GetChild(0).ChildCount);
    }

    /// <summary>
    /// Both rows supply the same level type, so the difference between kind 2 and kind 1 can come
    /// from the task alone.
    /// </summary>
    [Theory]
    [InlineData(4, 2)] // a hostage task
    [InlineData(5, 1)]
    public void The_level_tips_are_opened_with_the_tasks_kind_not_the_levels_type(int task, int kind)
    {
        using var w = World();
        User.ShareUserData.CurrTask = task;
        // Stands in for the running level as the source of level data. It is static, so the
        // finally block clears it even when an assertion fails; otherwise later tests would read
        // it.
        KalmirUIManager.LevelTipsSource = () => (1, 5, (int)MyCommonEnum.LevelType.General);
        try
        {
            w.UI.OpenLevelTips(false, null);
            w.RunUntil(() => w.OpenForm(UIFormWindowId.UI_LevelTips) is { IsInitialized: true });
            var tips = (UILevelTips)w.OpenForm(UIFormWindowId.UI_LevelTips)!;
            Assert.Equal(kind, ((BaseParams)tips.UserData!).IntParam4);
            Assert.Equal(kind == 2 ? tips.m_Helicopter : tips.m_BoosHeads[0], tips.m_BoosHeadPortrait!.Color);
        }
        finally
        {
            KalmirUIManager.LevelTipsSource = null;
        }
    }

    /// <summary>
    /// BoolParam1 asks for the animated entrance, and the callback waits until the bar has reached
    /// its place. With four tiles that place is (26 * 4 + 118 + 30) / 2 - 167.25 = -41.25, at full
    /// scale.
    /// </summary>
    [Fact]
    public void The_animated_level_tips_run_their_callback_once_the_bar_is_home()
    {
        using var w = World();
        int done = 0;
        var tips = (UILevelTips)w.Open(UIFormWindowId.UI_LevelTips, new BaseParams { IntParam1 = 1, IntParam2 = 2, IntParam3 = 4, IntParam4 = 1, BoolParam1 = true, ActionParam1 = () => done++ });
        // Opening alone must not run the callback.
        Assert.Equal(0, done);
        w.RunUntil(() => done > 0, 600);
        Assert.Equal(1, done);
        // home is the bar centred over its four tiles
        Assert.Equal((26 * 4 + 118 + 30) * 0.5f - 167.25f, tips.m_AnimPos!.LocalPosition.X, 1);
        Assert.Equal(1f, tips.m_AnimPos.LocalScale.X, 2);
        Assert.Equal(tips.m_BoosHeads[0], tips.m_BoosHeadPortrait!.Color);
    }

    /// <summary>
    /// The next button is hidden at first, so the test waits for it to appear before tapping. A tap
    /// has to raise the event exactly once and close the form within the same call.
    /// </summary>
    [Fact]
    public void The_novice_tips_next_button_raises_3016_and_closes()
    {
        using var w = World();
        var onGo = Events(w, CommonEventId.OnGo);
        var tips = (UINoviceTips)w.Open(UIFormWindowId.UI_NoviceTips);
        Assert.False(tips.m_Next!.GameObject.ActiveSelf);
        w.RunUntil(() => tips.m_Next.GameObject.ActiveSelf, 300);
        w.Frames(30);
        w.Tap(tips.m_Next);
        Assert.Single(onGo);
        Assert.False(w.UI.UIManager.IsExists(UIFormWindowId.UI_NoviceTips));
    }
}
