namespace Kalmir;

/// <summary>The cache's game-state manager; holds nothing yet.</summary>
public sealed class CacheDataManager
{
    public void Clear()
    {
    }

    public void Dispose()
    {
    }
}
