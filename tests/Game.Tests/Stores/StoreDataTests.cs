/*
 * Checks the lookups and the weighted draw of UIDataManager against tables that each test loads
 * first, either as small JSON fixtures or as the shipped rows. The tables are shared static state,
 * so loading has to come before the queries. The collection keeps these tests from running in
 * parallel with others of the same collection, which would swap the rows under them.
 */
using Engine;
using Kalmir;
using Kalmir.DataTable;
using Game.Tests.DataTables;
using static Game.Tests.DataTables.TableStores;

namespace Game.Tests.Stores;

/// <summary>The store data the screens draw from: draw lists and the draw, the boss shop's offer, jobs, weapon families, level kinds.</summary>
[Collection(TableStoresCollection.Name)]
public class StoreDataTests
{
    private static string Reel(int id, int propId, int weight) => $"{{\"Id\": {id}, \"Desc\": \"r{id}\", \"PropId\": {propId}, \"RefreshProbability\": {weight}}}";

    [Fact]
    public void Weights_1_1_2_cover_1_to_4_and_a_zero_weight_gets_an_empty_range()
    {
        LoadFixtures(("DTPropRefresh_2", Rows(Reel(1, 4, 1), Reel(2, 5, 1), Reel(3, 6, 2), Reel(4, 7, 0))));
        var data = new UIDataManager();
        var list = data.GetProbabilityList(2)!;
        Assert.Equal(4, list.TotalProbability);
        // Each range starts one past the running total and ends at the total including its own
        // weight. Weights 1, 1, 2 give 1 to 1, 2 to 2 and 3 to 4; the zero weight gives 5 to 4,
        // which no number can fall in.
        Assert.Equal(new[] { (4, 1f, 1f), (5, 2f, 2f), (6, 3f, 4f), (7, 5f, 4f) }, list.probabilityItems.Select(i => (i.PropId, i.PercentageStart, i.PercentageEnd)));
        int drawn = 0;
        // Replaces the random source with the highest number it may return. The upper bound is
        // exclusive, so a total of 4 is passed as 5 and the draw is 4, inside the range of prop 6.
        data.DrawNumber = (min, max) => drawn = max - 1;
        Assert.Equal(6, data.CalculateProbability(list)!.PropId);
        Assert.Equal(4, drawn);
        Assert.Null(data.GetProbabilityList(4));
        Assert.Null(data.CalculateProbability(null));
    }

    [Fact]
    public void The_draw_over_many_seeds_follows_the_shipped_weights()
    {
        LoadShipped();
        var data = new UIDataManager();
        for (int reel = 1; reel <= 3; reel++)
        {
            var list = data.GetProbabilityList(reel, new List<int>())!;
            Assert.True(list.TotalProbability > 0);
            var counts = new Dictionary<int, int>();
            const int seeds = 40, perSeed = 1000;
            for (int seed = 1; seed <= seeds; seed++)
            {
                // DrawNumber keeps its default here, so the engine's seed decides the draws and
                // fixed seeds make the run repeatable.
                EngineRandom.SetSeed(seed * 7919);
                for (int i = 0; i < perSeed; i++)
                {
                    int p = data.CalculateProbability(list)!.PropId;
                    counts[p] = counts.GetValueOrDefault(p) + 1;
                }
            }
            foreach (var item in list.probabilityItems)
            {
                // Both ends of a range count, hence the added one: 3 to 4 out of 4 is 0.5, and an
                // empty range of 5 to 4 is 0.
                double expected = (item.PercentageEnd - item.PercentageStart + 1) / list.TotalProbability;
                double seen = counts.GetValueOrDefault(item.PropId) / (double)(seeds * perSeed);
                // With 40,000 draws the standard deviation of a share is at most 0.0025, so 0.01
                // leaves room for chance but still shows a wrong weight.
                Assert.True(Math.Abs(expected - seen) < 0.01, $"reel {reel} prop {item.PropId}: expected {expected:F3}, drew {seen:F3}");
            }
        }
    }

    [Fact]
    public void Reject_and_keep_lists_filter_the_rows_and_an_emptied_list_draws_nothing()
    {
        LoadFixtures(("DTPropRefresh_1", Rows(Reel(1, 4, 3), Reel(0, 0, 9), Reel(2, 5, 2))));
        var data = new UIDataManager();
        // Without a reject list all rows count, 3 + 9 + 2 = 14. Passing a list, even an empty one,
        // also drops the row with PropId 0.
        Assert.Equal(14, data.GetProbabilityList(1)!.TotalProbability);
        Assert.Equal(new[] { 4, 5 }, data.GetProbabilityList(1, new List<int>())!.probabilityItems.Select(i => i.PropId));
        var none = data.GetProbabilityList(1, new List<int> { 4, 5 })!;
        Assert.Equal(0, none.TotalProbability);
        Assert.Null(data.CalculateProbability(none));
        // The keep list works the other way round: an empty one keeps nothing, and naming 0 in it
        // does not bring that row back.
        Assert.Empty(data.GetOnlyProbabilityList(1, new List<int>())!.probabilityItems);
        Assert.Equal(new[] { 5 }, data.GetOnlyProbabilityList(1, new List<int> { 5, 0 })!.probabilityItems.Select(i => i.PropId));
        Assert.Equal(new[] { 4, 0, 5 }, data.GetDTPropRefresh_1Listid());
    }

    [Fact]
    public void The_boss_shop_offers_the_first_pushed_prop_not_unlocked_that_has_a_price()
    {
        LoadFixtures(
            ("DTProp", Rows("{\"Id\": 20, \"GameName\": \"Key\"}", "{\"Id\": 22, \"GameName\": \"Dart\"}", "{\"Id\": 23, \"GameName\": \"Saw\"}")),
            ("DTPropPush", Rows("{\"Id\": 1, \"PropId\": 20}", "{\"Id\": 2, \"PropId\": 22}", "{\"Id\": 3, \"PropId\": 23}")),
            ("DTPropPrices", Rows("{\"Id\": 7, \"PropertyPrices\": 500, \"PropId\": 20}", "{\"Id\": 8, \"PropertyPrices\": 900, \"PropId\": 23}")));
        var data = new UIDataManager();
        var first = data.GetPropPush(new List<int>())!;
        // The offer joins three tables by PropId: the push row sets the order, the prop row gives
        // the name, and the price row gives both price and Id, hence 7 and not 1.
        Assert.Equal((7, 20, "Key", 500), (first.Id, first.PropId, first.GameName, first.PropertyPrices));
        // 22 has no price row: passed over
        Assert.Equal(23, data.GetPropPush(new List<int> { 20 })!.PropId);
        // Only 22 is left to offer, and without a price it counts as no offer at all.
        Assert.Null(data.GetPropPush(new List<int> { 20, 23 }));
        Assert.Equal(new[] { 20, 22, 23 }, PropInfo.Instance.Get_DTPropPushList());
    }

    [Fact]
    public void Jobs_carry_price_role_and_owned_flag_in_table_order()
    {
        LoadShipped();
        var jobs = new UIDataManager().GetJobList(new List<int> { 1, 3 });
        Assert.Equal(DTJobListExt.Store.List.Select(r => r.Id), jobs.Select(j => j.Id));
        // The ids passed in are the owned jobs, so 1 and 3 are flagged and 2 is not.
        Assert.Equal(new[] { true, false, true }, jobs.Take(3).Select(j => j.Isbuy));
        Assert.Equal((800, 100005), (jobs[1].ConversionPrice, jobs[1].RoleId));
    }

    [Fact]
    public void Weapon_families_pair_the_ordinary_and_the_upgraded_weapon()
    {
        LoadFixtures(("DTEquipFeatures", Rows(
            "{\"Id\": 5, \"EquipmentId\": 3, \"EquipmentType\": 1}", "{\"Id\": 15, \"EquipmentId\": 3, \"EquipmentType\": 2}",
            "{\"Id\": 6, \"EquipmentId\": 4, \"EquipmentType\": 1}", "{\"Id\": 101, \"EquipmentId\": 9, \"EquipmentType\": 0}")));
        var data = new UIDataManager();
        // Rows with the same EquipmentId form a family, type 1 being ordinary and type 2 upgraded,
        // so 5 and 15 lead to each other. Zero means no partner: 6 has no upgraded row, and 5 is
        // not itself an upgraded weapon.
        Assert.Equal((15, 0, 5, 0), (data.GetDTEquipFeaturesMaxId(5), data.GetDTEquipFeaturesMaxId(6), data.GetDTEquipFeaturesId(15), data.GetDTEquipFeaturesId(5)));
        Assert.True(data.IsMaxEquip(15));
        Assert.False(data.IsMaxEquip(5));
        Assert.True(data.IsNoMaxEquip(6));
        // Type 0 belongs to neither group, so the knife is not reported as a weapon awaiting its
        // upgrade.
        Assert.False(data.IsNoMaxEquip(101));
        Assert.Equal(new[] { 5, 6 }, data.GetNoMaxPropIds());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, false)] // the boss level adds no kind
    [InlineData(7, false)]
    public void Level_kinds_of_a_task_and_its_shop_level(int index, bool shop)
    {
        // Level 99 has no row and must be skipped, just as the boss level 14 adds no kind.
        LoadFixtures(
            ("DTTask", Rows("{\"Id\": 4, \"Level\": [11, 12, 13, 14, 99]}")),
            ("DTLevel", Rows("{\"Id\": 11, \"Type\": 2}", "{\"Id\": 12, \"Type\": 1}", "{\"Id\": 13, \"Type\": 2}", "{\"Id\": 14, \"Type\": 3}")));
        var data = new UIDataManager();
        Assert.Equal(new[] { UIDataManager.EliminateType.Normal, UIDataManager.EliminateType.Shop, UIDataManager.EliminateType.Normal }, data.Eliminate(4));
        Assert.Empty(data.Eliminate(5));
        // The index is a position in the task's level list, not a level id: 1 finds level 12, the
        // shop, and 7 lies past the end and gives false.
        Assert.Equal(shop, data.IsShop(4, index));
    }
}
