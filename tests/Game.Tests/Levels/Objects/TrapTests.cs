using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Levels.Objects;

/// <summary>Lasers, power grids and their wires on the shipped parts in a level in play.</summary>
public class TrapTests
{
    private static int Attack(int organ) => LevelObjects.OrganAttack(organ);

    /// <summary>A fixed laser at <paramref name="at"/> whose beams run along +x.</summary>
    private static Laser FixedLaser(LevelObjectWorld w, Vector3 at, float length = 6f)
        => w.Place<Laser>("Laser", at, 0f, "{\"length\": " + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");

    private static LaserLine[] Beams(Laser laser) => laser.GetComponentsInChildren<LaserLine>(true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // nothing in the laser's rules spares the camouflage
    public void An_agent_in_all_the_beams_at_once_is_hurt_once_per_entry(bool camouflaged)
    {
        using var w = new LevelObjectWorld();
        var at = LevelObjectWorld.Spot;
        var laser = FixedLaser(w, at);
        w.Agent.IsShowCactus = camouflaged;
        int hp = w.AgentHp;
        // an exit never entered (a beam that lit up around the agent) leaves the count at 0, so the next entry still hurts
        Beams(laser)[0].OnTriggerExit(w.Agent.CharacterController!);
        Assert.Equal(0, laser.m_LaserTriggerCount);

        w.MoveAgent(at + new Vector3(3f, 0f, 0f), 10);
        Assert.Equal(3, laser.m_LaserTriggerCount);
        Assert.Equal(hp - Attack(OrganId.MobileLaser), w.AgentHp);

        // leaving one beam and touching it again while still in the others does nothing
        var beam = Beams(laser)[0];
        var body = w.Agent.CharacterController!;
        beam.OnTriggerExit(body);
        beam.OnTriggerEnter(body);
        w.Run(3);
        Assert.Equal(hp - Attack(OrganId.MobileLaser), w.AgentHp);

        // out of all of them and back in: hurt again
        w.Park(5);
        Assert.Equal(0, laser.m_LaserTriggerCount);
        w.MoveAgent(at + new Vector3(3f, 0f, 0f), 10);
        Assert.Equal(hp - 2 * Attack(OrganId.MobileLaser), w.AgentHp);
    }

    [Fact]
    public void Only_the_agent_in_play_counts_in_the_beams_and_a_new_agent_starts_afresh()
    {
        using var w = new LevelObjectWorld();
        var at = LevelObjectWorld.Spot;
        var laser = FixedLaser(w, at);
        var agent = w.Agent;
        int hp = w.AgentHp;
        // an earlier agent's body left in the level (a retry sets a new one up): flagged as the player, not in play
        var body = w.Open.arrEnemySpawnPoint[0]._RoleCtrl!;
        body.IsMainPlayer = true;
        body.SetPostion(at + new Vector3(3f, 0f, 0f));
        w.Run(5);
        Assert.Equal(hp, w.AgentHp);
        Assert.Equal(0, laser.m_LaserTriggerCount);

        // that agent walked into the beams while in play and stays there; the next one is hurt when it first enters
        var data = GameEntry.Data.UserDataManager;
        body.SetPostion(at + new Vector3(3f, 0f, 6f));
        w.Run(5);
        data.CurrRoleCtrl = body;
        body.SetPostion(at + new Vector3(3f, 0f, 0f));
        w.Run(5);
        Assert.Equal(3, laser.m_LaserTriggerCount);
        data.CurrRoleCtrl = agent;
        // nearer the emitter than the body, which holds the beams at the length they had on it
        w.MoveAgent(at + new Vector3(2f, 0f, 0f), 10);
        Assert.Equal(3, laser.m_LaserTriggerCount);
        Assert.Equal(hp - Attack(OrganId.MobileLaser), w.AgentHp);
        body.IsMainPlayer = false;
    }

    [Fact]
    public void A_freed_hostage_is_hurt_by_every_beam_it_enters_and_a_caged_one_by_none()
    {
        using var w = new LevelObjectWorld();
        var (cage, hostage) = CageTests.CageWithHostage(w, LevelObjectWorld.Spot + new Vector3(-4f, 0f, 3f));
        var laser = FixedLaser(w, LevelObjectWorld.Spot);
        // enough health to take every beam
        hostage.RoleInfo!.MaxHP = hostage.RoleInfo.CurrHP = 1000;
        int hp = hostage.RoleInfo.CurrHP;
        hostage.SetPostion(LevelObjectWorld.Spot + new Vector3(3f, 0f, 0f));
        w.Run(5);
        Assert.Equal(hp, hostage.RoleInfo.CurrHP);

        hostage.SetPostion(cage.Transform.Position + new Vector3(0f, 0f, 3f));
        w.MoveAgent(cage.Transform.Position - new Vector3(0f, 0f, 1.3f));
        Assert.True(hostage.Hostage!.IsRescued);
        w.Park();
        hostage.SetPostion(LevelObjectWorld.Spot + new Vector3(3f, 0f, 0f));
        w.Run(5);
        Assert.Equal(hp - 3 * Attack(OrganId.MobileLaser), hostage.RoleInfo.CurrHP);
        Assert.Equal(0, laser.m_LaserTriggerCount);
    }

    [Fact]
    public void A_beam_stops_at_a_wall_reaches_half_a_unit_past_the_agent_and_holds_its_length_on_an_enemy()
    {
        using var w = new LevelObjectWorld();
        var at = LevelObjectWorld.Spot;
        var laser = FixedLaser(w, at);
        var beam = Beams(laser)[1];
        float full = beam.m_IniSlocalScale.Z;
        Assert.Equal(full, beam.Transform.LocalScale.Z);
        // the fixed laser's two points are one: its emitter stays put (no direction to move in, no NaN)
        Assert.Equal(at, laser.MobileLaser!.Transform.Position);

        var wall = new GameObject("Test wall") { Layer = Layers.NameToLayer(CommonConst.Wall) };
        wall.Transform.Position = beam.Transform.Position + new Vector3(4f, 0f, 0f);
        wall.Transform.LocalScale = new Vector3(0.2f, 3f, 3f);
        wall.AddComponent<BoxCollider>();
        w.Run(3);
        Assert.InRange(beam.Transform.LocalScale.Z, 3.85f, 3.95f);
        EngineObject.Destroy(wall);
        w.Run(3);
        Assert.Equal(full, beam.Transform.LocalScale.Z);

        w.MoveAgent(at + new Vector3(2f, 0f, 0f));
        float toAgent = 2f - w.Agent.GetRoleRadius();
        Assert.InRange(beam.Transform.LocalScale.Z, toAgent + 0.45f, toAgent + 0.55f);
        w.Park();
        Assert.Equal(full, beam.Transform.LocalScale.Z);

        var enemy = w.Open.arrEnemySpawnPoint[0]._RoleCtrl!;
        enemy.SetPostion(at + new Vector3(3f, 0f, 0f));
        w.Run(3);
        // the beam keeps the length it had while an enemy stands in it
        Assert.Equal(full, beam.Transform.LocalScale.Z);
    }

    [Theory]
    [InlineData(16f, false)]
    [InlineData(3f, true)]
    public void A_moving_laser_shuttles_between_its_points_only_while_the_agent_is_within_fifteen(float agentAway, bool moves)
    {
        using var w = new LevelObjectWorld();
        var at = LevelObjectWorld.Spot + new Vector3(-2f, 0f, -2f);
        var laser = w.Place<Laser>("MobileLaser", at, 0f, "{\"start\": [0, 0, 0], \"end\": [0, 0, 2], \"speed\": 2}");
        var emitter = laser.MobileLaser!.Transform;
        var p0 = emitter.Position;
        w.MoveAgent(p0 + new Vector3(-agentAway, 0f, 0f), 1);
        w.RunSeconds(0.5f);
        if (!moves)
        {
            Assert.Equal(p0, emitter.Position);
            return;
        }
        Assert.InRange(emitter.Position.Z - p0.Z, 0.9f, 1.1f);
        // past the end it turns back, and past the start again it turns forward
        float maxZ = float.MinValue, minZ = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            w.Run(1);
            maxZ = MathF.Max(maxZ, emitter.Position.Z - p0.Z);
            minZ = MathF.Min(minZ, emitter.Position.Z - p0.Z);
        }
        Assert.InRange(maxZ, 1.95f, 2.1f);
        Assert.InRange(minZ, -0.1f, 0.05f);
    }

    [Fact]
    public void A_power_grid_hurts_on_every_entry_until_its_wire_is_touched_and_the_wire_dims_each_touch()
    {
        using var w = new LevelObjectWorld();
        var at = LevelObjectWorld.Spot;
        var group = new GameObject("Grid group");
        group.Transform.SetParent(w.Open.Transform, false);
        var grid = w.Place<PowerGrid>("PowerGrid", at);
        var wire = w.Place<Wire>("Wire", at + new Vector3(0f, 0f, -3f));
        grid.Transform.SetParent(group.Transform, true);
        wire.Transform.SetParent(group.Transform, true);
        // the wire looks for its grid when it opens; this one was moved in afterwards
        wire.PowerGrid = grid;
        int hp = w.AgentHp;

        w.MoveAgent(at);
        Assert.Equal(hp - Attack(OrganId.LaserDoor), w.AgentHp);
        w.Park();
        w.MoveAgent(at);
        Assert.Equal(hp - 2 * Attack(OrganId.LaserDoor), w.AgentHp);

        w.Park();
        var switchSound = EngineServices.Audio.GetEvent("event:/SFX/OpenDoor")!;
        int sounds = switchSound.InstanceCount;
        w.MoveAgent(wire.Transform.Position, 2);
        Assert.Equal(sounds + 1, switchSound.InstanceCount);
        Assert.True(wire.m_isOff);
        Assert.False(grid.GameObject.ActiveSelf);
        Assert.False(wire.BtnFX!.ActiveSelf);
        var button = wire.Transform.Find("Button")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(Wire.OffColor, button.Material.Color);
        Assert.Equal(Wire.OffEmission, button.Material.GetColor(Engine.Shader.EmissionColor));
        // a second touch dims the switch again and plays no second sound
        button.Material.Color = Wire.OnColor;
        w.MoveAgent(wire.Transform.Position + new Vector3(3f, 0f, 0f), 2);
        w.MoveAgent(wire.Transform.Position, 2);
        Assert.Equal(Wire.OffColor, button.Material.Color);
        Assert.Equal(sounds + 1, switchSound.InstanceCount);

        w.MoveAgent(at);
        Assert.Equal(hp - 2 * Attack(OrganId.LaserDoor), w.AgentHp);
        Assert.Empty(w.World.Errors);
    }
}
