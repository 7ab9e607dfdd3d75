using System.Text.Json;
using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Levels;

/// <summary>The level roads' analytics events, as a headless run on the shipped content writes them to the events file.</summary>
public sealed class LevelAnalyticsTests
{
    private static readonly string[] s_LevelEvents =
        ["Level_starts", "Level_fails", "Level_completes", "Enter_first_floor", "Enter_store", "Boss_defeated", "earn_virtual_currency"];

    private static List<string> LevelLines(string dataDir) => Game.Tests.Ads.Analytics.Lines(dataDir)
        .Where(e => s_LevelEvents.Contains(e.GetProperty("event").GetString()))
        .Select(e => e.GetProperty("event").GetString() + " " + e.GetProperty("params").GetRawText()).ToList();

    [Fact]
    public void A_level_start_a_failure_a_revive_and_a_walk_through_the_exit_write_their_events_with_the_level_tag()
    {
        using var w = new LevelWorld(1, 1);
        var first = w.OpenedLevel(201002);
        Assert.True(GameEntry.Ad.IsEnterGame, "the first level starts the ad manager's clock");
        w.UntilInPlay();
        w.Agent!.ToHurt(1_000_000);
        w.World.RunUntil(() => LevelWorld.FormOpen(UIFormWindowId.UI_Death), 120);
        w.World.Run(2); // the death screen has opened (it closes on the revive)
        GameEntry.Data.UserDataManager.CurrentLevelMoney += 35; // as a money pickup in the level adds it
        // the death screen's revive, as after its rewarded ad: 3021, then the screen closes; the level is built again
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.KeepPlaying);
        GameEntry.UI.CloseUIForm(UIFormWindowId.UI_Death);
        w.World.RunUntil(() => first.IsGone() && w.Level != null, 600);
        w.OpenedLevel(201002);
        LevelWalk.Create(w.World.Script);
        w.OpenedLevel(200000, 3000); // the walk opens the exit car's door, the car rides on to the task's shop stop
        Assert.Equal(1, GameLogic.LevelsWon);
        Assert.Equal(2, w.Progress.CurrLevelIndex);

        // each level switch reports the money of the level left (the first from the start's own switch), under its tag
        var lines = LevelLines(w.World.DataDir);
        Assert.Equal(
        [
            """earn_virtual_currency {"virtual_currency_name":"Dollar","value":0,"Earn_money":"1_2_0"}""",
            """Level_starts {"Checkpoint_level_starts":"1_2"}""",
            """Level_fails {"Checkpoint_level_fails":"1_2"}""",
            """earn_virtual_currency {"virtual_currency_name":"Dollar","value":35,"Earn_money":"1_2_35"}""",
            """Level_starts {"Checkpoint_level_starts":"1_2"}""",
            """Level_completes {"Checkpoint_level_completes":"1_2"}""",
        ], lines.Take(6));
        var earned = Game.Tests.Ads.Analytics.Events(w.World.DataDir, "earn_virtual_currency")[^1];
        long money = earned.GetProperty("value").GetInt64();
        Assert.Equal("1_2_" + money, earned.GetProperty("Earn_money").GetString());
        Assert.StartsWith("earn_virtual_currency", lines[6]);
        Assert.Equal(
        [
            """Level_starts {"Checkpoint_level_starts":"1_3"}""",
            """Enter_store {"Store_level":"1_3"}""",
        ], lines.Skip(7));
    }
}
