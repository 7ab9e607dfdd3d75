namespace Kalmir;

/// <summary>Game event ids, passed to the bus as 16-bit ids. Payload types are noted where there is one.</summary>
public static class CommonEventId
{
    public const int GetReward = 1001;
    public const int ShowFail = 1002;
    public const int RemoteConfigFetchFetchComplete = 1003;
    public const int UpdateCrystal = 2001;
    public const int AD_PLAY_COMPLETE = 2002;

    /// <summary>Payload: the failed unit's <see cref="MyCommonEnum.ADType"/>, boxed.</summary>
    public const int AD_PLAY_FAILE = 2003;

    public const int ObstacleDestroy = 2004;
    public const int TapToStart = 3001;
    public const int ContinueGame = 3002;
    public const int Shop = 3003;
    public const int DragToMove = 3004;

    /// <summary>Payload: boxed int, the enemies left.</summary>
    public const int EnemyNumber = 3005;

    /// <summary>Payload: boxed int, the new money total.</summary>
    public const int Money = 3006;

    public const int Shock = 3007;
    public const int SoundEffect = 3008;
    public const int LookExcADVideo = 3009;

    /// <summary>Payload: boxed int, the chosen boss-shop offer's id.</summary>
    public const int PlayDeduct = 3010;

    public const int RoleDeath = 3011;
    public const int LevelTipsAnim = 3012;
    public const int LevelTipsDis = 3013;
    public const int CrossOver = 3014;
    public const int CameraInitMoveEnd = 3015;
    public const int OnGo = 3016;

    /// <summary>Payload: boxed int, the prop's id.</summary>
    public const int ClickToDeduct = 3017;

    /// <summary>Payload: boxed bool, true when the money sufficed.</summary>
    public const int PlayDeductSuccess = 3018;

    /// <summary>Payload: a pooled <see cref="BaseParams"/>, IntParam1 = job id, BoolParam1 = bought in the shop.</summary>
    public const int BuyingSkin = 3019;

    /// <summary>Payload: boxed int, the job selected in the shop.</summary>
    public const int CloseTheStore = 3020;

    public const int KeepPlaying = 3021;

    /// <summary>Payload: boxed float, the boss's HP over its maximum.</summary>
    public const int BoosHpLoss = 3022;

    /// <summary>Payload: boxed bool.</summary>
    public const int StaticClickAddLevel = 3023;

    /// <summary>Payload: <see cref="GoldmanMSG"/>.</summary>
    public const int GOLD_MAN_DO_ESCAPE = 3100;

    public const int RegComplete = 10001;
    public const int LogOnComplete = 10002;
}
