using Engine;
using Kalmir;

/// <summary>
/// A developer aid for looking at an ad in the running game: once the play procedure's map is ready and shown and the
/// ad manager has started, it waits until some network holds a rewarded ad and asks for one at the given position,
/// logging the result. A revive ad asked while the death screen is open is asked through that screen's revive
/// button, as a player's tap would.
/// </summary>
public sealed class AdShowcase : Behaviour
{
    /// <summary>Game seconds after the map is ready: the check-version screen closes three seconds after it.</summary>
    public const float AfterMapReady = 3.5f;

    private MyCommonEnum.ADPosition m_Position = MyCommonEnum.ADPosition.Rebirth;
    private bool m_Asked;
    private float m_ReadyAt = -1f;

    /// <summary>The result the request got (Node until it comes).</summary>
    public MyCommonEnum.ADState Result { get; private set; }

    public static AdShowcase Create(MyCommonEnum.ADPosition position)
    {
        var go = new GameObject("AdShowcase");
        DontDestroyOnLoad(go);
        var showcase = go.AddComponent<AdShowcase>();
        showcase.m_Position = position;
        return showcase;
    }

    protected override void Update()
    {
        if (m_Asked) return;
        var ad = GameEntry.Ad;
        if (ad == null || !ad.IsInit || GameEntry.Procedure?.CurrProcedure is not ProcedureWorldMap { IsTaskReady: true }) return;
        if (m_ReadyAt < 0f) m_ReadyAt = Time.GameTime;
        if (Time.GameTime - m_ReadyAt < AfterMapReady || !AnyRewardedReady(ad)) return;
        m_Asked = true;
        if (m_Position == MyCommonEnum.ADPosition.Rebirth && OpenDeathScreen() is { } death)
        {
            Log.Info("[AdShowcase] tapping the death screen's revive");
            death.ReviveAndKeepPlayCall();
            return;
        }
        Log.Info("[AdShowcase] asking for a rewarded ad at " + m_Position);
        ad.RewardedVideo.Show(m_Position, state =>
        {
            Result = state;
            Log.Info("[AdShowcase] result " + state);
        });
    }

    private static UIDeath? OpenDeathScreen()
    {
        var forms = GameEntry.UI?.UIManager.OpenForms;
        if (forms == null) return null;
        for (int i = 0; i < forms.Count; i++)
            if (forms[i] is UIDeath { IsInitialized: true } death) return death;
        return null;
    }

    private static bool AnyRewardedReady(ADManager ad)
    {
        const MyCommonEnum.ADType t = MyCommonEnum.ADType.RewarderVideo;
        return ad.FBManagers.GetCurrAdAllInfo(t, true) != null || ad.MobAdManagers.GetCurrAdAllInfo(t, true) != null
            || ad.FBManagers.GetCurrAdAllInfo(t, false) != null || ad.MobAdManagers.GetCurrAdAllInfo(t, false) != null
            || ad.IronSource.IsRewardedVideoAvailable();
    }
}
