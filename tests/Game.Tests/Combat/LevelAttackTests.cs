using System.Numerics;
using Engine;
using Game.Tests.Levels;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Combat;

/// <summary>The agent fights in a shipped level of the running game once the player has touched the joystick.</summary>
public class LevelAttackTests
{
    [Fact]
    public void The_agent_attacks_an_enemy_in_reach_only_after_the_first_touch_of_the_joystick_and_hurts_it_through_its_weapon()
    {
        using var w = new LevelWorld(10, 1);
        w.World.RunUntil(() => w.Level != null, 1200);
        var level = w.OpenedLevel(default(DTTaskList).GetEntityValue(10).GetLevelArray()!.Where(id => id != 0).ElementAt(1));
        w.UntilInPlay();
        var agent = w.Agent!;
        var enemy = level.arrEnemySpawnPoint.Select(p => p._RoleCtrl!).First(r => r.RoleInfo is RoleInfoMonster m && m.IsCanAttack());
        float range = agent.RoleInfo!.AttackRange;
        enemy.SetPostion(agent.Transform.Position + agent.Transform.Forward * (range * 0.5f));
        int hp = enemy.RoleInfo!.CurrHP;

        w.World.Run(60);
        Assert.False(level.GetColseDragToMove());
        Assert.Null(agent.LockEnemy);
        Assert.Equal(hp, enemy.RoleInfo.CurrHP);

        // a tap on the joystick (tried again while a screen still covers it): its first touch closes the drag hint
        for (int i = 0; i < 20 && !level.GetColseDragToMove(); i++)
        {
            int frame = InputScript.NextFrame;
            w.World.Script.TouchDown(frame, 3, LevelWalk.Press);
            w.World.Script.TouchUp(frame + 3, 3);
            w.World.Run(6);
        }
        Assert.True(level.GetColseDragToMove());
        w.World.RunUntil(() => enemy.RoleInfo.CurrHP < hp || enemy.RoleInfo.IsDie, 600);
        Assert.Same(enemy, agent.LockEnemy);
        int lost = hp - enemy.RoleInfo.CurrHP;
        Assert.Equal(0, lost % agent.RoleInfo.EquipmentInfo!.Attack);
        Assert.Empty(w.World.Errors);
    }
}
