using Kalmir;

/// <summary>The role registry: spawns roles, weapons, bullets and effects.</summary>
public sealed class RoleDataManager
{
    /// <summary>
    /// The kinds of the hostages carried over from the last level, in order; null while no level has recorded any
    /// (the saved progress then leaves its key alone).
    /// </summary>
    public List<MyCommonEnum.EnemyType>? ListLastGameLevelRescueHostage;

    /// <summary>Asked by the data manager every 30 seconds; unused role animations stay loaded.</summary>
    public void CheckUnloadRoleAnimation()
    {
    }

    public void Dispose()
    {
    }
}
