/*
 * Drives breakable props through a small physics world and checks the state they end up in. Each
 * test builds its own PropWorld, places props, runs a frame or two, and then breaks them by a
 * blast (Boom.RangeBoom), by a direct call (StartBoom) or by moving a collider into them. Results
 * are read back from the prop's fracture flag, its pieces, the roles' health or the user's money.
 * The tests touch process-wide state such as gravity and the GameEntry update list, and sharing
 * one xUnit collection keeps them from running in parallel with the other classes of that
 * collection.
 */
using System.Numerics;
using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Kind = Kalmir.MyCommonEnum.BrokenLayer;

namespace Game.Tests.Combat;

/// <summary>Breakable props: what breaks them, what a break does, the gas tanks' chain, the fragments' clean-up.</summary>
[Collection(TableStoresCollection.Name)]
public class BoomTests
{
    private static bool Broken(Boom prop) => prop.m_isFracture;

    /// <summary>
    /// The distances straddle the 5-unit reach: 4.8 must break and 5.4 must not. They run along X
    /// from a blast at the origin, so the X value is the whole distance.
    /// </summary>
    [Theory]
    [InlineData(Kind.VFX, 4.8f, true)]
    [InlineData(Kind.Glass, 4.8f, true)]
    [InlineData(Kind.VFXHard, 4.8f, true)]
    [InlineData(Kind.PoisonGas, 4.8f, true)]
    [InlineData(Kind.VFX, 5.4f, false)]
    [InlineData(Kind.VFXHard, 5.4f, false)]
    public void A_blast_breaks_every_prop_within_5_units_whatever_its_kind(Kind kind, float distance, bool breaks)
    {
        using var w = new PropWorld();
        var prop = PropWorld.Prop(kind, new Vector3(distance, 0f, 0f));
        w.Run(1);
        // The prop has to start on the layer of its own kind, or the layer comparison after the
        // blast would prove nothing for a prop left whole.
        Assert.Equal(LayerOf(kind), prop.GameObject.Layer);

        Boom.RangeBoom(PropWorld.Point(Vector3.Zero));

        // No frame runs between the blast and these checks, so the flag and the swap of looks must
        // both be done by the time RangeBoom returns.
        Assert.Equal(breaks, Broken(prop));
        foreach (var piece in prop.BoomChildList)
        {
            // broken: pieces shown and free on the ordinary layer under the hidden intact look; whole: the reverse
            Assert.Equal(breaks, piece.GetMeshrenderer!.Enabled);
            Assert.Equal(!breaks, piece.GetRigidbody!.IsKinematic);
            Assert.Equal(breaks ? LayerOf(Kind.VFX) : LayerOf(kind), piece.GameObject.Layer);
        }
        Assert.Equal(!breaks, prop.ReplaceFragment!.Enabled);
    }

    [Fact]
    public void A_blast_that_names_its_kinds_breaks_only_those()
    {
        using var w = new PropWorld();
        // The props stand at x = -3, -1, 1 and 3 with z = 2, so the farthest is about 3.6 from the
        // blast. All are in reach, and only the list of kinds can spare the last two.
        var props = new[] { Kind.VFX, Kind.Glass, Kind.VFXHard, Kind.PoisonGas }
            .Select((k, i) => PropWorld.Prop(k, new Vector3(-3f + 2f * i, 0f, 2f))).ToArray();
        w.Run(1);
        Boom.RangeBoom(PropWorld.Point(Vector3.Zero), [Kind.VFX, Kind.Glass]);
        Assert.Equal(new[] { true, true, false, false }, props.Select(Broken));
    }

    [Theory]
    [InlineData(Kind.VFX, 10f)]
    [InlineData(Kind.PoisonGas, 1800f)]
    public void A_break_throws_only_the_piece_nearest_the_cause_with_the_power_of_its_kind(Kind kind, float power)
    {
        using var w = new PropWorld();
        var prop = PropWorld.Prop(kind, new Vector3(0f, 0f, 0f));
        // pieces set apart and off the floor, so that none knocks another
        foreach (var p in prop.BoomChildList)
        {
            var at = p.Transform.LocalPosition;
            p.Transform.LocalPosition = new Vector3(at.X * 4f, at.Y + 0.5f, at.Z);
        }
        w.Run(2);
        // the cause stands off the first piece's side; a gas tank throws the piece nearest its own middle
        var cause = new Vector3(-3f, 0.25f, 0f);
        // The two rules pick from different points: an ordinary prop measures from the cause at x
        // = -3, a gas tank from its own position at the origin. The piece is chosen before the
        // break, while all of them are still at rest.
        var nearest = kind == Kind.PoisonGas ? prop.Nearest(prop.Transform.Position)! : prop.Nearest(cause)!;
        // weightless, so that what moves the pieces is the throw alone
        Engine.Physics.Gravity = Vector3.Zero;
        prop.StartBoom(PropWorld.Point(cause), kind);
        w.Run(2);

        // one physics step of the force, upward from below the piece (no joystick deflection: the plain power is 10);
        // the others are freed, unpushed
        float expected = power * 0.02f / nearest.GetRigidbody!.Mass;
        // The speed gained is force times step over mass. For a mass of 1, power 10 gives 10 *
        // 0.02 = 0.2 and power 1800 gives 36. The range is wider below than above, so a little
        // lost speed passes but a second step of force does not.
        Assert.InRange(nearest.GetRigidbody.Velocity.Y, expected * 0.8f, expected * 1.05f);
        Assert.All(prop.BoomChildList.Where(p => p != nearest), p => Assert.True(p.GetRigidbody!.Velocity.Length() < 0.05f + expected * 0.05f, $"{p.Name} moved"));
    }

    [Fact]
    public void A_piece_that_drops_below_the_floor_line_loses_its_planar_shadow_and_its_frame_step()
    {
        using var w = new PropWorld();
        // off the floor's edge: the freed pieces fall
        var prop = PropWorld.Prop(Kind.VFX, new Vector3(40f, 0f, 0f));
        w.Run(1);
        // Counts the pieces registered for a per-frame update across the whole GameEntry list, not
        // just this prop's. The count is exact only because this world holds a single prop.
        static int Stepping() => GameEntry.UpdateComponentsSnapshot().Count(c => c is BoomChild);
        Assert.Equal(0, Stepping());
        prop.StartBoom(PropWorld.Point(new Vector3(38f, 0f, 0f)), Kind.VFX);
        Assert.Equal(prop.BoomChildList.Count, Stepping());
        Assert.All(prop.BoomChildList, p => Assert.False(p.m_IsClose));

        // One second gives the pieces time to fall below y = 0, yet ends well before the clean-up
        // at 2 s and 6 s takes their colliders and then the pieces themselves.
        w.RunSeconds(1f);

        Assert.All(prop.BoomChildList, p =>
        {
            Assert.True(p.m_IsClose && p.Transform.Position.Y < 0f);
            Assert.Equal(-1f, p.GetMeshrenderer!.Material.GetFloat(Shader.ShadowVisible));
        });
        Assert.Equal(0, Stepping());
    }

    /// <summary>
    /// Relies on each kind having a layer of exactly the same name, so renaming an enum member or a
    /// layer on its own breaks the lookup.
    /// </summary>
    private static int LayerOf(Kind kind) => Layers.NameToLayer(kind.ToString());

    [Fact]
    public void A_break_for_another_kind_or_a_second_break_does_nothing_and_a_reward_prop_pays_once()
    {
        using var w = new PropWorld();
        var user = w.Roles.User;
        int money = user.ShareUserData.Money;
        var crate = PropWorld.Prop(Kind.VFX, new Vector3(2f, 0f, 0f), reward: true);
        w.Run(1);
        var from = PropWorld.Point(Vector3.Zero);

        // The kind passed in must match the prop's own. Glass against a VFX crate leaves it whole,
        // and still able to break on the next call.
        crate.StartBoom(from, Kind.Glass);
        Assert.False(Broken(crate));
        crate.StartBoom(from, Kind.VFX);
        // Read before any frame runs, while the piece is still where the break found it. The gold
        // blocks' start point is compared with this exact position.
        var nearest = crate.Nearest(Vector3.Zero)!.Transform.Position;
        crate.StartBoom(from, Kind.VFX);
        Boom.RangeBoom(from);
        // The wait ends as soon as ten blocks exist. The five extra frames give a wrongly repeated
        // reward time to show up as an eleventh block or a second payment.
        w.Roles.Frames.RunUntil(() => crate.m_BlastDollarList.Count >= 10, 300);
        w.Run(5);

        Assert.True(Broken(crate));
        Assert.Equal(money + GameConfig.Instance.ElefanteValore, user.ShareUserData.Money);
        // ten gold blocks fly out from the piece nearest the cause, block i placed between 0.1 * (i div 3) and 1.4 from it
        Assert.Equal(10, crate.m_BlastDollarList.Count);
        for (int i = 0; i < 10; i++)
        {
            var block = crate.m_BlastDollarList[i].GetComponent<BlastDollar>()!;
            Assert.Equal(nearest, block.m_PositionZero);
            Assert.Equal(Kalmir.DataTable.SysEffectId.PickGold, block.effectID);
            // The cube root turns the stored value back into a distance. The integer division
            // steps the lower bound every three blocks: 0 for blocks 0 to 2, 0.1 for 3 to 5, 0.2
            // for 6 to 8 and 0.3 for block 9.
            Assert.InRange(MathF.Cbrt(block.m_FlyLenght), 0.1f * (i / 3) - 1e-3f, 1.4f + 1e-3f);
        }
    }

    [Fact]
    public void Pieces_lose_their_colliders_2_s_after_the_break_and_are_gone_with_the_prop_4_s_later()
    {
        using var w = new PropWorld();
        var crate = PropWorld.Prop(Kind.VFX, new Vector3(1f, 0f, 0f));
        w.Run(1);
        // A copy of the list, so the pieces can still be checked once the prop that holds them is
        // gone.
        var pieces = crate.BoomChildList.ToArray();
        crate.StartBoom(PropWorld.Point(Vector3.Zero), Kind.VFX);

        // The runs add up to 1.9, 2.1, 5.9 and 6.1 s after the break, which brackets each deadline
        // by 0.1 s on both sides.
        w.RunSeconds(1.9f);
        Assert.All(pieces, p => Assert.True(p.GetMeshCollider!.Enabled));
        w.RunSeconds(0.2f);
        Assert.All(pieces, p => Assert.False(p.GetMeshCollider!.Enabled));
        w.RunSeconds(3.8f);
        Assert.True(crate.IsAlive() && pieces.All(p => p.IsAlive()), "gone before 6 s");
        w.RunSeconds(0.2f);
        Assert.True(crate.IsGone() && pieces.All(p => p.IsGone()), "still there after 6 s");
    }

    [Fact]
    public void A_tank_set_off_chains_to_the_tanks_and_props_within_5_units_and_its_gas_hurts_each_soldier_once()
    {
        using var w = new PropWorld();
        // Gaps of 4, 4 and 6 units let the chain pass the first three tanks and stop before the
        // fourth. The glass is about 2.2 from the third tank and 4.1 from the fourth, so the
        // fourth staying whole also shows that breaking glass does not carry the chain on.
        var tanks = new[] { 0f, 4f, 8f, 14f }.Select(x => PropWorld.Prop(Kind.PoisonGas, new Vector3(x, 0f, 0f))).ToArray();
        var glass = PropWorld.Prop(Kind.Glass, new Vector3(10f, 0f, 1f));
        // The soldier is 2.5 from both the second and third tanks and about 6.2 from the first,
        // hence 200 - 2 * 20 = 160. The boss, hostage and agent each stand under 3 units from a
        // tank that goes off and must keep all 200, so who is hurt depends on the role and not
        // only on distance.
        var soldier = w.Roles.SpawnEnemy(MyCommonEnum.EnemyType.Enemy_1, new Vector3(6f, 0f, 1.5f));
        var boss = w.Roles.SpawnEnemy(MyCommonEnum.EnemyType.Boss_1, new Vector3(4f, 0f, 2f));
        var hostage = w.Roles.SpawnEnemy(MyCommonEnum.EnemyType.Hostage_DoctorMan, new Vector3(8f, 0f, -2f));
        var agent = w.Roles.SpawnAgent(new Vector3(2f, 0f, -2f));
        agent.IsMainPlayer = true;
        var roles = new[] { soldier, boss, hostage, agent };
        foreach (var r in roles) r.RoleInfo!.CurrHP = 200;
        w.Run(2);

        // the blast reaches the first tank only
        Boom.RangeBoom(PropWorld.Point(new Vector3(-3f, 0f, 0f)));
        w.Run(2);

        Assert.Equal(new[] { true, true, true, false }, tanks.Select(Broken));
        Assert.True(Broken(glass));
        // the soldier stands within reach of the second and third tanks: two blasts of 20, not one per collider
        Assert.Equal(new[] { 160, 200, 200, 200 }, roles.Select(r => r.RoleInfo!.CurrHP));
    }

    /// <summary>
    /// The shot's type counts as well as its weapon name: an EnemyBullet named MP5 breaks glass but
    /// not a gas tank. Every type listed must derive from AmmunitionCtrl, because the test casts
    /// the added component to it.
    /// </summary>
    [Theory]
    [InlineData(Kind.VFXHard, typeof(BulletPlayerCtrl), "S12K", false)]
    [InlineData(Kind.VFXHard, typeof(BulletPlayerCtrl), BoomVFXWall.S12KMax, true)]
    [InlineData(Kind.VFX, typeof(AmmunitionCtrl), "MP5", true)]
    [InlineData(Kind.Glass, typeof(AmmunitionCtrl), "", false)]
    [InlineData(Kind.Glass, typeof(EnemyBullet), "MP5", true)]
    [InlineData(Kind.PoisonGas, typeof(EnemyBullet), "MP5", false)]
    [InlineData(Kind.PoisonGas, typeof(EnemyBossBullet), "BossWBS12K", true)]
    [InlineData(Kind.PoisonGas, typeof(BulletPlayerCtrl), "EPPistol", true)]
    public void A_shot_breaks_a_prop_by_contact_by_its_side_and_a_hard_wall_only_for_the_upgraded_shotgun(Kind kind, Type shotType, string weapon, bool breaks)
    {
        using var w = new PropWorld();
        var prop = PropWorld.Prop(kind, new Vector3(0f, 0f, 0f));
        var shot = new GameObject("Shot") { Layer = Layers.NameToLayer(CommonConst.Bullet) };
        // Kept inactive while it is put together, so the shot goes live only once its collider,
        // body and weapon name are all in place.
        shot.SetActive(false);
        shot.Transform.Position = new Vector3(0f, 0.5f, -3f);
        shot.AddComponent<SphereCollider>().IsTrigger = true;
        shot.AddComponent<Rigidbody>().IsKinematic = true;
        ((AmmunitionCtrl)shot.AddComponent(shotType)).WeaponName = weapon;
        shot.SetActive(true);
        // Run first at 3 units away, so that a break seen later can only come from the move into
        // the prop.
        w.Run(2);
        Assert.False(Broken(prop));

        shot.Transform.Position = new Vector3(0f, 0.5f, 0f);
        w.Run(3);

        Assert.Equal(breaks, Broken(prop));
    }

    [Fact]
    public void The_agent_walking_into_an_ordinary_prop_breaks_it_and_a_glass_pane_only_while_striking()
    {
        using var w = new PropWorld();
        // the shell's own touch collider
        var agent = w.Roles.SpawnAgent(new Vector3(0f, 0f, -5f));
        agent.IsMainPlayer = true;
        var crate = PropWorld.Prop(Kind.VFX, new Vector3(-3f, 0f, 0f));
        var glass = PropWorld.Prop(Kind.Glass, new Vector3(3f, 0f, 0f));
        w.Run(2);

        // Half a unit in front of the crate's centre, near enough for the agent's collider to
        // touch it. The same offset is used at the glass, so the two differ only in kind.
        agent.Transform.Position = new Vector3(-3f, 0f, -0.5f);
        w.Run(3);
        agent.Transform.Position = new Vector3(3f, 0f, -0.5f);
        w.Run(3);

        Assert.True(Broken(crate));
        Assert.False(Broken(glass));

        // striking into it breaks it
        agent.Transform.Position = new Vector3(3f, 0f, -5f);
        // The agent was already standing at the pane, so it steps away for a few frames first and
        // the strike begins with a fresh contact.
        w.Run(3);
        agent.ChangeState(MyCommonEnum.RoleFSMState.Attack);
        // Makes sure the state change was accepted. Otherwise a pane left whole could not be told
        // from an agent that never struck.
        Assert.Equal(MyCommonEnum.RoleFSMState.Attack, agent.CurrRoleFSMState);
        agent.Transform.Position = new Vector3(3f, 0f, -0.5f);
        w.Run(3);
        Assert.True(Broken(glass));
    }

    [Fact]
    public void Loose_bones_that_belong_to_no_character_break_a_prop()
    {
        using var w = new PropWorld();
        var crate = PropWorld.Prop(Kind.Glass, new Vector3(0f, 0f, 0f));
        // The bone has no parent and no role component, so only its layer marks it as a bone. It
        // uses glass, which an agent that is not striking leaves whole.
        var bone = new GameObject("Bone") { Layer = Layers.NameToLayer(CommonConst.RoleBones) };
        bone.Transform.Position = new Vector3(0f, 0.5f, -3f);
        bone.AddComponent<SphereCollider>().IsTrigger = true;
        bone.AddComponent<Rigidbody>().IsKinematic = true;
        w.Run(2);
        bone.Transform.Position = new Vector3(0f, 0.5f, 0f);
        w.Run(3);
        Assert.True(Broken(crate));
    }

    [Fact]
    public void A_prop_without_pieces_or_without_an_intact_look_breaks_without_a_throw_or_a_swap()
    {
        using var w = new PropWorld();
        // With no pieces there is no nearest one to throw, and with no intact look there is no
        // renderer to hide. Both props are 1 unit from the blast, so both are sure to go through
        // the break.
        var bare = PropWorld.Prop(Kind.VFX, new Vector3(1f, 0f, 0f), pieces: 0);
        var plain = PropWorld.Prop(Kind.VFX, new Vector3(-1f, 0f, 0f), intactLook: false);
        w.Run(1);
        Boom.RangeBoom(PropWorld.Point(Vector3.Zero));
        w.Run(1);
        Assert.True(Broken(bare) && Broken(plain));
        // The fracture flag alone would not reveal an error logged during the break, so the error
        // list is checked too.
        Assert.Empty(w.Roles.Errors);
    }
}
