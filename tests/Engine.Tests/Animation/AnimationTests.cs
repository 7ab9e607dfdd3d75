/*
 * Checks the animation system by building a small bone chain in code, running frames and reading
 * the spine's yaw and the pelvis's height back from the transforms. Rig makes the animator, Hold
 * writes clips whose pose is constant so expected values follow from weights alone, and Graph
 * supplies a mixer the test must connect and then play. Tests of states fill the animator's lists
 * through Rig's callback instead. Nothing advances until RunFrames is called, so callbacks and
 * weights are set up before it. Warnings and errors reach the assertions through the log sink the
 * constructor installs.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Mixer graphs, clip events, the state animator and the post-blend pass, on a small rig of three bones.</summary>
public class AnimationTests : WorldTest
{
    private readonly List<string> m_Warnings = new();

    public AnimationTests()
    {
        // Warnings go to a list of this class and errors to Errors, so a test can count either.
        // Other levels are dropped.
        Log.SetSink((level, message, _) =>
        {
            if (level == LogLevel.Warning) m_Warnings.Add(message);
            if (level == LogLevel.Error) Errors.Add(message);
        });
    }

    // Skin / Bip001 / Bip001 Pelvis / Bip001 Spine
    private static Animator Rig(Action<Animator>? setUp = null)
    {
        var skin = new GameObject("Skin");
        var root = new GameObject(RigNames.Root);
        root.Transform.SetParent(skin.Transform, false);
        var pelvis = new GameObject(RigNames.Pelvis);
        pelvis.Transform.SetParent(root.Transform, false);
        // This height of 1 is the pelvis's rest pose, which the blend falls back to for any weight
        // the inputs leave unused.
        pelvis.Transform.LocalPosition = new Vector3(0, 1, 0);
        var spine = new GameObject(RigNames.Of(HumanBone.Spine));
        spine.Transform.SetParent(pelvis.Transform, false);
        // the state animator reads its lists when it wakes, so they are filled on an inactive object first
        skin.SetActive(false);
        var animator = skin.AddComponent<Animator>();
        setUp?.Invoke(animator);
        skin.SetActive(true);
        return animator;
    }

    /// <summary>A clip that holds the spine at one yaw (and the pelvis at one height when given).</summary>
    private static AnimationClip Hold(string name, float yaw, float length = 1f, bool loop = true, float? pelvisY = null, string events = "")
    {
        // Without a height the fragment is empty, so the clip has no pelvis key at all, which
        // differs from keying it at 0. Doubled braces are literal here, while in the raw string
        // below they mark the inserted values.
        string pelvis = pelvisY is { } y ? $", \"Bip001 Pelvis\": {{ \"pos\": [[0, 0, {y}, 0]] }}" : "";
        return ClipText.Parse(name, $$"""
            { "length": {{length}}, "loop": {{(loop ? "true" : "false")}}, "events": [{{events}}],
              "bones": { "Bip001/Bip001 Pelvis/Bip001 Spine": { "rot": [[0, 0, {{yaw}}, 0]] }{{pelvis}} } }
            """);
    }

    private static float SpineYaw(Animator a) => Signed(a.GetBoneTransform(HumanBone.Spine)!.LocalEulerAngles.Y);

    /// <summary>
    /// Brings angles above 180 down to their negative equal, so a yaw of -20 read back as 340
    /// compares as -20. Exactly 180 stays 180.
    /// </summary>
    private static float Signed(float deg) => deg > 180f ? deg - 360f : deg;

    /// <summary>
    /// The graph comes back bound to the animator but not playing. The default of 100 inputs gives
    /// ports 0 to 99.
    /// </summary>
    private static (AnimationGraph Graph, AnimationMixer Mixer) Graph(Animator animator, int inputs = 100)
    {
        var graph = new AnimationGraph("test");
        graph.CreateOutput("output", animator);
        return (graph, graph.CreateMixer(inputs));
    }

    /// <summary>
    /// Event times are in clip seconds against a clip 0.5 long, so 0.5 coincides with the end. At
    /// double speed the event at 0.45 is due after 0.225 seconds of frame time. The step of 1
    /// passes both event and end in a single frame, where only the system's own ordering can put
    /// the event first.
    /// </summary>
    public static TheoryData<string, bool, float, float, float> EventCases => new()
    {
        // name, loop, event time, clip speed, frame step
        { "mid clip, small steps", false, 0.3f, 1f, 1f / 60f },
        { "at the very end", false, 0.5f, 1f, 1f / 60f },
        { "one step past both", false, 0.3f, 1f, 1f },
        { "looping clip, at the end", true, 0.5f, 1f, 1f / 30f },
        { "looping clip, at the start", true, 0f, 1f, 1f / 30f },
        { "double speed", false, 0.45f, 2f, 1f / 60f },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void A_clip_keyframe_event_arrives_before_its_clips_completion(string name, bool loop, float eventTime, float speed, float step)
    {
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
        Animator animator = Rig();
        AnimationClip clip = Hold("Attack", 20f, 0.5f, loop, events: $$"""{ "name": "Hit", "time": {{eventTime}} }""");
        var (graph, mixer) = Graph(animator);
        ClipPlayable p = graph.CreateClip(clip);
        p.Speed = speed;
        var journal = new List<string>();
        p.EventReached = (_, e) => journal.Add(e.Name);
        p.Completed = _ => journal.Add("Done");
        mixer.Connect(p, 7, 1f);
        graph.Play();

        // The cap turns a completion that never comes into a failure: IndexOf then gives -1,
        // Take(0) gives an empty list and the assertion below fails instead of the loop running
        // forever.
        int frames = 0;
        while (!journal.Contains("Done") && frames++ < 200) RunFrames(1, step);
        // Only entries up to the first completion are compared, since a looping clip may already
        // have logged its next event in the same frame.
        Assert.Equal(new[] { "Hit", "Done" }, journal.Take(journal.IndexOf("Done") + 1));

        // Runs one more clip length plus a frame. At double speed and a 1/60 step that is 15 + 1 =
        // 16 frames, enough for a loop to complete again.
        RunFrames((int)MathF.Ceiling(0.5f / speed / step) + 1, step);
        // a held clip reports nothing more; a looping one reports the event before every completion
        if (loop) Assert.StartsWith("Hit,Done,Hit,Done", string.Join(",", journal));
        else Assert.Equal(new[] { "Hit", "Done" }, journal);
        Assert.Equal(!loop, p.IsDone);
    }

    [Fact]
    public void Inputs_blend_by_weight_toward_the_rest_pose_below_full_weight_and_report_their_own_speed()
    {
        Animator animator = Rig();
        var (graph, mixer) = Graph(animator);
        ClipPlayable a = graph.CreateClip(Hold("A", 0f, pelvisY: 2f));
        ClipPlayable b = graph.CreateClip(Hold("B", 60f, pelvisY: 4f));
        mixer.Connect(a, 0, 0.5f);
        // Ports 0 and 99 are the first and last, with every port between them empty. Equal halves
        // give a yaw of (0 + 60) / 2 = 30 and a height of (2 + 4) / 2 = 3.
        mixer.Connect(b, 99, 0.5f);
        b.Speed = 0.25f;
        graph.Play();
        RunFrames(1);
        Transform pelvis = animator.GetBoneTransform(HumanBone.Hips)!;
        Assert.Equal(30f, SpineYaw(animator), 1);
        Assert.Equal(3f, pelvis.LocalPosition.Y, 4);
        Assert.Equal(0.25f, mixer.GetInput(99)!.Speed);

        // a quarter of B alone: a quarter of the way from the rest pose (yaw 0, height 1)
        mixer.SetInputWeight(0, 0f);
        mixer.SetInputWeight(99, 0.25f);
        RunFrames(1);
        Assert.Equal(15f, SpineYaw(animator), 0); // rotations blend along the chord, so within a degree
        // 0.25 * 4 from the clip plus 0.75 * 1 from the rest pose gives 1.75.
        Assert.Equal(1.75f, pelvis.LocalPosition.Y, 4);

        // paused clips keep their time
        b.Pause();
        float t = b.Time;
        RunFrames(5);
        Assert.Equal(t, b.Time);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationGraph("empty").CreateMixer(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationGraph("big").CreateMixer(AnimationMixer.MaxInputs + 1));
        // With 100 inputs, port 100 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => mixer.SetInputWeight(100, 1f));
    }

    /// <summary>
    /// Steps to half the fade, then to one frame before its end, then to the end. A fade of 0.25 is
    /// 15 frames: after 7 the yaw should be near 80 * 7 / 15 = 37.3, after 14 near 74.7, and after
    /// 15 exactly 80. The count relies on RunFrames stepping 1/60 second by default.
    /// </summary>
    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_cross_fade_reaches_full_weight_in_the_time_the_caller_asked(float fade)
    {
        Animator animator = Rig(a =>
        {
            a.states.Add(new AnimatorState { name = "Idle", clip = Hold("Idle", 0f) });
            a.states.Add(new AnimatorState { name = "Turn", clip = Hold("Turn", 80f) });
        });
        RunFrames(1);
        // No defaultState is given in this rig, yet the first state listed must be the one
        // playing.
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(0f, SpineYaw(animator), 2);

        animator.Play("Turn", fade);
        int frames = (int)MathF.Round(fade * 60f);
        RunFrames(frames / 2);
        float share = (float)(frames / 2) / frames;
        Assert.InRange(SpineYaw(animator), 80f * share - 1.5f, 80f * share + 1.5f); // part way through, part way turned
        RunFrames(frames - frames / 2 - 1);
        Assert.True(SpineYaw(animator) < 79.9f, "the fade must not finish a frame early");
        RunFrames(1);
        Assert.Equal(80f, SpineYaw(animator), 2);
    }

    [Fact]
    public void Bool_parameters_fire_transitions_and_states_play_by_name()
    {
        Animator animator = Rig(a =>
        {
            a.states.Add(new AnimatorState { name = "Closed", clip = Hold("Closed", 0f) });
            a.states.Add(new AnimatorState { name = "Open", clip = Hold("Open", 90f, 0.5f, loop: false, events: """{ "name": "Opened", "time": 0.5 }""") });
            a.states.Add(new AnimatorState { name = "null" });
            a.bools.Add("IsRescue");
            a.transitions.Add(new AnimatorTransition { from = "Closed", to = "Open", when = "IsRescue" });
            a.defaultState = "Closed";
        });
        var heard = new List<string>();
        animator.StateEvent += (state, e) => heard.Add(state + "." + e.Name);
        animator.StateCompleted += state => heard.Add(state + " done");
        RunFrames(3);
        Assert.Equal("Closed", animator.CurrentState);
        animator.SetBool("IsRescue", true);
        RunFrames(1);
        Assert.Equal(("Open", 90f), (animator.CurrentState, MathF.Round(SpineYaw(animator))));
        // The clip needs about 30 frames, so 40 carry it past its end. If Play restarted the
        // current state, its time would never reach 0.5 and nothing would be heard.
        for (int f = 0; f < 40; f++)
        {
            animator.Play("Open"); // asked for every frame, the playing state keeps going
            RunFrames(1);
        }
        Assert.Equal(new[] { "Open.Opened", "Open done" }, heard); // once each: the clip holds its end
        animator.Play("Open", restart: true);
        Assert.Equal(0f, animator.StateTime);

        // a state without a clip rests the bones the others move
        animator.Play("null");
        // IsRescue is still true, but the only transition leaves from Closed, so the animator
        // stays in this state.
        RunFrames(2);
        Assert.Equal(("null", 0f), (animator.CurrentState, MathF.Round(SpineYaw(animator))));

        animator.Play("Nowhere");
        animator.Play("Nowhere");
        // An unknown name leaves the current state alone, and asking twice warns once.
        Assert.Equal("null", animator.CurrentState);
        Assert.Single(m_Warnings, w => w.Contains("\"Nowhere\""));

        // switched off, nothing moves the bones
        animator.Play("Open");
        animator.Enabled = false;
        // Set by hand to yaw 0 while Open is the chosen state; a running animator would turn it
        // back to 90.
        animator.GetBoneTransform(HumanBone.Spine)!.LocalRotation = Quaternion.Identity;
        RunFrames(2);
        Assert.Equal(0f, SpineYaw(animator), 2);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Records the yaw that other behaviours would see in LateUpdate. Bone must be assigned before
    /// the first frame, and the NaN start makes the assertion fail if LateUpdate never runs.
    /// </summary>
    private sealed class LateReader : Behaviour
    {
        public Transform? Bone;
        public float SeenYaw = float.NaN;

        protected override void LateUpdate() => SeenYaw = Signed(Bone!.LocalEulerAngles.Y);
    }

    [Theory]
    [InlineData(1f, true)]   // the clip keys the spine at full weight
    [InlineData(0.5f, true)] // half weight
    [InlineData(1f, false)]  // the clip keys only the pelvis
    public void A_bone_rotated_after_the_blend_keeps_that_rotation_for_the_frame(float weight, bool clipKeysSpine)
    {
        Animator animator = Rig();
        var (graph, mixer) = Graph(animator);
        AnimationClip clip = clipKeysSpine
            ? Hold("Aim", 50f)
            : ClipText.Parse("Walk", """{ "length": 1, "bones": { "Bip001 Pelvis": { "pos": [[0, 0, 1, 0], [1, 0, 2, 0]] } } }""");
        mixer.Connect(graph.CreateClip(clip), 3, weight);
        graph.Play();
        var reader = animator.GameObject.AddComponent<LateReader>();
        reader.Bone = animator.GetBoneTransform(HumanBone.Spine);
        float blended = float.NaN;
        animator.PostBlend += a =>
        {
            // Read before the override is written, otherwise it would always be -20.
            blended = SpineYaw(a);
            a.SetBoneLocalRotation(HumanBone.Spine, MathEx.FromEuler(0, -20f, 0));
        };

        // The second frame shows what carries over. A keyed spine is blended afresh from the rest
        // pose, giving 50 * 0.5 = 25 at half weight, while an unkeyed one still holds the -20
        // written in the first frame.
        RunFrames(2);
        Assert.Equal(clipKeysSpine ? 50f * weight : -20f, blended, 1); // the hook sees the blended pose
        Assert.Equal(-20f, reader.SeenYaw, 1);                         // LateUpdate sees the override
        Assert.Equal(-20f, SpineYaw(animator), 1);                     // and it holds to the end of the frame
    }

    [Fact]
    public void A_clip_naming_a_bone_the_rig_lacks_is_reported_once_and_the_rest_plays()
    {
        Animator animator = Rig();
        AnimationClip clip = ClipText.Parse("Roles/Agent_Wave.anim", """
            { "length": 1, "bones": {
                "Bip001 Tail": { "rot": [[0, 0, 45, 0]] },
                "Bip001/Bip001 Pelvis/Bip001 Spine": { "rot": [[0, 0, 30, 0]] } } }
            """);
        // Two graphs bind the same clip to the same rig, so a warning raised per graph would
        // appear twice.
        for (int g = 0; g < 2; g++)
        {
            var (graph, mixer) = Graph(animator);
            mixer.Connect(graph.CreateClip(clip), 0, 1f);
            graph.Play();
        }
        RunFrames(3);
        string warning = Assert.Single(m_Warnings);
        Assert.Contains("Roles/Agent_Wave.anim", warning);
        Assert.Contains("\"Bip001 Tail\"", warning);
        Assert.Equal(30f, SpineYaw(animator), 1);
    }

    [Fact]
    public void A_callback_may_rewire_the_graph_and_a_failing_one_is_logged_without_stopping_the_frame()
    {
        Animator animator = Rig();
        var (graph, mixer) = Graph(animator);
        ClipPlayable first = graph.CreateClip(Hold("First", 10f, 0.1f, loop: false));
        ClipPlayable next = graph.CreateClip(Hold("Next", 70f));
        mixer.Connect(first, 0, 1f);
        mixer.Connect(next, 1, 0f);
        // The weights are swapped before the throw, so the final yaw of 70 proves the rewiring
        // took effect although the callback failed. The first clip lasts 0.1 seconds, about 6 of
        // the 10 frames run below.
        first.Completed = _ =>
        {
            mixer.SetInputWeight(0, 0f);
            mixer.SetInputWeight(1, 1f);
            throw new InvalidOperationException("boom");
        };
        graph.Play();
        RunFrames(10);
        Assert.Equal(70f, SpineYaw(animator), 1);
        Assert.Contains(Errors, e => e.Contains("boom"));

        graph.Destroy();
        // The count covers the whole system, so zero means no graph at all is left playing.
        Assert.Equal(0, AnimationSystem.PlayingCount);
        RunFrames(1); // a destroyed graph is no longer evaluated
        Assert.False(first.IsValid);
    }
}
