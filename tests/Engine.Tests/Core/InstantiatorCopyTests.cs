using System.Numerics;

namespace Engine.Tests.Core;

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
    public Action? Callback;
    public object? Boxed;
    public List<object?>? Mixed;
    public Loadout? Gear;
    public Shared? Common;
    [SerializeField] private int m_hidden;
    [NonSerializedField] public int Skipped;

    public int Hidden { get => m_hidden; set => m_hidden = value; }

    public struct Stats { public int A; public float B; }

    [Serializable]
    public class Loadout
    {
        public string? Name;
        public GameObject? Holder;
        public List<Transform>? Points;
        private int m_level;
        public int Level { get => m_level; set => m_level = value; }
    }

    // not serialisable: shared between a template and its copies
    public class Shared { public int Value; }
}

/// <summary>The compiled field copier against the reflective copy, over every kind of field a component holds.</summary>
public class InstantiatorCopyTests : WorldTest
{
    private static readonly Material Blue = new("blue");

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
        bag.Objects = [child, outside, null!];
        bag.Bones = [child.Transform, proto.Transform];
        bag.Inside = child;
        bag.Sibling = kid;
        bag.Outside = outside;
        bag.Look = Blue;
        bag.Callback = () => { };
        bag.Boxed = new List<string> { "x" };
        bag.Mixed = [kid, "y", 5, new List<int> { 6 }];
        bag.Gear = new FieldBag.Loadout { Name = "kit", Holder = child, Points = [child.Transform, outside.Transform], Level = 3 };
        bag.Common = new FieldBag.Shared { Value = 11 };
        bag.Hidden = 13;
        bag.Skipped = 99;
        kid.Sibling = bag;
        return (proto, outside);
    }

    public static TheoryData<bool> Paths => new() { true, false };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_field_kind_copies_remaps_or_shares_as_it_should(bool compiled)
    {
        var (proto, outside) = Template();
        var src = proto.GetComponent<FieldBag>()!;
        var copyRoot = GameObject.Instantiate(proto);
        var copyChild = copyRoot.Transform.GetChild(0).GameObject;
        var made = copyRoot.GetComponent<FieldBag>()!;

        // the same copy again through one path or the other, into a fresh component with the instantiation's map
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance)
        {
            [proto] = copyRoot, [proto.Transform] = copyRoot.Transform,
            [proto.Transform.GetChild(0).GameObject] = copyChild, [proto.Transform.GetChild(0)] = copyChild.Transform,
            [src] = made, [proto.Transform.GetChild(0).GameObject.GetComponent<FieldBag>()!] = copyChild.GetComponent<FieldBag>()!,
        };
        var bag = new FieldBag();
        if (compiled)
        {
            var copier = Instantiator.CopierFor(typeof(FieldBag));
            Assert.NotNull(copier.Compile());
            Assert.True(copier.IsCompiled);
            copier.Copy(src, bag, map);
        }
        else Instantiator.ReflectiveCopyFields(src, bag, map);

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
        Assert.Same(made, copyChild.GetComponent<FieldBag>()!.Sibling);
    }

    [Fact]
    public void Copies_past_the_first_use_the_compiled_copier_and_stay_independent()
    {
        var (proto, _) = Template();
        var copies = new List<GameObject>();
        for (int i = 0; i < 4; i++) copies.Add(GameObject.Instantiate(proto));
        Assert.True(Instantiator.CopierFor(typeof(FieldBag)).IsCompiled);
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
        try { copy = GameObject.Instantiate(outer); }
        finally { SpawnsInConstructor.Template = null; }

        Assert.Same(copy, copy.GetComponent<FieldBag>()!.Inside);
        var spawned = copy.GetComponent<SpawnsInConstructor>()!.Spawned!;
        Assert.Same(spawned, spawned.GetComponent<FieldBag>()!.Inside);
    }
}

public class SpawnsInConstructor : Behaviour
{
    [NonSerializedField] internal static GameObject? Template;
    [NonSerializedField] public GameObject? Spawned;

    public SpawnsInConstructor()
    {
        if (Template != null) Spawned = GameObject.Instantiate(Template);
    }
}
