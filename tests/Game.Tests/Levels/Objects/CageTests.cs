using System.Numerics;
using Engine;
using Kalmir;

namespace Game.Tests.Levels.Objects;

/// <summary>A cage frees its hostage to the agent's followers once and sinks into the floor.</summary>
public class CageTests
{
    /// <summary>A shipped cage in the open level with its hostage spawned inside.</summary>
    internal static (Cage Cage, RoleCtrl Hostage) CageWithHostage(LevelObjectWorld w, Vector3 at)
    {
        var cage = w.Place<Cage>("Cage", at);
        Assert.NotNull(cage.HostageSpawn);
        cage.HostageSpawn!.SpawnEnemy(0);
        w.World.RunUntil(() => cage.HostageSpawn._RoleCtrl.IsAlive() && cage.HostageSpawn._RoleCtrl!.Hostage != null, 300);
        var hostage = cage.HostageSpawn._RoleCtrl!;
        Assert.True(hostage.IsHostage);
        return (cage, hostage);
    }

    [Fact]
    public void A_cage_touched_twice_frees_its_hostage_once_and_sinks_from_one_second_after_until_past_five_units()
    {
        using var w = new LevelObjectWorld();
        var at = LevelObjectWorld.Spot;
        var (cage, hostage) = CageWithHostage(w, at);
        var roles = GameEntry.Data.RoleDataManager;
        int followers = roles.HostageCount();
        Assert.False(hostage.Hostage!.IsRescued);

        w.MoveAgent(at - new Vector3(0f, 0f, 1.3f));
        Assert.True(cage._IsRescue);
        Assert.True(hostage.Hostage.IsRescued);
        Assert.False(hostage.Hostage.IsSuspendMove);
        Assert.Equal(followers + 1, roles.HostageCount());
        float rescuedAt = cage._LastTime;

        // a second touch frees nothing more
        w.Park();
        w.MoveAgent(at - new Vector3(0f, 0f, 1.3f));
        Assert.Equal(followers + 1, roles.HostageCount());
        Assert.Equal(rescuedAt, cage._LastTime);

        // still in place during the first second, then down 2 units a second until past 5
        w.World.RunUntil(() => Engine.Time.GameTime - rescuedAt >= 0.95f, 120);
        Assert.Equal(0f, cage._MoveDistance);
        w.World.RunUntil(() => !cage._IsMove, 400);
        float took = Engine.Time.GameTime - rescuedAt;
        Assert.InRange(took, 1f + 2.4f, 1f + 2.7f);
        Assert.InRange(cage._MoveDistance, 5f, 5.1f);
        Assert.InRange(cage.Transform.Position.Y, -5.1f, -5f);
        w.Run(30);
        Assert.InRange(cage.Transform.Position.Y, -5.1f, -5f);
        Assert.Empty(w.World.Errors);
    }
}
