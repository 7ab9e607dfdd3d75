/*
 * Checks which enemy RoleCtrl.LockOnScan picks in small scenes laid out along the z axis. Each
 * case places the agent at the origin, puts a weapon in its hand, adds a hostage and then the
 * listed enemies, with an optional blocking plate in front of each. After two frames the name of
 * the scan's result is compared with the expected one. The cases vary distance, death, shield and
 * blocking layer, so a change to any one rule of the scan fails under its own label.
 */
using System.Numerics;
using Engine;
using Game.Tests.DataTables;
using Game.Tests.Scenes;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Characters;

/// <summary>The player's lock-on scan over real colliders: which enemy it picks from a small scene.</summary>
[Collection(TableStoresCollection.Name)]
public sealed class LockOnTests : IDisposable
{
    private readonly ManagersWorld m_World;

    public LockOnTests()
    {
        ManagersWorld.LoadShippedTables();
        m_World = new ManagersWorld();
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Builds a bare role without skin or animation: only the layer, the capsule and the RoleInfo
    /// are set here. The capsule's centre is half its height up, so it stands on the given point
    /// and reaches from y 0 to 1.8.
    /// </summary>
    private static RoleCtrl Role(string name, Vector3 at, RoleInfoBase info)
    {
        var go = new GameObject(name) { Layer = Layers.NameToLayer(CommonConst.Role) };
        go.Transform.Position = at;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var role = go.AddComponent<RoleCtrl>();
        role.RoleInfo = info;
        return role;
    }

    /// <summary>
    /// A thin plate across the z axis, 3 wide and 3 high. Placed at height 1.2 it covers y -0.3 to
    /// 2.7, more than a role's full height, so no line to the enemy passes over or under it.
    /// </summary>
    private static void Block(string layer, Vector3 at)
    {
        var go = new GameObject(layer) { Layer = Layers.NameToLayer(layer) };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 0.2f);
    }

    /// <summary>
    /// A non-zero ShieldPrefabId is what makes the enemy a shield bearer. The case table combines
    /// it with IsLookPlayer, since a raised shield matters when the enemy faces the agent.
    /// </summary>
    private static RoleInfoMonster Enemy(bool dead = false, bool shield = false, bool seesPlayer = false) => new()
    {
        MaxHP = 100, IsDie = dead, IsLookPlayer = seesPlayer,
        EquipmentInfo = new EnemyEquipmentInfo { PrefabId = SysPrefabId.Pistol, ShieldPrefabId = shield ? 1 : 0 },
    };

    // enemies: name, distance along +z (or x when negative names a side), wall kind between the agent and it ("" none)
    public static TheoryData<string, int, (string Name, float Z, string Block, RoleInfoMonster Info)[], string?> Cases => new()
    {
        { "farthest first", SysPrefabId.Pistol, [("near", 2, "", Enemy()), ("far", 5, "", Enemy())], "far" },
        { "a wall hides the far one", SysPrefabId.Pistol, [("near", 2, "", Enemy()), ("far", 5, CommonConst.Wall, Enemy())], "near" },
        { "out of range", SysPrefabId.Pistol, [("near", 2, "", Enemy()), ("far", 8, "", Enemy())], "near" },
        { "dead ones are skipped", SysPrefabId.Pistol, [("near", 2, "", Enemy()), ("far", 5, "", Enemy(dead: true))], "near" },
        { "a shield bearer that sees the player", SysPrefabId.Pistol, [("near", 2, "", Enemy()), ("far", 5, "", Enemy(shield: true, seesPlayer: true))], "near" },
        { "guns lock through glass", SysPrefabId.Pistol, [("far", 5, CommonConst.Glass, Enemy())], "far" },
        { "swords do not", SysPrefabId.Saber_1, [("far", 5, CommonConst.Glass, Enemy())], null },
        { "a door blocks both", SysPrefabId.Pistol, [("far", 5, CommonConst.Door, Enemy())], null },
    };

    /// <summary>
    /// The label in why becomes the failure message, and a null in locked means that nothing may be
    /// picked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_scan_locks_the_farthest_attackable_enemy_with_a_clear_line(string why, int weapon,
        (string Name, float Z, string Block, RoleInfoMonster Info)[] enemies, string? locked)
    {
        // A range of 6 puts the enemies at 5 inside and the one at 8 outside.
        var player = Role("agent", Vector3.Zero, new RoleInfoMainPlayer { MaxHP = 100, EquipmentInfo = new MainPlayerEquipmentInfo { AttackRange = 6 } });
        player.IsMainPlayer = true;
        // the weapon's class (as its template carries it) decides whether glass blocks
        var holder = new GameObject("weapon");
        // Both the component class and PrefabId are set to match, so the scan sees a consistent
        // weapon whichever it looks at.
        EquipmentCtrl held = weapon == SysPrefabId.Saber_1 ? holder.AddComponent<Saber>() : holder.AddComponent<EPPistol>();
        held.PrefabId = weapon;
        player.EquipmentCtrl = held;
        // the hostage next to the agent is never a candidate
        var hostage = Role("hostage", new Vector3(1, 0, 1), Enemy());
        // It stands about 1.4 units away, in range and with no plate before it. In the cases that
        // expect null it is the only role in plain view, so picking it would fail them.
        hostage.RoleMonsterAI = new RoleMonsterAI(hostage, (MyCommonEnum.EnemyType)1101);
        foreach (var e in enemies)
        {
            Role(e.Name, new Vector3(0, 0, e.Z), e.Info);
            // The plate stands one unit before its enemy: for the far one at 5 that is z 4, behind
            // the near one at 2, which therefore stays in view.
            if (e.Block != "") Block(e.Block, new Vector3(0, 1.2f, e.Z - 1));
        }
        m_World.Frames(2);
        // With nothing locked, the name is null and equals a null expectation.
        Assert.True(locked == player.LockOnScan()?.Name, why);
    }
}
