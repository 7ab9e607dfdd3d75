/*
 * Plays the shipped explosions scene through the game's managers and checks it at set times after
 * loading: nothing broken at first, then the chain through the tanks, then the reward and finally
 * the debris. A prop is found by name under Props and counts as broken once its Boom says so. The
 * stages share one running scene, so their order matters.
 */
using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Scenes;

/// <summary>The shipped explosions scene: its props built from the level prop parts, and its blasts as a player sees them.</summary>
[Collection(TableStoresCollection.Name)]
public class ExplosionsSceneTests
{
    private static Boom Prop(string name) => GameObject.Find("Props/" + name)!.GetComponent<Boom>()!;

    /// <summary>
    /// Keeps the order of the names passed in, so expected lists must follow the order of props.
    /// </summary>
    private static string[] Broken(IEnumerable<string> names) => names.Where(n => Prop(n).m_isFracture).ToArray();

    [Fact]
    public void The_blasts_chain_through_the_tanks_break_what_is_in_reach_pay_for_the_reward_box_and_the_bomb_throws_the_debris()
    {
        ManagersWorld.LoadShippedTables();
        using var world = new ManagersWorld();
        GameEntry.Data.UserDataManager.Load();
        GameLogic.ChangeGameState(MyCommonEnum.GameState.InTheGame, false);
        // Read before the scene loads, so that the later check measures just what the blasts paid
        // out.
        int money = GameEntry.Data.UserDataManager.ShareUserData.Money;
        bool done = false;
        GameEntry.Scene.LoadScene(SysScene.Explosions, false, () => done = true, (_, reason) => Assert.Fail(reason));
        world.RunUntil(() => done, 600);
        // The check times count from the frame in which loading was seen to end, so load time does
        // not shift them.
        double start = Time.GameTimeDouble;

        string[] props = ["GasTank_1", "GasTank_2", "GasTank_3", "Crate_1", "Crate_2", "Glass_1", "RewardProp_1", "HardWall_1",
            "Furniture_1", "Glass_2", "Crate_3", "Crate_4", "Furniture_2"];
        foreach (string name in props)
        {
            var prop = Prop(name);
            Assert.True(prop.BoomChildList.Count >= 5 && prop.ReplaceFragment != null, $"{name} lacks its pieces or its intact look");
            Assert.Equal(Layers.NameToLayer(prop.Layer.ToString()), prop.GameObject.Layer);
        }
        Assert.IsType<BoomVFXWall>(Prop("HardWall_1").BoomChildList[0]);
        Assert.Empty(Broken(props));

        world.RunUntilTime(start + 2.2);
        Assert.Equal(new[] { "GasTank_1", "GasTank_2", "GasTank_3", "Crate_1", "Crate_2", "Glass_1" }, Broken(props));

        world.RunUntilTime(start + 4.2);
        // Names the survivors: 10 of the 13 props are broken by now, the reward box among them.
        Assert.Equal(new[] { "Crate_3", "Crate_4", "Furniture_2" }, props.Except(Broken(props)));
        Assert.Equal(money + GameConfig.Instance.ElefanteValore, GameEntry.Data.UserDataManager.ShareUserData.Money);

        // The heaps are fetched while they still exist, because the later check asks these same
        // references whether their objects are gone.
        var heaps = new[] { "Debris_1", "Debris_2", "Debris_3" }.Select(n => GameObject.Find("Props/" + n)).ToArray();
        Assert.All(heaps, h => Assert.NotNull(h));
        world.RunUntilTime(start + 5.7);
        Assert.Null(GameObject.Find("Props/Boob_1"));
        Assert.All(heaps, h => Assert.True(h.IsGone()));
        // each heap left one set of chunks that roll, rest and dissolve
        Assert.Equal(3 * 8, SceneManager.LoadedScenes.SelectMany(s => s.GetRootGameObjects())
            .SelectMany(r => r.GetComponentsInChildren<BrokenDisappear>()).Count());
        Assert.Empty(world.Errors);
    }
}
