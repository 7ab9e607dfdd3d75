using System.Collections;
using Engine;

namespace Kalmir;

public sealed partial class StatisticsManager
{
    private readonly BaseAction m_OnFirebaseStart;

    public StatisticsManager() => m_OnFirebaseStart = OnFirebaseStart;

    /// <summary>Starts the analytics service (its answer hands over to the ad manager's start) and the crash reporter.</summary>
    public override void Init()
    {
        string deviceId = EngineServices.IsStarted ? EngineServices.Device.DeviceId : "";
        FirebaseManage.Instance.Init(deviceId, m_OnFirebaseStart);
        BuglyAgent.ConfigDebugMode(true);
        BuglyAgent.InitWithAppId(GameEntry.ParamsSettings.GetGeneralParamData(CommonConst.BuglyAPPID));
        BuglyAgent.EnableExceptionHandler();
    }

    /// <summary>The dependency check has answered, passed or not.</summary>
    private void OnFirebaseStart()
    {
        Engine.Log.Info("[Statistics] analytics service answered; up=" + FirebaseManage.Instance.IsGoogleServer);
        FirebaseManage.Instance.CrashlyticsLog("CrashlyticsLog Test");
        GameEntry.Ad?.FirebaseBeforeInit();
    }

    /// <summary>Waits a frame, then the ad manager's start (nothing starts it).</summary>
    private IEnumerator _DeleayFirebaseBeforeInit()
    {
        yield return null;
        GameEntry.Ad?.FirebaseBeforeInit();
    }

    public override void Dispose()
    {
    }
}
