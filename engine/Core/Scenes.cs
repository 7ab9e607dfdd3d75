/*
 * Keeps the loaded scenes, which one is active, and a separate persistent scene, and moves content
 * in and out of them. A load looks up a template asset by name, then Activate makes a new scene
 * and Populate copies the template roots into it. LoadScene and UnloadScene do this at once; the
 * async calls only queue an operation, which Poll advances each frame until it ends in the same
 * Activate or UnloadScene. The persistent scene is kept out of the loaded list, so a single-mode
 * load leaves it and its roots alone.
 */
namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a named list of root objects.</summary>
public sealed class Scene
{
    /// <summary>
    /// Holds only parentless objects, in sibling order. A root sits in one such list at a time, so
    /// it must leave its old scene before another adds it.
    /// </summary>
    internal readonly SlotList<GameObject> m_roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
        IsLoaded = true;
    }

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsPersistent { get; }
    public int RootCount => m_roots.Count;

    /// <summary>
    /// Appends to the caller's list without clearing it first.
    /// </summary>
    public void GetRootGameObjects(List<GameObject> results)
    {
        foreach (var root in m_roots) results.Add(root);
    }
    public GameObject[] GetRootGameObjects() => m_roots.ToArray();

    internal void AddRoot(GameObject go)
    {
        go.m_scene = this;
        m_roots.Add(go);
    }

    /// <summary>
    /// The back reference is cleared only while it still names this scene, so an object already
    /// claimed by another scene keeps its new owner.
    /// </summary>
    internal void RemoveRoot(GameObject go)
    {
        m_roots.Remove(go);
        if (go.m_scene == this) go.m_scene = null;
    }

    internal int RootIndex(GameObject go) => m_roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        // Removing first makes the clamp count only the other roots: with 4 roots, index
        // int.MaxValue clamps to 3, the last place.
        m_roots.Remove(go);
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), go);
    }

    public override string ToString() => $"Scene {Name}";
}

/// <summary>A scene's content: template roots that a load copies into a new scene.</summary>
public sealed class SceneAsset(string name, IReadOnlyList<GameObject> roots)
{
    public string Name { get; } = name;
    public IReadOnlyList<GameObject> Roots { get; } = roots;
}

/// <summary>An asynchronous scene load or unload, polled once per frame.</summary>
public sealed class SceneOperation
{
    internal SceneAsset? m_asset;
    internal Scene? m_unload;
    internal LoadSceneMode m_mode;
    /// <summary>
    /// Polls still to pass before the work is done: a load starts at 3, an unload at 1.
    /// </summary>
    internal int m_framesLeft;

    public string SceneName { get; internal set; } = "";
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public string? Error { get; internal set; }
    public Scene? Scene { get; internal set; }

    /// <summary>While false a load holds at progress 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneOperation>? Completed;

    /// <summary>
    /// Final state is set before the event, so handlers see a finished operation. A failed one also
    /// ends with progress 1, so callers must check Error. A throwing handler is logged and does not
    /// stop Poll from reaching the other operations.
    /// </summary>
    internal void Complete()
    {
        IsDone = true;
        Progress = 1f;
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, null, $"scene '{SceneName}' completion"); }
    }
}

/// <summary>Scene registry, loads and unloads. Loads finish on a later frame than the call. Main thread only.</summary>
public static class SceneManager
{
    private const string PersistentName = "DontDestroyOnLoad";
    private static readonly List<Scene> s_loaded = new();
    private static readonly Dictionary<string, SceneAsset> s_registered = new(StringComparer.Ordinal);
    private static readonly List<SceneOperation> s_ops = new();
    private static Scene s_active = null!;
    private static Scene s_persistent = null!;

    /// <summary>Extra lookup for scene content (for example from loaded bundles), asked after the registered scenes.</summary>
    public static Func<string, SceneAsset?>? Source { get; set; }

    static SceneManager() => Reset();

    /// <summary>
    /// Forgets scenes, operations and registered assets without destroying any objects, then sets
    /// up an empty active scene and a fresh persistent one.
    /// </summary>
    internal static void Reset()
    {
        s_loaded.Clear();
        s_ops.Clear();
        s_registered.Clear();
        Source = null;
        s_persistent = new Scene(PersistentName, true);
        s_active = new Scene("Main");
        s_loaded.Add(s_active);
    }

    public static Scene ActiveScene => s_active;
    internal static Scene ActiveSceneForNewObjects => s_active;
    public static Scene PersistentScene => s_persistent;
    public static IReadOnlyList<Scene> LoadedScenes => s_loaded;

    public static void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent) throw new ArgumentException($"scene '{scene.Name}' cannot be made active");
        s_active = scene;
    }

    /// <summary>
    /// A later asset with the same name replaces the earlier one.
    /// </summary>
    public static void Register(SceneAsset asset) => s_registered[asset.Name] = asset;

    public static bool HasScene(string name) => Lookup(name) != null;

    /// <summary>
    /// Returns the first match in load order, as additive loads can repeat a name; the persistent
    /// scene is not searched.
    /// </summary>
    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in s_loaded) if (s.Name == name) return s;
        return null;
    }

    private static SceneAsset? Lookup(string name)
        => s_registered.TryGetValue(name, out var a) ? a : Source?.Invoke(name);

    /// <summary>Starts a load; the scene appears on a later frame. Progress rises to 0.9 and holds there until activation is allowed.</summary>
    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // The asset is resolved now, so registering another under this name later does not affect
        // this load.
        var op = new SceneOperation { SceneName = name, m_mode = mode, m_asset = Lookup(name), m_framesLeft = 3 };
        if (op.m_asset == null)
        {
            // An unknown name does not throw here, unlike in LoadScene: the operation is still
            // queued and completes with its error on the next poll, which leaves the caller time
            // to subscribe to Completed.
            op.Error = $"scene '{name}' is not known";
            Log.Error(op.Error);
        }
        s_ops.Add(op);
        return op;
    }

    public static SceneOperation UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        var op = new SceneOperation { SceneName = name, m_unload = scene, m_framesLeft = 1 };
        if (scene == null) { op.Error = $"scene '{name}' is not loaded"; Log.Error(op.Error); }
        s_ops.Add(op);
        return op;
    }

    /// <summary>Loads now (objects wake before this returns).</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var asset = Lookup(name) ?? throw new InvalidOperationException($"scene '{name}' is not known");
        return Activate(asset, mode);
    }

    public static void UnloadScene(Scene scene)
    {
        if (scene.IsPersistent || !scene.IsLoaded) return;
        // Works on a copy, because destroying objects may change the root list and its enumerator
        // does not allow that.
        var roots = scene.m_roots.ToArray();
        foreach (var r in roots) World.DestroyNow(r);
        scene.m_roots.Clear();
        scene.IsLoaded = false;
        s_loaded.Remove(scene);
        if (s_active == scene)
        {
            // Unloading the last scene adds an empty one, so new objects still have an active
            // scene to go to.
            if (s_loaded.Count == 0) s_loaded.Add(new Scene("Main"));
            s_active = s_loaded[0];
        }
    }

    private static Scene Activate(SceneAsset asset, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // A snapshot, since UnloadScene removes entries from s_loaded. The new scene is listed
            // and made active before the old ones go, so no unload has to pick a fallback, and
            // objects made during teardown do not land in a dying scene.
            var old = s_loaded.ToArray();
            var scene = new Scene(asset.Name);
            s_loaded.Add(scene);
            s_active = scene;
            foreach (var s in old) UnloadScene(s);
            Populate(scene, asset);
            return scene;
        }
        // An additive load leaves the active scene as it was.
        var added = new Scene(asset.Name);
        s_loaded.Add(added);
        Populate(added, asset);
        return added;
    }

    private static void Populate(Scene scene, SceneAsset asset)
    {
        foreach (var root in asset.Roots)
            Instantiator.InstantiateInto(root, scene);
    }

    internal static void MoveToPersistent(GameObject root)
    {
        // Templates and parented objects are ignored; only a live root can move.
        if (root.m_isPrototype || root.Transform.m_parent != null) return;
        root.m_scene?.RemoveRoot(root);
        s_persistent.AddRoot(root);
    }

    /// <summary>Advances pending scene operations; called once per frame by the frame driver.</summary>
    internal static void Poll()
    {
        // Count is read on each pass, so operations queued by a completion handler get their first
        // step in this same poll.
        for (int i = 0; i < s_ops.Count; i++)
        {
            var op = s_ops[i];
            if (op.IsDone) continue;
            if (op.Error != null) { op.Complete(); continue; }
            if (op.m_unload != null)
            {
                if (--op.m_framesLeft > 0) continue;
                UnloadScene(op.m_unload);
                op.Complete();
                continue;
            }
            if (op.m_framesLeft > 0)
            {
                op.m_framesLeft--;
                // With 3 frames to go, the first three polls report 0.3, 0.6 and 0.9; the fourth
                // is the earliest that can activate.
                op.Progress = 0.9f * (3 - op.m_framesLeft) / 3f;
                continue;
            }
            op.Progress = 0.9f;
            if (!op.AllowSceneActivation) continue;
            op.Scene = Activate(op.m_asset!, op.m_mode);
            op.Complete();
        }
        // Finished operations are dropped after the loop, from the end, so no index shifts under
        // either walk.
        for (int i = s_ops.Count - 1; i >= 0; i--) if (s_ops[i].IsDone) s_ops.RemoveAt(i);
    }

    internal static GameObject? FindInLoadedScenes(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        string rootName = slash < 0 ? nameOrPath : nameOrPath[..slash];
        // The persistent scene comes last, so a match in an ordinary scene wins.
        foreach (var list in new[] { s_loaded, new List<Scene> { s_persistent } })
        {
            foreach (var scene in list)
            {
                foreach (var root in scene.m_roots)
                {
                    if (!root.ActiveInHierarchy) continue;
                    if (slash < 0)
                    {
                        // Without a slash, each root is checked together with its descendants
                        // before the next root, so a nested match under an earlier root beats a
                        // later root of that name.
                        if (root.Name == nameOrPath) return root;
                        var deep = root.Transform.FindDeep(nameOrPath);
                        if (deep != null && deep.GameObject.ActiveInHierarchy) return deep.GameObject;
                    }
                    else if (root.Name == rootName)
                    {
                        // For "Root/Arm/Hand" the root must be named "Root", and Find gets
                        // "Arm/Hand".
                        var t = root.Transform.Find(nameOrPath[(slash + 1)..]);
                        if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                    }
                }
            }
        }
        return null;
    }
}
