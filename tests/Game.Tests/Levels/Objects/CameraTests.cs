/*
 * Checks how a detection camera sweeps, notices the agent, drives the alarm and lamps, and times
 * its shots. The two sweep tests call Sweep by hand on bare objects, so they need no level and
 * choose their own time step. The others open a LevelObjectWorld, place a camera at Spot and steer
 * the agent with MoveAgent and Park, whose frames give physics time to report the contact. That
 * world starts with the agent parked, so a camera is in place before anything enters its cone.
 * Shot timing, damage and alarm length are read from the shipped organ table rather than written
 * as literals.
 */
using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Levels.Objects;

/// <summary>Security cameras sweep, see the agent, raise the alarm (the lamps follow it) and, the attack kind, fire.</summary>
public class CameraTests
{
    /// <summary>Where the agent stands inside the cone of a camera at <see cref="LevelObjectWorld.Spot"/> facing +z.</summary>
    private static readonly Vector3 InCone = LevelObjectWorld.Spot + new Vector3(0f, 0f, 3f);

    /// <summary>
    /// Read from the table on each use, so the time windows below follow the shipped data; a table
    /// without a Camera_2 row throws here instead of giving a zero interval.
    /// </summary>
    private static float AttackSpeed => default(DTOrganList).GetEntity(OrganId.Camera_2)!.Value.AttackSpeed;

    /// <summary>
    /// The half angle is a whole number: 91 gives 45, not 45.5, the same as 90, while 80 gives 40.
    /// </summary>
    [Theory]
    [InlineData(90, 20f, 45)]
    [InlineData(91, 20f, 45)]
    [InlineData(80, 25f, 40)]
    public void The_sweep_swings_between_minus_and_plus_the_integer_half_angle_reversing_once_per_edge(int angle, float speed, int half)
    {
        var body = new GameObject("Body");
        var camera = new GameObject("Camera").AddComponent<DetectionCamera>();
        camera.m_RotateAngle = angle;
        camera.m_RotateSpeed = speed;
        camera.m_IsCanChange = true;
        float min = 0f, max = 0f;
        var reversals = new List<float>();
        float lastSpeed = speed;
        // 720 steps of 1/60 s make 12 s. At 20 degrees a second that is 240 degrees of travel: the
        // edge at 45 after 2.25 s, then the opposite edge every 4.5 s, so three reversals fit.
        for (int i = 0; i < 60 * 12; i++)
        {
            camera.Sweep(body.Transform, 1f / 60f);
            min = MathF.Min(min, camera.m_CurrAngle);
            max = MathF.Max(max, camera.m_CurrAngle);
            // A turn shows as a change of m_RotateSpeed, so the angle recorded is the one at which
            // the sweep reversed.
            if (camera.m_RotateSpeed != lastSpeed) reversals.Add(camera.m_CurrAngle);
            lastSpeed = camera.m_RotateSpeed;
        }
        // The head may pass the edge by up to one step before it turns, 20 / 60 = 0.33 degrees in
        // the first case; the extra 0.01 absorbs float rounding.
        float step = speed / 60f;
        Assert.InRange(max, half, half + step + 0.01f);
        Assert.InRange(min, -half - step - 0.01f, -half);
        // 12 s of travel: each reversal at an edge, edges alternating
        Assert.True(reversals.Count >= 2);
        for (int i = 0; i < reversals.Count; i++)
        {
            Assert.InRange(MathF.Abs(reversals[i]), half, half + step + 0.01f);
            // Two neighbouring reversals with the same sign would mean the speed flipped again
            // while still past one edge, leaving the head jittering there.
            if (i > 0) Assert.NotEqual(MathF.Sign(reversals[i]), MathF.Sign(reversals[i - 1]));
        }
    }

    [Fact]
    public void A_body_yaw_of_350_reads_as_minus_10()
    {
        var body = new GameObject("Body");
        body.Transform.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        var camera = new GameObject("Camera").AddComponent<DetectionCamera>();
        // A zero time step adds no motion, so the angle read back is just the body's yaw brought
        // into the signed range: 350 - 360 = -10. Left at 350, it would count as far past the
        // positive edge.
        camera.Sweep(body.Transform, 0f);
        Assert.InRange(camera.m_CurrAngle, -10.01f, -9.99f);
    }

    [Fact]
    public void An_attack_camera_sees_the_agent_raises_the_alarm_lights_the_lamps_and_fires_alternating_muzzles()
    {
        using var w = new LevelObjectWorld();
        var lamp = w.Place<Blarm>("Blarm", LevelObjectWorld.Spot + new Vector3(4f, 0f, 0f));
        var camera = w.Place<DetectionCamera>("AttackCamera", LevelObjectWorld.Spot);
        Assert.False(lamp.TwinkleLight!.ActiveSelf);
        Assert.False(camera.IsStopRotate);
        Assert.Equal(default(DTOrganList).GetEntity(OrganId.Camera_2)!.Value.RotationAngle, camera.m_RotateAngle);

        // Health is taken before the agent enters, since both damage checks below count down from
        // this value.
        int hp = w.AgentHp, attack = default(DTOrganList).GetEntity(OrganId.Camera_2)!.Value.Attack;
        w.MoveAgent(InCone, 2);
        // The clock is read after the two frames of the move, so up to about 0.03 s of the wait
        // may already be over; the window around AttackSpeed + 0.1 allows for it.
        float entered = Engine.Time.GameTime;
        Assert.True(w.Open.IsAlarmSound);
        Assert.True(lamp.TwinkleLight.ActiveSelf);
        Assert.True(camera.IsStopRotate);
        Assert.True(camera._CameraLight!.IsRed);

        // the first shot AttackSpeed + 0.1 s after the entry, the next AttackSpeed later, from the other muzzle
        w.World.RunUntil(() => camera.ShotCount == 1, 240);
        Assert.InRange(Engine.Time.GameTime - entered, AttackSpeed + 0.05f, AttackSpeed + 0.2f);
        Assert.True(camera.m_IsLeftPlay);
        Assert.True(camera._AttackCameraLeft!.GameObject.ActiveSelf);
        Assert.False(camera._AttackCameraRight!.GameObject.ActiveSelf);
        float first = Engine.Time.GameTime;
        // the camera bullet comes from the pool (the first one loads its template) and hurts the agent it is locked on
        w.World.RunUntil(() => w.AgentHp < hp, 30);
        Assert.StartsWith("CameraBullet", camera.LastBullet!.GameObject.Name);
        Assert.Same(w.Agent, camera.LastBullet.LockRoleCtrl);
        Assert.Equal(attack, camera.LastBullet.Attack);
        Assert.Equal(hp - attack, w.AgentHp);
        w.World.RunUntil(() => camera.ShotCount == 2, 240);
        Assert.InRange(Engine.Time.GameTime - first, AttackSpeed - 0.05f, AttackSpeed + 0.05f);
        Assert.False(camera.m_IsLeftPlay);
        Assert.True(camera._AttackCameraRight.GameObject.ActiveSelf);
        w.World.RunUntil(() => w.AgentHp < hp - attack, 30);
        Assert.Equal(hp - 2 * attack, w.AgentHp);
        // the head has turned to the agent
        var toAgent = Vector3.Normalize(w.Agent.Transform.Position - camera.CameraOrientation!.Position);
        // A dot product above 0.99 between unit vectors means the head points within about 8
        // degrees of the agent.
        Assert.True(Vector3.Dot(camera.CameraOrientation.Forward, toAgent) > 0.99f);

        // leaving: the sweep resumes and the alarm lasts its full time from the exit
        w.Park(2);
        float left = Engine.Time.GameTime;
        Assert.False(camera.IsStopRotate);
        Assert.False(camera._CameraLight.IsRed);
        int duration = default(DTOrganList).GetEntity(OrganId.Blarm)!.Value.AlarmDuration;
        // The limit is two seconds longer than the table's duration, so an alarm that runs late
        // ends in the range check below with a measured time.
        w.World.RunUntil(() => !w.Open.IsAlarmSound, 60 * (duration + 2));
        Assert.InRange(Engine.Time.GameTime - left, duration - 0.1f, duration + 0.1f);
        Assert.False(lamp.TwinkleLight.ActiveSelf);
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void A_camouflaged_agent_walks_through_a_cone_unseen_and_hiding_inside_lets_the_sweep_resume()
    {
        using var w = new LevelObjectWorld();
        var camera = w.Place<DetectionCamera>("DetectionCamera", LevelObjectWorld.Spot);
        // The camouflage is on before the agent steps in, so this half covers an entry that must
        // go unnoticed.
        w.Agent.IsShowCactus = true;
        w.MoveAgent(InCone, 10);
        Assert.False(w.Open.IsAlarmSound);
        Assert.False(camera.IsStopRotate);

        // The agent leaves before the camouflage comes off, so the next move is a fresh entry into
        // the cone, not a change made while standing in it.
        w.Park();
        w.Agent.IsShowCactus = false;
        w.MoveAgent(InCone, 3);
        Assert.True(w.Open.IsAlarmSound);
        Assert.True(camera.IsStopRotate);
        // Here the agent does not move: the camera has to let go because of the flag alone, with
        // no exit from the cone to tell it.
        w.Agent.IsShowCactus = true;
        w.Run(3);
        Assert.False(camera.IsStopRotate);
        Assert.False(camera._CameraLight!.IsRed);
    }

    [Fact]
    public void Jammers_put_every_camera_to_sleep_when_play_begins_so_none_sees_or_fires()
    {
        using var w = new LevelObjectWorld();
        var camera = w.Place<DetectionCamera>("AttackCamera", LevelObjectWorld.Spot);
        w.Progress.IsHaveJammers = 1;
        // Play has already begun when the world's constructor returns, so the check that puts
        // cameras to sleep is called by hand after the jammers are set.
        w.Open.CheckCameraValid();
        Assert.True(camera.m_IsSleep);
        Assert.True(camera._BrokenEffect!.GameObject.ActiveSelf);
        Assert.False(camera._CameraLight!.GameObject.ActiveSelf);
        w.MoveAgent(InCone, 10);
        // Longer than the AttackSpeed + 0.1 s that a first shot takes after an entry, so a count
        // of zero means the shot was withheld, not merely still to come.
        w.RunSeconds(AttackSpeed + 0.5f);
        Assert.False(w.Open.IsAlarmSound);
        Assert.Equal(0, camera.ShotCount);
    }

    [Fact]
    public void An_agent_holding_jammers_walks_through_a_still_awake_cone_without_alarm_or_fire()
    {
        using var w = new LevelObjectWorld();
        var camera = w.Place<DetectionCamera>("AttackCamera", LevelObjectWorld.Spot);
        // the jammers were taken after play began, so the camera never re-checked itself
        w.Progress.IsHaveJammers = 1;
        Assert.False(camera.m_IsSleep);
        w.MoveAgent(InCone, 10);
        w.RunSeconds(AttackSpeed + 0.5f);
        Assert.False(w.Open.IsAlarmSound);
        Assert.False(camera.IsStopRotate);
        Assert.Equal(0, camera.ShotCount);
    }

    [Fact]
    public void An_attack_camera_holding_the_agent_neither_fires_nor_aims_once_the_agent_is_over_fifteen_units_away()
    {
        using var w = new LevelObjectWorld();
        var camera = w.Place<DetectionCamera>("AttackCamera", LevelObjectWorld.Spot);
        var rest = camera.CameraOrientation!.LocalRotation;
        var body = camera.Camera!.Transform.Position;
        // The offset is 15.5 along z alone, and any height of the camera above the agent only adds
        // to it, so the distance stays over fifteen.
        w.MoveAgent(new Vector3(body.X, 0f, body.Z - 15.5f), 2);
        // At this range the agent cannot touch the cone, so the entry is reported by hand; without
        // it the camera would hold nobody and the test would pass for the wrong reason.
        camera.EnterCone();
        w.RunSeconds(AttackSpeed + 0.5f);
        Assert.Equal(0, camera.ShotCount);
        Assert.Equal(rest, camera.CameraOrientation.LocalRotation);
    }

    [Fact]
    public void Through_a_trigger_volume_the_entry_keeps_the_shot_timer_so_a_long_idle_camera_fires_at_once()
    {
        using var w = new LevelObjectWorld();
        var camera = w.Place<DetectionCamera>("AttackCamera", LevelObjectWorld.Spot);
        var light = camera._CameraLight!;
        // the cone's own trigger off; a trigger volume of the same size under it instead
        light.GameObject.GetComponent<BoxCollider>()!.Enabled = false;
        // The zone takes the light's layer so that it meets the agent under the same collision
        // rules as the cone it replaces.
        var zone = new GameObject("Zone") { Layer = light.GameObject.Layer };
        zone.Transform.SetParent(light.Transform, false);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 0f, 0.55f);
        box.Size = new Vector3(1.3f, 1.3f, 0.9f);
        zone.AddComponent<DetectionCameraTrigger>();
        // idle long enough for a shot to be due, with the agent out of the camera's reach so it does not sweep
        w.MoveAgent(camera.Transform.Position - new Vector3(0f, 0f, 16f), 1);
        w.RunSeconds(AttackSpeed + 0.5f);
        // An angle still near zero shows that the head did not sweep during the wait, so the cone
        // still faces InCone for the entry that follows.
        Assert.InRange(camera.m_CurrAngle, -1f, 1f);

        w.MoveAgent(InCone, 2);
        Assert.True(camera.IsStopRotate);
        Assert.True(w.Open.IsAlarmSound);
        Assert.True(light.IsRed);
        w.Run(2);
        // Only four frames have run since the move began, far less than the AttackSpeed + 0.1 s of
        // an entry through the cone's own trigger, so the shot came from time gathered while idle.
        Assert.Equal(1, camera.ShotCount);

        w.Park(2);
        Assert.False(camera.IsStopRotate);
        Assert.False(light.IsRed);
    }
}
