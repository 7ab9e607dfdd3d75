/// <summary>The player's saved state and current character.</summary>
public sealed class UserDataManager
{
    public void Dispose()
    {
    }
}
