using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Levels;

/// <summary>
/// A shipped level with lasers: its play start makes the lightning flash of a strike ahead, so the agent's first
/// strike shows it at once from the pool instead of loading its template mid-play.
/// </summary>
public sealed class LaserStrikeFlashTests
{
    [Fact]
    public void A_first_laser_strike_after_the_play_start_shows_its_flash_from_the_pool_at_once()
    {
        using var w = new LevelWorld(19, 0);
        w.World.RunUntil(() => w.Level != null, 1200);
        int levelId = default(DTTaskList).GetEntityValue(19).GetLevelArray()![0];
        var level = w.OpenedLevel(levelId);
        Assert.NotEmpty(level.GetComponentsInChildren<Laser>(true));
        var objects = GameEntry.Pool.GameObjectPool;
        w.TapToStartAndContinue();
        w.World.RunUntil(() => !objects.IsLoading(SysEffectId.LightningEffect), 60);
        int parked = objects.WarmedCount;
        Assert.True(parked > 0, "the play start made nothing ahead");

        var agent = w.Agent!;
        agent.RoleInfo!.MaxHP = agent.RoleInfo.CurrHP = 1_000_000;
        int flashesBefore = Flashes(agent);
        LevelObjects.Hurt(agent, LevelObjects.OrganAttack(OrganId.MobileLaser));
        // shown inside the strike: no template load, nothing waiting in the loader for it
        Assert.Equal(flashesBefore + 1, Flashes(agent));
        Assert.False(objects.IsLoading(SysEffectId.LightningEffect));
        Assert.Equal(parked - 1, objects.WarmedCount);
        Assert.Empty(w.World.Errors);
    }

    private static int Flashes(RoleCtrl agent)
    {
        int n = 0;
        for (int i = 0; i < agent.Transform.ChildCount; i++)
        {
            var child = agent.Transform.GetChild(i);
            if (child.GameObject.ActiveSelf && child.Name.StartsWith("LightningEffect", StringComparison.Ordinal)) n++;
        }
        return n;
    }
}
