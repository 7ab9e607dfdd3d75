namespace Engine;

/// <summary>
/// A list of listeners called in the order they were added. Invoking calls the listeners present when it began;
/// a listener that throws is logged and the rest still run. Invoking allocates nothing.
/// </summary>
public sealed class UiEvent
{
    private Action[] m_Listeners = [];

    public int ListenerCount => m_Listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action[m_Listeners.Length + 1];
        m_Listeners.CopyTo(a, 0);
        a[^1] = listener;
        m_Listeners = a;
    }

    /// <summary>Removes the first registration equal to <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => m_Listeners = UiEventLists.Without(m_Listeners, listener);

    public void RemoveAllListeners() => m_Listeners = [];

    public void Invoke()
    {
        var ls = m_Listeners;
        for (int i = 0; i < ls.Length; i++)
        {
            try { ls[i](); }
            catch (Exception e) { Log.Exception(e, ls[i].Target as EngineObject, "UI event listener"); }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> whose listeners take one argument.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] m_Listeners = [];

    public int ListenerCount => m_Listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action<T>[m_Listeners.Length + 1];
        m_Listeners.CopyTo(a, 0);
        a[^1] = listener;
        m_Listeners = a;
    }

    public void RemoveListener(Action<T> listener) => m_Listeners = UiEventLists.Without(m_Listeners, listener);

    public void RemoveAllListeners() => m_Listeners = [];

    public void Invoke(T value)
    {
        var ls = m_Listeners;
        for (int i = 0; i < ls.Length; i++)
        {
            try { ls[i](value); }
            catch (Exception e) { Log.Exception(e, ls[i].Target as EngineObject, "UI event listener"); }
        }
    }
}

internal static class UiEventLists
{
    public static TDelegate[] Without<TDelegate>(TDelegate[] list, TDelegate listener) where TDelegate : Delegate
    {
        int i = Array.IndexOf(list, listener);
        if (i < 0) return list;
        var a = new TDelegate[list.Length - 1];
        Array.Copy(list, 0, a, 0, i);
        Array.Copy(list, i + 1, a, i, list.Length - i - 1);
        return a;
    }
}
