using System.Numerics;
using Engine;
using Kalmir;

/// <summary>
/// A developer aid for looking at the attack cycle in the running game (flag `--auto-attack`): the agent may lock on
/// as if the level's drag hint were closed, and once the agent and the developer soldier stand on the map the soldier
/// is put in reach in front of the agent and the agent's bars are shown, as the level does at its start.
/// </summary>
public sealed class AttackShowcase : Behaviour
{
    public const float Reach = 1.6f;

    private bool m_Placed;
    private bool m_Attacked;

    public static AttackShowcase Create()
    {
        RoleCtrl.LevelLockOnReadySource = static () => true;
        var go = new GameObject("AttackShowcase");
        DontDestroyOnLoad(go);
        return go.AddComponent<AttackShowcase>();
    }

    protected override void OnDestroy() => RoleCtrl.LevelLockOnReadySource = null;

    protected override void Update()
    {
        var agent = GameEntry.Data?.UserDataManager.CurrRoleCtrl;
        if (m_Placed)
        {
            if (!m_Attacked && agent.IsAlive() && agent!.IsInAttack && agent.LockEnemy.IsAlive())
            {
                m_Attacked = true;
                Log.Info("[AttackShowcase] the agent attacks " + agent.LockEnemy!.Name + " at frame " + Time.FrameCount);
            }
            return;
        }
        if (agent.IsGone() || !agent!.m_IsInitComplete) return;
        var registry = GameEntry.Data?.RoleDataManager;
        if (registry == null) return;
        foreach (var r in registry.Roles)
        {
            if (r == agent || !r.IsEnemy || !r.m_IsInitComplete) continue;
            m_Placed = true;
            var at = agent.Transform.Position + agent.Transform.Forward * Reach;
            r.SetPostion(at);
            GameUtil.OrientedTargetPos(r.Transform, agent.Transform.Position);
            agent.ShowHeadBarHP(true, true);
            Log.Info("[AttackShowcase] soldier placed in reach");
            return;
        }
    }
}
