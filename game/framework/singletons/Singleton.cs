namespace Kalmir;

/// <summary>A plain object made on first use of <see cref="Instance"/>.</summary>
public class Singleton<T> where T : class, new()
{
    private static T? s_Instance;

    public static T Instance => s_Instance ??= new T();

    /// <summary>Forgets the instance (a new run in the same process).</summary>
    internal static void ResetInstance() => s_Instance = null;

    public virtual void Dispose()
    {
    }
}
