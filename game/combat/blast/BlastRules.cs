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

/// <summary>Small shared rules of blasts: bosses are spared, which kind a shot is, set membership over rented buffers.</summary>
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
}
