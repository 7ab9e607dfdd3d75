/*
 * Tests how the scene manager switches between scenes made of several parts, with small fixture
 * tables and engine scenes built from inline JSON. SceneFixture loads the tables and registers the
 * parts, SwitchRecorder gathers progress events and callbacks, SlowLoadingForm holds a switch
 * back, and WakeProbe notes which part roots have woken. Each test creates the world before the
 * recorder, which subscribes through GameEntry, and the using declarations dispose them in reverse
 * order. The tests then pump frames and watch the callback counts.
 */
using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Scenes;

/// <summary>Counts the objects of the fixture scenes that have woken.</summary>
public sealed class WakeProbe : Behaviour
{
    /// <summary>
    /// Static, so it outlives a world: SceneFixture.World clears it, and a test clears it again to
    /// look at a second switch alone. Only part roots carry the probe, which gives one entry per
    /// part.
    /// </summary>
    public static readonly List<string> Woken = new();

    protected override void Awake() => Woken.Add(GameObject.Name);
}

/// <summary>A loading form that shows after a few frames of the scene manager's polling and records its calls.</summary>
internal sealed class SlowLoadingForm(int framesToOpen) : ILoadingForm
{
    /// <summary>
    /// Doubles as the opening state: it is set from Open until the callback is about to run, and
    /// IsOpening reads it.
    /// </summary>
    private BaseAction? m_Pending;
    private int m_Left;
    public int Opens, Closes;

    public void Open(BaseAction onOpened)
    {
        Opens++;
        m_Pending = onOpened;
        m_Left = framesToOpen;
    }

    public void Close() => Closes++;

    public bool IsOpening => m_Pending != null;

    public void OnUpdate()
    {
        // With framesToOpen at 10, nine updates return here and the tenth goes on to the callback.
        // The null test comes first, so the counter stands still while nothing is pending.
        if (m_Pending == null || --m_Left > 0) return;
        var p = m_Pending;
        // Cleared before the call, so the callback already sees IsOpening as false and may call
        // Open again without its request being wiped.
        m_Pending = null;
        p();
    }
}

/// <summary>
/// Fixture scenes: 10 of five parts, 20 of one part, 30 without a part of grade 2, 40 whose second part has no
/// engine scene. The parts are engine scenes registered by name (there is no bundle for them).
/// </summary>
internal static class SceneFixture
{
    public const int FiveParts = 10, OnePart = 20, NoParts = 30, BrokenPart = 40, NoRow = 77;

    /// <summary>
    /// Row 199 has grade 1 and sits between parts of grade 2, so the grade filter has to skip it in
    /// mid-list. Row 301 names P1, which is registered: when scene 30 leaves P1 out, the grade is
    /// the reason and not a missing engine scene.
    /// </summary>
    public static void LoadTables() => TableStores.LoadFixtures(
        ("DTSys_Scene", TableStores.Rows(
            """{"Id": 10, "Name": "Five", "BGMId": 1}""",
            """{"Id": 20, "Name": "One", "BGMId": 1}""",
            """{"Id": 30, "Name": "None", "BGMId": 1}""",
            """{"Id": 40, "Name": "Broken", "BGMId": 1}""")),
        ("DTSys_SceneDetail", TableStores.Rows(
            """{"Id": 101, "SceneId": 10, "ScenePath": "P1", "SceneGrade": 2}""",
            """{"Id": 102, "SceneId": 10, "ScenePath": "P2", "SceneGrade": 2}""",
            """{"Id": 103, "SceneId": 10, "ScenePath": "P3", "SceneGrade": 2}""",
            """{"Id": 199, "SceneId": 10, "ScenePath": "P9", "SceneGrade": 1}""",
            """{"Id": 104, "SceneId": 10, "ScenePath": "P4", "SceneGrade": 2}""",
            """{"Id": 105, "SceneId": 10, "ScenePath": "P5", "SceneGrade": 2}""",
            """{"Id": 201, "SceneId": 20, "ScenePath": "Q1", "SceneGrade": 2}""",
            """{"Id": 301, "SceneId": 30, "ScenePath": "P1", "SceneGrade": 1}""",
            """{"Id": 401, "SceneId": 40, "ScenePath": "R1", "SceneGrade": 2}""",
            """{"Id": 402, "SceneId": 40, "ScenePath": "Nowhere", "SceneGrade": 2}""",
            """{"Id": 403, "SceneId": 40, "ScenePath": "R2", "SceneGrade": 2}""")));

    public static ManagersWorld World()
    {
        LoadTables();
        var world = new ManagersWorld();
        WakeProbe.Woken.Clear();
        foreach (string name in new[] { "P1", "P2", "P3", "P4", "P5", "Q1", "R1", "R2" })
        {
            // With the $$ prefix, single braces are plain JSON and double braces insert the name.
            // Each part is a root with a probe and one child, the two objects that the object
            // count relies on.
            string json = $$"""{ "objects": [ { "name": "{{name}} Root", "components": [ { "type": "WakeProbe" } ], "children": [ { "name": "{{name}} Child" } ] } ] }""";
            SceneManager.Register(new ObjectTreeReader(name).ReadScene(json, name));
        }
        GameEntry.LogEnabled = true;
        return world;
    }

    public static bool IsLoaded(string name) => SceneManager.GetSceneByName(name) != null;
}

/// <summary>Records the switch's progress events (fraction, frame) and its callbacks.</summary>
internal sealed class SwitchRecorder : IDisposable
{
    /// <summary>
    /// Kept in a field because removing the listener takes the same delegate that was added.
    /// </summary>
    private readonly CommonEvent.OnActionHandler m_Handler;
    public readonly List<(float Fraction, int Frame)> Progress = new();
    public int Completions, Errors;
    /// <summary>
    /// Stays at -1 until a switch completes.
    /// </summary>
    public int CompletedAtFrame = -1;
    public string? ErrorReason;

    public SwitchRecorder()
    {
        m_Handler = payload =>
        {
            var p = (BaseParams)payload!;
            Assert.Equal(1, p.IntParam1);
            Progress.Add((p.FloatParam1, Time.FrameCount));
        };
        GameEntry.Event.CommonEvent.AddEventListener(SysEventId.LoadingProgressChange, m_Handler);
    }

    public void OnComplete()
    {
        Completions++;
        CompletedAtFrame = Time.FrameCount;
    }

    public void OnError(int sceneId, string reason)
    {
        Errors++;
        ErrorReason = reason;
    }

    public void Switch(int sceneId, bool form = false) => GameEntry.Scene.LoadScene(sceneId, form, OnComplete, OnError);

    /// <summary>
    /// The null check lets disposal pass when GameEntry.Event is already gone.
    /// </summary>
    public void Dispose() => GameEntry.Event?.CommonEvent.RemoveEventListener(SysEventId.LoadingProgressChange, m_Handler);
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which these tests need
/// because the tables and GameEntry are static.
/// </summary>
[Collection(TableStoresCollection.Name)]
public class KalmirSceneManagerTests
{
    private static KalmirSceneManager Scenes => GameEntry.Scene;

    [Fact]
    public void The_first_switch_loads_every_part_behind_a_bar_that_climbs_by_the_frame_time()
    {
        using var world = SceneFixture.World();
        using var rec = new SwitchRecorder();
        Assert.False(Scenes.CurrSceneEntity.HasValue);
        bool partsInAtCallback = false;
        GameEntry.Scene.LoadScene(SceneFixture.FiveParts, false, () =>
        {
            rec.OnComplete();
            // Judged inside the callback, since a check made after it could not tell parts that
            // came in late from parts that were in on time.
            partsInAtCallback = new[] { "P1", "P2", "P3", "P4", "P5" }.All(SceneFixture.IsLoaded) && WakeProbe.Woken.Count == 5;
        });
        Assert.True(Scenes.IsLoading);
        world.RunUntil(() => rec.Completions > 0, 300);
        // A few frames beyond completion would expose a second callback.
        world.Frames(5);

        Assert.Equal(1, rec.Completions);
        Assert.True(partsInAtCallback);
        Assert.False(SceneFixture.IsLoaded("P9")); // grade 1 is not loaded
        Assert.Equal(SceneFixture.FiveParts, Scenes.CurrSceneEntity!.Value.Id);
        Assert.Equal(new[] { 101, 102, 103, 104, 105 }, Scenes.CurrSceneDetailList.Select(d => d.Id));
        // Five parts of two objects count as 10, and 10 * 5 gives the 50.
        Assert.Equal(50, Scenes.CountCurrentSceneObjects() * 5); // 2 objects per part
        Assert.False(Scenes.IsLoading);

        // each event rises by the frame time (1/60), at most one per frame (the bar waits while the parts lag), up to 1
        var f = rec.Progress.Select(p => p.Fraction).ToList();
        Assert.Equal(1f, f[^1], 5);
        Assert.Equal(1f / 60f, f[0], 4);
        for (int i = 1; i < f.Count; i++)
        {
            Assert.InRange(f[i] - f[i - 1], 1f / 60f - 1e-4f, 1f / 60f + 1e-4f);
            Assert.True(rec.Progress[i].Frame > rec.Progress[i - 1].Frame);
        }
        // At 1/60 per event the bar starts at 1/60 and stands at 1 with the sixtieth event.
        Assert.InRange(f.Count, 60, 61);
        // The callback belongs to a later frame than the one that filled the bar.
        Assert.True(rec.CompletedAtFrame > rec.Progress[^1].Frame);
    }

    [Fact]
    public void A_switch_from_many_parts_to_one_with_long_frames_completes_only_once_the_new_part_is_in()
    {
        using var world = SceneFixture.World();
        using var rec = new SwitchRecorder();
        rec.Switch(SceneFixture.FiveParts);
        world.RunUntil(() => rec.Completions == 1, 300);
        // Both records are emptied so that the checks below see the second switch only.
        rec.Progress.Clear();
        WakeProbe.Woken.Clear();

        bool inAtCallback = false, oldGoneAtCallback = false;
        GameEntry.Scene.LoadScene(SceneFixture.OnePart, false, () =>
        {
            rec.OnComplete();
            inAtCallback = SceneFixture.IsLoaded("Q1") && WakeProbe.Woken.SequenceEqual(new[] { "Q1 Root" });
            oldGoneAtCallback = !new[] { "P1", "P2", "P3", "P4", "P5" }.Any(SceneFixture.IsLoaded);
        });
        // Half-second frames fill the bar in two steps, so a switch that trusted the bar alone
        // would complete before the part had loaded.
        int frames = world.RunUntil(() => rec.Completions == 2, 60, step: 0.5);

        Assert.True(inAtCallback, "the switch completed before its part was in");
        Assert.True(oldGoneAtCallback);
        Assert.True(frames >= 4, $"completed after {frames} frames"); // unloads, then the part's own load
        Assert.Equal(new[] { 201 }, Scenes.CurrSceneDetailList.Select(d => d.Id));
        // one step in the unload step (the bar then stands), and the load step's bar starts again from zero
        Assert.Equal(new[] { 0.5f, 0.5f, 1f }, rec.Progress.Select(p => p.Fraction));
        world.Frames(3);
        Assert.Equal(2, rec.Completions);
    }

    [Fact]
    public void Refused_switches_call_back_with_the_refusal_and_leave_the_switch_in_progress_alone()
    {
        using var world = SceneFixture.World();
        using var rec = new SwitchRecorder();
        var refusals = new List<(int Scene, string Reason)>();
        int refusedCompletions = 0;
        // Sends the outcome of requests that should be refused to their own counters, leaving rec
        // to count just the accepted switches.
        void Refusable(int sceneId, bool form) =>
            Scenes.LoadScene(sceneId, form, () => refusedCompletions++, (id, reason) => refusals.Add((id, reason)));

        rec.Switch(SceneFixture.FiveParts);
        world.Frames(2);
        Refusable(SceneFixture.OnePart, false);
        Assert.Contains(world.Errors, e => e.Contains("场景10正在加载中", StringComparison.Ordinal));
        // The callback gets the id of the refused scene, 20, while the text names the scene being
        // loaded, 10.
        Assert.Equal((SceneFixture.OnePart, "场景10正在加载中"), Assert.Single(refusals));
        Assert.True(Scenes.IsLoading);
        world.RunUntil(() => rec.Completions == 1, 300);

        Refusable(SceneFixture.FiveParts, true);
        Assert.Contains(world.Errors, e => e.Contains("正在重复加载场景10", StringComparison.Ordinal));
        // Nothing is loading any more; this refusal comes from scene 10 already being the current
        // one.
        Assert.Equal((SceneFixture.FiveParts, "正在重复加载场景10"), refusals[1]);
        Assert.False(Scenes.IsLoading);

        // a request while the loading form is still opening is refused too
        var form = new SlowLoadingForm(5);
        Scenes.LoadingForm = form;
        rec.Switch(SceneFixture.OnePart, form: true);
        Refusable(SceneFixture.NoParts, false);
        Assert.Contains(world.Errors, e => e.Contains("场景20正在加载中", StringComparison.Ordinal));
        Assert.Equal((SceneFixture.NoParts, "场景20正在加载中"), refusals[2]);
        world.RunUntil(() => rec.Completions == 2, 300);
        // The spare frames would let a refused request show itself if it had been queued instead
        // of dropped.
        world.Frames(30);
        Assert.Equal(3, refusals.Count);
        Assert.Equal(0, refusedCompletions);
        Assert.Equal(2, rec.Completions);
        Assert.Equal(0, rec.Errors);
    }

    [Fact]
    public void The_switch_waits_for_the_loading_form_and_closes_it_at_the_end_whether_or_not_it_was_opened()
    {
        using var world = SceneFixture.World();
        using var rec = new SwitchRecorder();
        var form = new SlowLoadingForm(10);
        Scenes.LoadingForm = form;
        rec.Switch(SceneFixture.FiveParts, form: true);
        // Eight frames are fewer than the ten updates the form needs, so the switch must still be
        // waiting, with no progress sent and no part loaded.
        world.Frames(8);
        Assert.True(form.IsOpening);
        Assert.Empty(rec.Progress);
        Assert.False(SceneFixture.IsLoaded("P1"));
        world.RunUntil(() => rec.Completions == 1, 300);
        Assert.Equal((1, 1), (form.Opens, form.Closes));

        rec.Switch(SceneFixture.OnePart); // no form asked for: closed all the same
        world.RunUntil(() => rec.Completions == 2, 300);
        Assert.Equal((1, 2), (form.Opens, form.Closes));
    }

    [Fact]
    public void A_scene_without_parts_of_its_grade_completes_at_the_first_step_and_loads_nothing()
    {
        using var world = SceneFixture.World();
        using var rec = new SwitchRecorder();
        rec.Switch(SceneFixture.NoParts);
        // A single frame is enough: with no parts to wait for, the switch completes without a bar.
        world.Frames(1);
        Assert.Equal(1, rec.Completions);
        Assert.Empty(rec.Progress);
        Assert.False(SceneFixture.IsLoaded("P1"));
        // The scene becomes the current one even though its list of parts is empty.
        Assert.Equal(SceneFixture.NoParts, Scenes.CurrSceneEntity!.Value.Id);
        Assert.Empty(Scenes.CurrSceneDetailList);
    }

    [Fact]
    public void A_scene_without_a_row_ends_the_switch_with_an_error_and_the_next_switch_works()
    {
        using var world = SceneFixture.World();
        using var rec = new SwitchRecorder();
        rec.Switch(SceneFixture.OnePart);
        world.RunUntil(() => rec.Completions == 1, 300);

        rec.Switch(SceneFixture.NoRow);
        world.RunUntil(() => rec.Errors == 1, 300);
        // The reason must carry the id that was asked for, and LastError must hold the same text.
        Assert.Contains("77", rec.ErrorReason);
        Assert.Equal(rec.ErrorReason, Scenes.LastError);
        Assert.False(Scenes.IsLoading);
        // With no current scene left, the request for scene 20 below is not turned down as a
        // repeat.
        Assert.False(Scenes.CurrSceneEntity.HasValue);
        Assert.False(SceneFixture.IsLoaded("Q1")); // the old scene was unloaded on the way
        // The count stays at the one completion of the first switch, so a failed switch does not
        // complete later on.
        world.Frames(30);
        Assert.Equal(1, rec.Completions);

        rec.Switch(SceneFixture.OnePart); // asking again for the last good scene is a new switch
        world.RunUntil(() => rec.Completions == 2, 300);
        Assert.True(SceneFixture.IsLoaded("Q1"));
        // A switch that succeeds clears the error of the one before it.
        Assert.Null(Scenes.LastError);
    }

    [Fact]
    public void A_part_that_cannot_load_ends_the_switch_with_an_error_once_the_other_parts_are_in()
    {
        using var world = SceneFixture.World();
        using var rec = new SwitchRecorder();
        rec.Switch(SceneFixture.BrokenPart);
        world.RunUntil(() => rec.Errors == 1, 300);
        Assert.Contains("Nowhere", rec.ErrorReason);
        Assert.Equal(0, rec.Completions);
        // R2 comes after the failing part in the table, so this also shows that a failure does not
        // stop the parts behind it.
        Assert.True(SceneFixture.IsLoaded("R1") && SceneFixture.IsLoaded("R2"));
        // Only parts that did load are listed; 402 is left out.
        Assert.Equal(new[] { 401, 403 }, Scenes.CurrSceneDetailList.Select(d => d.Id));

        rec.Switch(SceneFixture.BrokenPart); // the same scene again: tried anew, the loaded parts unloaded first
        world.RunUntil(() => rec.Errors == 2, 300);
        // Assert.Single would find two scenes named R1 if the retry had not unloaded the first
        // one.
        Assert.Single(SceneManager.LoadedScenes, s => s.Name == "R1");
        rec.Switch(SceneFixture.OnePart);
        world.RunUntil(() => rec.Completions == 1, 300);
        Assert.False(SceneFixture.IsLoaded("R1") || SceneFixture.IsLoaded("R2"));
    }

    [Fact]
    public void A_switch_fades_out_the_music()
    {
        using var world = SceneFixture.World();
        var audio = GameEntry.Audio;
        EngineServices.Audio.LoadBank(s_MusicBank.Value);
        audio.PlayBGM("event:/Music/Bgm1", 1f);
        // Waits for full volume, so that the fade has something to bring down.
        world.RunUntil(() => audio.CurrBGMVolume == 1f, 120);
        using var rec = new SwitchRecorder();
        rec.Switch(SceneFixture.OnePart);
        // Checked before another frame runs: the fade starts with the request itself, not at a
        // later step of the switch.
        Assert.NotNull(audio.CurrBGMTimeAction);
        world.RunUntil(() => rec.Completions == 1, 300);
        world.Frames(30);
        Assert.Equal(0f, audio.CurrBGMVolume);
        Assert.Equal(AudioPlaybackState.Stopped, audio.BGMEvent.PlaybackState);
    }

    /// <summary>
    /// Built once, on first use. The sample loops, so playback does not run out by itself and the
    /// Stopped state has to come from the switch.
    /// </summary>
    private static readonly Lazy<byte[]> s_MusicBank = new(() =>
    {
        var w = new SoundBankWriter("SceneMusic");
        int s = w.AddSample(8000, 1, new short[8000]);
        w.AddEvent(new SoundBankEventInfo { Path = "event:/Music/Bgm1", SampleIndex = s, Loop = true });
        return w.ToArray();
    });
}
