using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The scene manager: switches from the current game scene to another. A game scene is the set of parts (engine
/// scenes, one bundle each) that <c>DTSys_SceneDetail</c> lists for it with grade 2. A switch fades out the music,
/// optionally opens the loading form, unloads every part of the current scene, loads every part of the new one
/// additively, and shows a smoothed progress (event 1101) that rises by at most one full bar per second and never
/// runs more than one step ahead of the parts. It completes, closes the loading form and calls back once the bar has
/// run full and every part is in and awake. A scene without a row, or a part that cannot be loaded, ends the switch
/// with an error instead. Main thread only.
/// </summary>
public sealed class KalmirSceneManager : ManagerBase
{
    public const int SceneGrade = 2;
    public const int LoadingFormId = 1;

    private enum Step { Idle, OpeningForm, Unloading, Loading }

    private readonly List<SceneLoaderRoutine> m_SceneLoaderList = new();
    private int m_CurrLoadSceneId;
    private readonly List<DTSys_SceneDetail> m_CurrSceneDetailList = new();
    private int m_NeedLoadOrUnloadSceneDetailCount;
    private int m_CurrLoadOrUnloadSceneDetailCount;
    private bool m_CurrSceneIsLoading;
    private float m_CurrProgress;
    private readonly Dictionary<int, float> m_TargetProgressDic = new();
    private BaseParams? m_CurrLoadingParam;
    private BaseAction? m_OnComplete;

    private BaseAction<int, string>? m_OnError;
    private Step m_Step;
    private string? m_PartError;
    private readonly List<string> m_UnloadNames = new();
    private readonly BaseAction m_OnLoadingFormOpened;
    private readonly BaseAction<int, float> m_OnProgressUpdate;
    private readonly BaseAction<SceneLoaderRoutine> m_OnLoadSceneComplete;
    private readonly BaseAction<SceneLoaderRoutine> m_OnUnLoadSceneComplete;

    public KalmirSceneManager()
    {
        m_OnLoadingFormOpened = DoLoadScene;
        m_OnProgressUpdate = OnProgressUpdate;
        m_OnLoadSceneComplete = OnLoadSceneComplete;
        m_OnUnLoadSceneComplete = OnUnLoadSceneComplete;
    }

    /// <summary>The current scene's row; empty until the first switch has loaded.</summary>
    public DTSys_Scene? CurrSceneEntity { get; private set; }

    /// <summary>Parts of the current scene, in table order.</summary>
    public IReadOnlyList<DTSys_SceneDetail> CurrSceneDetailList => m_CurrSceneDetailList;

    /// <summary>Id of the scene last asked for (0 at start and after a failed switch).</summary>
    public int CurrLoadSceneId => m_CurrLoadSceneId;

    public bool IsLoading => m_CurrSceneIsLoading;

    /// <summary>The shown fraction of the step in progress, 0 to 1.</summary>
    public float Progress => m_NeedLoadOrUnloadSceneDetailCount > 0 ? m_CurrProgress / m_NeedLoadOrUnloadSceneDetailCount : 0f;

    /// <summary>Why the last switch failed; null after a switch that completed.</summary>
    public string? LastError { get; private set; }

    private ILoadingForm? m_LoadingForm;
    private readonly FormManagerLoadingForm m_FormManagerLoadingForm = new();

    /// <summary>The loading form (form 1) of switches that ask for it: the form manager's unless set.</summary>
    public ILoadingForm LoadingForm
    {
        get => m_LoadingForm ?? (GameEntry.UI != null ? m_FormManagerLoadingForm : NoLoadingForm.Instance);
        set => m_LoadingForm = value;
    }

    public override void Init()
    {
    }

    /// <summary>
    /// Switches to the scene <paramref name="sceneId"/>. <paramref name="onComplete"/> runs when the new scene is in;
    /// <paramref name="onError"/> (scene id, reason) when the switch ends without it. A request while a switch is in
    /// progress, or for the scene last asked for, is refused: logged, and <paramref name="onError"/> runs inside this
    /// call with the refusal (the switch in progress, if any, goes on untouched).
    /// </summary>
    public void LoadScene(int sceneId, bool showLoadingForm, BaseAction? onComplete, BaseAction<int, string>? onError = null)
    {
        if (m_CurrSceneIsLoading)
        {
            GameEntry.LogError("场景{0}正在加载中", m_CurrLoadSceneId);
            Refuse(sceneId, "场景" + m_CurrLoadSceneId + "正在加载中", onError);
            return;
        }
        if (sceneId == m_CurrLoadSceneId)
        {
            GameEntry.LogError("正在重复加载场景{0}", sceneId);
            Refuse(sceneId, "正在重复加载场景" + sceneId, onError);
            return;
        }
        GameEntry.Audio?.StopBGM(false);
        var payload = GameEntry.Pool != null ? GameEntry.Pool.DequeueClassObject<BaseParams>() : new BaseParams();
        payload.Reset();
        m_CurrLoadingParam = payload;
        m_OnComplete = onComplete;
        m_OnError = onError;
        // taken from here on, so that a second request while the form opens is refused too
        m_CurrSceneIsLoading = true;
        m_CurrLoadSceneId = sceneId;
        LastError = null;
        if (showLoadingForm)
        {
            m_Step = Step.OpeningForm;
            LoadingForm.Open(m_OnLoadingFormOpened);
        }
        else
        {
            DoLoadScene();
        }
    }

    private static void Refuse(int sceneId, string reason, BaseAction<int, string>? onError) => onError?.Invoke(sceneId, reason);

    private void DoLoadScene()
    {
        if (m_Step != Step.Idle && m_Step != Step.OpeningForm) return;
        m_CurrProgress = 0f;
        m_TargetProgressDic.Clear();
        m_CurrSceneIsLoading = true;
        m_PartError = null;
        UnLoadCurrScene();
    }

    private void UnLoadCurrScene()
    {
        if (!CurrSceneEntity.HasValue || m_CurrSceneDetailList.Count == 0)
        {
            LoadNewScene();
            return;
        }
        m_Step = Step.Unloading;
        m_NeedLoadOrUnloadSceneDetailCount = m_CurrSceneDetailList.Count;
        m_CurrLoadOrUnloadSceneDetailCount = 0;
        // the parts of the scene as the step begins, even when some unloads end at once
        m_UnloadNames.Clear();
        for (int i = 0; i < m_CurrSceneDetailList.Count; i++) m_UnloadNames.Add(m_CurrSceneDetailList[i].ScenePath ?? "");
        for (int i = 0; i < m_UnloadNames.Count; i++)
        {
            var routine = TakeRoutine();
            m_SceneLoaderList.Add(routine);
            routine.UnLoadScene(m_UnloadNames[i], m_OnUnLoadSceneComplete);
        }
    }

    private void OnUnLoadSceneComplete(SceneLoaderRoutine routine)
    {
        GiveBack(routine);
        m_CurrLoadOrUnloadSceneDetailCount++;
        if (m_CurrLoadOrUnloadSceneDetailCount < m_NeedLoadOrUnloadSceneDetailCount) return;
        m_CurrLoadOrUnloadSceneDetailCount = 0;
        m_NeedLoadOrUnloadSceneDetailCount = 0;
        LoadNewScene();
    }

    private void LoadNewScene()
    {
        m_Step = Step.Loading;
        m_CurrSceneDetailList.Clear();
        // the load step's bar starts from zero, whatever the unload step showed
        m_CurrProgress = 0f;
        m_TargetProgressDic.Clear();
        DTSys_Scene? row = default(DTSys_SceneList).GetEntity(m_CurrLoadSceneId);
        CurrSceneEntity = row;
        if (!row.HasValue)
        {
            m_NeedLoadOrUnloadSceneDetailCount = 0;
            Fail($"scene {m_CurrLoadSceneId} has no row in DTSys_Scene");
            return;
        }
        m_CurrSceneDetailList.AddRange(default(DTSys_SceneDetailList).GetListBySceneId(m_CurrLoadSceneId, SceneGrade));
        m_NeedLoadOrUnloadSceneDetailCount = m_CurrSceneDetailList.Count;
        for (int i = 0; i < m_CurrSceneDetailList.Count; i++)
        {
            var part = m_CurrSceneDetailList[i];
            m_TargetProgressDic[part.Id] = 0f;
            var routine = TakeRoutine();
            m_SceneLoaderList.Add(routine);
            routine.LoadScene(part.Id, part.ScenePath ?? "", m_OnProgressUpdate, m_OnLoadSceneComplete);
        }
    }

    private void OnProgressUpdate(int sceneDetailId, float progress) => m_TargetProgressDic[sceneDetailId] = progress;

    private void OnLoadSceneComplete(SceneLoaderRoutine routine)
    {
        if (routine.Error != null)
        {
            // a part that is not in is not unloaded later either
            int id = routine.SceneDetailId;
            for (int i = 0; i < m_CurrSceneDetailList.Count; i++)
            {
                if (m_CurrSceneDetailList[i].Id != id) continue;
                m_CurrSceneDetailList.RemoveAt(i);
                break;
            }
            m_PartError ??= $"part {id} ('{routine.SceneName}') of scene {m_CurrLoadSceneId} could not be loaded: {routine.Error}";
        }
        GiveBack(routine);
    }

    /// <summary>The per-frame step of a switch in progress.</summary>
    public void OnUpdate()
    {
        if (!m_CurrSceneIsLoading) return;
        // PERF: index loop over pooled routines; a routine that completes leaves the list and ends the pass
        for (int i = 0; i < m_SceneLoaderList.Count; i++)
        {
            if (m_SceneLoaderList[i].OnUpdate()) break;
        }
        if (m_Step == Step.OpeningForm)
        {
            LoadingForm.OnUpdate();
            return;
        }
        if (m_Step == Step.Idle) return;
        bool partsIn = m_Step == Step.Loading && m_SceneLoaderList.Count == 0;
        if (partsIn && m_PartError != null)
        {
            Fail(m_PartError);
            return;
        }

        int n = m_NeedLoadOrUnloadSceneDetailCount;
        float total = 0f;
        foreach (KeyValuePair<int, float> kv in m_TargetProgressDic) total += kv.Value;
        float target = total >= 0.9f * n ? n : total;
        if (m_CurrProgress < n && m_CurrProgress <= target)
        {
            // unscaled, so that a paused game still switches
            m_CurrProgress = Math.Min(n, m_CurrProgress + Time.UnscaledDeltaTime * n);
            var payload = m_CurrLoadingParam!;
            payload.IntParam1 = 1;
            payload.FloatParam1 = m_CurrProgress / n;
            GameEntry.Event?.CommonEvent.Dispatch(SysEventId.LoadingProgressChange, payload);
            return;
        }
        if (m_CurrProgress >= n && partsIn) Complete();
    }

    private void Complete()
    {
        GameEntry.Log(LogCategory.Normal, "场景加载完毕");
        var onComplete = m_OnComplete;
        EndSwitch();
        onComplete?.Invoke();
    }

    private void Fail(string reason)
    {
        Engine.Log.Error("scene switch: " + reason);
        LastError = reason;
        int sceneId = m_CurrLoadSceneId;
        var onError = m_OnError;
        if (!CurrSceneEntity.HasValue) m_CurrSceneDetailList.Clear();
        // the same scene may be asked for again
        m_CurrLoadSceneId = 0;
        EndSwitch();
        onError?.Invoke(sceneId, reason);
    }

    private void EndSwitch()
    {
        m_CurrSceneIsLoading = false;
        m_Step = Step.Idle;
        m_NeedLoadOrUnloadSceneDetailCount = 0;
        m_CurrLoadOrUnloadSceneDetailCount = 0;
        m_PartError = null;
        m_OnComplete = null;
        m_OnError = null;
        LoadingForm.Close();
        var payload = m_CurrLoadingParam;
        m_CurrLoadingParam = null;
        if (payload != null)
        {
            payload.Reset();
            GameEntry.Pool?.EnqueueClassObject(payload);
        }
    }

    private static SceneLoaderRoutine TakeRoutine() =>
        GameEntry.Pool != null ? GameEntry.Pool.DequeueClassObject<SceneLoaderRoutine>() : new SceneLoaderRoutine();

    private void GiveBack(SceneLoaderRoutine routine)
    {
        m_SceneLoaderList.Remove(routine);
        routine.Reset();
        GameEntry.Pool?.EnqueueClassObject(routine);
    }

    /// <summary>Objects (every object of every part's engine scene, children included) of the current scene.</summary>
    public int CountCurrentSceneObjects()
    {
        int count = 0;
        for (int i = 0; i < m_CurrSceneDetailList.Count; i++)
        {
            Scene? scene = SceneManager.GetSceneByName(m_CurrSceneDetailList[i].ScenePath ?? "");
            if (scene == null) continue;
            foreach (GameObject root in scene.GetRootGameObjects()) count += CountTree(root.Transform);
        }
        return count;
    }

    private static int CountTree(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountTree(t.GetChild(i));
        return n;
    }

    public override void Dispose()
    {
    }
}
