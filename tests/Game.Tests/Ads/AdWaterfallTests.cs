using System.Text.Json.Nodes;
using Engine;
using Kalmir;

namespace Game.Tests.Ads;

/// <summary>The units' load schedule: entries in rank order, short retries one second apart, the long wait of ten.</summary>
public sealed class AdWaterfallTests
{
    private static JsonNode RewardedUnits(string network, params string[] ids)
    {
        var list = new JsonArray();
        foreach (string id in ids) list.Add(new JsonObject { ["AdSource"] = network, ["AdId"] = id });
        return new JsonArray(new JsonObject { ["AdType"] = "RewarderVideo", ["ListAdInfo"] = list, ["HighPriceListAdInfo"] = new JsonArray() });
    }

    /// <summary>The loads asked of the network, with the real seconds between one and the next.</summary>
    private static List<(string Unit, double Gap)> Loads(StandInAdNetwork sdk)
    {
        var loads = sdk.Calls.Where(c => c.What.StartsWith("load ", StringComparison.Ordinal)).ToList();
        return loads.Select((c, i) => (c.What[5..], i == 0 ? 0 : c.Time - loads[i - 1].Time)).ToList();
    }

    public static TheoryData<string, bool, string[], string, string> Schedules => new()
    {
        // network, offline, configured units, expected units in order, expected gaps (s) after the first
        { "Admob", false, ["a0", "a1", "a2"], "a0 a1 a2 a0 a1 a2 a0", "1 1 1 1 1 10" },
        { "Admob", false, ["a0"], "a0 a0 a0 a0", "1 10 1" },
        { "Facebook", false, ["f0", "f1"], "f0 f1 f0 f1 f0", "1 1 1 10" },
        // without connection the network says so, and the unit waits the long retry at once
        { "Facebook", true, ["f0", "f1"], "f0 f0 f0", "10 10" },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void Failed_loads_are_retried_through_the_entries_one_second_apart_and_after_ten_seconds(string network, bool offline, string[] units, string order, string gaps)
    {
        var knobs = Knobs.All(k => { k.FillRate = 0; k.LoadSeconds = 0; k.Offline = offline; });
        using var world = new AdsWorld(knobs, editSettings: s => AdsWorld.SetGeneral(s, CommonConst.Ad_controler, RewardedUnits(network, units))).Start();
        StandInAdNetwork sdk = network == "Admob" ? AdNetworks.Admob : AdNetworks.Facebook;
        int expected = order.Split(' ').Length;
        world.RunUntil(() => Loads(sdk).Count >= expected, 60 * 40);

        var loads = Loads(sdk).Take(expected).ToList();
        Assert.Equal(order, string.Join(" ", loads.Select(l => l.Unit)));
        var wanted = gaps.Split(' ').Select(double.Parse).ToList();
        for (int i = 0; i < wanted.Count; i++)
        {
            // the retry waits its seconds of game time; the SDK's answer and the unit's update add a few frames
            double gap = loads[i + 1].Gap;
            Assert.True(gap >= wanted[i] && gap <= wanted[i] + 0.1, $"load {i + 1} came {gap:0.000} s after the one before; wanted {wanted[i]} s");
        }
    }

    [Fact]
    public void A_fill_after_a_failure_keeps_the_failed_entry_aside_until_the_filled_ad_was_shown()
    {
        var knobs = Knobs.All().NoFill("Admob", "a0").NoFill("IronSource");
        using var world = new AdsWorld(knobs, editSettings: s => AdsWorld.SetGeneral(s, CommonConst.Ad_controler, RewardedUnits("Admob", "a0", "a1"))).Start();
        world.RunUntilLoaded();
        var unit = (ADBase)AdsWorld.Ad.MobAdManagers.DicAdInstance["RewarderVideo"];
        Assert.Equal(["LoadFail", "LoadSuccess"], unit._ListAdAllInfo!.Select(e => e.ADLoadState.ToString()));
        Assert.Equal((0, 0), (unit.RequestTime, unit.RequestFailTime));

        AdsWorld.Ad.RewardedVideo.Show(MyCommonEnum.ADPosition.Rebirth, null);
        Assert.Equal("a1", AdPanel.Current!.UnitId);
        world.WatchAndClose();
        // after the show the top of the list is asked first again
        Assert.Equal("load a0", AdNetworks.Admob.Calls.Last(c => c.What.StartsWith("load", StringComparison.Ordinal)).What);
    }

    [Fact]
    public void Every_failed_Google_load_raises_the_failure_event_with_the_units_type_and_carries_the_ad_request()
    {
        var knobs = Knobs.All(k => { k.FillRate = 0; k.LoadSeconds = 0; });
        using var world = new AdsWorld(knobs, editSettings: s => AdsWorld.SetGeneral(s, CommonConst.Ad_controler, RewardedUnits("Admob", "a0", "a1"))).Start();
        var payloads = new List<object?>();
        GameEntry.Event.CommonEvent.AddEventListener(CommonEventId.AD_PLAY_FAILE, payloads.Add);
        int before = Loads(AdNetworks.Admob).Count;
        world.RunSeconds(14);
        int failed = Loads(AdNetworks.Admob).Count - before;
        Assert.True(failed >= 4, $"{failed} loads");
        // each load that was answered in the window raised it once
        Assert.InRange(payloads.Count, failed - 1, failed + 1);
        Assert.All(payloads, p => Assert.Equal(MyCommonEnum.ADType.RewarderVideo, p));
        var request = AdNetworks.Admob.LastRequest!;
        Assert.Equal(["brenwick-admob-sample"], request.Keywords);
        Assert.Equal("9B30FF", request.Extras["color_bg"]);
    }

    [Fact]
    public void Retries_wait_while_the_game_is_paused()
    {
        var knobs = Knobs.All(k => { k.FillRate = 0; k.LoadSeconds = 0; });
        using var world = new AdsWorld(knobs, editSettings: s => AdsWorld.SetGeneral(s, CommonConst.Ad_controler, RewardedUnits("Admob", "a0"))).Start();
        int before = Loads(AdNetworks.Admob).Count;
        Time.TimeScale = 0f;
        world.RunSeconds(12);
        Assert.Equal(before, Loads(AdNetworks.Admob).Count);
        Time.TimeScale = 1f;
        world.RunSeconds(11);
        Assert.True(Loads(AdNetworks.Admob).Count > before);
    }
}
