using System.Buffers;
using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// The golden revolver's shot: no flight, a blast on the ground under the target 0.1 s after the shot. Every soldier
/// within the weapon's blow radius is hurt (the agent and hostages are spared) and props within 5 units break.
/// </summary>
public class GoldRevolverBullet : BulletPlayerCtrl
{
    public const float delayedboom = 0.1f;

    private const int BlastStep = 1;
    private const int QueryRoom = 64;

    public override void LaunchBullet(Vector3 startPoint, Vector3 targetPoint)
    {
        base.LaunchBullet(startPoint, targetPoint);
        if (m_Rigidbody == null) return;
        var ground = new Vector3(targetPoint.X, 0f, targetPoint.Z);
        Transform.Position = ground;
        StartPoint = startPoint;
        EndPoint = ground;
        ScheduleFlightStep(BlastStep, delayedboom);
    }

    public override void OnUpdate()
    {
    }

    public override void OnTriggerContact(Collider other)
    {
    }

    protected override void OnFlightStep(int kind, int arg, in CombatStepPoints points)
    {
        if (kind != BlastStep) return;
        var at = Transform.Position;
        var weapon = RoleCtrl.IsAlive() ? RoleCtrl!.RoleInfo?.EquipmentInfo : null;
        if (weapon != null) HurtAround(at, weapon.Blow, weapon.Attack, null, null);
        Boom.RangeBoom(Transform);
        GameUtil.PlayEffect(SysEffectId.BombEffect, at);
        GameEntry.Audio?.PlayAudio(SysAudioId.RG6BOOM);
        DespawnBulle();
    }

    /// <summary>
    /// Hurts each role whose character controller is within <paramref name="radius"/> of <paramref name="at"/>, once,
    /// sparing the agent, hostages and, when <paramref name="sideOf"/> is given, that role's own side.
    /// </summary>
    internal static void HurtAround(Vector3 at, float radius, int attack, RoleCtrl? sideOf, Vector3? origin)
    {
        var hits = ArrayPool<Collider>.Shared.Rent(QueryRoom);
        var hurt = ArrayPool<RoleCtrl>.Shared.Rent(QueryRoom);
        try
        {
            int n = Physics.OverlapSphere(at, radius, hits, CombatLayers.RoleMask, QueryTriggerInteraction.Collide);
            int count = 0;
            for (int i = 0; i < n; i++)
            {
                if (hits[i] is not CharacterController controller || controller.IsGone()) continue;
                var role = controller.GetComponent<RoleCtrl>();
                if (role == null || role.IsMainPlayer || role.IsHostage) continue;
                if (sideOf != null && role.IsMainPlayer == sideOf.IsMainPlayer) continue;
                if (BlastRules.Contains(hurt, count, role)) continue;
                hurt[count++] = role;
                role.ToHurt(attack, 0f, origin, false);
            }
        }
        finally
        {
            Array.Clear(hits);
            Array.Clear(hurt);
            ArrayPool<Collider>.Shared.Return(hits);
            ArrayPool<RoleCtrl>.Shared.Return(hurt);
        }
    }

    public override void DespawnBulle() => GiveBack(false, null);
}
