/*
 * Exercises GameObject.Instantiate on component fields and on whole object trees. Each test builds
 * a prototype, fills it with recognisable values, copies it and compares the result by value where
 * data must be cloned and by identity where a reference must be remapped or shared. References
 * into the copied tree have to land on the matching object of the copy, while references outside
 * it stay as they are. Later tests edit a template between copies to see that its cached layout is
 * replaced. The tree builder, the edit table and the tree comparison in TemplateLayoutTests are
 * also used by SpareCopyTests.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>
/// Holds one field for each treatment the copier gives a value. A new field is only covered once
/// the fixture below fills it and the assertion loop checks it on both copies.
/// </summary>
public class FieldBag : Behaviour
{
    public int Count;
    public Vector3 Offset;
    public string? Label;
    public Stats Pair;
    public List<int>? Numbers;
    public int[]? Slots;
    public string[]? Names;
    public List<GameObject>? Objects;
    public Transform[]? Bones;
    public GameObject? Inside;
    public FieldBag? Sibling;
    public GameObject? Outside;
    public Material? Look;
    /// <summary>
    /// A delegate is not carried over: the template holds a lambda here and the copy must hold
    /// null.
    /// </summary>
    public Action? Callback;
    /// <summary>
    /// Declared as object, so the copier must go by the value's run-time type: a List&lt;string&gt;
    /// put in here has to come out as another List&lt;string&gt;.
    /// </summary>
    public object? Boxed;
    public List<object?>? Mixed;
    public Loadout? Gear;
    public Shared? Common;
    /// <summary>
    /// Private, but the attribute brings it into the copy; 13 set through Hidden must arrive.
    /// </summary>
    [SerializeField] private int m_hidden;
    /// <summary>
    /// Public, but the attribute keeps it out: the template has 99 and the copy must read 0.
    /// </summary>
    [NonSerializedField] public int Skipped;

    public int Hidden { get => m_hidden; set => m_hidden = value; }

    public struct Stats { public int A; public float B; }

    [Serializable]
    public class Loadout
    {
        public string? Name;
        public GameObject? Holder;
        public List<Transform>? Points;
        /// <summary>
        /// Private and unmarked, yet its value 3 is expected in the copy, so a nested serialisable
        /// object must not lose its private state.
        /// </summary>
        private int m_level;
        public int Level { get => m_level; set => m_level = value; }
    }

    // not serialisable: shared between a template and its copies
    public class Shared { public int Value; }
}

/// <summary>The compiled field copier against the reflective copy, over every kind of field a component holds.</summary>
public class InstantiatorCopyTests : WorldTest
{
    /// <summary>
    /// Compared by reference in the assertions, because a material is shared between template and
    /// copy and not cloned.
    /// </summary>
    private static readonly Material Blue = new("blue");

    /// <summary>
    /// Builds a two-level prototype whose fields point into its own tree and at one object beyond
    /// it. The outside object is returned too, so that a test can check by identity that references
    /// to it were left alone.
    /// </summary>
    private static (GameObject proto, GameObject outside) Template()
    {
        var outside = new GameObject("Outside");
        var proto = GameObject.CreatePrototype("Bag");
        var child = GameObject.CreatePrototype("Child");
        child.Transform.SetParent(proto.Transform, false);
        var bag = proto.AddComponent<FieldBag>();
        var kid = child.AddComponent<FieldBag>();
        bag.Count = 7;
        bag.Offset = new Vector3(1, 2, 3);
        bag.Label = "guard";
        bag.Pair = new FieldBag.Stats { A = 4, B = 0.5f };
        bag.Numbers = [1, 2, 3];
        bag.Slots = [9, 8];
        bag.Names = ["a", "b"];
        // One element inside the tree, one outside and one null: the copied list must hold the
        // copied child, the same outside object and null, in that order.
        bag.Objects = [child, outside, null!];
        bag.Bones = [child.Transform, proto.Transform];
        bag.Inside = child;
        bag.Sibling = kid;
        bag.Outside = outside;
        bag.Look = Blue;
        bag.Callback = () => { };
        bag.Boxed = new List<string> { "x" };
        // Covers elements whose type is only known at run time: a component to remap, a string, a
        // boxed int, and a nested list that must be cloned in turn.
        bag.Mixed = [kid, "y", 5, new List<int> { 6 }];
        bag.Gear = new FieldBag.Loadout { Name = "kit", Holder = child, Points = [child.Transform, outside.Transform], Level = 3 };
        bag.Common = new FieldBag.Shared { Value = 11 };
        bag.Hidden = 13;
        bag.Skipped = 99;
        // Closes a loop, bag to kid and back to bag, so following references without a map would
        // never end or would leave the copied child pointing at the template.
        kid.Sibling = bag;
        return (proto, outside);
    }

    // the copier compiled or reflective, the instantiation made whole or from a spare built ahead
    public static TheoryData<bool, bool> Paths => new() { { true, false }, { false, false }, { true, true }, { false, true } };

    /// <summary>
    /// Runs each combination of the two flags. The flag for the spare decides how Instantiate gets
    /// its objects; the flag for compilation only decides which copier fills the second, hand-made
    /// component.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_field_kind_copies_remaps_or_shares_as_it_should(bool compiled, bool fromSpare)
    {
        var (proto, outside) = Template();
        var src = proto.GetComponent<FieldBag>()!;
        GameObject? spare = null;
        if (fromSpare)
        {
            // The spare is built at the end of a frame, so one frame must run before the copy;
            // without it there would be no spare to compare with.
            proto.KeepsSpareCopy = true;
            RunFrames(1);
            spare = SpareCopyTests.Spare(proto)!;
        }
        var copyRoot = GameObject.Instantiate(proto);
        if (fromSpare) Assert.Same(spare, copyRoot);
        var copyChild = copyRoot.Transform.GetChild(0).GameObject;
        var made = copyRoot.GetComponent<FieldBag>()!;

        // the same copy again through one path or the other, into a fresh component with the instantiation's map
        var map = new CopyMap();
        // Pairs each object, transform and component of the template with its counterpart in the
        // copy, by hand. The outside object gets no entry, which is why it is expected back
        // unchanged.
        map.Set(proto, copyRoot);
        map.Set(proto.Transform, copyRoot.Transform);
        map.Set(proto.Transform.GetChild(0).GameObject, copyChild);
        map.Set(proto.Transform.GetChild(0), copyChild.Transform);
        map.Set(src, made);
        map.Set(proto.Transform.GetChild(0).GameObject.GetComponent<FieldBag>()!, copyChild.GetComponent<FieldBag>()!);
        // Created without a game object, since only its fields are filled and compared.
        var bag = new FieldBag();
        if (compiled)
        {
            // Compiles at once, so this case does not depend on how often the type has been copied
            // before.
            var copier = Instantiator.CopierFor(typeof(FieldBag));
            Assert.NotNull(copier.Compile());
            Assert.True(copier.IsCompiled);
            copier.Copy(src, bag, map);
        }
        else Instantiator.ReflectiveCopyFields(src, bag, map);

        // Both results face the same expectations: the component Instantiate made, and the one
        // filled directly through the chosen copier.
        foreach (var b in new[] { made, bag })
        {
            Assert.Equal(7, b.Count);
            Assert.Equal(new Vector3(1, 2, 3), b.Offset);
            Assert.Equal("guard", b.Label);
            Assert.Equal(4, b.Pair.A);
            Assert.Equal(0.5f, b.Pair.B);
            Assert.Equal([1, 2, 3], b.Numbers!);
            Assert.NotSame(src.Numbers, b.Numbers);
            Assert.Equal([9, 8], b.Slots!);
            Assert.NotSame(src.Slots, b.Slots);
            Assert.Equal(["a", "b"], b.Names!);
            Assert.NotSame(src.Names, b.Names);
            Assert.Equal(new GameObject?[] { copyChild, outside, null }, b.Objects!);
            Assert.Equal([copyChild.Transform, copyRoot.Transform], b.Bones!);
            Assert.Same(copyChild, b.Inside);
            Assert.Same(copyChild.GetComponent<FieldBag>(), b.Sibling);
            Assert.Same(outside, b.Outside);
            Assert.Same(Blue, b.Look);
            Assert.Null(b.Callback);
            // IsType demands exactly List<string>, and NotSame then shows that the list was cloned
            // and not handed over.
            var boxed = Assert.IsType<List<string>>(b.Boxed);
            Assert.NotSame(src.Boxed, boxed);
            Assert.Equal(["x"], boxed);
            Assert.Equal(4, b.Mixed!.Count);
            Assert.Same(copyChild.GetComponent<FieldBag>(), b.Mixed[0]);
            Assert.Equal("y", b.Mixed[1]);
            Assert.Equal(5, b.Mixed[2]);
            Assert.NotSame(src.Mixed![3], b.Mixed[3]);
            Assert.Equal([6], Assert.IsType<List<int>>(b.Mixed[3]));
            Assert.NotSame(src.Gear, b.Gear);
            Assert.Equal("kit", b.Gear!.Name);
            Assert.Equal(3, b.Gear.Level);
            Assert.Same(copyChild, b.Gear.Holder);
            Assert.Equal([copyChild.Transform, outside.Transform], b.Gear.Points!);
            Assert.Same(src.Common, b.Common);
            Assert.Equal(13, b.Hidden);
            Assert.Equal(0, b.Skipped);
        }
        // The other half of the loop: the copied child must point at the copied root component,
        // not at the template's.
        Assert.Same(made, copyChild.GetComponent<FieldBag>()!.Sibling);
    }

    /// <summary>
    /// Each copy brings two FieldBags, so four copies put eight through the copier, enough for it
    /// to be compiled without an explicit call. The first copy is then changed and the others must
    /// not notice.
    /// </summary>
    [Fact]
    public void Copies_past_the_first_use_the_compiled_copier_and_stay_independent()
    {
        var (proto, _) = Template();
        var copies = new List<GameObject>();
        for (int i = 0; i < 4; i++) copies.Add(GameObject.Instantiate(proto));
        Assert.True(Instantiator.CopierFor(typeof(FieldBag)).IsCompiled);
        // Changes the lists in place instead of assigning new ones; a list shared with another
        // copy would then show four numbers or no points there.
        copies[0].GetComponent<FieldBag>()!.Numbers!.Add(4);
        copies[0].GetComponent<FieldBag>()!.Gear!.Points!.Clear();
        for (int i = 1; i < copies.Count; i++)
        {
            var b = copies[i].GetComponent<FieldBag>()!;
            Assert.Equal([1, 2, 3], b.Numbers!);
            Assert.Equal(2, b.Gear!.Points!.Count);
            Assert.Same(copies[i].Transform.GetChild(0).GameObject, b.Inside);
        }
    }

    /// <summary>
    /// Starts a second Instantiate from inside a component's constructor while the outer one is
    /// under way. Each root refers to itself, so a map shared or overwritten by the nested call
    /// would leave one Inside pointing at the wrong object.
    /// </summary>
    [Fact]
    public void A_copy_made_while_another_is_being_made_keeps_both_maps_apart()
    {
        var inner = GameObject.CreatePrototype("Inner");
        inner.AddComponent<FieldBag>().Inside = inner;
        SpawnsInConstructor.Template = inner;
        var outer = GameObject.CreatePrototype("Outer");
        outer.AddComponent<SpawnsInConstructor>();
        outer.AddComponent<FieldBag>().Inside = outer;

        GameObject copy;
        // The static is cleared even if the copy throws, or later constructions of the component
        // would go on spawning.
        try { copy = GameObject.Instantiate(outer); }
        finally { SpawnsInConstructor.Template = null; }

        Assert.Same(copy, copy.GetComponent<FieldBag>()!.Inside);
        var spawned = copy.GetComponent<SpawnsInConstructor>()!.Spawned!;
        Assert.Same(spawned, spawned.GetComponent<FieldBag>()!.Inside);
    }
}

public class SpawnsInConstructor : Behaviour
{
    /// <summary>
    /// Static because a constructor takes no arguments here: the test has to place the object to
    /// spawn before the component is constructed.
    /// </summary>
    [NonSerializedField] internal static GameObject? Template;
    /// <summary>
    /// Left out of the copy so that what the copy's own constructor spawned is not replaced by the
    /// value the template's component holds.
    /// </summary>
    [NonSerializedField] public GameObject? Spawned;

    public SpawnsInConstructor()
    {
        if (Template != null) Spawned = GameObject.Instantiate(Template);
    }
}

/// <summary>
/// A template keeps the flattened layout its copies are made from until something in its tree changes; every change
/// to the template after a copy shows in the next copy.
/// </summary>
public class TemplateLayoutTests : WorldTest
{
    /// <summary>
    /// Root has Count 1, its three children have 10, 11 and 12 at x = 0, 1 and 2, and a grandchild
    /// hangs under the first. The differing values make a swapped or missing child visible.
    /// </summary>
    internal static GameObject Template()
    {
        var proto = GameObject.CreatePrototype("Root");
        proto.AddComponent<FieldBag>().Count = 1;
        for (int i = 0; i < 3; i++)
        {
            var child = GameObject.CreatePrototype("Child" + i);
            child.Transform.SetParent(proto.Transform, false);
            child.Transform.LocalPosition = new Vector3(i, 0, 0);
            child.AddComponent<FieldBag>().Count = 10 + i;
        }
        var grandchild = GameObject.CreatePrototype("Grandchild");
        grandchild.Transform.SetParent(proto.Transform.GetChild(0), false);
        grandchild.AddComponent<FieldBag>().Inside = proto;
        return proto;
    }

    /// <summary>
    /// Looks the child up by its present position, so after a reorder the same index gives another
    /// object.
    /// </summary>
    private static GameObject Child(GameObject proto, int i) => proto.Transform.GetChild(i).GameObject;

    /// <summary>
    /// Each name is a key for the switch in Apply; one without a case there throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Edits => new()
    {
        "add a component", "destroy a component", "add a child", "destroy a child", "put the last child first",
        "move the grandchild under another child", "turn a transform into a rectangle", "rename a child",
        "deactivate a child", "move a child", "turn a child", "scale a child", "disable a behaviour",
        "change a layer and a tag",
    };

    /// <summary>
    /// Makes one named change to a template or a live tree. Removals use DestroyImmediate because
    /// callers copy again without running a frame, and Destroy would still be pending then.
    /// </summary>
    internal static void Apply(string edit, GameObject proto)
    {
        switch (edit)
        {
            case "add a component": Child(proto, 1).AddComponent<FieldBag>().Count = 99; break;
            case "destroy a component": EngineObject.DestroyImmediate(Child(proto, 2).GetComponent<FieldBag>()); break;
            case "add a child":
                // The new object is made of the same kind, prototype or live, as the tree it
                // joins.
                var extra = proto.IsPrototype ? GameObject.CreatePrototype("Extra") : new GameObject("Extra");
                extra.AddComponent<FieldBag>();
                extra.Transform.SetParent(Child(proto, 2).Transform, false);
                break;
            case "destroy a child": EngineObject.DestroyImmediate(Child(proto, 1)); break;
            // The order becomes Child2, Child0, Child1.
            case "put the last child first": proto.Transform.GetChild(2).SetAsFirstSibling(); break;
            case "move the grandchild under another child": Child(proto, 0).Transform.GetChild(0).SetParent(Child(proto, 2).Transform, false); break;
            case "turn a transform into a rectangle": Child(proto, 1).AddComponent<RectTransform>(); break;
            case "rename a child": Child(proto, 0).Name = "Renamed"; break;
            case "deactivate a child": Child(proto, 1).SetActive(false); break;
            case "move a child": Child(proto, 2).Transform.LocalPosition = new Vector3(5, 6, 7); break;
            case "turn a child": Child(proto, 1).Transform.LocalEulerAngles = new Vector3(0, 90, 0); break;
            case "scale a child": Child(proto, 0).Transform.LocalScale = new Vector3(2, 2, 2); break;
            case "disable a behaviour": Child(proto, 0).GetComponent<FieldBag>()!.Enabled = false; break;
            case "change a layer and a tag": Child(proto, 2).Layer = 7; Child(proto, 2).Tag = "Player"; break;
            default: throw new ArgumentException(edit);
        }
    }

    /// <summary>
    /// The first copy creates the layout and the second must reuse it. After the edit, the copy
    /// must match the changed tree and the template must hold a different layout object, even for a
    /// small edit such as a rename.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void A_template_edited_after_a_copy_is_copied_as_it_now_is(string edit)
    {
        var proto = Template();
        GameObject.Instantiate(proto);
        var layout = proto.m_layout;
        Assert.NotNull(layout);
        GameObject.Instantiate(proto);
        Assert.Same(layout, proto.m_layout); // nothing changed: the layout is kept

        Apply(edit, proto);
        var copy = GameObject.Instantiate(proto);

        AssertSameTree(proto.Transform, copy.Transform, copy);
        Assert.NotSame(layout, proto.m_layout);
    }

    [Fact]
    public void A_live_object_is_copied_as_it_is_at_each_copy()
    {
        var live = GameObject.Instantiate(Template());
        GameObject.Instantiate(live);
        // The order of these edits counts: Extra goes under Child2, which then moves to the front
        // with it. Reversed, index 2 would be Child1.
        Apply("add a child", live);
        Apply("put the last child first", live);
        var copy = GameObject.Instantiate(live);
        Assert.Null(live.m_layout); // only templates keep one
        AssertSameTree(live.Transform, copy.Transform, copy);
    }

    /// <summary>
    /// Walks both trees in step and compares them child by child. copyRoot is passed down unchanged
    /// because references at any depth must resolve to the root of the copy, not to the current
    /// object.
    /// </summary>
    internal static void AssertSameTree(Transform original, Transform copy, GameObject copyRoot)
    {
        var o = original.GameObject;
        var c = copy.GameObject;
        // The root's name is not compared, only the names of objects that have a parent.
        if (original.Parent != null) Assert.Equal(o.Name, c.Name);
        Assert.Equal(o.ActiveSelf, c.ActiveSelf);
        Assert.Equal(o.Layer, c.Layer);
        Assert.Equal(o.Tag, c.Tag);
        Assert.Equal(original.LocalPosition, copy.LocalPosition);
        Assert.Equal(original.LocalRotation, copy.LocalRotation);
        Assert.Equal(original.LocalScale, copy.LocalScale);
        Assert.Equal(original.GetType(), copy.GetType());
        Assert.Equal(o.m_components.Count, c.m_components.Count);
        // Compares by index, so components must keep their order as well as their types. Field
        // values are checked for FieldBag only.
        for (int i = 0; i < o.m_components.Count; i++)
        {
            Assert.Equal(o.m_components[i].GetType(), c.m_components[i].GetType());
            Assert.Same(c, c.m_components[i].GameObject);
            if (o.m_components[i] is FieldBag ob)
            {
                var cb = (FieldBag)c.m_components[i];
                Assert.Equal(ob.Count, cb.Count);
                Assert.Equal(ob.Enabled, cb.Enabled);
                if (ob.Inside != null) Assert.Same(copyRoot, cb.Inside); // the only reference the fixture holds: the root
            }
        }
        Assert.Equal(original.ChildCount, copy.ChildCount);
        for (int i = 0; i < original.ChildCount; i++)
        {
            Assert.Same(copy, copy.GetChild(i).Parent);
            AssertSameTree(original.GetChild(i), copy.GetChild(i), copyRoot);
        }
    }
}

/// <summary>
/// With this attribute a public field is no longer copied just for being public, as it is in
/// FieldBag; it needs SerializeField.
/// </summary>
[MarkedFieldsOnly]
public class RunTimeState : Behaviour
{
    [SerializeField] public GameObject? Anchor;
    [SerializeField] private int m_saved;
    public int Counter;
    /// <summary>
    /// The initialiser tells the outcomes apart: [1] means the field was left as constructed, [2,
    /// 3] that it was copied.
    /// </summary>
    public List<int>? Seen = [1];

    public int Saved { get => m_saved; set => m_saved = value; }
}

public class MarkedFieldsOnlyTests : WorldTest
{
    [Fact]
    public void Only_marked_fields_are_copied_and_the_rest_start_as_a_new_component_has_them()
    {
        var proto = GameObject.CreatePrototype("Role");
        var state = proto.AddComponent<RunTimeState>();
        state.Anchor = proto;
        state.Saved = 5;
        state.Counter = 9;
        state.Seen = [2, 3];

        var copy = GameObject.Instantiate(proto).GetComponent<RunTimeState>()!;

        Assert.Same(copy.GameObject, copy.Anchor);
        Assert.Equal(5, copy.Saved);
        Assert.Equal(0, copy.Counter);
        Assert.Equal([1], copy.Seen!);
        // Sorted ordinally so the check does not depend on reflection order; capital A sorts
        // before lower-case m.
        Assert.Equal(["Anchor", "m_saved"], Instantiator.SerializedFields(typeof(RunTimeState)).Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal));
    }
}
