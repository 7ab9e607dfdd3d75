/*
 * Tests GameEntry from waking to destruction: the order in which managers are constructed,
 * initialised, updated and disposed, and the passes over registered update components. The
 * observer given to FrameworkWorld is set before the start-up scene loads, so it sees each phase
 * from the first manager on and writes to a trace. Probe components can write to the same trace,
 * which lets a test compare their place in the frame with that of the managers. GameEntry keeps
 * its state in statics, so each test disposes its world to reset them.
 */
using Engine;
using Kalmir;

namespace Game.Tests.Framework;

public class GameEntryTests
{
    /// <summary>
    /// The expected order of construction. The expected initialisation and disposal orders are
    /// derived from it, so a new manager has to be put in its right place here.
    /// </summary>
    private static readonly string[] CreationOrder =
    [
        "LoggerManager", "EventManager", "TimeManager", "FsmManager", "ProcedureManager", "DataTableManager", "SocketManager",
        "HttpManager", "DataManager", "LocalizationManager", "PoolManager", "KalmirSceneManager", "AddressableManager",
        "DownloadManager", "KalmirUIManager", "AudioManager", "InputManager", "StatisticsManager", "ADManager",
    ];

    /// <summary>
    /// Keeps the names recorded for one phase, in the order in which they were traced.
    /// </summary>
    private static List<string> Phase(List<(ManagerPhase Phase, string Name)> trace, ManagerPhase phase)
        => trace.Where(t => t.Phase == phase).Select(t => t.Name).ToList();

    [Fact]
    public void Wake_constructs_and_initialises_the_managers_in_their_orders_and_enters_CheckVersion()
    {
        var trace = new List<(ManagerPhase, string)>();
        using var world = new FrameworkWorld(observer: (p, m) => trace.Add((p, m.GetType().Name)));

        Assert.Equal(CreationOrder, Phase(trace, ManagerPhase.Constructed));
        var initOrder = CreationOrder.ToList();
        initOrder.Remove("ADManager");
        // Initialisation differs from construction in one place: ADManager comes just before
        // StatisticsManager, so the list ends with InputManager, ADManager, StatisticsManager.
        initOrder.Insert(initOrder.IndexOf("StatisticsManager"), "ADManager");
        Assert.Equal(initOrder, Phase(trace, ManagerPhase.Init));
        // every manager was made before any Init ran
        Assert.Equal(19, trace.FindIndex(t => t.Item1 == ManagerPhase.Init));

        Assert.NotNull(GameEntry.Instance);
        Assert.Equal(ProcedureState.CheckVersion, GameEntry.Procedure.CurrProcedureState);
        // Ids are handed out from zero, so 0 shows that the procedure machine is the first one
        // made.
        Assert.Equal(0, GameEntry.Procedure.CurrFsm!.FsmId);
        Assert.Equal(ParamsSettings.DeviceGrade.High, GameEntry.CurrDeviceGrade);
        Assert.Equal(KalmirLanguage.English, GameEntry.CurrLanguage);
        Assert.Equal(ScrambleKeyProvider.KeyLength, ScrambleKeyProvider.Key!.Length);
        Assert.Equal(LayerTable.FirstGameLayer + 1, Layers.NameToLayer(CommonConst.Role));
        // A clean start logs nothing above info level; one warning or error makes this fail.
        Assert.DoesNotContain(world.LogLines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Scene_fields_reach_the_entry_and_the_managers_wire_themselves_to_the_bus()
    {
        using var world = new FrameworkWorld();
        var entry = GameEntry.Instance!;

        Assert.Equal("PoolParent", entry.PoolParent!.Name);
        Assert.Same(entry.Transform, entry.PoolParent.Parent);
        Assert.Equal(6, entry.GameObjectPoolGroups.Length);
        Assert.Equal((1280, 720), (entry.StandardWidth, entry.StandardHeight));
        Assert.Same(GameObject.Find("GameEntry/UICamera")!.GetComponent<Camera>(), entry.UICamera);
        // Each UI group must point to the child of UIRoot that bears its name, not merely to some
        // object.
        Assert.All(entry.UIGroups, g => Assert.Same(entry.Transform.Find("UIRoot/" + g.Group!.Name), g.Group));

        var bus = GameEntry.Event.CommonEvent;
        // the map-progress manager listens from its construction, the ad manager from its Init
        Assert.True(bus.HasListener(CommonEventId.RoleDeath));
        Assert.True(bus.HasListener(CommonEventId.KeepPlaying));
        Assert.True(bus.HasListener(CommonEventId.OnGo));
        Assert.Equal(1, bus.ListenerCount(CommonEventId.RemoteConfigFetchFetchComplete));
        Assert.False(bus.HasListener(CommonEventId.AD_PLAY_FAILE));
        // No listener is registered for this id, so the dispatch only has to return without an
        // exception.
        bus.Dispatch(CommonEventId.AD_PLAY_FAILE, MyCommonEnum.ADType.RewarderVideo);

        // After start-up the ad manager is the only registered update component; tests that need
        // an empty list remove it first.
        Assert.Equal([GameEntry.Ad], GameEntry.UpdateComponentsSnapshot());
    }

    [Fact]
    public void First_run_sets_time_scale_and_the_grade_frame_rate()
    {
        using var world = new FrameworkWorld();
        // A scale other than 1 is set first, so that the check shows the first frame really
        // writing the value.
        Time.TimeScale = 0.25f;
        world.Frames(1);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(60, Time.TargetFrameRate);
    }

    [Fact]
    public void A_frame_runs_update_components_then_the_manager_steps_with_input_last_then_late_updates()
    {
        var trace = new List<string>();
        // Manager steps go into the same list as the probe calls, which makes their order within
        // the frame visible. The ad manager is an update component too, but only probes trace such
        // calls.
        using var world = new FrameworkWorld(observer: (p, m) => { if (p == ManagerPhase.Update) trace.Add(m.GetType().Name); });
        var a = new Probe("a", trace);
        var b = new Probe("b", trace);
        GameEntry.RegisterUpdateComponent(a);
        GameEntry.RegisterUpdateComponent(b);
        GameEntry.RegisterLateUpdateComponent(a);

        world.Frames(1);

        // Late updates come after all manager steps, so a, which is registered for both passes,
        // appears at the start and again at the end.
        Assert.Equal(
        [
            "a", "b", "TimeManager", "ProcedureManager", "SocketManager", "PoolManager", "KalmirSceneManager",
            "AddressableManager", "DownloadManager", "KalmirUIManager", "AudioManager", "DataManager", "InputManager", "late:a",
        ], trace);
    }

    /// <summary>
    /// The rows share a few rules: a removal counts at once, an addition goes to the tail and still
    /// runs in the current pass, and a component that throws stays registered. One removal takes
    /// out the earliest of several equal entries: a, b, c, a becomes b, c, a.
    /// </summary>
    public static TheoryData<string, string[], string[]> PassCases => new()
    {
        // case, first frame, second frame; entries a, b, c are registered in that order
        { "b removes itself", ["a", "b", "c"], ["a", "c"] },
        { "a registers d", ["a", "b", "c", "d"], ["a", "b", "c", "d"] },
        { "a removes its successor b", ["a", "c"], ["a", "c"] },
        { "c removes a, already run", ["a", "b", "c"], ["b", "c"] },
        { "b removes itself and registers again", ["a", "b", "c", "b"], ["a", "c", "b"] },
        { "b throws", ["a", "b", "c"], ["a", "b", "c"] },
        { "a is registered twice", ["a", "b", "c", "a"], ["a", "b", "c", "a"] },
        { "a registered twice, one removal", ["b", "c", "a"], ["b", "c", "a"] },
        { "removing an unregistered entry", ["a", "b", "c"], ["a", "b", "c"] },
    };

    [Theory]
    [MemberData(nameof(PassCases))]
    public void Update_and_late_update_passes_survive_changes_made_during_the_pass(string @case, string[] first, string[] second)
    {
        // Each case runs once for updates and once for late updates, with a new world each time,
        // because both lists must follow the same rules.
        foreach (bool late in new[] { false, true })
        {
            using var world = new FrameworkWorld();
            // Leaves the update list to the probes alone.
            GameEntry.RemoveUpdateComponent(GameEntry.Ad);
            var trace = new List<string>();
            var a = new Probe("a", trace);
            var b = new Probe("b", trace);
            var c = new Probe("c", trace);
            var d = new Probe("d", trace);
            void Add(Probe p) { if (late) GameEntry.RegisterLateUpdateComponent(p); else GameEntry.RegisterUpdateComponent(p); }
            void Remove(Probe p) { if (late) GameEntry.RemoveLateUpdateComponent(p); else GameEntry.RemoveUpdateComponent(p); }
            Add(a);
            Add(b);
            Add(c);
            switch (@case)
            {
                case "b removes itself": b.OnCall = p => Remove(p); break;
                // Only one of the two counters grows in a given run, so their sum is the number of
                // calls. Without the guard a would add another d on each frame.
                case "a registers d": a.OnCall = p => { if (p.Calls + p.LateCalls == 1) Add(d); }; break;
                case "a removes its successor b": a.OnCall = _ => Remove(b); break;
                // The entry removed lies before the one now running, so the pass must neither skip
                // nor repeat anything; in the second frame the removal finds nothing.
                case "c removes a, already run": c.OnCall = _ => Remove(a); break;
                // Without the guard the pass would not end: b would move to the tail, be reached
                // there and move itself again.
                case "b removes itself and registers again": b.OnCall = p => { if (p.Calls + p.LateCalls == 1) { Remove(p); Add(p); } }; break;
                case "b throws": b.OnCall = _ => throw new InvalidOperationException("boom"); break;
                // This case and the two after it change the list before the first frame instead of
                // during a pass.
                case "a is registered twice": Add(a); break;
                case "a registered twice, one removal": Add(a); Remove(a); break;
                case "removing an unregistered entry": Remove(d); break;
            }

            world.Frames(1);
            // Probes prefix their late calls with "late:", so the expected names are adapted to
            // the pass under test.
            Assert.Equal(first.Select(n => late ? "late:" + n : n), trace);
            trace.Clear();
            world.Frames(1);
            Assert.Equal(second.Select(n => late ? "late:" + n : n), trace);
            // One error for each of the two frames shows that the failure is logged and that b is
            // called again afterwards.
            if (@case == "b throws") Assert.Equal(2, world.ErrorCount("boom"));
        }
    }

    [Fact]
    public void Shutdown_flushes_the_log_and_disposes_in_creation_order_without_http_and_input()
    {
        var trace = new List<(ManagerPhase, string)>();
        using var world = new FrameworkWorld(observer: (p, m) => trace.Add((p, m.GetType().Name)));
        var procedure = GameEntry.Procedure.CurrProcedure!;

        EngineObject.Destroy(GameEntry.Instance!.GameObject);
        // The destruction gets a frame to be carried out before the trace is read.
        world.Frames(1);

        // HttpManager and InputManager must not appear in the dispose phase; the other 17 follow
        // the order of their construction.
        var expected = CreationOrder.Where(n => n is not ("HttpManager" or "InputManager")).ToList();
        Assert.Equal(expected, Phase(trace, ManagerPhase.Dispose));
        // the state machines were shut down with the state-machine manager
        Assert.Equal(-1, GameEntry.Procedure.CurrFsm!.CurrStateType);
        Assert.Equal(0, GameEntry.Event.CommonEvent.IdCount);
        Assert.NotNull(procedure);
    }

    [Fact]
    public void A_second_entry_component_is_ignored_and_its_destruction_disposes_nothing()
    {
        var trace = new List<(ManagerPhase, string)>();
        using var world = new FrameworkWorld(observer: (p, m) => trace.Add((p, m.GetType().Name)));
        var first = GameEntry.Instance;
        // Marks where start-up ends in the trace, so that only entries made after the second
        // component count.
        int before = trace.Count;

        var other = new GameObject("SecondEntry");
        other.AddComponent<GameEntry>();
        world.Frames(1);
        EngineObject.Destroy(other);
        world.Frames(1);

        Assert.Same(first, GameEntry.Instance);
        Assert.Equal(1, world.ErrorCount("second entry component"));
        // Only update steps may follow: the second component neither constructs or initialises
        // managers nor disposes the first entry's managers when it is destroyed.
        Assert.DoesNotContain(trace.Skip(before), t => t.Item1 != ManagerPhase.Update);
    }

    [Fact]
    public void Log_calls_are_silent_unless_switched_on()
    {
        using var world = new FrameworkWorld(loadStartup: false);
        GameEntry.Log(LogCategory.Resource, "loaded {0}", "x");
        GameEntry.LogError("failed {0}", 7);
        // Nothing has switched LogEnabled on yet, so even the error call leaves no line.
        Assert.Empty(world.LogLines);

        GameEntry.LogEnabled = true;
        try
        {
            GameEntry.Log(LogCategory.Resource, "loaded {0}", "x");
            // The text asks for two arguments and gets one. The call must not throw; the raw text
            // is logged with the argument put after it.
            GameEntry.LogError("failed {0} {1}", 7);
            // Without arguments the text is logged as it is, so braces that are no valid format do
            // no harm.
            GameEntry.LogError("braces {not a format}");
        }
        finally
        {
            // The flag is static, so it is switched off even when a call above throws.
            GameEntry.LogEnabled = false;
        }
        Assert.Equal(
        [
            (LogLevel.Info, "[Resource] loaded x"),
            (LogLevel.Error, "failed {0} {1} 7"),
            (LogLevel.Error, "braces {not a format}"),
        ], world.LogLines);
    }
}
