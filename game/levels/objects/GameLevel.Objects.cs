using Engine;
using Kalmir;

/// <summary>The open level's alarm lamps and security cameras, found among its children the first time they are needed.</summary>
public sealed partial class GameLevel
{
    private Blarm[]? m_Blarms;
    private DetectionCamera[]? m_Cameras;

    /// <summary>Every alarm lamp of the level.</summary>
    public Blarm[] Blarms => m_Blarms ??= GetComponentsInChildren<Blarm>(true);

    /// <summary>Every security camera of the level.</summary>
    public DetectionCamera[] DetectionCameras => m_Cameras ??= GetComponentsInChildren<DetectionCamera>(true);

    /// <summary>Lamps and cameras are looked for again (objects were added to the open level).</summary>
    public void RefreshObjects()
    {
        m_Blarms = null;
        m_Cameras = null;
    }

    /// <summary>Every lamp follows the alarm.</summary>
    private void SetAllBlarm(bool on)
    {
        var lamps = Blarms;
        for (int i = 0; i < lamps.Length; i++)
            if (lamps[i].IsAlive()) lamps[i].SetBlarm(on);
    }

    /// <summary>Every camera re-checks whether jammers put it to sleep.</summary>
    private void CheckAllCameras()
    {
        var cameras = DetectionCameras;
        for (int i = 0; i < cameras.Length; i++)
            if (cameras[i].IsAlive()) cameras[i].CheckCameraValid();
    }

    /// <summary>The master key: carriers' markers go, the agent shows one.</summary>
    private void MoveHeadKeysToAgent()
    {
        for (int i = 0; i < arrEnemySpawnPoint.Length; i++)
        {
            var role = arrEnemySpawnPoint[i]?._RoleCtrl;
            if (role.IsAlive()) role!.UnLoadRoleHeadKey();
        }
        var agent = GameEntry.Data.UserDataManager.CurrRoleCtrl;
        if (agent.IsAlive()) agent!.LoadRoleHeadKey();
    }
}
