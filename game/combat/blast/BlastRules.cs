using System.Buffers;
using System.Numerics;
using Engine;
using Kalmir;

/// <summary>Which side a shot belongs to, for the props that only some shots break.</summary>
[Flags]
public enum BulletKind
{
    None = 0,
    /// <summary>A shot of the agent's guns.</summary>
    Player = 1,
    /// <summary>A soldier's shot.</summary>
    Enemy = 2,
    /// <summary>A boss's shot.</summary>
    Boss = 4,
}

/// <summary>The physics layers blasts and props test, looked up once the layer table is in place.</summary>
public static class BlastLayers
{
    private static int s_Trigger = -2, s_Bullet = -2, s_RoleBones = -2, s_Role = -2, s_Floor = -2;

    private static int L(ref int cache, string name)
    {
        if (cache < 0) cache = Layers.NameToLayer(name);
        return cache;
    }

    public static int Trigger => L(ref s_Trigger, CommonConst.Trigger);
    public static int Bullet => L(ref s_Bullet, CommonConst.Bullet);
    public static int RoleBones => L(ref s_RoleBones, CommonConst.RoleBones);
    public static int Role => L(ref s_Role, CommonConst.Role);
    public static int Floor => L(ref s_Floor, CommonConst.Floor);
}

/// <summary>Shared rules of blasts and thrown weapons: who is spared, which side a shot is, the once-per-role hurt around a point, level directions, set membership over rented buffers.</summary>
public static class BlastRules
{
    public static bool IsBoss(RoleCtrl role) => role.RoleMonsterAI is { IsBoss: true };

    public static bool Contains<T>(T[] items, int count, T item) where T : class
    {
        for (int i = 0; i < count; i++) if (ReferenceEquals(items[i], item)) return true;
        return false;
    }

    /// <summary>The side of the shot on <paramref name="shot"/> (a boss's shot is a soldier's too).</summary>
    public static BulletKind BulletKindOf(GameObject shot)
    {
        var ammo = shot.GetComponent<AmmunitionCtrl>();
        var kind = BulletKind.None;
        if (ammo is BulletPlayerCtrl) kind |= BulletKind.Player;
        if (ammo is BulletEnemyCtrl) kind |= BulletKind.Enemy;
        if (ammo is EnemyBossBullet) kind |= BulletKind.Boss;
        return kind;
    }

    private const int QueryRoom = 64;

    /// <summary>The horizontal part of <paramref name="v"/>, of length 1 (zero when it has none).</summary>
    public static Vector3 Level(Vector3 v) => CombatMath.Normalized(new Vector3(v.X, 0f, v.Z));

    /// <summary>
    /// Hurts each role whose character controller is within <paramref name="radius"/> of <paramref name="at"/>, once,
    /// sparing the agent, hostages and, when <paramref name="sideOf"/> is given, that role's own side.
    /// </summary>
    public static void HurtRolesAround(Vector3 at, float radius, int attack, RoleCtrl? sideOf, Vector3? origin)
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
}
