using Engine;

namespace Kalmir;

/// <summary>
/// Developer overrides. Waking switches five of them off again; <see cref="IsLocalControlerAndConfig"/> keeps its
/// scene value. Same instance rule as <see cref="GameConfig"/>.
/// </summary>
public sealed class TestConfig : Behaviour
{
    private static TestConfig? s_Instance;

    public int TestTaskId = -1;
    public int TestLevelIndex = -1;
    public bool TestIsOffMoneyBuy;
    public int TestPropId = -1;
    public bool IsShowAD = true;
    public bool IsLocalControlerAndConfig;

    public static TestConfig Instance
    {
        get
        {
            if (s_Instance.IsGone()) s_Instance = SingletonObjects.Create<TestConfig>();
            return s_Instance!;
        }
    }

    protected override void Awake()
    {
        s_Instance = this;
        Init();
    }

    /// <summary>Switches the overrides off: no test task or level, money checks on, no forced prop, ads shown.</summary>
    public void Init()
    {
        TestTaskId = -1;
        TestLevelIndex = -1;
        TestIsOffMoneyBuy = false;
        TestPropId = -1;
        IsShowAD = true;
    }

    internal static void ResetInstance() => s_Instance = null;
}
