/*
 * Runs one whole attack cycle of an agent against a soldier 1.2 units ahead, watching only the
 * agent's public flags. The agent is first shown to stay idle without a level; then the lock-on
 * source is switched on and each frame's flag changes are written down as named events. The list
 * must read start, keyframe, complete, start, with the two starts at least AttackSpeed apart.
 */
using System.Numerics;
using Engine;
using Game.Tests.DataTables;
using Kalmir;

namespace Game.Tests.Characters;

/// <summary>The agent's own attack cycle on a soldier in reach, through its real skin, clips and weapon.</summary>
[Collection(TableStoresCollection.Name)]
public sealed class RoleAttackTests : IDisposable
{
    private readonly RoleWorld m_World = new();

    public void Dispose()
    {
        // The source is static and would outlive this test, so it is cleared before the world
        // goes.
        RoleCtrl.LevelLockOnReadySource = null;
        m_World.Dispose();
    }

    [Fact]
    public void The_agent_locks_on_attacks_and_its_keyframe_comes_before_the_completion_at_its_attack_rate()
    {
        var agent = m_World.SpawnAgent(Vector3.Zero);
        // The weapon and skin load over several frames, and the agent cannot attack before both
        // are there.
        m_World.Frames.RunUntil(() => agent.EquipmentCtrl != null && agent.m_IsInitComplete, 3000);
        var soldier = m_World.SpawnEnemy(MyCommonEnum.EnemyType.Enemy_1, new Vector3(0, 0, 1.2f));
        Assert.Null(agent.LockEnemy);
        // no level: no lock-on
        m_World.Run(30);
        Assert.False(agent.IsInAttack);

        RoleCtrl.LevelLockOnReadySource = static () => true;
        var events = new List<string>();
        bool wasAttacking = false, keyframe = false;
        var starts = new List<double>();
        // Ends at the second start, which closes one full cycle, or after 600 frames so that a
        // stuck agent fails instead of hanging.
        for (int i = 0; i < 600 && starts.Count < 2; i++)
        {
            m_World.Run(1);
            // Each check compares with the previous frame, so a flag that stays up for many frames
            // is recorded once.
            if (agent.IsInAttack && !wasAttacking) { events.Add("start"); starts.Add(Time.GameTimeDouble); }
            if (agent.m_KeyframeTime && !keyframe) events.Add("keyframe");
            if (!agent.IsInAttack && wasAttacking) events.Add("complete");
            wasAttacking = agent.IsInAttack;
            keyframe = agent.m_KeyframeTime;
        }
        Assert.Same(soldier, agent.LockEnemy);
        Assert.Equal(["start", "keyframe", "complete", "start"], events);
        Assert.True(starts[1] - starts[0] >= agent.RoleInfo!.AttackSpeed - 1e-6, $"{starts[1] - starts[0]} s apart");
        Assert.Empty(m_World.Errors);
    }
}
