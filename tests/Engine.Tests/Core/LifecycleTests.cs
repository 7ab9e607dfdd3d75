/*
 * Pins down when component callbacks run and when destroyed objects disappear. Most tests attach a
 * Recorder, run an exact number of frames and compare its journal of "object.callback" entries
 * with the expected order. The journal is static and shared, so it is emptied before each test and
 * again between the phases of one. Other tests cover failing callbacks, scene changes and
 * component lookup through the hierarchy.
 */
namespace Engine.Tests.Core;

public class LifecycleTests : WorldTest
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so entries left by an earlier one are dropped
    /// here.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// A chain of three, Root, Child and Grand, each with a Recorder, so the journal shows the
    /// order in which the hierarchy is walked.
    /// </summary>
    private static GameObject Template()
    {
        var root = GameObject.CreatePrototype("Root");
        root.AddComponent<Recorder>();
        var child = GameObject.CreatePrototype("Child");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<Recorder>();
        var grand = GameObject.CreatePrototype("Grand");
        grand.Transform.SetParent(child.Transform, false);
        grand.AddComponent<Recorder>();
        return root;
    }

    private static List<string> Journal => Recorder.Journal;

    [Fact]
    public void Wake_runs_at_instantiation_in_hierarchy_order_and_start_waits_for_the_next_frame()
    {
        var template = Template();
        Assert.Empty(Journal); // templates get no callbacks

        GameObject.Instantiate(template);
        Assert.Equal(new[] { "Root.Awake", "Root.OnEnable", "Child.Awake", "Child.OnEnable", "Grand.Awake", "Grand.OnEnable" }, Journal);

        Journal.Clear();
        RunFrames(1);
        // The first three entries must be the starts: each object starts before any of them gets
        // an update.
        Assert.Equal(new[] { "Root.Start", "Child.Start", "Grand.Start" }, Journal.Take(3));
        Assert.True(Journal.IndexOf("Root.Start") < Journal.IndexOf("Root.Update"));
        Assert.True(Journal.IndexOf("Root.Update") < Journal.IndexOf("Root.LateUpdate"));
    }

    [Fact]
    public void Frame_order_is_fixed_then_frame_then_late()
    {
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        RunFrames(1); // start
        Journal.Clear();
        RunFrames(1, 0.04); // two fixed steps of 0.02
        Assert.Equal(new[] { "A.FixedUpdate", "A.FixedUpdate", "A.Update", "A.LateUpdate" }, Journal);
    }

    /// <summary>
    /// Only Child is switched off, but Grand below it must stay silent too. Activating Child later
    /// wakes both within the SetActive call, while Start still waits for a frame.
    /// </summary>
    [Fact]
    public void An_inactive_object_gets_no_callbacks_until_activated()
    {
        var template = Template();
        template.Transform.GetChild(0).GameObject.SetActive(false);
        var copy = GameObject.Instantiate(template);
        Assert.Equal(new[] { "Root.Awake", "Root.OnEnable" }, Journal);

        RunFrames(2);
        Assert.DoesNotContain(Journal, e => e.StartsWith("Child") || e.StartsWith("Grand"));

        Journal.Clear();
        copy.Transform.GetChild(0).GameObject.SetActive(true);
        Assert.Equal(new[] { "Child.Awake", "Child.OnEnable", "Grand.Awake", "Grand.OnEnable" }, Journal);
        RunFrames(1);
        Assert.Contains("Child.Start", Journal);

        Journal.Clear();
        // Nothing is destroyed here, so only OnDisable is expected, parent before child.
        copy.SetActive(false);
        Assert.Equal(new[] { "Root.OnDisable", "Child.OnDisable", "Grand.OnDisable" }, Journal);
        Journal.Clear();
        RunFrames(2);
        Assert.Empty(Journal);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_and_the_object_then_reads_as_gone()
    {
        var victim = new GameObject("Victim");
        var rec = victim.AddComponent<Recorder>();
        var killer = new GameObject("Killer").AddComponent<DestroyOnUpdate>();
        killer.Target = victim;
        RunFrames(1);
        // destroyed during Update: still gets its LateUpdate in that frame, then is gone
        Assert.Contains("Victim.LateUpdate", Journal);
        Assert.True(victim.IsGone());
        Assert.True(rec.IsGone());
        // The call works on a null reference, so callers can ask about a missing object without a
        // separate null check.
        Assert.True(((GameObject?)null).IsGone());
        Assert.Equal("Victim.OnDestroy", Journal[^1]);
        Journal.Clear();
        RunFrames(1);
        Assert.DoesNotContain(Journal, e => e.StartsWith("Victim"));
    }

    /// <summary>
    /// At 1/60 s a frame, 29 frames make about 0.483 s and 31 make about 0.517 s, which brackets
    /// the 0.5 s delay without relying on the exact frame.
    /// </summary>
    [Fact]
    public void Destroy_with_a_delay_waits_scaled_time()
    {
        var go = new GameObject("Later");
        EngineObject.Destroy(go, 0.5f);
        RunFrames(29);
        Assert.False(go.IsGone());
        RunFrames(2);
        Assert.True(go.IsGone());
    }

    [Fact]
    public void Disabling_a_component_stops_its_frame_callbacks_and_enabling_resumes_them()
    {
        var go = new GameObject("C");
        var rec = go.AddComponent<Recorder>();
        RunFrames(1);
        rec.Enabled = false;
        Assert.Equal("C.OnDisable", Journal[^1]);
        Journal.Clear();
        RunFrames(2);
        Assert.Empty(Journal);
        rec.Enabled = true;
        RunFrames(1);
        // Fixed steps are filtered out because a short frame may or may not contain one. Start is
        // absent: it already ran and enabling does not repeat it.
        Assert.Equal(new[] { "C.OnEnable", "C.Update", "C.LateUpdate" }, Journal.Where(e => !e.EndsWith("FixedUpdate")));
    }

    /// <summary>
    /// The throwing object is created first, yet the other must still get its update in both
    /// frames, and the logged error must name the object and carry the message.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_logged_with_its_object_and_the_frame_goes_on()
    {
        new GameObject("Bad").AddComponent<ThrowsOnUpdate>();
        new GameObject("Good").AddComponent<Recorder>();
        RunFrames(2);
        Assert.Equal(2, Journal.Count(e => e == "Good.Update"));
        Assert.Contains(Errors, e => e.Contains("Bad") && e.Contains("boom"));
    }

    /// <summary>
    /// Checked straight after LoadScene with no frame in between, so the dropped object must
    /// already be gone when the call returns.
    /// </summary>
    [Fact]
    public void Objects_marked_to_survive_outlive_a_scene_change()
    {
        SceneManager.Register(new SceneAsset("Next", []));
        var keep = new GameObject("Keep");
        EngineObject.DontDestroyOnLoad(keep);
        var drop = new GameObject("Drop");
        SceneManager.LoadScene("Next");
        Assert.False(keep.IsGone());
        Assert.True(drop.IsGone());
        Assert.Same(keep, GameObject.Find("Keep"));
    }

    /// <summary>
    /// GetComponent looks at the object itself only, and the child search skips inactive objects
    /// unless told otherwise, so the same lookup changes its answer once the child is switched off.
    /// </summary>
    [Fact]
    public void Component_lookups_walk_children_and_parents()
    {
        var root = new GameObject("R");
        var child = new GameObject("K");
        child.Transform.SetParent(root.Transform);
        var rec = child.AddComponent<Recorder>();
        Assert.Same(rec, root.GetComponentInChildren<Recorder>());
        Assert.Null(root.GetComponent<Recorder>());
        Assert.Same(root.Transform, child.GetComponentInParent<Transform>(true)!.Root);
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    /// <summary>
    /// Requests the destruction from inside Update, to show that the target still finishes the
    /// frame.
    /// </summary>
    private sealed class DestroyOnUpdate : Behaviour
    {
        public GameObject? Target;
        protected override void Update() => EngineObject.Destroy(Target);
    }

    private sealed class ThrowsOnUpdate : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
