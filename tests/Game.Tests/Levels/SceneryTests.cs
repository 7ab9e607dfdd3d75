/*
 * Checks breakable scenery by building small objects in code, running a simulated world for set
 * times, and reading back what is alive, moving, active or merged. Each test opens its world
 * before it makes any object and lets the using declaration close it. SceneryTests works in a bare
 * PropWorld, while SceneryLevelTests opens a real level through LevelWorld and borrows the
 * Fragment, Heap and Chunks helpers. Where a component needs children or fields in place before it
 * wakes, its root is kept inactive until the last part is set.
 */
using System.Numerics;
using Engine;
using Game.Tests.Combat;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Levels;

/// <summary>Scenery props: fragments that rest, fade and go, debris and the timed bomb, powder kegs, mesh merging.</summary>
[Collection(TableStoresCollection.Name)]
public class SceneryTests
{
    /// <summary>Keeps its object moving, as a piece that never comes to rest.</summary>
    private sealed class Roller : Behaviour
    {
        /// <summary>
        /// A fixed step each frame, written straight to the transform of an object that has no
        /// Rigidbody, so neither gravity nor friction can bring it to rest.
        /// </summary>
        protected override void Update() => Transform.Position += new Vector3(0.01f, 0f, 0f);
    }

    /// <summary>
    /// Builds a half-unit cube with its centre at height 0.25, so its underside lies at 0 (0.25 -
    /// 0.5 / 2). The position is set after the parent and in world space, so a caller with a parent
    /// that is not at the origin has to move the piece afterwards, as the level test does.
    /// </summary>
    internal static BrokenDisappear Fragment(string shader, bool rolling, Transform? parent = null)
    {
        var go = new GameObject("Fragment");
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = new Vector3(0f, 0.25f, 0f);
        go.Transform.LocalScale = new Vector3(0.5f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveShape.Cube);
        // A new material for each piece, so that the dissolve value one test reads is not changed
        // by another piece.
        r.SharedMaterial = new Material(Shader.Find(shader)!);
        go.AddComponent<BoxCollider>();
        if (rolling) go.AddComponent<Roller>();
        else go.AddComponent<Rigidbody>();
        // Added last, because the renderer and its material must exist by then: the caller reads
        // m_Material straight after this returns, with no frame run in between.
        return go.AddComponent<BrokenDisappear>();
    }

    /// <summary>
    /// The rows are a piece at rest that dissolves and goes, a rolling piece that stays whole yet
    /// goes at the same time, and a piece whose shader has no dissolve property, which stays for
    /// good.
    /// </summary>
    [Theory]
    [InlineData("Fracture", false, true)]
    [InlineData("Fracture", true, true)]
    [InlineData("Standard", false, false)]
    public void A_fragment_is_removed_10_s_after_it_woke_raising_2004_once_unless_its_material_cannot_dissolve(string shader, bool rolling, bool removed)
    {
        using var w = new PropWorld();
        int events = 0;
        // Kept in a variable because removal needs the same delegate; a second lambda with the
        // same body would not match it.
        CommonEvent.OnActionHandler count = _ => events++;
        GameEntry.Event.CommonEvent.AddEventListener(CommonEventId.ObstacleDestroy, count);
        var piece = Fragment(shader, rolling);
        var material = piece.m_Material!;

        w.RunSeconds(4f);
        // at rest it dissolves; rolling it stays whole; without the property it stays as it is
        Assert.Equal(!rolling, piece.m_IsCanDestroy);
        // Expected only in the Standard row: that piece has come to rest, but there is nothing to
        // dissolve.
        Assert.Equal(!rolling && !removed, piece.m_IsNoDestroy);
        // A value of 1 is a whole piece and below 0 a fully dissolved one. The Standard row is
        // skipped, since its material lacks the property.
        if (removed) Assert.True(rolling ? material.GetFloat(Shader.Dissolve) == 1f : material.GetFloat(Shader.Dissolve) < 0f);
        // This brings the clock to 9.8 s, just short of the limit, and the next 0.4 s takes it to
        // 10.2 s, just past it.
        w.RunSeconds(5.8f);
        Assert.True(piece.IsAlive());
        w.RunSeconds(0.4f);
        Assert.Equal(removed, piece.IsGone());
        // Two more seconds with the listener still attached, so that an event raised twice would
        // be counted.
        w.RunSeconds(2f);
        GameEntry.Event.CommonEvent.RemoveEventListener(CommonEventId.ObstacleDestroy, count);
        Assert.Equal(removed ? 1 : 0, events);
    }

    /// <summary>
    /// Builds a heap around a hidden broken version that holds one chunk. The root stays inactive
    /// until Explosive_debris is set, so Debris does not wake without it. A parent, if given, is
    /// set before the world position.
    /// </summary>
    internal static Debris Heap(Vector3 at, out GameObject broken, Transform? parent = null)
    {
        var root = new GameObject("Heap");
        root.SetActive(false);
        if (parent != null) root.Transform.SetParent(parent, false);
        root.Transform.Position = at;
        // two colliders: a bomb's query meets the heap twice
        root.AddComponent<BoxCollider>();
        root.AddComponent<SphereCollider>();
        broken = new GameObject("Broken");
        broken.Transform.SetParent(root.Transform, false);
        broken.SetActive(false);
        var chunk = new GameObject("Chunk");
        chunk.Transform.SetParent(broken.Transform, false);
        chunk.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        chunk.AddComponent<BoxCollider>().Size = new Vector3(0.4f);
        chunk.AddComponent<Rigidbody>();
        var debris = root.AddComponent<Debris>();
        debris.Explosive_debris = broken;
        root.SetActive(true);
        return debris;
    }

    /// <summary>
    /// Counts only chunks active in the hierarchy. The one inside an unbroken heap sits under the
    /// inactive Broken object and does not count, so each heap that shatters adds one.
    /// </summary>
    internal static int Chunks() => RoleWorldCount("Chunk");

    private static int RoleWorldCount(string name) => Characters.RoleWorld.CountObjects(t => t.Name == name && t.GameObject.ActiveInHierarchy);

    /// <summary>
    /// The bomb stands at the origin, with one heap 2 units away, the other 7, and both bodies 3
    /// units away on different axes. Only the far heap is out of reach.
    /// </summary>
    [Fact]
    public void A_timed_bomb_goes_off_after_4_s_turning_each_heap_in_reach_into_its_chunks_once_and_throwing_bodies_within_5_units()
    {
        using var w = new PropWorld();
        var near = Heap(new Vector3(2f, 0f, 0f), out _);
        var far = Heap(new Vector3(0f, 0f, 7f), out _);
        var body = new GameObject("Body");
        body.Transform.Position = new Vector3(-3f, 0.25f, 0f);
        body.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var rb = body.AddComponent<Rigidbody>();
        // the same body with a second collider, as far on the other side: one push per body, not per collider
        var twin = new GameObject("Twin");
        twin.Transform.Position = new Vector3(0f, 0.25f, -3f);
        twin.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        twin.AddComponent<SphereCollider>().Radius = 0.2f;
        var twinBody = twin.AddComponent<Rigidbody>();
        var bomb = new GameObject("Bomb").AddComponent<Boob>();
        // The bodies settle first, so that any speed measured after the blast comes from the blast
        // and not from their fall.
        w.RunSeconds(1f);
        Assert.True(rb.IsSleeping || rb.Velocity.Length() < 0.01f);

        // The clock stands at 3.9 s here and at 4.1 s after the next run, which brackets the 4 s
        // fuse.
        w.RunSeconds(2.9f);
        Assert.True(bomb.IsAlive() && near.IsAlive());
        w.RunSeconds(0.2f);

        Assert.True(bomb.IsGone() && near.IsGone() && far.IsAlive());
        // One chunk, although the near heap has two colliders, shows that it broke once.
        Assert.Equal(1, Chunks());
        Assert.True(rb.Velocity.Length() > 1f, $"the body was not thrown: {rb.Velocity}");
        // the same push whatever its collider count (frame timing under load moves it by a few hundredths)
        Assert.Equal(rb.Velocity.Length(), twinBody.Velocity.Length(), 0.5);
        Assert.Empty(w.Roles.Errors);
    }

    [Fact]
    public void A_heap_destroyed_outright_in_play_goes_quietly_with_its_broken_version_inside_it()
    {
        using var w = new PropWorld();
        var heap = Heap(new Vector3(2f, 0f, 0f), out GameObject broken);
        w.Run(2);
        EngineObject.Destroy(heap.GameObject);
        w.Run(2);
        Assert.True(heap.IsGone() && broken.IsGone());
        // One active copy at most is accepted when the heap is destroyed in play; the level test
        // asks for none when a level goes.
        Assert.True(Chunks() <= 1, $"{Chunks()} broken copies");
        Assert.Empty(w.Roles.Errors);
    }

    /// <summary>
    /// Only the ball's layer differs between the rows. It falls onto the keg in both, so the
    /// Default row shows that contact alone does not set the keg off.
    /// </summary>
    [Theory]
    [InlineData("wuzei", true)]
    [InlineData("Default", false)]
    public void A_powder_keg_is_gone_when_something_on_its_layer_runs_into_it(string layer, bool gone)
    {
        using var w = new PropWorld();
        var keg = new GameObject("Keg");
        keg.Transform.Position = new Vector3(0f, 0.5f, 0f);
        keg.AddComponent<BoxCollider>();
        var powder = keg.AddComponent<PowderKeg>();
        var ball = new GameObject("Ball") { Layer = Layers.NameToLayer(layer) };
        ball.Transform.Position = new Vector3(0f, 2.5f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        ball.AddComponent<Rigidbody>();
        // The gap from the ball's underside at 2.2 to the keg's top at 1 is 1.2 units, a fall of
        // about half a second under normal gravity, so the contact comes well within this time.
        w.RunSeconds(1.5f);
        Assert.Equal(gone, keg.IsGone());
        Assert.Equal(gone, powder.m_IsBlast);
    }

    /// <summary>
    /// The filter flag decides whether the mesh hangs on a MeshFilter or directly on the renderer,
    /// so that merging can be tried on both. The position is local to the parent.
    /// </summary>
    private static GameObject Cube(string name, Transform? parent, Vector3 at, bool filter)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Standard")!);
        if (filter) go.AddComponent<MeshFilter>().SharedMesh = Mesh.Primitive(PrimitiveShape.Cube);
        else r.Mesh = Mesh.Primitive(PrimitiveShape.Cube);
        return go;
    }

    [Theory]
    [InlineData("Default", true)]
    [InlineData("Floor", false)]
    public void Merging_all_children_takes_the_own_mesh_and_every_child_mesh_into_one_with_a_collider_but_leaves_floors(string layer, bool merges)
    {
        using var w = new PropWorld();
        var group = Cube("Group", null, new Vector3(10f, 0.5f, 10f), filter: true);
        group.SetActive(false);
        group.Layer = Layers.NameToLayer(layer);
        var a = Cube("A", group.Transform, new Vector3(2f, 0f, 0f), filter: true);
        // A child of A, not of the group, and without a MeshFilter, so the merge has to go deeper
        // than one level and read the renderer's own mesh.
        var b = Cube("B", a.Transform, new Vector3(0f, 2f, 0f), filter: false);
        group.AddComponent<CombineAllChild>();
        group.SetActive(true);
        w.Run(2);

        Assert.True(group.ActiveSelf);
        Assert.Equal(!merges, a.ActiveSelf);
        Assert.Equal(!merges, b.ActiveSelf);
        var collider = group.GetComponent<MeshCollider>();
        Assert.Equal(merges, collider != null);
        if (!merges) return;
        var mesh = group.GetComponent<MeshFilter>()!.SharedMesh!;
        int cube = Mesh.Primitive(PrimitiveShape.Cube).Vertices.Length;
        Assert.Equal(3 * cube, mesh.Vertices.Length);
        Assert.Same(mesh, collider!.Mesh);
        // placed in the group's space: its own cube at the origin, the child 2 along X, the grandchild 2 above that
        var bounds = mesh.Bounds;
        // The group stands at (10, 0.5, 10), so a minimum of -0.5 proves local space. A reaches 2
        // + 0.5 along X and B 2 + 0.5 along Y, which gives the maximum.
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), bounds.Min);
        Assert.Equal(new Vector3(2.5f, 2.5f, 0.5f), bounds.Max);
    }

    [Fact]
    public void Merging_the_listed_meshes_takes_only_those_and_adds_no_collider()
    {
        using var w = new PropWorld();
        var group = new GameObject("Group");
        group.SetActive(false);
        var a = Cube("A", group.Transform, new Vector3(-2f, 0f, 0f), filter: true);
        var b = Cube("B", group.Transform, new Vector3(2f, 0f, 0f), filter: true);
        var c = Cube("C", group.Transform, new Vector3(0f, 0f, 4f), filter: true);
        // C is left out of the list. Had it been merged, the maximum Z would be 4.5 instead of
        // 0.5.
        group.AddComponent<CombineSpecChild>().meshFilters = [a.GetComponent<MeshFilter>()!, b.GetComponent<MeshFilter>()!];
        group.SetActive(true);
        w.Run(2);

        Assert.Equal((false, false, true), (a.ActiveSelf, b.ActiveSelf, c.ActiveSelf));
        Assert.Null(group.GetComponent<MeshCollider>());
        var mesh = group.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(new Vector3(-2.5f, -0.5f, -0.5f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(2.5f, 0.5f, 0.5f), mesh.Bounds.Max);
        // The group was made without a renderer, so the merge must have added one to show the
        // mesh.
        Assert.NotNull(group.GetComponent<MeshRenderer>());
    }
}

/// <summary>Props in a real level: they break while it is open, not while it closes, and its pieces' removal reaches it.</summary>
[Collection(TableStoresCollection.Name)]
public class SceneryLevelTests
{
    [Fact]
    public void A_closing_level_breaks_no_prop_and_leaves_no_debris_and_hears_its_pieces_go()
    {
        using var w = new LevelWorld(1, 1);
        w.World.RunUntil(() => w.Level != null, 1200);
        // Zero entries are skipped before counting, and the index starts at 0, so this is the
        // second real level of the first task.
        int levelId = default(DTTaskList).GetEntityValue(1).GetLevelArray()!.Where(id => id != 0).ElementAt(1);
        var level = w.OpenedLevel(levelId);
        w.UntilInPlay();
        var near = level.Transform.Position + new Vector3(0f, 0f, 3f);
        var open = PropWorld.Prop(MyCommonEnum.BrokenLayer.VFX, near, parent: level.Transform);
        var closing = PropWorld.Prop(MyCommonEnum.BrokenLayer.VFX, near + new Vector3(2f, 0f, 0f), parent: level.Transform);
        var heap = SceneryTests.Heap(near + new Vector3(-2f, 0f, 0f), out _, level.Transform);
        var piece = SceneryTests.Fragment("Fracture", rolling: false, level.Transform);
        piece.Transform.Position = near + new Vector3(0f, 0.25f, 2f);
        w.World.Run(2);

        open.StartBoom(PropWorld.Point(near), MyCommonEnum.BrokenLayer.VFX);
        Assert.True(open.m_isFracture);
        // 10.5 s at 60 frames a second is 630 frames, enough to pass the 10 s a fragment lasts.
        w.World.Run((int)(10.5f * 60));
        Assert.True(piece.IsGone());
        Assert.Equal(1, level.ObstaclesRemoved);

        // the map's despawn of a level, with a blast arriving between the level's close and its release
        level.OnClose();
        // The prop must still be active here, or its refusal to break below could be put down to
        // being switched off.
        Assert.True(closing.GameObject.ActiveInHierarchy);
        closing.StartBoom(PropWorld.Point(near), MyCommonEnum.BrokenLayer.VFX);
        Assert.False(closing.m_isFracture);
        GameEntry.Pool.GameObjectRelease(level.Transform);
        w.World.Run(2);
        Assert.True(level.IsGone() && heap.IsGone() && closing.IsGone());
        Assert.False(heap.IsShattered, "the heap left a broken copy as its level went");
        // A broken copy left outside the level's hierarchy would outlive the release and be
        // counted here.
        Assert.Equal(0, SceneryTests.Chunks());
    }
}
