/*
 * Checks that coins and gold blocks pay their price once, and that the pieces of a dying soldier's
 * burst fly, arrive and return to their pool. The coin tests place Dollar parts in a
 * LevelObjectWorld and compare the money totals before and after contact. The burst tests either
 * kill a soldier and follow the pieces found by Pieces, or drive BlastDollar by hand through Init,
 * OnUpdate and OnClose. Sounds are counted as the growth of an event's InstanceCount, so the count
 * is read before the action. BlastDollar's sound and vibration flags are static and shared by all
 * pieces.
 */
using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Levels.Objects;

/// <summary>Coins and gold blocks pay once; burst pieces fly out, stay above the floor and stream back into the agent.</summary>
public class MoneyTests
{
    /// <summary>
    /// The limit includes its end: exactly 5 flies, 5.01 stays put.
    /// </summary>
    [Theory]
    [InlineData(5.0f, true)]
    [InlineData(5.01f, false)]
    public void A_coin_starts_flying_at_five_units_from_the_agents_focus_point(float distance, bool flies)
    {
        using var w = new LevelObjectWorld();
        // Placing runs two frames, so the coin first goes down well out of flying range and is
        // moved to the exact distance afterwards.
        var coin = w.Place<Dollar>("Dollar", LevelObjectWorld.Spot + new Vector3(0f, 0f, 12f));
        var focus = w.Agent.GetFocusPoiont();
        // The offset from the focus point is along x alone, so the height adds nothing and the
        // distance is the tested number itself.
        coin.Transform.Position = focus + new Vector3(distance, 0f, 0f);
        var start = coin.Transform.Position;
        w.Run(1);
        Assert.Equal(flies, coin.m_IsFlyTriggerEat);
        Assert.Equal(flies, coin.Transform.Position != start);
    }

    [Fact]
    public void Ten_coins_reaching_the_agent_together_pay_ten_prices_once_each_and_a_gold_block_pays_its_own()
    {
        using var w = new LevelObjectWorld();
        var users = GameEntry.Data.UserDataManager;
        var coins = new List<Dollar>();
        // a ring of ten coins the agent stands on all at once
        for (int i = 0; i < 10; i++)
        {
            // Ten steps of 36 degrees on a circle of radius 0.25. The parked agent is over nine
            // units away, so no coin starts flying while the others are still being placed.
            float a = i * MathF.Tau / 10f;
            coins.Add(w.Place<Dollar>("Dollar", LevelObjectWorld.Spot + new Vector3(0.25f * MathF.Cos(a), 0f, 0.25f * MathF.Sin(a)), 0f, "{\"price\": 3}"));
        }
        var gold = w.Place<Dollar>("GoldBlock", LevelObjectWorld.Spot + new Vector3(0f, 0f, 1.5f));
        Assert.Equal(Dollar.CurrencyType.GOLDBLOCK, gold.type);
        int money = w.Progress.Money, level = users.CurrentLevelMoney;
        var coinSound = EngineServices.Audio.GetEvent("event:/SFX/PickDollar")!;
        int sounds = coinSound.InstanceCount;

        // two frames hold at least one physics step (frames of 1/60 s, steps of 0.02 s): all ten touch in one step
        w.MoveAgent(LevelObjectWorld.Spot, 2);
        Assert.All(coins, c => Assert.True(c.m_IsEat));
        // Ten coins in one step make one sound, because the quiet gap between coin sounds is
        // shared by them all; the payments are not merged.
        Assert.Equal(sounds + 1, coinSound.InstanceCount);
        w.Run(30);
        Assert.True(gold.m_IsEat);
        Assert.Equal(money + 10 * 3 + gold.Price, w.Progress.Money);
        Assert.Equal(level + 10 * 3 + gold.Price, users.CurrentLevelMoney);
        Assert.All(coins, c => Assert.False(c.m_MeshRenderer!.Enabled));

        // staying on them and coming back pays nothing more
        w.Park();
        w.MoveAgent(LevelObjectWorld.Spot, 30);
        Assert.Equal(money + 10 * 3 + gold.Price, w.Progress.Money);
    }

    [Fact]
    public void A_dying_soldiers_burst_flies_out_above_the_floor_streams_into_the_agent_and_goes_back_to_the_pool()
    {
        using var w = new LevelObjectWorld();
        var soldier = w.Open.arrEnemySpawnPoint[0]._RoleCtrl!;
        soldier.SetPostion(LevelObjectWorld.Spot + new Vector3(4f, 0f, 0f));
        w.MoveAgent(LevelObjectWorld.Spot);
        soldier.ToHurt(1_000_000);
        List<BlastDollar> pieces = new();
        // The assignment inside the condition keeps the list from the last poll. It has to be held
        // on to, since Pieces finds only those in use and would lose each one as it returns to the
        // pool.
        w.World.RunUntil(() => (pieces = Pieces()).Count == 10, 120);
        Assert.Equal(10, pieces.Count);
        float lowest = float.MaxValue;
        bool sawOutward = false;
        for (int i = 0; i < 300 && pieces.Any(p => p.IsUse); i++)
        {
            foreach (var p in pieces)
            {
                // Only the outward flight counts for the lowest height; the stream back to the
                // agent is left out.
                if (!p.IsUse || !p.m_OutwardFlight) continue;
                sawOutward = true;
                lowest = MathF.Min(lowest, p.Transform.Position.Y);
            }
            w.Run(1);
        }
        Assert.True(sawOutward);
        Assert.InRange(lowest, BlastDollar.MinHeight, 10f);
        Assert.All(pieces, p => Assert.False(p.IsUse));
        Assert.All(pieces, p => Assert.False(p.GameObject.ActiveInHierarchy));
        // the burst's sound and vibration were spent by the first arrival
        Assert.False(BlastDollar.m_PickDollar);
        Assert.False(BlastDollar.m_Vibrator);
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void A_burst_piece_starting_at_the_burst_centre_falls_to_the_floor_height_instead_of_vanishing()
    {
        var piece = new GameObject("Piece").AddComponent<BlastDollar>();
        piece.Transform.Position = new Vector3(1f, 1f, 1f);
        // The piece sits on the burst centre, so its direction outward has zero length.
        // Normalising such a vector gives NaN, which would spread into the position; the finite
        // check in the loop catches that at the first bad step.
        piece.Init(piece.Transform.Position, 1f);
        for (int i = 0; i < 20; i++)
        {
            piece.OnUpdate();
            var p = piece.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"step {i}: {p}");
            Assert.True(p.Y >= BlastDollar.MinHeight);
        }
        piece.OnBeforDestroy();
    }

    [Fact]
    public void Two_bursts_begun_before_the_first_arrival_share_one_arrival_sound_and_a_later_burst_sounds_again()
    {
        using var w = new LevelObjectWorld();
        var arrival = EngineServices.Audio.GetEvent("event:/SFX/EnemyDollar")!;
        int sounds = arrival.InstanceCount;
        var a = new GameObject("Piece A").AddComponent<BlastDollar>();
        var b = new GameObject("Piece B").AddComponent<BlastDollar>();
        // Both pieces are started before either closes. If b were started after a had closed, it
        // would bring a second sound, as c does below.
        a.Init(LevelObjectWorld.Spot, 1f);
        b.Init(LevelObjectWorld.Spot, 1f);
        a.OnClose();
        b.OnClose();
        Assert.Equal(sounds + 1, arrival.InstanceCount);
        Assert.False(BlastDollar.m_Vibrator);

        var c = new GameObject("Piece C").AddComponent<BlastDollar>();
        c.Init(LevelObjectWorld.Spot, 1f);
        c.OnClose();
        Assert.Equal(sounds + 2, arrival.InstanceCount);
    }

    [Fact]
    public void A_coin_of_an_unknown_kind_still_pays()
    {
        using var w = new LevelObjectWorld();
        // The spot is about ten units from the parked agent, beyond flying range, so the one
        // payment comes from the direct OnEat call.
        var coin = w.Place<Dollar>("Dollar", LevelObjectWorld.Spot + new Vector3(4f, 0f, 4f));
        // C# does not check a cast from a number to an enum, so the coin really carries the value
        // 7.
        coin.type = (Dollar.CurrencyType)7;
        int money = w.Progress.Money;
        coin.OnEat();
        Assert.Equal(money + coin.Price, w.Progress.Money);
        Assert.Empty(w.World.Errors);
    }

    private static List<BlastDollar> Pieces()
    {
        // The persistent scene is added to the loaded ones so that pieces kept there are found as
        // well; Distinct drops doubles should a scene be listed twice.
        var scenes = SceneManager.LoadedScenes.Append(SceneManager.PersistentScene);
        return scenes.SelectMany(s => s.GetRootGameObjects()).SelectMany(g => g.GetComponentsInChildren<BlastDollar>(true)).Where(p => p.IsUse).Distinct().ToList();
    }
}
