using Engine;
using Kalmir;

/// <summary>
/// A developer aid for looking at the camera's opening move in the running game (flag `--camera-opening`): once the
/// play procedure's map is ready and the check-version screen has closed, it puts the rig at the task's start pose,
/// moves it down to the prop-store view and, a second after it got there, back up to the play view, logging event
/// 3015 when it comes. The levels, which make these calls in the game, are not built yet.
/// </summary>
public sealed class CameraShowcase : Behaviour
{
    public const float AfterMapReady = 3.5f;
    public const float AtStoreView = 1f;

    private float m_ReadyAt = -1f;
    private float m_DownAt = -1f;
    private int m_Step;
    private CommonEvent.OnActionHandler? m_OnEnd;

    /// <summary>Game time of event 3015, -1 until it comes.</summary>
    public float MoveEndTime { get; private set; } = -1f;

    public static CameraShowcase Create()
    {
        var go = new GameObject("CameraShowcase");
        DontDestroyOnLoad(go);
        return go.AddComponent<CameraShowcase>();
    }

    protected override void OnDestroy()
    {
        if (m_OnEnd != null) GameEntry.Event?.CommonEvent.RemoveEventListener(CommonEventId.CameraInitMoveEnd, m_OnEnd);
    }

    protected override void Update()
    {
        var cam = GameEntry.CameraCtrl;
        if (!cam.IsAlive() || GameEntry.Procedure?.CurrProcedure is not ProcedureWorldMap { IsTaskReady: true }) return;
        if (m_ReadyAt < 0f) m_ReadyAt = Time.GameTime;
        switch (m_Step)
        {
            case 0:
                if (Time.GameTime - m_ReadyAt < AfterMapReady) return;
                m_OnEnd = OnMoveEnd;
                GameEntry.Event.CommonEvent.AddEventListener(CommonEventId.CameraInitMoveEnd, m_OnEnd);
                cam!.InitTask();
                cam.Rotate(false);
                Log.Info("[CameraShowcase] down to the store view");
                m_Step = 1;
                break;
            case 1:
                if (cam!.m_IsInRolete) return;
                if (m_DownAt < 0f) m_DownAt = Time.GameTime;
                if (Time.GameTime - m_DownAt < AtStoreView) return;
                cam.Rotate(true);
                Log.Info("[CameraShowcase] up to the play view");
                m_Step = 2;
                break;
        }
    }

    private void OnMoveEnd(object? _)
    {
        MoveEndTime = Time.GameTime;
        Log.Info("[CameraShowcase] opening move ended (3015)");
    }
}
