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

/// <summary>Small shared rules of blasts: who is spared, which kind a shot is, set membership over rented buffers.</summary>
public static class BlastRules
{
    /// <summary>Kinds above this are hostages.</summary>
    public const int FirstHostageKind = 1101;

    public static bool IsHostage(RoleCtrl role) => role.RoleMonsterAI != null && (int)role.RoleMonsterAI.EnumEnemy >= FirstHostageKind;

    public static bool IsBoss(RoleCtrl role) => role.RoleMonsterAI is { IsBoss: true };

    public static bool Contains<T>(T[] items, int count, T item) where T : class
    {
        for (int i = 0; i < count; i++) if (ReferenceEquals(items[i], item)) return true;
        return false;
    }

    private static readonly Dictionary<Type, BulletKind> s_KindByType = new();

    /// <summary>
    /// The side of the shot on <paramref name="shot"/>: its projectile component's class or one of its bases is the
    /// agent's bullet, a soldier's or a boss's. Looked up once per class.
    /// </summary>
    public static BulletKind BulletKindOf(GameObject shot)
    {
        var ammo = shot.GetComponent<AmmunitionCtrl>();
        if (ammo == null) return BulletKind.None;
        var type = ammo.GetType();
        if (s_KindByType.TryGetValue(type, out var kind)) return kind;
        kind = BulletKind.None;
        for (var t = type; t != null && t != typeof(AmmunitionCtrl); t = t.BaseType)
        {
            kind |= t.Name switch
            {
                "BulletPlayerCtrl" => BulletKind.Player,
                "BulletEnemyCtrl" => BulletKind.Enemy,
                "EnemyBossBullet" => BulletKind.Boss,
                _ => BulletKind.None,
            };
        }
        s_KindByType[type] = kind;
        return kind;
    }
}
