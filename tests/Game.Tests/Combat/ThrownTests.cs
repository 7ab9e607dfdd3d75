/*
 * Checks thrown and blasting shots from launch to the exact health each bystander loses. Each test
 * builds its own PropWorld, arms an agent, places soldiers, hostages or crates at chosen
 * distances, and launches one or more projectiles through the registry. It then advances simulated
 * frames and reads the result from the roles' health and from the projectile's own state. The
 * damage sums rest on two helpers agreeing: Soldier sets health to 1000 and Lost subtracts from
 * that same figure.
 */
using System.Numerics;
using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;
using Kind = Kalmir.MyCommonEnum.BrokenLayer;

namespace Game.Tests.Combat;

/// <summary>The agent's thrown knife, the launcher's grenade and the revolver's blast, spawned from their shipped templates.</summary>
[Collection(TableStoresCollection.Name)]
public class ThrownTests
{
    /// <summary>
    /// Each id must go with the matching type argument of Launch, which casts the spawned bullet to
    /// it.
    /// </summary>
    private const int KnifeTemplate = 104002, GrenadeTemplate = 104004, RevolverTemplate = 104015;

    /// <summary>
    /// The weapon data goes straight onto the role, so no held gun is spawned and the tests give
    /// the launch point themselves.
    /// </summary>
    private static RoleCtrl Armed(PropWorld w, MainPlayerEquipmentInfo weapon)
    {
        var agent = w.Roles.SpawnAgent(Vector3.Zero);
        agent.IsMainPlayer = true;
        agent.RoleInfo!.EquipmentInfo = weapon;
        return agent;
    }

    private static RoleCtrl Soldier(PropWorld w, MyCommonEnum.EnemyType kind, Vector3 at)
    {
        var role = w.Roles.SpawnEnemy(kind, at);
        // Set after the spawn, so it replaces the health the role came with; 1000 outlasts the
        // largest total here, the 300 of five grenade blasts.
        role.RoleInfo!.CurrHP = 1000;
        return role;
    }

    /// <summary>Spawns a projectile of <paramref name="template"/> for <paramref name="owner"/> and launches it as the weapons do.</summary>
    private static T Launch<T>(PropWorld w, int template, RoleCtrl owner, MainPlayerEquipmentInfo weapon, Vector3 from, Vector3 to) where T : AmmunitionCtrl
    {
        // Stays null until the registry's callback has launched the projectile, which may be some
        // frames after the request.
        T? shot = null;
        w.Roles.Registry.CreateBulleByPrefabIdId(template, b =>
        {
            // Owner, weapon name and ammunition row are filled in before LaunchBullet, so the
            // launch can already read them.
            b.RoleCtrl = owner;
            b.WeaponName = weapon.Name;
            b.AmmunitionId = weapon.AmmunitionId;
            b.LaunchBullet(from, to);
            shot = (T)b;
        });
        // Frames are simulated and can pass faster than a template loads in the background, so one
        // frame in thirty also gives up a millisecond of real time. The loop ends once the shot
        // exists, so callers get it at most about a frame into its flight.
        for (int i = 0; i < 600 && shot == null; i++)
        {
            w.Run(1);
            if (i % 30 == 29) Thread.Sleep(1);
        }
        Assert.NotNull(shot);
        return shot!;
    }

    /// <summary>
    /// Only meaningful for roles made by Soldier, whose health starts at 1000.
    /// </summary>
    private static int Lost(RoleCtrl role) => 1000 - role.RoleInfo!.CurrHP;

    [Theory]
    [InlineData(MyCommonEnum.EquipmentType.Max)]
    [InlineData(MyCommonEnum.EquipmentType.None)]
    public void A_knife_hurts_a_hostage_in_its_way_and_chains_only_when_upgraded_to_soldiers_in_sight_each_once(MyCommonEnum.EquipmentType type)
    {
        using var w = new PropWorld();
        var weapon = new MainPlayerEquipmentInfo { Name = "EPFlyKnife", Attack = 35, AttackRange = 9f, AmmunitionId = 1101, EquipmentType = type, AudioId = 203 };
        var agent = Armed(w, weapon);
        var hostage = Soldier(w, MyCommonEnum.EnemyType.Hostage_DoctorMan, new Vector3(0f, 0f, 3f));
        var target = Soldier(w, MyCommonEnum.EnemyType.Enemy_1, new Vector3(0f, 0f, 6f));
        var next = Soldier(w, MyCommonEnum.EnemyType.Enemy_1, new Vector3(3f, 0f, 8f));
        // Stands 6.5 from the target, inside the knife's range of 9, so only the wall between them
        // can keep it from being chained to. The wall is 0.3 thick around x = -4.5 and runs from z
        // = 0 to 12.
        var hidden = Soldier(w, MyCommonEnum.EnemyType.Enemy_1, new Vector3(-6.5f, 0f, 6f));
        var wall = new GameObject("Wall") { Layer = Layers.NameToLayer(CommonConst.Wall) };
        wall.Transform.Position = new Vector3(-4.5f, 1f, 6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 2f, 12f);
        agent.LockEnemy = target;
        w.Run(2);

        var focus = agent.GetFocusPoiont();
        var knife = Launch<PlayerKnife>(w, KnifeTemplate, agent, weapon, focus + Vector3.UnitZ, target.GetFocusPoiont());
        w.RunSeconds(2f);

        bool chains = type == MyCommonEnum.EquipmentType.Max;
        // The hostage at z = 3 is hit first in both cases. Without the upgrade the knife ends
        // there and the target behind loses nothing; with it the target and the next soldier,
        // about 3.6 further on, lose 35. Exact sums also show that nobody is hit twice.
        Assert.Equal(new[] { 35, chains ? 35 : 0, chains ? 35 : 0, 0 }, new[] { hostage, target, next, hidden }.Select(Lost));
        Assert.True(knife.GetIsRecovery, "the knife was not given back");
        Assert.DoesNotContain(knife, w.Roles.Registry.Bullets);
    }

    [Fact]
    public void A_second_knife_thrown_while_the_first_chains_still_hurts_the_target_the_first_one_hurt()
    {
        using var w = new PropWorld();
        var weapon = new MainPlayerEquipmentInfo { Name = "EPFlyKnife", Attack = 35, AttackRange = 9f, AmmunitionId = 1101, EquipmentType = MyCommonEnum.EquipmentType.Max };
        var agent = Armed(w, weapon);
        var target = Soldier(w, MyCommonEnum.EnemyType.Enemy_1, new Vector3(0f, 0f, 5f));
        // far enough that the first knife is still on its way there when the second one reaches the target
        var next = Soldier(w, MyCommonEnum.EnemyType.Enemy_1, new Vector3(8f, 0f, 5f));
        agent.LockEnemy = target;
        w.Run(2);
        var from = agent.GetFocusPoiont() + Vector3.UnitZ;
        var first = Launch<PlayerKnife>(w, KnifeTemplate, agent, weapon, from, target.GetFocusPoiont());
        w.Roles.Frames.RunUntil(() => Lost(target) > 0, 120);
        Assert.False(first.GetIsRecovery);

        var second = Launch<PlayerKnife>(w, KnifeTemplate, agent, weapon, from, target.GetFocusPoiont());
        w.RunSeconds(1.5f);

        Assert.NotSame(first, second);
        // Two knives of 35 each make 70 on both soldiers. If the record of who was already hit
        // were shared between knives, the second would pass the target by and leave 35.
        Assert.Equal(70, Lost(target));
        Assert.Equal(70, Lost(next));
    }

    [Fact]
    public void A_knife_whose_owner_is_gone_is_given_back_at_its_next_update()
    {
        using var w = new PropWorld();
        var weapon = new MainPlayerEquipmentInfo { Name = "EPFlyKnife", Attack = 35, AttackRange = 9f, AmmunitionId = 1101 };
        var agent = Armed(w, weapon);
        var target = Soldier(w, MyCommonEnum.EnemyType.Enemy_1, new Vector3(0f, 0f, 20f));
        agent.LockEnemy = target;
        var knife = Launch<PlayerKnife>(w, KnifeTemplate, agent, weapon, agent.GetFocusPoiont() + Vector3.UnitZ, target.GetFocusPoiont());
        w.Run(3);
        Assert.False(knife.GetIsRecovery);
        // Clearing the role's info is how the owner counts as gone; the knife is still well short
        // of the target 20 away, so its return is not caused by a hit.
        agent.RoleInfo = null;
        w.Run(2);
        Assert.True(knife.GetIsRecovery);
        Assert.Equal(0, Lost(target));
    }

    [Theory]
    [InlineData(MyCommonEnum.EquipmentType.Max, 5)]
    [InlineData(MyCommonEnum.EquipmentType.NoMax, 1)]
    public void A_grenade_flies_its_arc_counts_down_half_a_second_blasts_and_branches_unless_plain(MyCommonEnum.EquipmentType type, int blasts)
    {
        using var w = new PropWorld();
        var weapon = new MainPlayerEquipmentInfo { Name = "EPRG6", Attack = 60, Blow = 4.5f, AttackRange = 12f, AmmunitionId = 1103, EquipmentType = type };
        var agent = Armed(w, weapon);
        var target = Soldier(w, MyCommonEnum.EnemyType.Enemy_1, new Vector3(0f, 0f, 10f));
        var beside = Soldier(w, MyCommonEnum.EnemyType.Enemy_1, new Vector3(1.5f, 0f, 10f));
        // Eight units past the landing point, and still six from the nearest branch blast at z =
        // 12, so out of the 4.5 blast radius of them all.
        var far = Soldier(w, MyCommonEnum.EnemyType.Enemy_1, new Vector3(0f, 0f, 18f));
        var hostage = Soldier(w, MyCommonEnum.EnemyType.Hostage_DoctorMan, new Vector3(-1f, 0f, 10f));
        var crate = PropWorld.Prop(Kind.VFX, new Vector3(3f, 0f, 11f));
        agent.LockEnemy = target;
        w.Run(2);

        float speed = default(DTAmmunitionList).GetEntityValue(1103).AmmunitionSpeed;
        var grenade = Launch<PlayerGrenade>(w, GrenadeTemplate, agent, weapon, Vector3.Zero, new Vector3(0f, 0f, 10f));
        // Half the flight time: the grenade rises for h and falls for h, so its starting vertical
        // speed is h times g. At a speed of 10, for example, the 10 units take 1 second and h is
        // 0.5.
        float h = 10f / speed * 0.5f;
        Assert.Equal(h * PlayerGrenade.g, grenade.verticalSpeed, 3);
        double launched = Time.GameTimeDouble;
        w.Roles.Frames.RunUntil(() => grenade.m_IsMoveEnd, 300);
        Assert.InRange(Time.GameTimeDouble - launched, 2 * h - 0.05, 2 * h + 0.1);
        // Kept because the grenade may land up to half a unit off; the branches are measured from
        // here, not from the aimed point.
        var landing = grenade.Transform.Position;
        Assert.InRange(landing.Z, 9.5f, 10.5f);

        // the countdown ring shows over the landing point while the fuse burns
        w.RunSeconds(0.25f);
        Assert.NotNull(grenade.m_BossBombDelay);
        // A quarter second into the half-second fuse the ring is about half way; the further 0.3
        // seconds then take it past the end.
        Assert.InRange(grenade.m_BossBombDelay!.DelayTimer!.FillAmount, 0.4f, 0.6f);
        Assert.False(grenade.HasBlasted);
        w.RunSeconds(0.3f);
        Assert.True(grenade.HasBlasted);
        Assert.True(crate.m_isFracture);

        // Read about 0.05 seconds after the blast, when the first grenade has already been given
        // back and the branches are still flying.
        var children = w.Roles.Registry.Bullets.OfType<PlayerGrenade>().Where(g => !g.GetIsRecovery).ToList();
        Assert.Equal(blasts - 1, children.Count);
        if (blasts > 1)
        {
            // to the sides of the line from the agent to its target, and before and behind the blast, two units away
            var ends = children.Select(c => (MathF.Round(c.EndPoint.X - landing.X, 2), MathF.Round(c.EndPoint.Z - landing.Z, 2))).OrderBy(e => e).ToArray();
            Assert.Equal(new[] { (-2f, 0f), (0f, -2f), (0f, 2f), (2f, 0f) }, ends);
            // Branches must not branch again, or the count of five blasts and the damage sums
            // would grow.
            Assert.All(children, c => Assert.False(c.isMotherbullet));
        }
        // Leaves the branches time to fly, burn their own fuses and blast.
        w.RunSeconds(3f);

        // every blast reaches the two soldiers at the target, none the far one or the hostage
        Assert.Equal(new[] { 60 * blasts, 60 * blasts, 0, 0 }, new[] { target, beside, far, hostage }.Select(Lost));
        Assert.DoesNotContain(w.Roles.Registry.Bullets, b => b is PlayerGrenade && !b.GetIsRecovery);
        Assert.False(GameEntry.UI.UIManager.IsExists(UIFormWindowId.UI_BossBombDelay), "a countdown ring stayed open");
    }

    [Fact]
    public void A_grenade_given_back_by_the_level_closing_takes_its_ring_with_it_and_never_blasts()
    {
        using var w = new PropWorld();
        var weapon = new MainPlayerEquipmentInfo { Name = "EPRG6", Attack = 60, Blow = 4.5f, AttackRange = 12f, AmmunitionId = 1103, EquipmentType = MyCommonEnum.EquipmentType.Max };
        var agent = Armed(w, weapon);
        var target = Soldier(w, MyCommonEnum.EnemyType.Enemy_1, new Vector3(0f, 0f, 10f));
        agent.LockEnemy = target;
        w.Run(2);
        var grenade = Launch<PlayerGrenade>(w, GrenadeTemplate, agent, weapon, Vector3.Zero, new Vector3(0f, 0f, 10f));
        // Waits for the ring as well as the landing, so the grenade is taken back in the middle of
        // its countdown.
        w.Roles.Frames.RunUntil(() => grenade.m_IsMoveEnd && grenade.m_BossBombDelay != null, 300);

        // what a closing level does with the bullets still out
        w.Roles.Registry.DespawnAllBulle();
        // Twice the fuse's length, so a countdown that had survived would have blasted by now.
        w.RunSeconds(1f);

        Assert.False(grenade.HasBlasted);
        Assert.Equal(0, Lost(target));
        Assert.False(GameEntry.UI.UIManager.IsExists(UIFormWindowId.UI_BossBombDelay), "the ring stayed open");
    }

    [Fact]
    public void The_revolver_blasts_on_the_ground_under_a_raised_target_after_a_tenth_of_a_second()
    {
        using var w = new PropWorld();
        var weapon = new MainPlayerEquipmentInfo { Name = "EPGoldenLeftWheel", Attack = 50, Blow = 2.5f, AttackRange = 11f, AmmunitionId = 1115 };
        var agent = Armed(w, weapon);
        var under = Soldier(w, MyCommonEnum.EnemyType.Enemy_1, new Vector3(0f, 0f, 8f));
        var away = Soldier(w, MyCommonEnum.EnemyType.Enemy_1, new Vector3(0f, 0f, 12f));
        var hostage = Soldier(w, MyCommonEnum.EnemyType.Hostage_DoctorMan, new Vector3(1f, 0f, 8f));
        var crate = PropWorld.Prop(Kind.VFX, new Vector3(2f, 0f, 9f));
        w.Run(2);

        var shot = Launch<GoldRevolverBullet>(w, RevolverTemplate, agent, weapon, agent.GetFocusPoiont(), new Vector3(0f, 2f, 8f));
        // The shot is aimed two units up, but its end point is dropped to the ground, and the
        // blast is centred there.
        Assert.Equal(new Vector3(0f, 0f, 8f), shot.EndPoint);
        Assert.Equal(0, Lost(under));
        w.RunSeconds(0.15f);
        w.Run(2);

        // With a radius of 2.5 the blast reaches the crate, about 2.24 away, but not the soldier 4
        // away; the hostage is only 1 away and is spared for being a hostage.
        Assert.Equal(new[] { 50, 0, 0 }, new[] { under, away, hostage }.Select(Lost));
        Assert.True(crate.m_isFracture);
        Assert.True(shot.GetIsRecovery);
    }
}
