/*
 * Tests RoleCtrl in a RoleWorld, which spawns agents and soldiers and runs the frames: pooling,
 * damage, death, keys, movement, weapons and effects. Most tests follow one pattern: spawn roles,
 * call an entry point such as ToHurt, MoveTo or ChoiceEquipment, run enough frames for delayed
 * work, then read the role, the shared user data or the registry. Each test disposes its own
 * world, but the game state and events in GameLogic are static, so tests that depend on the state
 * set it themselves.
 */
using System.Numerics;
using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;
using Kind = Kalmir.MyCommonEnum.EnemyType;
using GameState = Kalmir.MyCommonEnum.GameState;

namespace Game.Tests.Characters;

[Collection(TableStoresCollection.Name)]
public class RoleCtrlTests
{
    /// <summary>
    /// Away from the origin on purpose: an agent spawned without a position does not share the
    /// spot, and -SoldierAt gives a second one for another enemy.
    /// </summary>
    private static readonly Vector3 SoldierAt = new(3f, 0f, 0f);

    [Fact]
    public void The_agent_and_a_soldier_go_through_the_pool_twice_and_leave_nothing_behind()
    {
        using var world = new RoleWorld();
        // Taken before any role exists, so that every state machine the roles create must be gone
        // again after each round.
        int machines = GameEntry.Fsm.Count;
        int objectsAfterFirst = -1;
        for (int round = 0; round < 2; round++)
        {
            var agent = world.SpawnAgent();
            var soldier = world.SpawnEnemy(Kind.Enemy_1, SoldierAt);
            Assert.True(agent.IsMainPlayer);
            Assert.False(soldier.IsMainPlayer);
            Assert.Equal(2, world.Registry.Roles.Count);
            Assert.True(GameEntry.IsUpdateComponentRegistered(agent) && GameEntry.IsLateUpdateComponentRegistered(soldier));
            Assert.Equal(MyCommonEnum.RoleFSMState.Idle, soldier.CurrRoleFSMState);
            world.Run(30);

            world.Registry.DespawnRole(agent);
            world.Registry.DespawnRole(soldier);
            // The user data holds its own reference to the agent, which despawning it through the
            // registry is not relied on to clear.
            world.User.CurrRoleCtrl = null;
            world.Run(2);
            Assert.True(agent.IsGone() && soldier.IsGone());
            Assert.Empty(world.Registry.Roles);
            Assert.Empty(world.Registry.Equipments);
            Assert.False(GameEntry.IsUpdateComponentRegistered(agent) || GameEntry.IsLateUpdateComponentRegistered(agent));
            Assert.False(GameEntry.IsUpdateComponentRegistered(soldier) || GameEntry.IsLateUpdateComponentRegistered(soldier));
            Assert.Equal(machines, GameEntry.Fsm.Count);
            // The first round may leave pooled objects behind, so its count is the baseline. The
            // second must reuse them; a higher count would mean that something is lost on each
            // trip through the pool.
            int objects = RoleWorld.CharacterObjectCount();
            Assert.Equal(0, RoleWorld.CountObjects(t => t.GetComponent<RoleCtrl>() != null));
            if (round == 0) objectsAfterFirst = objects;
            else Assert.Equal(objectsAfterFirst, objects);
        }
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The state is set after the spawn and before the hit, so it alone decides whether the same
    /// delayed hit lands.
    /// </summary>
    [Theory]
    [InlineData(GameState.Prepare, false)]
    [InlineData(GameState.GameOver, false)]
    [InlineData(GameState.GameSuccess, false)]
    [InlineData(GameState.InTheGame, true)]
    public void A_hit_lands_only_while_the_game_is_in_play(GameState state, bool lands)
    {
        using var world = new RoleWorld();
        var soldier = world.SpawnEnemy(Kind.Enemy_1, SoldierAt);
        GameLogic.ChangeGameState(state, false);
        int hp = soldier.RoleInfo!.CurrHP;
        soldier.ToHurt(10, 0.1f);
        // Twelve frames are enough for the 0.1 s delay to run out, so unchanged hit points mean a
        // refused hit and not one still waiting.
        world.Run(12);
        Assert.Equal(lands ? hp - 10 : hp, soldier.RoleInfo.CurrHP);
    }

    [Fact]
    public void A_warm_hit_with_its_blood_and_the_camera_shake_allocates_nothing_and_still_lands()
    {
        using var world = new RoleWorld();
        var soldier = world.SpawnEnemy(Kind.Enemy_1, SoldierAt);
        GameLogic.ChangeGameState(GameState.InTheGame, false);
        // Far more hit points than the nine hits of one point take, so the soldier cannot die and
        // change what is measured.
        soldier.RoleInfo!.MaxHP = soldier.RoleInfo.CurrHP = 1000;
        Vector3 at = soldier.Transform.Position;
        void Hit()
        {
            soldier.ToHurt(1);
            GameUtil.PlayEffect(SysEffectId.HitBlood, at);
            GameEntry.CameraCtrl?.CameraShake(1.2f, 0f, 0.5f, 100);
        }
        // warm-up: the effect queue fills and its despawn timers run out, so every pool is at its steady size
        for (int i = 0; i < 8; i++)
        {
            Hit();
            // Short and long gaps alternate: after 2 frames effects pile up in the queue, after
            // 200 their timers have run out and they are back in the pool. Both paths are warm by
            // the time of the measurement.
            world.Run(i % 2 == 0 ? 2 : 200);
        }
        int hp = soldier.RoleInfo.CurrHP;
        // Counts bytes allocated by this thread and spans the Hit call alone; the frames that
        // follow it are left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Hit();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The damage is read only after two more frames, and it proves that the hit without
        // allocations was a real one.
        world.Run(2);
        Assert.Equal(0, bytes);
        Assert.Equal(hp - 1, soldier.RoleInfo.CurrHP);
        Assert.True(world.Registry.EffectCount(SysEffectId.HitBlood) > 0);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The shield absorbs what it can and the rest goes to the hit points: 30 shield against 50
    /// leaves 0, and the other 20 bring 100 down to 80. A hit of zero or less changes neither, so a
    /// negative hit cannot be used to heal.
    /// </summary>
    [Theory]
    // shield, HP, hit -> shield, HP
    [InlineData(30, 100, 50, 0, 80)]
    [InlineData(30, 100, 20, 10, 100)]
    [InlineData(0, 100, 30, 0, 70)]
    [InlineData(30, 100, 30, 0, 100)]
    [InlineData(5, 100, 0, 5, 100)]
    [InlineData(5, 100, -20, 5, 100)]
    public void The_shield_takes_a_hit_before_the_hit_points(int shield, int hp, int hit, int shieldAfter, int hpAfter)
    {
        using var world = new RoleWorld();
        var soldier = world.SpawnEnemy(Kind.Enemy_1, SoldierAt);
        soldier.RoleInfo!.MaxHP = hp;
        soldier.RoleInfo.CurrHP = hp;
        soldier.RoleInfo.CurrShield = shield;
        soldier.ToHurt(hit);
        world.Run(2);
        Assert.Equal(shieldAfter, soldier.RoleInfo.CurrShield);
        Assert.Equal(hpAfter, soldier.RoleInfo.CurrHP);
    }

    /// <summary>
    /// A soldier keeps its values in its own RoleInfo, but the agent's come from ShareUserData.
    /// Setting them there is enough: 30 shield and 100 HP against 50 end as 0 and 80.
    /// </summary>
    [Fact]
    public void The_agents_hit_points_live_in_the_shared_progress()
    {
        using var world = new RoleWorld();
        var agent = world.SpawnAgent();
        var shared = world.User.ShareUserData;
        shared.PlayerHP = 100;
        shared.CurrShield = 30;
        agent.ToHurt(50);
        world.Run(2);
        Assert.Equal((0, 80), (shared.CurrShield, shared.PlayerHP));
    }

    /// <summary>
    /// An ordinary soldier's death leaves the game running, a boss's ends it as a success, and the
    /// agent's ends it as a failure.
    /// </summary>
    public static TheoryData<Kind?, GameState, bool?> Deaths => new()
    {
        // the killed role (null: the player's agent), the game state after, the game-over's failure flag (null: none)
        { Kind.Enemy_1, GameState.InTheGame, null },
        { Kind.Boss_1, GameState.GameOver, false },
        { null, GameState.GameOver, true },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_lethal_hit_kills_and_ends_the_game_for_the_agent_and_bosses_only(Kind? kind, GameState after, bool? failure)
    {
        using var world = new RoleWorld();
        var agent = world.SpawnAgent(new Vector3(0f, 0f, -3f));
        var victim = kind == null ? agent : world.SpawnEnemy(kind.Value, SoldierAt);
        var overs = new List<bool>();
        GameLogic.GameOver += overs.Add;
        victim.ToHurt(100_000);
        // A second lethal hit is still on its way when the first one kills. It must not count as
        // another death, so the list of game-overs may hold one entry at most.
        victim.ToHurt(100_000, 0.05f);
        world.Run(10);
        Assert.True(victim.RoleInfo!.IsDie);
        Assert.False(victim.Enabled);
        Assert.False(victim.GameObject.ActiveSelf);
        // The role object is switched off at death, so the skin is first taken out from under it;
        // as a child it would vanish along with the role.
        Assert.Null(victim.m_CurrSkinTransform!.Parent);
        Assert.True(victim.m_CurrSkinTransform.GameObject.ActiveInHierarchy);
        Assert.Equal(after, GameLogic.GameState);
        Assert.Equal(failure == null ? [] : new[] { failure.Value }, overs);
    }

    /// <summary>
    /// Follows a ragdoll from the push to rest. At each stage it measures how far the bones have
    /// come apart at their joints, with a tighter limit as the motion calms down.
    /// </summary>
    [Fact]
    public void A_killed_soldier_is_pushed_away_and_its_ragdoll_comes_to_rest_then_turns_kinematic()
    {
        using var world = new RoleWorld();
        // The agent stands behind the soldier on the z axis, so a push away from it must move the
        // pelvis towards +z.
        world.SpawnAgent(new Vector3(0f, 0f, -3f));
        var soldier = world.SpawnEnemy(Kind.Enemy_1, new Vector3(0f, 0f, 1f));
        var pelvis = soldier.rigidbodies!;
        Assert.NotNull(pelvis);
        Assert.True(soldier.Ragdoll!.Length >= 10);
        float startZ = pelvis.Transform.Position.Z;
        // every bone body but the pelvis hangs on its parent bone's body at the joint's pivot, as it stands
        var joints = soldier.Ragdoll.Where(b => b != pelvis).Select(b => b.GetComponent<CharacterJoint>()).ToArray();
        Assert.All(joints, j => Assert.True(j?.ConnectedBody != null && j.ConnectedBody != j.GetComponent<Rigidbody>()));
        // The point on the parent's body where each joint sits, in the parent's local space and
        // taken in the standing pose. Turned back into world space later, it shows where the
        // parent still expects the bone to be.
        var pivots = joints.Select(j => j!.ConnectedBody!.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.Anchor))).ToArray();
        // the worst gap between a bone's pivot and where its parent holds it, over the frames measured
        float MeasureGaps(ref string bone)
        {
            float worst = 0f;
            for (int i = 0; i < joints.Length; i++)
            {
                var j = joints[i]!;
                float gap = Vector3.Distance(j.Transform.TransformPoint(j.Anchor), j.ConnectedBody!.Transform.TransformPoint(pivots[i]));
                if (gap > worst) (worst, bone) = (gap, j.GameObject.Name);
            }
            return worst;
        }
        string pushBone = "", tumbleBone = "", restBone = "";
        float pushGap = 0f, tumbleGap = 0f;

        soldier.ToHurt(100_000);
        for (int f = 0; f < 2; f++) { world.Run(1); pushGap = MathF.Max(pushGap, MeasureGaps(ref pushBone)); }
        Assert.NotNull(soldier.RagdollCoroutine);
        Assert.All(soldier.Ragdoll, b => Assert.False(b.IsKinematic));
        // the death push jolts the chain for a few frames; then the limbs tumble with the body
        double pushed = Time.GameTimeDouble + 0.2, settled = Time.GameTimeDouble + 1.5;
        while (Time.GameTimeDouble < pushed) { world.Run(1); pushGap = MathF.Max(pushGap, MeasureGaps(ref pushBone)); }
        while (Time.GameTimeDouble < settled) { world.Run(1); tumbleGap = MathF.Max(tumbleGap, MeasureGaps(ref tumbleBone)); }
        Assert.True(pushGap < 0.12f, $"{pushBone} came off its parent bone by {pushGap:0.000} under the push");
        Assert.True(tumbleGap < 0.06f, $"{tumbleBone} came off its parent bone by {tumbleGap:0.000} while tumbling");
        Assert.All(soldier.Ragdoll, b => Assert.Equal(RoleCtrl.RagdollDrag, b.Drag));
        Assert.True(pelvis.Transform.Position.Z > startZ + 0.2f, $"not pushed away from the agent: {startZ} -> {pelvis.Transform.Position}");
        // After three more seconds the ragdoll routine must have ended, with the bodies kinematic
        // and the colliders off so that a corpse costs no physics and blocks nobody.
        world.Frames.RunUntilTime(Time.GameTimeDouble + 3);
        Assert.Null(soldier.RagdollCoroutine);
        Assert.All(soldier.Ragdoll, b => Assert.True(b.IsKinematic));
        Assert.All(soldier.RagdollCollider!, c => Assert.False(c.Enabled));
        float restGap = MeasureGaps(ref restBone);
        Assert.True(restGap < 0.02f, $"{restBone} came to rest {restGap:0.000} off its parent bone");
        // held where it came to rest: lying on the floor, not sunk through it
        var rest = pelvis.Transform.Position;
        world.Run(60);
        // Compared for exact equality: a kinematic body must not creep at all during these 60
        // frames.
        Assert.Equal(rest, pelvis.Transform.Position);
        Assert.True(rest.Y > -0.05f && rest.Y < 0.45f, $"pelvis is not lying on the floor: {rest.Y}");
        var head = soldier.Ragdoll.First(b => b.GameObject.Name == "Bip001 Head").Transform.Position;
        Assert.True(head.Y < 0.5f, $"the head did not come down with the body: {head}");
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Killing the carrier adds exactly one key to what the player already held.
    /// </summary>
    [Theory]
    // keys the player held -> keys after the carrier's death
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    public void A_key_carriers_death_hands_its_key_to_the_player(int held, int after)
    {
        using var world = new RoleWorld();
        var agent = world.SpawnAgent(new Vector3(0f, 0f, -3f));
        var carrier = world.SpawnEnemy(Kind.Enemy_1, SoldierAt, unlockingKey: true);
        // The key over the carrier's head is loaded on request and arrives some frames later,
        // hence the wait before anyone is hurt.
        carrier.LoadEnemyRoleHeadKey();
        var bystander = world.SpawnEnemy(Kind.Enemy_2, -SoldierAt);
        world.Frames.RunUntil(() => carrier.HeadKey != null);
        world.User.ShareUserData.DoorKeyCount = held;
        // A soldier without a key dies first, which shows that the count follows the carrier and
        // not just any death.
        bystander.ToHurt(100_000);
        world.Run(2);
        Assert.Equal(held, world.User.ShareUserData.DoorKeyCount);
        carrier.ToHurt(100_000);
        world.Run(2);
        Assert.Equal(after, world.User.ShareUserData.DoorKeyCount);
        Assert.Null(carrier.HeadKey);
        // The player's own head key is loaded as well, so it takes some frames before it hangs at
        // the agent's head bar.
        world.Frames.RunUntil(() => agent.HeadKey != null);
        Assert.Same(agent.m_HeadBarPos, agent.HeadKey!.Parent);
    }

    [Fact]
    public void A_move_to_where_the_role_stands_arrives_at_once_and_the_next_move_starts()
    {
        using var world = new RoleWorld();
        var soldier = world.SpawnEnemy(Kind.Enemy_1, SoldierAt);
        int arrived = 0;
        // A target of Vector3.Zero also completes at once, although the soldier stands three units
        // from it, so the origin cannot serve as a real destination. Both callbacks run inside the
        // call, before any frame.
        soldier.MoveTo(Vector3.Zero, 3f, () => arrived++);
        soldier.MoveTo(soldier.Transform.Position, 3f, () => arrived++);
        Assert.Equal(2, arrived);
        Assert.False(soldier.m_IsInMove);

        var target = SoldierAt + new Vector3(0f, 0f, 4f);
        // The callback may be null. The state, the target point and the path agent are all set
        // within the call itself.
        soldier.MoveTo(target, 3f, null);
        Assert.True(soldier.m_IsInMove);
        Assert.Equal(target, soldier.TargetPoint!.Transform.Position);
        Assert.Equal(MyCommonEnum.RoleFSMState.Run, soldier.CurrRoleFSMState);
        Assert.True(soldier.PathAgent!.Enabled);
    }

    [Fact]
    public void A_weapon_that_lands_after_another_was_asked_for_or_after_the_despawn_goes_back_unused()
    {
        using var world = new RoleWorld();
        var soldier = world.SpawnEnemy(Kind.Enemy_1, SoldierAt);
        int done = 0;
        // Two requests in a row, both loading. Only the callback of the last one may run, and the
        // pistol that lands for nobody must not stay in the registry.
        soldier.ChoiceEquipment(SysPrefabId.Pistol, () => done++);
        soldier.ChoiceEquipment(SysPrefabId.MP7, () => done++);
        world.Frames.RunUntil(() => done > 0);
        world.Run(5);
        Assert.Equal(1, done);
        Assert.Equal(SysPrefabId.MP7, soldier.EquipmentCtrl!.PrefabId);
        Assert.Same(soldier.EquipmentCtrl, Assert.Single(world.Registry.Equipments));
        Assert.Same(soldier, soldier.EquipmentCtrl.RoleCtrl);

        var other = world.SpawnEnemy(Kind.Enemy_2, -SoldierAt);
        other.ChoiceEquipment(SysPrefabId.Sniper, () => done++);
        // The role goes back to the pool while its weapon is still loading, so the weapon must not
        // attach itself to a despawned role. The count of one is the first soldier's MP7.
        world.Registry.DespawnRole(other);
        world.Run(30);
        Assert.Equal(1, done);
        Assert.Single(world.Registry.Equipments);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Effects_on_a_role_leave_their_queue_and_go_back_to_the_pool_when_the_role_is_despawned()
    {
        using var world = new RoleWorld();
        var soldier = world.SpawnEnemy(Kind.Enemy_1, SoldierAt);
        GameUtil.PlayEffect(SysEffectId.TreatmentEffect, soldier.Transform.Position, soldier.Transform);
        world.Frames.RunUntil(() => world.Registry.EffectCount(SysEffectId.TreatmentEffect) == 1);
        // The transform is looked up while it still hangs under the soldier, because after the
        // despawn there is no path to it from the role.
        var effect = soldier.Transform.GetComponentsInChildren<Transform>().First(t => world.Registry.EffectContains(SysEffectId.TreatmentEffect, t));
        // one more asked for while the role goes away: it is not shown when it lands
        GameUtil.PlayEffect(SysEffectId.TreatmentEffect, soldier.Transform.Position, soldier.Transform);
        world.Registry.DespawnRole(soldier);
        world.Run(10);
        Assert.Equal(0, world.Registry.EffectCount(SysEffectId.TreatmentEffect));
        // Effects belong to the pool. One that is parented to a role has to be moved out and
        // switched off on despawn, or it would be lost to later users.
        Assert.True(effect.IsAlive(), "an effect is pooled, not destroyed with its role");
        Assert.False(effect.GameObject.ActiveSelf);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_sixth_effect_of_a_template_despawns_the_oldest_and_a_timer_spares_an_effect_no_longer_oldest()
    {
        using var world = new RoleWorld();
        var spawned = new List<Transform>();
        for (int i = 0; i < 6; i++) world.Registry.CreateEffectByPrefabIdId(SysEffectId.HitBlood, spawned.Add);
        world.Frames.RunUntil(() => spawned.Count == 6);
        // A template keeps five live effects at most, so the sixth pushes out spawned[0] and
        // leaves 1 to 5, oldest first.
        Assert.Equal(5, world.Registry.EffectCount(SysEffectId.HitBlood));
        Assert.False(spawned[0].GameObject.ActiveSelf);
        Assert.False(world.Registry.EffectContains(SysEffectId.HitBlood, spawned[0]));

        // The timer for spawned[2] is started first and runs out while spawned[1] is still the
        // oldest, so it does nothing; then the timer for spawned[1] removes it, leaving four. In
        // the opposite order, spawned[2] would have become the oldest by its turn and gone as
        // well.
        GameEntry.Instance!.StartRoutine(world.Registry.StartDespawnEffect(SysEffectId.HitBlood, spawned[2], 0.1f));
        GameEntry.Instance.StartRoutine(world.Registry.StartDespawnEffect(SysEffectId.HitBlood, spawned[1], 0.1f));
        world.Run(12);
        Assert.True(spawned[2].GameObject.ActiveSelf);
        Assert.False(spawned[1].GameObject.ActiveSelf);
        Assert.Equal(4, world.Registry.EffectCount(SysEffectId.HitBlood));
    }
}
