/*
 * Guards the order of scene roots and transform children, and the world positions derived from
 * chains of parents. SlotList is first driven directly, with a plain List as the model of correct
 * behaviour; the engine tests then destroy or reparent objects, run one frame and compare the
 * order that is left. The last tests mix moves and reads, because a move must reach descendants
 * whether or not they were read since the move before.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>Scene roots and children keep their order through removals, and world poses stay right when moves pile up.</summary>
public class HierarchyOrderTests : WorldTest
{
    /// <summary>
    /// An item carries a single Slot, so it cannot record a place in two lists at once; the value
    /// is -1 until a list takes the item.
    /// </summary>
    private sealed class Item(int id) : ISlotted
    {
        public int Id { get; } = id;
        public int Slot { get; set; } = -1;
        public override string ToString() => "#" + Id;
    }

    /// <summary>
    /// Random appends, removals, inserts, moves between two lists and clears, checked after every step against
    /// plain lists: order, count, membership and positions must agree.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Slot_lists_agree_with_plain_lists_through_random_edits(int seed)
    {
        var rng = new Random(seed);
        var items = Enumerable.Range(0, 40).Select(i => new Item(i)).ToArray();
        var lists = new[] { new SlotList<Item>(), new SlotList<Item>() };
        var models = new[] { new List<Item>(), new List<Item>() };
        for (int step = 0; step < 4000; step++)
        {
            int l = rng.Next(2);
            var list = lists[l];
            var model = models[l];
            var item = items[rng.Next(items.Length)];
            // Below 40 appends, below 75 removes, below 82 inserts, below 84 clears, below 92
            // compares IndexOf, and the rest compare the indexer. An insert whose item sits in the
            // other list falls through to the clear, so clears happen more often than the values
            // 82 and 83 alone would give.
            int op = rng.Next(100);
            if (op < 40)
            {
                // an item sits in one list at a time: it leaves the other first, as a reparented transform does
                int other = 1 - l;
                if (models[other].Remove(item)) Assert.True(lists[other].Remove(item));
                list.Add(item);
                // Adding an item the list already holds must keep its place, so the model appends
                // only when the item is absent.
                if (!model.Contains(item)) model.Add(item);
            }
            else if (op < 75) Assert.Equal(model.Remove(item), list.Remove(item));
            else if (op < 82 && !models[1 - l].Contains(item))
            {
                int at = rng.Next(model.Count + 1);
                // The index is counted after the item has left its old place. With 3 items and at
                // = 3, removing the item leaves 2, so at is clamped to 2 and the item goes to the
                // end.
                model.Remove(item);
                at = Math.Min(at, model.Count);
                list.Insert(at, item);
                model.Insert(at, item);
            }
            else if (op < 84)
            {
                list.Clear();
                model.Clear();
            }
            else if (op < 92) Assert.Equal(model.IndexOf(item), list.IndexOf(item));
            else if (model.Count > 0)
            {
                int at = rng.Next(model.Count);
                Assert.Same(model[at], list[at]);
            }

            Assert.Equal(model.Count, list.Count);
            Assert.Equal(model.Contains(item), list.Contains(item));
            if (step % 50 == 0)
            {
                Assert.Equal(model, list.ToArray());
                var walked = new List<Item>();
                foreach (var i in list) walked.Add(i);
                Assert.Equal(model, walked);
            }
        }
    }

    [Fact]
    public void A_list_taking_over_another_lists_items_keeps_them_after_the_other_is_cleared()
    {
        // a transform replaced by one of another type hands its children over this way
        var from = new SlotList<Item>();
        var to = new SlotList<Item>();
        var items = Enumerable.Range(0, 5).Select(i => new Item(i)).ToArray();
        foreach (var i in items) from.Add(i);
        from.Remove(items[1]);
        to.AddRange(from);
        // The items now belong to the second list, so this Clear must not reset the places they
        // hold there.
        from.Clear();
        Assert.Equal(new[] { items[0], items[2], items[3], items[4] }, to.ToArray());
        Assert.All(to.ToArray(), i => Assert.True(to.Contains(i), $"{i} lost its place"));
        Assert.True(to.Remove(items[0]));
        Assert.True(to.Remove(items[3]));
        // Items 2 and 4 remain after the removals, so item 4 is at index 1.
        Assert.Equal(1, to.IndexOf(items[4]));
        Assert.False(from.Contains(items[0]));
    }

    /// <summary>
    /// Positions to destroy out of ten, with a text that labels the case when it fails.
    /// </summary>
    public static TheoryData<string, int[]> Doomed => new()
    {
        { "every other", [0, 2, 4, 6, 8] },
        { "the front half", [0, 1, 2, 3, 4] },
        { "all but the last", [0, 1, 2, 3, 4, 5, 6, 7, 8] },
        { "the last", [9] },
        { "all", [0, 1, 2, 3, 4, 5, 6, 7, 8, 9] },
    };

    [Theory]
    [MemberData(nameof(Doomed))]
    public void Children_destroyed_in_one_frame_leave_the_rest_in_order(string what, int[] doomed)
    {
        var parent = new GameObject("Parent").Transform;
        var kids = Enumerable.Range(0, 10).Select(i => new GameObject("C" + i)).ToArray();
        foreach (var k in kids) k.Transform.SetParent(parent, false);
        // The destroys are all issued before a single frame runs. In the case of every other
        // child, C1, C3, C5, C7 and C9 must end up at indices 0 to 4, and Late then gets 5.
        foreach (int i in doomed) EngineObject.Destroy(kids[i]);
        FrameDriver.RunFrame(1 / 60.0);

        var survivors = kids.Where((_, i) => !doomed.Contains(i)).Select(k => k.Transform).ToArray();
        Assert.True(survivors.Length == parent.ChildCount, what);
        for (int i = 0; i < survivors.Length; i++)
        {
            Assert.Same(survivors[i], parent.GetChild(i));
            Assert.Equal(i, survivors[i].GetSiblingIndex());
        }
        // the parent goes on taking children after the holes
        var late = new GameObject("Late").Transform;
        late.SetParent(parent, false);
        Assert.Equal(survivors.Length, late.GetSiblingIndex());
        Assert.Same(late, parent.Find("Late"));
    }

    [Theory]
    [MemberData(nameof(Doomed))]
    public void Roots_destroyed_in_one_frame_leave_the_rest_in_order(string what, int[] doomed)
    {
        var scene = SceneManager.ActiveSceneForNewObjects;
        // The scene may already hold roots, so their number is noted here and skipped in the
        // comparison.
        int before = scene.RootCount;
        var roots = Enumerable.Range(0, 10).Select(i => new GameObject("R" + i)).ToArray();
        foreach (int i in doomed) EngineObject.Destroy(roots[i]);
        // a root that becomes a child and one that comes back leave and rejoin the list
        var parent = new GameObject("Parent");
        roots[9].Transform.SetParent(parent.Transform, false);
        roots[9].Transform.SetParent(null, false);
        FrameDriver.RunFrame(1 / 60.0);

        // Leaving and rejoining puts R9 behind Parent. In the case of every other root this gives
        // R1, R3, R5, R7, Parent, R9. When R9 is doomed, coming back to the root list must not
        // save it.
        var expected = roots.Where((_, i) => i != 9 && !doomed.Contains(i)).Append(parent);
        if (!doomed.Contains(9)) expected = expected.Append(roots[9]);
        Assert.True(expected.SequenceEqual(scene.GetRootGameObjects().Skip(before)), what);
        var listed = new List<GameObject>();
        scene.GetRootGameObjects(listed);
        Assert.Equal(scene.GetRootGameObjects(), listed);
        Assert.All(expected, r => Assert.Same(scene, r.Scene));
    }

    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Moves_piled_up_before_a_read_reach_every_level_below()
    {
        var top = new GameObject("Top").Transform;
        var mid = new GameObject("Mid").Transform;
        var leaf = new GameObject("Leaf").Transform;
        mid.SetParent(top, false);
        leaf.SetParent(mid, false);
        mid.LocalPosition = new Vector3(0, 1, 0);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(0, 1, 1), leaf.Position);

        // the second and third moves find the subtree dirty already
        top.LocalPosition = new Vector3(5, 0, 0);
        top.LocalPosition = new Vector3(7, 0, 0);
        mid.LocalPosition = new Vector3(0, 2, 0);
        Near(new Vector3(7, 2, 1), leaf.Position);

        // a read of the middle only: the leaf stays dirty below a clean parent and still follows the next move
        top.EulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(7, 2, 0), mid.Position);
        top.LocalPosition = new Vector3(1, 0, 0);
        // The 90 degree turn about y carries the leaf's local (0, 0, 1) to (1, 0, 0), so with the
        // top at x = 1 the leaf is at (1 + 1, 2, 0).
        Near(new Vector3(2, 2, 0), leaf.Position);

        // a clean subtree hung under a parent that moved but was not read yet
        var other = new GameObject("Other").Transform;
        other.LocalPosition = new Vector3(0, 0, 3);
        var lone = new GameObject("Lone").Transform;
        lone.SetParent(other, false);
        lone.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 3), lone.Position);
        top.LocalPosition = new Vector3(10, 0, 0);
        other.SetParent(leaf, false);
        // The leaf is now at (11, 2, 0). The turn takes other's (0, 0, 3) to (3, 0, 0) and lone's
        // (1, 0, 0) to (0, 0, -1), which adds up to (14, 2, -1).
        Near(new Vector3(14, 2, -1), lone.Position);
    }

    [Fact]
    public void Children_of_a_replaced_transform_follow_its_later_moves()
    {
        var go = new GameObject("Panel");
        var child = new GameObject("Child").Transform;
        child.SetParent(go.Transform, false);
        child.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), child.Position);

        // Adding a RectTransform replaces the object's transform, so the links must be renewed
        // both ways: the child's Parent and the new transform's list of children. The move to y =
        // 4 then has to show in the child, whose position was already read once.
        var rect = go.AddComponent<RectTransform>();
        Assert.Same(rect, child.Parent);
        Assert.Same(child, rect.GetChild(0));
        rect.LocalPosition = new Vector3(0, 4, 0);
        Near(new Vector3(1, 4, 0), child.Position);
    }
}
