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
        if (weapon != null) BlastRules.HurtRolesAround(at, weapon.Blow, weapon.Attack, null, null);
        Boom.RangeBoom(Transform);
        GameUtil.PlayEffect(SysEffectId.BombEffect, at);
        GameEntry.Audio?.PlayAudio(SysAudioId.RG6BOOM);
        DespawnBulle();
    }

    public override void DespawnBulle() => GiveBack(false, null);
}
