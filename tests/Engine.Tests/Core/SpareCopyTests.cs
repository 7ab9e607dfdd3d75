/*
 * Tests the spare copy a template can keep ready, by comparing object identity: a copy that is the
 * very object seen earlier came from the spare, any other was made whole. Since spares are only
 * built when a frame ends, each test switches the option on and runs a frame before looking. The
 * tests then vary what happens between building and copying, such as a field change, a structural
 * edit, a world reset or the template's destruction. Tree fixtures and comparisons come from
 * TemplateLayoutTests.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>
/// A template that keeps a spare copy has its next copy's objects built at the end of a frame; the copy made from
/// it is the same as one made whole: fields read at the copy, woken in the call, and a template changed since the
/// spare was built is copied as it now is.
/// </summary>
public class SpareCopyTests : WorldTest
{
    /// <summary>
    /// The child refers back to the root, so a copy from the spare must have that reference
    /// remapped as well.
    /// </summary>
    private static GameObject Template()
    {
        var proto = GameObject.CreatePrototype("Shell");
        proto.AddComponent<Recorder>().Label = "shell";
        proto.AddComponent<FieldBag>().Count = 1;
        var child = GameObject.CreatePrototype("Eye");
        child.Transform.SetParent(proto.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        child.AddComponent<FieldBag>().Inside = proto;
        return proto;
    }

    /// <summary>
    /// Gives the root of the spare, the first entry among the map's copies, or null when there is
    /// no layout or its spare is not fully built. It only looks and does not use the spare up.
    /// </summary>
    internal static GameObject? Spare(GameObject proto) => proto.m_layout?.Spare is { Built: true } s ? (GameObject)s.Map.Copies[0]! : null;

    [Fact]
    public void A_spare_is_built_at_the_end_of_a_frame_and_handed_out_once_woken_in_the_copy()
    {
        Recorder.Journal.Clear();
        var proto = Template();
        proto.KeepsSpareCopy = true;
        Assert.Null(Spare(proto)); // built at the frame's end, not in the call
        RunFrames(1);
        var spare = Spare(proto);
        Assert.NotNull(spare);
        Assert.False(spare!.ActiveInHierarchy);
        Assert.Null(spare.Scene);
        Assert.Empty(Recorder.Journal); // built, not woken

        var first = GameObject.Instantiate(proto, new Vector3(4, 0, 2), Quaternion.Identity);
        // No frame runs between the two calls, so the first uses up the only spare and this one
        // has to be made whole. Both must leave the same journal entries.
        var second = GameObject.Instantiate(proto);

        Assert.Same(spare, first);
        Assert.NotSame(first, second);
        Assert.Equal(["shell.Awake", "shell.OnEnable", "shell.Awake", "shell.OnEnable"], Recorder.Journal);
        Assert.Equal("Shell", first.Name);
        Assert.True(first.ActiveInHierarchy);
        Assert.NotNull(first.Scene);
        Assert.Equal(new Vector3(4, 0, 2), first.Transform.Position);
        Assert.Same(first, first.Transform.GetChild(0).GetComponent<FieldBag>()!.Inside);
        Assert.Equal(new Vector3(0, 1.6f, 0), first.Transform.GetChild(0).LocalPosition);

        RunFrames(1);
        var next = Spare(proto);
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.NotSame(second, next);
    }

    /// <summary>
    /// Unlike the edits tested below, a changed field value does not make the spare outdated: the
    /// same object is handed out, carrying 42 although it was built while the template held 1.
    /// </summary>
    [Fact]
    public void Field_values_are_read_at_the_copy_not_when_the_spare_was_built()
    {
        var proto = Template();
        proto.KeepsSpareCopy = true;
        RunFrames(1);
        var spare = Spare(proto);
        proto.GetComponent<FieldBag>()!.Count = 42;

        var copy = GameObject.Instantiate(proto);

        Assert.Same(spare, copy);
        Assert.Equal(42, copy.GetComponent<FieldBag>()!.Count);
    }

    /// <summary>
    /// MemberData looks for the member on the test class itself, so the shared list is exposed
    /// again here.
    /// </summary>
    public static TheoryData<string> Edits => TemplateLayoutTests.Edits;

    /// <summary>
    /// The stale spare must be passed over and the copy match the edited tree. After one more frame
    /// a new spare must exist, be the object handed out, and match that tree too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void A_spare_built_before_the_template_changed_is_not_used(string edit)
    {
        var proto = TemplateLayoutTests.Template();
        proto.KeepsSpareCopy = true;
        RunFrames(1);
        var stale = Spare(proto);
        Assert.NotNull(stale);

        TemplateLayoutTests.Apply(edit, proto);
        var copy = GameObject.Instantiate(proto);

        Assert.NotSame(stale, copy);
        TemplateLayoutTests.AssertSameTree(proto.Transform, copy.Transform, copy);
        RunFrames(1);
        Assert.True(Instantiator.HasCurrentSpare(proto)); // the next one is built from the template as it now is
        var next = Spare(proto);
        var again = GameObject.Instantiate(proto);
        Assert.Same(next, again);
        TemplateLayoutTests.AssertSameTree(proto.Transform, again.Transform, again);
    }

    [Fact]
    public void Switched_off_the_spare_is_dropped_and_only_templates_keep_one()
    {
        var proto = Template();
        proto.KeepsSpareCopy = true;
        RunFrames(1);
        var spare = Spare(proto);
        proto.KeepsSpareCopy = false;
        Assert.False(proto.KeepsSpareCopy);
        // Switching off takes effect at once: the spare already built is not used for this copy,
        // and the next frame builds no other.
        Assert.NotSame(spare, GameObject.Instantiate(proto));
        RunFrames(1);
        Assert.Null(Spare(proto));
        Assert.False(proto.SpareCopyReady);

        // A copy is a live object, and asking it to keep a spare throws.
        var live = GameObject.Instantiate(proto);
        Assert.Throws<InvalidOperationException>(() => live.KeepsSpareCopy = true);
    }

    [Fact]
    public void A_spare_built_before_the_world_was_reset_is_not_used()
    {
        var proto = Template();
        proto.KeepsSpareCopy = true;
        RunFrames(1);
        var old = Spare(proto);
        Assert.NotNull(old);

        // The reset outdates the spare but leaves the option on: the next frame builds a new one
        // without it being set again.
        FrameDriver.ResetWorld();
        Assert.False(proto.SpareCopyReady);
        var copy = GameObject.Instantiate(proto);
        Assert.NotSame(old, copy);
        RunFrames(1);
        Assert.True(proto.SpareCopyReady);
        // C# evaluates arguments from left to right, so the spare is read before Instantiate uses
        // it up; in the other order it would already be gone.
        Assert.Same(Spare(proto), GameObject.Instantiate(proto));
    }

    [Fact]
    public void A_destroyed_template_gets_no_spare()
    {
        var proto = Template();
        proto.KeepsSpareCopy = true;
        // Destroyed before the first frame ends, while the spare is still due, so the build must
        // skip the template.
        EngineObject.DestroyImmediate(proto);
        RunFrames(1);
        Assert.Null(Spare(proto));
    }
}
