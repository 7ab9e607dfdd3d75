using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Levels;

/// <summary>The roads out of the end screens in the running game: taps on the real screens carry the level on.</summary>
public class EndScreenRoadTests
{
    private static void Kill(RoleCtrl role) => role.ToHurt(1_000_000);

    private static T Form<T>() where T : UIFormBase
    {
        foreach (var f in GameEntry.UI.UIManager.OpenForms) if (f is T t && t.IsInitialized) return t;
        throw new Xunit.Sdk.XunitException($"{typeof(T).Name} is not open");
    }

    private static bool Shown<T>() where T : UIFormBase
    {
        foreach (var f in GameEntry.UI.UIManager.OpenForms) if (f is T { IsInitialized: true }) return true;
        return false;
    }

    /// <summary>Taps the centre of a button through the scripted input, as a player would.</summary>
    private static void Tap(LevelWorld w, Component target)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Canvas.ForceUpdateCanvases();
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
        w.World.Script.Tap(InputScript.NextFrame, 0, centre);
        w.World.Run(4);
    }

    private static UIDeath Die(LevelWorld w)
    {
        Kill(w.Agent!);
        w.World.RunUntil(Shown<UIDeath>, 120);
        return Form<UIDeath>();
    }

    [Fact]
    public void Revive_after_the_rewarded_ad_rebuilds_the_level_of_death()
    {
        using var w = new LevelWorld(1, 1);
        var before = w.OpenedLevel(201002);
        w.UntilInPlay();
        var death = Die(w);
        Assert.Equal((2, w.Map.TaskGetLevelCount()), (death.m_LevelIndex, death.m_LevelCount));
        Tap(w, death.m_KeepPlaying!);
        // the ad's panel shows over the screen; once it may be closed the player closes it and the screen raises 3021
        w.World.RunUntil(() => AdPanel.Current is { CanClose: true }, 3600);
        // watched to its end, the ad stays up until closed and the screen waits under it
        w.World.Run(30);
        Assert.NotNull(AdPanel.Current);
        Assert.True(LevelWorld.FormOpen(UIFormWindowId.UI_Death));
        AdPanel.Current!.PressClose();
        w.World.RunUntil(() => before.IsGone() && w.Level != null, 1800);
        w.OpenedLevel(201002);
        Assert.Equal(1, w.Progress.CurrLevelIndex);
        Assert.False(LevelWorld.FormOpen(UIFormWindowId.UI_Death));
        Assert.True(w.Agent.IsAlive());
    }

    [Fact]
    public void Restart_in_the_first_level_retries_the_task_at_once()
    {
        using var w = new LevelWorld(1, 0);
        w.OpenedLevel(201001);
        w.TapToStartAndContinue();
        var death = Die(w);
        Assert.False(death.m_ComeBack!.GameObject.ActiveSelf, "restart waits");
        w.World.RunUntil(() => death.m_ComeBack.GameObject.ActiveInHierarchy, 600);
        var before = w.Level;
        Tap(w, death.m_ComeBack);
        Assert.False(LevelWorld.FormOpen(UIFormWindowId.UI_Death));
        w.World.RunUntil(() => before.IsGone() && w.Level != null, 1200);
        w.OpenedLevel(201001);
        Assert.Equal((1, 0), (w.Progress.CurrTask, w.Progress.CurrLevelIndex));
    }

    [Fact]
    public void Restart_in_a_later_level_shows_the_second_panel_whose_give_up_retries_the_task()
    {
        using var w = new LevelWorld(1, 1);
        w.OpenedLevel(201002);
        w.UntilInPlay();
        var death = Die(w);
        w.World.RunUntil(() => death.m_ComeBack!.GameObject.ActiveInHierarchy, 600);
        Tap(w, death.m_ComeBack!);
        Assert.True(death.m_AgainPanel!.ActiveSelf);
        Assert.False(death.m_CurrentPos!.ActiveSelf);
        Assert.True(LevelWorld.FormOpen(UIFormWindowId.UI_Death));
        // the second strip has one icon per level
        Assert.Equal(death.m_LevelCount, death.m_AgainBack!.GetChild(0).ChildCount);
        Tap(w, death.m_Lose!);
        Assert.False(LevelWorld.FormOpen(UIFormWindowId.UI_Death));
        w.OpenedLevel(201001);
        Assert.Equal((1, 0), (w.Progress.CurrTask, w.Progress.CurrLevelIndex));
    }

    [Theory]
    [InlineData(false)] // no thanks
    [InlineData(true)]  // multiply: ads are switched off, which pays as a watched ad
    public void With_the_level_reward_on_the_exit_ride_waits_for_the_money_multiplier_and_goes_on_after_it(bool multiply)
    {
        using var w = new LevelWorld(1, 1);
        var first = w.OpenedLevel(201002);
        w.UntilInPlay();
        GameEntry.Ad.IsLevelReward = true;
        int money = w.Progress.Money;
        LevelWalk.Create(w.World.Script);
        w.World.RunUntil(Shown<UIDoubleTheMoney>, 3000);
        var form = Form<UIDoubleTheMoney>();
        int levelMoney = GameEntry.Data.UserDataManager.CurrentLevelMoney;
        // the ride waits while the screen is up
        w.World.Run(60);
        Assert.Same(first, w.Level);
        if (multiply)
        {
            GameEntry.Ad.RewardedVideo.AdSwitch.Switch = 0;
            Tap(w, form.Multiple!);
            Assert.True(form.ChosenMultiplier >= 2);
        }
        else
        {
            w.World.RunUntil(() => form.NOThanks!.GameObject.ActiveInHierarchy, 300);
            Tap(w, form.NOThanks!);
        }
        w.World.RunUntil(() => !LevelWorld.FormOpen(UIFormWindowId.UI_DoubleTheMoney), 1200);
        int paid = multiply ? form.ChosenMultiplier * Math.Max(10, levelMoney) : 0;
        Assert.Equal(paid, form.PaidThisOpening);
        w.World.RunUntil(() => first.IsGone() && w.Level != null, 1800);
        Assert.Equal(2, w.Progress.CurrLevelIndex);
        Assert.Equal(money + levelMoney + paid, w.Progress.Money);
    }

    [Fact]
    public void A_boss_victory_leads_through_the_boss_shop_and_the_settlement_which_pays_the_award_and_opens_the_next_task()
    {
        using var w = new LevelWorld(1, 4);
        var level = w.OpenedLevel(201004);
        w.AfterBossLook();
        var boss = level.arrEnemySpawnPoint.Single(p => p.IsBoss)._RoleCtrl!;
        // a boss takes a share of its HP per hit, one per move point plus one, and ignores hits until it arrives
        for (int hit = 0; hit <= level.BossMovePointCount() && boss.RoleInfo is { IsDie: false }; hit++)
        {
            boss.RoleInfo.IsLock = false;
            Kill(boss);
            w.World.Run(2);
        }
        w.World.RunUntil(Shown<UIBossEndShop>, 400);
        var shop = Form<UIBossEndShop>();
        // the shop was given the unlocked props: its offers are props the player does not have
        Assert.NotEmpty(shop.IconMappings);
        var unlocked = GameEntry.Data.UserDataManager.GetUnLockPropId();
        Assert.All(shop.IconMappings, o => Assert.DoesNotContain(o.PropId, unlocked));
        var deducts = new List<int>();
        GameEntry.Event.CommonEvent.AddEventListener(CommonEventId.PlayDeduct, p => deducts.Add((int)p!));
        // the level buys the left offer with the player's money and answers with 3018
        var offer = shop.IconMappings[0];
        GameEntry.Data.UserDataManager.AddMoney(offer.PropertyPrices);
        int before = w.Progress.Money;
        Tap(w, shop.m_PlayLeftButton!);
        Assert.Equal([offer.Id], deducts);
        Assert.Equal(before - offer.PropertyPrices, w.Progress.Money);
        Assert.Contains(offer.PropId, GameEntry.Data.UserDataManager.GetUnLockPropId());
        Assert.True(shop.m_PlayLeftUnlocked!.ActiveSelf);
        Assert.False(shop.m_PlayLeftButton!.GameObject.ActiveSelf);

        w.World.RunUntil(() => shop.m_ContinueButton!.GameObject.ActiveInHierarchy, 400);
        int money = w.Progress.Money;
        Tap(w, shop.m_ContinueButton!);
        w.World.RunUntil(Shown<UISettlement>, 300);
        var settlement = Form<UISettlement>();
        int award = default(DTTaskList).GetEntityValue(1).Award;
        Assert.Equal(award, settlement.m_Reward);
        w.World.RunUntil(() => settlement.m_GO!.GameObject.ActiveInHierarchy, 1200);
        Assert.Equal(money + award, w.Progress.Money);
        Tap(w, settlement.m_GO!);
        Assert.False(LevelWorld.FormOpen(UIFormWindowId.UI_Settlement));
        w.OpenedLevel(201005);
        Assert.Equal(2, w.Progress.CurrTask);
    }
}
