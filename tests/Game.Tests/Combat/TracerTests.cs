/*
 * Flies one bullet from an agent's muzzle in a simulated world and samples its tracer line after
 * each frame until the bullet stops flying. The samples show when the tail starts to move, how
 * long the line gets and that it fades. The two cases then part: one tracer must be back in its
 * pool with its bullet, the other must outlast it by a fixed delay. Both must leave no drawn line
 * and no registered bullet.
 */
using System.Numerics;
using Engine;
using Game.Tests.Characters;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Combat;

/// <summary>The line that trails a flying bullet: how long it grows, and how it ends with or without its bullet.</summary>
[Collection(TableStoresCollection.Name)]
public sealed class TracerTests : CombatWorldTests
{
    private const int PistolGrade = 5;

    [Theory]
    [InlineData(SysPrefabId.Bullet, true)]
    [InlineData(SysPrefabId.SniperRifleBullet, false)]
    public void A_trailing_line_grows_to_16_units_then_follows_its_bullet_and_ends_with_it_or_fades_after_it(int template, bool givenBackWithItsBullet)
    {
        m_World.PlayerRecord.SpawnEquipment(PistolGrade);
        var agent = m_World.SpawnAgent(Vector3.Zero);
        m_World.Frames.RunUntil(() => agent.EquipmentCtrl != null, 3000);
        // no lock: the bullet flies its full 20 units
        float speed = default(DTAmmunitionList).GetEntity(agent.RoleInfo!.EquipmentInfo!.AmmunitionId)!.Value.AmmunitionSpeed;
        // Filled by the creation callback, which may run in a later frame, so the wait below
        // checks it for null first.
        PlayerBullet? bullet = null;
        m_World.Registry.CreateBulleByPrefabIdId(template, b =>
        {
            b.RoleCtrl = agent;
            bullet = (PlayerBullet)b;
            b.LaunchBullet(agent.GetFocusPoiont() + Vector3.UnitZ, agent.GetFocusPoiont() + new Vector3(0, 0, 30));
        });
        m_World.Frames.RunUntil(() => bullet != null && bullet.m_PlayerBallistic != null && bullet.m_PlayerBallistic.IsgetReady, 600);
        var tracer = bullet!.m_PlayerBallistic!;
        // its first points are set in its own first late update
        m_World.Frames.RunUntil(() => tracer.ActionCall == null, 60);
        var line = tracer.line!;
        // Taken only once ActionCall is null: before that the line's points are not set, and the
        // tail comparison in the loop would start from a wrong position.
        var tail0 = line.GetPosition(0);
        float longest = 0f, startAlpha = line.StartColor.A;
        bool tailMovedEarly = false;
        while (bullet.InFlight)
        {
            m_World.Run(1);
            float length = Vector3.Distance(line.GetPosition(0), line.GetPosition(1));
            longest = MathF.Max(longest, length);
            // The check stops one unit short of the limit, since the tail may rightly move in the
            // frame that reaches it: with a limit of 16, only lengths under 15 count.
            if (length < PlayerBallistic.MaxTrailLength - 1f && Vector3.Distance(line.GetPosition(0), tail0) > 1e-4f) tailMovedEarly = true;
        }
        Assert.False(tailMovedEarly, "the tail stays at the muzzle until the line is 16 long");
        // The length is seen once per frame, so it may overshoot by one frame of flight: at speed
        // 30 that is 30 / 60 = 0.5, which allows up to 16.51.
        Assert.InRange(longest, PlayerBallistic.MaxTrailLength - 0.05f, PlayerBallistic.MaxTrailLength + speed / 60f + 0.01f);
        Assert.True(line.StartColor.A < startAlpha, "the line fades as it flies");
        if (givenBackWithItsBullet)
        {
            Assert.True(tracer.IsRecovery);
        }
        else
        {
            // the line outlives its bullet and ends by itself 0.4 s after the bullet is gone
            Assert.False(tracer.IsRecovery);
            // Looks on both sides of the delay: with 0.4 s, the line must still be out at 0.3 s
            // and be given back by about 0.5 s.
            m_World.Frames.RunUntilTime(Time.GameTimeDouble + PlayerBallistic.TrailEndDelay - 0.1);
            Assert.False(tracer.IsRecovery);
            m_World.Frames.RunUntilTime(Time.GameTimeDouble + 0.2);
            Assert.True(tracer.IsRecovery);
        }
        Assert.DoesNotContain(LineRenderer.Active, l => l.GetComponent<PlayerBallistic>() != null);
        Assert.Empty(m_World.Registry.Bullets);
    }
}
