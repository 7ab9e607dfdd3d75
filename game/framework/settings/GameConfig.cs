using Engine;

namespace Kalmir;

/// <summary>
/// Gameplay tuning values (scene values, else these defaults). One instance: a component placed in a scene makes
/// itself the instance when it wakes; otherwise the first <see cref="Instance"/> makes a persistent object for it.
/// Also a long-lived host for routines of screens.
/// </summary>
public sealed class GameConfig : Behaviour
{
    private static GameConfig? s_Instance;

    public int ElefanteValore = 10;
    public float EatDollarDistance = 5f;
    public float BulletFlyMaxDistance = 15f;
    public ShadowCastingMode FractureShowShadow = ShadowCastingMode.Off;
    public float EnemyToPlayerDisCheck = 15f;
    public float ElevatorMoveSpeed = 5f;
    public int LookAdAddMonenyCount = 300;
    public int LookAdMultiple = 3;
    public float HPInjuredRange = 0.3f;
    public float AttckCameraDealyTime = 0.1f;
    public float ADDelayRequestTime = 5f;

    public static GameConfig Instance
    {
        get
        {
            if (s_Instance.IsGone()) s_Instance = SingletonObjects.Create<GameConfig>();
            return s_Instance!;
        }
    }

    protected override void Awake()
    {
        s_Instance = this;
        ChangeResolution.Instance.Init();
    }

    internal static void ResetInstance() => s_Instance = null;
}
