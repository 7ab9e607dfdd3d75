using Engine;
using Kalmir;

namespace Game.Tests.Procedures;

/// <summary>The demonstration components in the developer test scene, driven by keys through the input path.</summary>
public class SamplesTests : IDisposable
{
    public const int TestSceneId = 901;

    private readonly ProcedureWorld m_World = new();

    public SamplesTests()
    {
        m_World.RunUntilState(ProcedureState.WorldMap);
        // one scene switch at a time: the task's map first
        m_World.RunUntil(() => ((ProcedureWorldMap)GameEntry.Procedure.CurrProcedure!).IsTaskReady, 600);
    }

    public void Dispose() => m_World.Dispose();

    private GameObject LoadTestScene()
    {
        bool loaded = false;
        GameEntry.Scene.LoadScene(TestSceneId, true, () => loaded = true);
        m_World.RunUntil(() => loaded, 300);
        m_World.Run(2);
        return GameObject.Find("Samples") ?? throw new InvalidOperationException("the test scene has no Samples object");
    }

    private void Press(KeyCode key)
    {
        m_World.Script.KeyPress(InputScript.NextFrame, key);
        m_World.Run(3);
    }

    private IEnumerable<string> Logged => m_World.Frames.LogLines.Select(l => l.Message);

    [Fact]
    public void The_normal_start_has_no_demonstration_and_scene_901_has_all_of_them()
    {
        Assert.Null(GameObject.Find("Samples"));
        var samples = LoadTestScene();
        Type[] kinds =
        [
            typeof(TestAessetBundle), typeof(TestAsync), typeof(TestAudio), typeof(TestDownload), typeof(TestEvent),
            typeof(TestInput), typeof(TestLua), typeof(TestPool), typeof(TestProcedure), typeof(TestScene),
            typeof(TestSocket), typeof(TestTime), typeof(TestUI),
        ];
        foreach (var kind in kinds) Assert.NotNull(samples.GetComponent(kind));
        Assert.Equal(ProcedureState.WorldMap, m_World.State);
    }

    [Fact]
    public void A_starts_the_named_timer_that_logs_its_steps_and_B_removes_it()
    {
        LoadTestScene();
        int before = GameEntry.Time.Count;
        Press(KeyCode.A);
        Assert.Equal(before + 1, GameEntry.Time.Count);
        Assert.Contains("创建了定时器 延迟10秒 间隔1秒 循环100次", Logged);
        m_World.Run(11 * 60);
        Assert.Contains("定时器开始运行", Logged);
        Assert.Contains("运行中 剩余次数=100", Logged);
        // it ticks each second until B takes it away (other timers of the game may end meanwhile, so no counts)
        int Ticks() => Logged.Count(l => l.StartsWith("运行中 剩余次数=", StringComparison.Ordinal));
        int ticked = Ticks();
        m_World.Run(2 * 60);
        Assert.True(Ticks() > ticked);
        Press(KeyCode.B);
        ticked = Ticks();
        m_World.Run(3 * 60);
        Assert.Equal(ticked, Ticks());
    }

    [Fact]
    public void T_logs_the_first_chapter_and_its_branch_levels()
    {
        LoadTestScene();
        Press(KeyCode.T);
        var errors = m_World.Errors.ToList();
        int at = errors.IndexOf("ChapterName==Office tower");
        Assert.True(at >= 0, string.Join(" | ", errors));
        Assert.Equal(["BranchLevelId==201001", "BranchLevelId==201002", "BranchLevelId==Lobby", "BranchLevelId==Server room"], errors.Skip(at + 1).Take(4));
    }

    [Theory]
    [InlineData(KeyCode.B, 103)]
    [InlineData(KeyCode.C, 102)]
    public void B_and_C_open_the_login_and_registration_forms(KeyCode key, int form)
    {
        LoadTestScene();
        Press(key);
        m_World.RunUntil(() => GameEntry.UI.UIManager.IsExists(form), 600);
        Assert.False(GameEntry.UI.UIManager.IsExists(form == 103 ? 102 : 103));
    }

    [Fact]
    public void D_deletes_every_stored_preference_only_in_a_debug_build()
    {
        LoadTestScene();
        EngineServices.Prefs.SetInt("SamplesProbe", 7);
        // the new player's first save
        Assert.True(EngineServices.Prefs.HasKey(CommonConst.DicRoleInfoCount));
        Press(KeyCode.D);
        Assert.Equal(!TestDownload.DeletesPreferences, EngineServices.Prefs.HasKey("SamplesProbe"));
        Assert.Equal(!TestDownload.DeletesPreferences, EngineServices.Prefs.HasKey(CommonConst.DicRoleInfoCount));
#if DEBUG
        Assert.True(TestDownload.DeletesPreferences);
#else
        Assert.False(TestDownload.DeletesPreferences);
#endif
    }

    [Fact]
    public void The_event_listener_lives_with_its_component_and_the_loading_registration_is_gone_at_once()
    {
        var bus = GameEntry.Event.CommonEvent;
        int loading = bus.ListenerCount(SysEventId.LoadingProgressChange);
        var samples = LoadTestScene();
        Assert.Equal(loading, bus.ListenerCount(SysEventId.LoadingProgressChange));
        bus.Dispatch((ushort)CommonEventId.RegComplete, "registered");
        Assert.Contains("registered", Logged);

        EngineObject.Destroy(samples.GetComponent<TestEvent>()!);
        m_World.Run(1);
        Assert.False(bus.HasListener((ushort)CommonEventId.RegComplete));
    }

    [Fact]
    public async Task The_awaited_sum_is_4950()
    {
        Assert.Equal(4950, await TestAsync.Test1());
    }
}
