using System.Collections;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// The map object of a task's scene: builds the scene's environment and asks for the levels. Three seconds after
/// each level it creates it closes the start-up content screen (1207).
/// </summary>
public sealed class GameMap : Behaviour
{
    /// <summary>Seconds from a level being handed back to the close of the start-up screen.</summary>
    public const float CloseStartScreenDelay = 3f;

    public GameLevel? GameLevel;
    public Transform? m_Environ;

    private BaseAction? m_OnLevelReady;

    protected override void Awake()
    {
        var data = GameEntry.Data;
        if (data == null) return;
        data.PVEMapDataManager.CurrGameMap = this;
        m_OnLevelReady = OnLevelReady;
        Environ();
    }

    /// <summary>Spawns the scene's environment (the scene detail row of the current map), then the level.</summary>
    public void Environ()
    {
        var detail = default(DTSys_SceneDetailList).GetEntity(GameEntry.Data.UserDataManager.ShareUserData.CurrMapId);
        if (!detail.HasValue || detail.Value.EnvironPrefabId <= 0)
        {
            CreateLevel();
            return;
        }
        GameEntry.Data.PVEMapDataManager.CreateEnvironment(detail.Value.EnvironPrefabId, (environ, _) =>
        {
            if (this.IsGone())
            {
                GameEntry.Pool.GameObjectRelease(environ);
                return;
            }
            m_Environ = environ;
            CreateLevel();
        });
    }

    public void CreateLevel()
    {
        m_OnLevelReady ??= OnLevelReady;
        GameEntry.Data.PVEMapDataManager.SwitchGameLevel(m_OnLevelReady, false);
    }

    private void OnLevelReady()
    {
        if (!this.IsGone()) StartRoutine(CloseStartScreen());
    }

    private static IEnumerator CloseStartScreen()
    {
        yield return new WaitForSeconds(CloseStartScreenDelay);
        GameEntry.Event.CommonEvent.Dispatch(SysEventId.CloseCheckVersionUI);
    }

    public void Init()
    {
    }

    protected override void OnDestroy()
    {
        if (m_Environ.IsAlive() && GameEntry.Pool != null) GameEntry.Pool.GameObjectRelease(m_Environ!);
        m_Environ = null;
        GameLevel = null;
        var data = GameEntry.Data;
        if (data != null && ReferenceEquals(data.PVEMapDataManager.CurrGameMap, this)) data.PVEMapDataManager.CurrGameMap = null;
    }
}
