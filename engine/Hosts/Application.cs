namespace Engine;

/// <summary>Told when the application goes to the background (<c>pause</c> true) and comes back (false).</summary>
public interface IApplicationPauseHandler
{
    void OnApplicationPause(bool pause);
}

/// <summary>Told when the application loses (<c>focus</c> false) and regains the input focus.</summary>
public interface IApplicationFocusHandler
{
    void OnApplicationFocus(bool focus);
}

/// <summary>
/// The application's place in the foreground. The window host reports focus changes and minimising; a headless
/// host can simulate them. Every active, enabled component implementing <see cref="IApplicationPauseHandler"/> or
/// <see cref="IApplicationFocusHandler"/> hears a change, in hierarchy order, and so do <see cref="PauseChanged"/>
/// and <see cref="FocusChanged"/>. Reporting the state it already has does nothing.
/// </summary>
public static class Application
{
    private static readonly List<GameObject> s_roots = new();
    private static readonly List<IApplicationPauseHandler> s_pause = new();
    private static readonly List<IApplicationFocusHandler> s_focus = new();
    private static readonly List<Component> s_components = new();

    public static bool IsFocused { get; private set; } = true;
    public static bool IsPaused { get; private set; }

    public static event Action<bool>? PauseChanged;
    public static event Action<bool>? FocusChanged;

    /// <summary>Called by hosts. Losing the focus also pauses; regaining it resumes.</summary>
    public static void ReportFocus(bool focused)
    {
        if (focused == IsFocused) return;
        IsFocused = focused;
        Notify(false, focused);
        ReportPause(!focused);
    }

    /// <summary>Called by hosts (for example when the window is minimised or restored).</summary>
    public static void ReportPause(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        Notify(true, paused);
    }

    private static void Notify(bool pause, bool value)
    {
        s_pause.Clear();
        s_focus.Clear();
        Collect(SceneManager.PersistentScene);
        var scenes = SceneManager.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++) Collect(scenes[i]);
        if (pause)
        {
            for (int i = 0; i < s_pause.Count; i++)
            {
                try { s_pause[i].OnApplicationPause(value); }
                catch (Exception e) { Log.Exception(e, (s_pause[i] as Component)?.GameObject, "OnApplicationPause"); }
            }
            PauseChanged?.Invoke(value);
        }
        else
        {
            for (int i = 0; i < s_focus.Count; i++)
            {
                try { s_focus[i].OnApplicationFocus(value); }
                catch (Exception e) { Log.Exception(e, (s_focus[i] as Component)?.GameObject, "OnApplicationFocus"); }
            }
            FocusChanged?.Invoke(value);
        }
    }

    private static void Collect(Scene scene)
    {
        s_roots.Clear();
        scene.GetRootGameObjects(s_roots);
        for (int i = 0; i < s_roots.Count; i++) CollectFrom(s_roots[i]);
    }

    private static void CollectFrom(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        s_components.Clear();
        go.GetComponents(s_components);
        for (int k = 0; k < s_components.Count; k++)
        {
            var c = s_components[k];
            if (c is Behaviour { IsActiveAndEnabled: false }) continue;
            if (c is IApplicationPauseHandler p) s_pause.Add(p);
            if (c is IApplicationFocusHandler f) s_focus.Add(f);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectFrom(t.GetChild(i).GameObject);
    }

    internal static void Reset()
    {
        IsFocused = true;
        IsPaused = false;
        PauseChanged = null;
        FocusChanged = null;
    }
}
