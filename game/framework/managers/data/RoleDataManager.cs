/// <summary>The role registry: spawns roles, weapons, bullets and effects.</summary>
public sealed class RoleDataManager
{
    /// <summary>Asked by the data manager every 30 seconds; unused role animations stay loaded.</summary>
    public void CheckUnloadRoleAnimation()
    {
    }

    public void Dispose()
    {
    }
}
