using Engine;

namespace Kalmir;

/// <summary>
/// Loads or unloads one part of a game scene (one engine scene). A load fetches the part's bundle, then loads its
/// engine scene additively behind the activation gate: progress is reported every frame, the gate opens at 0.9, and
/// the load completes once the scene is in and its objects have woken. Pooled; polled once per frame by the scene
/// manager. A part whose scene cannot be loaded completes with <see cref="Error"/> set.
/// </summary>
public sealed class SceneLoaderRoutine
{
    private SceneOperation? m_CurrAsync;

    /// <summary>Progress of a load: part id, 0 to 1.</summary>
    public BaseAction<int, float>? OnProgressUpdate;

    public BaseAction<SceneLoaderRoutine>? OnLoadSceneComplete;

    public BaseAction<SceneLoaderRoutine>? OnUnLoadSceneComplete;

    private int m_SceneDetailId;
    private string m_SceneName = "";
    private bool m_IsLoad;
    private bool m_WaitingForBundle;
    private bool m_CompleteAtNextPoll;
    private readonly BaseAction<Bundle?> m_OnBundleLoaded;

    public SceneLoaderRoutine()
    {
        m_OnBundleLoaded = OnBundleLoaded;
    }

    public int SceneDetailId => m_SceneDetailId;

    public string SceneName => m_SceneName;

    /// <summary>Why the part's load failed; null while it goes well.</summary>
    public string? Error { get; private set; }

    /// <summary>Starts loading a part: its bundle, then its engine scene (additively, behind the activation gate).</summary>
    public void LoadScene(int sceneDetailId, string sceneName, BaseAction<int, float>? onProgressUpdate, BaseAction<SceneLoaderRoutine>? onLoadSceneComplete)
    {
        m_SceneDetailId = sceneDetailId;
        Reset();
        OnProgressUpdate = onProgressUpdate;
        OnLoadSceneComplete = onLoadSceneComplete;
        m_SceneName = sceneName ?? "";
        m_IsLoad = true;
        var loader = GameEntry.Resource?.ResourceLoaderManager;
        if (loader == null || m_SceneName.Length == 0)
        {
            StartEngineLoad();
            return;
        }
        m_WaitingForBundle = true;
        loader.LoadAssetBundle(AddressableManager.GetSceneAssetBundlePath(m_SceneName), null, m_OnBundleLoaded);
    }

    // A part whose bundle cannot be loaded is still tried by name: its scene may come from elsewhere.
    private void OnBundleLoaded(Bundle? bundle)
    {
        if (!m_WaitingForBundle) return;
        m_WaitingForBundle = false;
        StartEngineLoad();
    }

    private void StartEngineLoad()
    {
        m_CurrAsync = SceneManager.LoadSceneAsync(m_SceneName, LoadSceneMode.Additive);
        if (m_CurrAsync.Error != null)
        {
            Error = m_CurrAsync.Error;
            m_CurrAsync = null;
            m_CompleteAtNextPoll = true;
            return;
        }
        m_CurrAsync.AllowSceneActivation = false;
    }

    /// <summary>Starts unloading the part's engine scene.</summary>
    public void UnLoadScene(string sceneName, BaseAction<SceneLoaderRoutine>? onUnLoadSceneComplete)
    {
        Reset();
        OnUnLoadSceneComplete = onUnLoadSceneComplete;
        m_SceneName = sceneName ?? "";
        m_IsLoad = false;
        m_CurrAsync = SceneManager.UnloadSceneAsync(m_SceneName);
    }

    /// <summary>One poll; true when the routine completed (its callback has run).</summary>
    public bool OnUpdate()
    {
        if (m_CompleteAtNextPoll)
        {
            m_CompleteAtNextPoll = false;
            OnLoadSceneComplete?.Invoke(this);
            return true;
        }
        SceneOperation? op = m_CurrAsync;
        if (op == null) return false;
        if (m_IsLoad)
        {
            if (op.IsDone && op.Scene == null) Error = op.Error ?? $"scene '{m_SceneName}' did not load";
            OnProgressUpdate?.Invoke(m_SceneDetailId, op.IsDone ? 1f : op.Progress);
            if (!op.IsDone)
            {
                // the scene goes in at the engine's next scene step; the part counts as loaded once it is in
                if (op.Progress >= 0.9f) op.AllowSceneActivation = true;
                return false;
            }
            m_CurrAsync = null;
            OnLoadSceneComplete?.Invoke(this);
            return true;
        }
        if (!op.IsDone) return false;
        m_CurrAsync = null;
        OnUnLoadSceneComplete?.Invoke(this);
        return true;
    }

    /// <summary>Clears the operation and the three callbacks.</summary>
    public void Reset()
    {
        m_CurrAsync = null;
        OnProgressUpdate = null;
        OnLoadSceneComplete = null;
        OnUnLoadSceneComplete = null;
        m_WaitingForBundle = false;
        m_CompleteAtNextPoll = false;
        Error = null;
    }
}
