/*
 * Runs a spawned agent frame by frame and checks what the player sees of it: the head bar, the
 * skin, the injured tint and the hit flash. Each test gets its own RoleWorld, released in Dispose,
 * and starts from ReadyAgent, which returns once the weapon and head bar exist. Changes to the
 * role are followed by some frames before the result is read, since the looks are updated as
 * frames run. Most tests also depend on references or values captured before the change, so the
 * order of those reads matters.
 */
using System.Numerics;
using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Characters;

/// <summary>The agent's skin, head bar and shader looks on a role spawned through the registry from the shipped content.</summary>
[Collection(TableStoresCollection.Name)]
public sealed class RoleLooksTests : IDisposable
{
    private readonly RoleWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private RoleCtrl ReadyAgent(Vector3 at)
    {
        // The weapon and the head bar are not assumed to be there when the spawn returns, so
        // frames run until both are; reading HeadBar or EquipmentCtrl earlier could meet null.
        var agent = m_World.SpawnAgent(at);
        m_World.Frames.RunUntil(() => agent.EquipmentCtrl != null && agent.HeadBar is { IsInitialized: true }, 3000);
        return agent;
    }

    [Fact]
    public void The_head_bar_follows_its_role_on_the_screen_and_shows_hp_and_shield()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // From 15 units up and pitched 60 degrees down, the centre of the view meets the ground
        // near z = 2.7, so the agent's two places, x = -3 and x = 3, fall on opposite sides of the
        // screen.
        cam.Transform.Position = new Vector3(0, 15, -6);
        cam.Transform.EulerAngles = new Vector3(60, 0, 0);
        var agent = ReadyAgent(new Vector3(-3, 0, 0));
        var bar = agent.HeadBar!;
        var record = agent.RoleInfo!;
        agent.ToHurt(record.MaxHP / 2);
        m_World.Run(2);
        record.AddShield(record.MaxHP / 4);
        agent.OnAddShield();
        m_World.Run(90);
        Assert.True(bar.IsShowHp);
        Assert.True(bar.IsShowShied);
        // Both fills are fractions of MaxHP, not of each other: half the hit points gives about
        // 0.5 and the added shield about 0.25, compared to two decimals.
        Assert.Equal((float)record.CurrHP / record.MaxHP, bar.HP!.FillAmount, 2);
        Assert.Equal((float)record.CurrShield / record.MaxHP, bar.Shield!.FillAmount, 2);

        // A local function, so that each call projects the anchor where it is now; a stored value
        // would be out of date after the agent moves.
        Vector3 Expected() => GameUtil.WorldPointToUIPoint(agent.m_HeadBarPos!.Position);
        m_World.Run(1);
        Assert.Equal(Expected(), bar.Bar!.Position);
        var before = bar.Bar.Position;
        agent.SetPostion(new Vector3(3, 0, 0));
        m_World.Run(1);
        Assert.Equal(Expected(), bar.Bar.Position);
        // Equality with the projected point would also hold if neither had moved, so this asks for
        // a real shift to the right on the screen.
        Assert.True(bar.Bar.Position.X > before.X + 100, $"{before} -> {bar.Bar.Position}");
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void A_skin_change_keeps_the_roles_record_weapon_and_heading_and_builds_a_new_graph()
    {
        var agent = ReadyAgent(Vector3.Zero);
        var record = agent.RoleInfo!;
        // Hurt first, so that the hit points kept through the skin change differ from a full bar
        // and a refill would show.
        agent.ToHurt(10);
        m_World.Run(2);
        int hp = record.CurrHP;
        int weapon = agent.EquipmentCtrl!.PrefabId;
        var oldSkin = agent.m_CurrSkinTransform!;
        var oldGraph = agent.m_PlayableGraph!;
        agent.SetRotate(MathEx.FromEuler(0, 90, 0));
        m_World.Run(10);

        // Picks whichever of the two skins the agent is not wearing, because asking for the
        // current one changes nothing.
        int other = agent.m_SkinId == SysPrefabId.Agents_2 ? SysPrefabId.Agents_3 : SysPrefabId.Agents_2;
        // the level passes the bought job's role id and the held weapon's action type
        int actionType = (int)((MainPlayerEquipmentInfo)record.EquipmentInfo!).RoleActionType;
        agent.ChangeSkin(other, actionType);
        // The change finishes over later frames, and the current skin can be null meanwhile.
        // Waiting for the weapon to be alive and parented under the skin keeps the checks below
        // from reading a half-built role.
        m_World.Frames.RunUntil(() => agent.m_CurrSkinTransform != null && agent.EquipmentCtrl.IsAlive()
            && agent.EquipmentCtrl!.Transform.IsChildOf(agent.m_CurrSkinTransform), 3000);
        m_World.Run(5);

        Assert.Equal(other, agent.m_SkinId);
        Assert.NotSame(oldSkin, agent.m_CurrSkinTransform);
        // The graph held from before the change must be invalid, which shows that it was destroyed
        // and not just replaced in the field.
        Assert.False(oldGraph.IsValid);
        Assert.True(agent.m_PlayableGraph!.IsValid && agent.m_PlayableGraph.IsPlaying);
        Assert.NotNull(agent.m_CurrSkinTransform!.GameObject.GetComponent<AnimIK>());
        Assert.Same(record, agent.RoleInfo);
        Assert.Equal(hp, record.CurrHP);
        Assert.Equal(weapon, agent.EquipmentCtrl!.PrefabId);
        Assert.True(agent.EquipmentCtrl.Transform.IsChildOf(agent.m_CurrSkinTransform));
        Assert.True(agent.CurrRoleFSMState == MyCommonEnum.RoleFSMState.Idle, $"state {agent.CurrRoleFSMState}");
        // the heading the agent was turning to stays (a first skin load would face the world's forward)
        Assert.True(CameraCtrl.Same(MathEx.FromEuler(0, 90, 0), agent.Current));
        // the same skin again does nothing
        var skin = agent.m_CurrSkinTransform;
        agent.ChangeSkin(other, actionType);
        m_World.Run(5);
        Assert.Same(skin, agent.m_CurrSkinTransform);
        Assert.Empty(m_World.Errors);
    }

    [Theory]
    [InlineData(30, 1f)]
    [InlineData(31, -1f)]
    public void The_injured_tint_comes_on_at_three_tenths_of_the_hit_points(int hpLeft, float tint)
    {
        var agent = ReadyAgent(Vector3.Zero);
        var record = agent.RoleInfo!;
        // With a maximum of 100 the hit points left equal the percentage: damage of 70 leaves 30
        // and gives a tint of 1, while damage of 69 leaves 31 and gives -1.
        record.MaxHP = 100;
        record.CurrHP = 100;
        agent.ToHurt(100 - hpLeft);
        m_World.Run(2);
        Assert.Equal(hpLeft, record.CurrHP);
        Assert.Equal(tint, agent.m_PlayerMaterial!.GetFloat(RoleCtrl.ShaderInjured));
    }

    [Fact]
    public void A_hit_flash_fades_to_nothing_in_53_frames()
    {
        var agent = ReadyAgent(Vector3.Zero);
        agent.m_SubHurt = 40;
        int frames = 0;
        // The cap of 200 ends the loop if the flash never fades, so the frame count below fails
        // instead of the test hanging.
        while (agent.m_SubHurt > 0.01f && frames < 200)
        {
            m_World.Run(1);
            frames++;
        }
        Assert.Equal(53, frames);
        // Once faded, the shader value has to stay put, so five more frames must leave it exactly
        // equal.
        float last = agent.m_PlayerMaterial!.GetFloat(RoleCtrl.ShaderHitted);
        m_World.Run(5);
        Assert.Equal(last, agent.m_PlayerMaterial.GetFloat(RoleCtrl.ShaderHitted));
    }
}
