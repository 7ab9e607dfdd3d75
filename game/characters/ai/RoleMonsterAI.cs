using Kalmir;

/// <summary>
/// The AI of a non-player role; its <see cref="EnumEnemy"/> tells the kind (merchant 0, soldiers 1..100, bosses
/// 101..999, gold runner 1000, hostages above 1100). Stand-in: what the character needs of the AI is here (kind,
/// injury flag, the hit and death hooks); patrols, sight, alarms and attacks come with the enemy AI, so until then an
/// AI role stands where it was spawned, takes full damage (no boss share) and does not react to hits.
/// </summary>
public class RoleMonsterAI
{
    public RoleMonsterAI(RoleCtrl role, MyCommonEnum.EnemyType enumEnemy)
    {
        CurrRoleCtrl = role;
        EnumEnemy = enumEnemy;
    }

    public RoleCtrl CurrRoleCtrl { get; }

    public MyCommonEnum.EnemyType EnumEnemy;

    /// <summary>The role is in its injury reaction; the state gate then lets only <c>Injury</c> through.</summary>
    public bool IsEnemyInjury;

    /// <summary>Called by the level when the role dies.</summary>
    public BaseAction? OnEnemyDie;

    /// <summary>Bosses and the gold runner (101..1000).</summary>
    public bool IsBoss => (int)EnumEnemy >= 101 && (int)EnumEnemy <= 1000;

    public virtual void OnOpen()
    {
    }

    /// <summary>A replacement damage: -2 ignores the hit, -1 keeps it, 0 or more replaces it.</summary>
    public virtual int GetSubHpValue(int attackValue) => -1;

    /// <summary>The role took a hit.</summary>
    public virtual void ToHurt()
    {
    }

    /// <summary>The role died.</summary>
    public virtual void ToDie() => OnEnemyDie?.Invoke();

    public virtual void MoveStart()
    {
    }

    public virtual void MoveEnd()
    {
    }

    /// <summary>Hides the sight mesh of the role's sight detector.</summary>
    public virtual void HideSightMesh()
    {
    }
}
