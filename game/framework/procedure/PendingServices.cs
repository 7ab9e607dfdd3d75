using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// Stand-ins for manager operations that are still being written. Each is an extension method, so the manager's own
/// instance method of the same name takes over once it exists; this file then goes.
/// </summary>
internal static class PendingServices
{
    private static TableLoadSession? s_Tables;
    private static Action<string, string>? s_TableFailed;

    /// <summary>Every table from the packaged folder; 1002 per table from its worker, 1001 after the last one.</summary>
    public static void LoadDataAllTable(this DataTableManager manager)
    {
        string folder = Path.Combine(EngineServices.IsStarted ? EngineServices.Paths.PackagedFolder : StartupScene.PackagedFolder, "tables");
        DataTableLoader.ResetStores();
        var bus = GameEntry.Event.CommonEvent;
        var session = new TableLoadSession(name =>
        {
            string path = Path.Combine(folder, name + ".bytes");
            return name.IndexOf('/') < 0 && File.Exists(path) ? File.ReadAllBytes(path) : null;
        }, GameEntry.CurrLanguage.ToString());
        session.OneTableLoaded += name => bus.Dispatch(SysEventId.LoadOneDataTableComplete, name);
        session.TableLoadFailed += (name, reason) => s_TableFailed?.Invoke(name, reason);
        session.AllTablesLoaded += () => bus.Dispatch(SysEventId.LoadDataTableComplete);
        s_Tables = session;
        session.Start();
    }

    public static void AddTableLoadFailed(this DataTableManager manager, Action<string, string> handler) => s_TableFailed += handler;

    public static void RemoveTableLoadFailed(this DataTableManager manager, Action<string, string> handler) => s_TableFailed -= handler;

    public static int LoadedTableCount(this DataTableManager manager) => s_Tables?.CurrLoadTableCount ?? 0;

    /// <summary>The audio bundle through the resource loader; the banks themselves come with the audio manager.</summary>
    public static void LoadBanks(this AudioManager manager, BaseAction? onComplete)
    {
        GameEntry.Resource.ResourceLoaderManager.LoadAssetBundle(ConstDefine.AudioAssetBundlePath, null, _ => onComplete?.Invoke());
    }

    /// <summary>The packaged content is taken as current once its version file has been read (in a later frame).</summary>
    public static void InitStreamingAssetsBundleInfo(this AddressableManager manager)
    {
        if (!EngineServices.IsStarted) return;
        manager.ResourceManager.StreamingAssetsManager.ReadAssetBundle("VersionFile.bytes", _ => GameEntry.Procedure.ChangeState(ProcedureState.Preload));
    }

    /// <summary>Every part of the scene, each from its bundle, loaded beside the scenes already there; then <paramref name="onComplete"/>.</summary>
    public static void LoadScene(this KalmirSceneManager manager, int sceneId, bool showLoadingForm, BaseAction? onComplete)
    {
        var parts = default(DTSys_SceneDetailList).GetListBySceneId(sceneId, 2).ToArray();
        int left = parts.Length;
        if (left == 0)
        {
            onComplete?.Invoke();
            return;
        }
        foreach (var part in parts)
        {
            string name = part.ScenePath ?? "";
            GameEntry.Resource.ResourceLoaderManager.LoadAssetBundle(AddressableManager.GetSceneAssetBundlePath(name), null, _ =>
            {
                var op = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
                void Done(SceneOperation o)
                {
                    // a part that is nowhere never counts, so the switch does not complete
                    if (o.Error == null && --left == 0) onComplete?.Invoke();
                }
                if (op.IsDone) Done(op);
                else op.Completed += Done;
            });
        }
    }

    public static void PlayBGM(this AudioManager manager, int audioId)
    {
    }

    internal static void Reset()
    {
        s_Tables = null;
        s_TableFailed = null;
    }
}
