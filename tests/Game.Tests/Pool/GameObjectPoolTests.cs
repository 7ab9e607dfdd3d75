/*
 * Tests the pool of game objects from the first request to the last release, with content loaded
 * through the fixture's bundles. A spawn finds the prefab row by id, loads the template if it is
 * not held, and answers through a callback: inside the call when the template is pooled, otherwise
 * some frames later. Despawn parks an object under its group for reuse, while Release destroys it
 * and gives back its share of the template. The tests follow this through reference counts,
 * instance names, parents and the errors collected by the base class, whose Start must run before
 * the rows and the index are set.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Game.Tests.Content;
using Kalmir;

namespace Game.Tests.Pool;

public sealed class GameObjectPoolTests : ContentTest
{
    /// <summary>
    /// The first three ids lead to content in the fixture. BrokenId has a row too, but its asset
    /// path is not in the index, so it fails later than an id without a row.
    /// </summary>
    private const int CrateId = 101, GunId = 102, SparkId = 201, BrokenId = 999;

    /// <summary>
    /// PoolId picks the group: crates and guns share group 1, sparks go to group 2. Only the spark
    /// row sets cull values, and its CullAbove of 3 is also the ceiling that the warm-up test runs
    /// into.
    /// </summary>
    private readonly Dictionary<int, PrefabRow> m_Rows = new()
    {
        [CrateId] = new PrefabRow { Id = CrateId, AssetCategory = AssetCategory.RolePrefab, AssetPath = Fixture.Crate, PoolId = 1 },
        [GunId] = new PrefabRow { Id = GunId, AssetCategory = AssetCategory.RolePrefab, AssetPath = Fixture.Gun, PoolId = 1 },
        [SparkId] = new PrefabRow { Id = SparkId, AssetCategory = AssetCategory.EffectSources, AssetPath = Fixture.Spark, PoolId = 2, CullDespawned = 1, CullAbove = 3, CullDelay = 2, CullMaxPerPass = 1 },
        [BrokenId] = new PrefabRow { Id = BrokenId, AssetCategory = AssetCategory.RolePrefab, AssetPath = "Assets/Download/Role/Missing.prefab", PoolId = 1 },
    };

    private Transform m_Parent = null!;

    private GameObjectPool Objects => Pool.GameObjectPool;

    /// <summary>
    /// Runs before each test. The parent and the group records are set in the callback given to
    /// Start, because the pool builds its groups from them during set-up; the row lookup and the
    /// index follow.
    /// </summary>
    public GameObjectPoolTests()
    {
        Start(Fixture.Packaged, pool =>
        {
            pool.GradeParam = _ => 1000; // no timed passes during these tests
            m_Parent = new GameObject("PoolParent").Transform;
            // An offset parent makes positions telling: an object at its group's local origin
            // reads (0, 0, 50) in the world, not zero.
            m_Parent.Position = new Vector3(0, 0, 50);
            pool.PoolParent = m_Parent;
            pool.PoolGroups = new[]
            {
                new GameObjectPoolEntity { PoolId = 1, PoolName = "Role" },
                new GameObjectPoolEntity { PoolId = 2, PoolName = "Effect" },
            };
        });
        Objects.PrefabRows = id => m_Rows.TryGetValue(id, out PrefabRow? row) ? row : null;
        LoadIndex();
    }

    private Transform Group(byte poolId) => Objects.GetGroup(poolId)!.Pool!.group;

    /// <summary>
    /// Copies the children into a list, inactive ones included, so parked objects can be counted as
    /// well.
    /// </summary>
    private static List<Transform> ChildrenOf(Transform t)
    {
        var list = new List<Transform>();
        for (int i = 0; i < t.ChildCount; i++) list.Add(t.GetChild(i));
        return list;
    }

    /// <summary>
    /// Fetches the loaded asset's record from the pool to read its ReferenceCount. It fails the
    /// test if the asset has no record, so it is also a check that the asset was loaded.
    /// </summary>
    private ResourceEntity Record(AssetCategory category, string name)
    {
        Assert.True(Pool.AssetPool[category].TryGet(name, out ResourceEntity e));
        return e;
    }

    /// <summary>
    /// Works for both ways of answering: if the callback ran inside Spawn the result is already
    /// there, otherwise frames run until the template has loaded and the callback fires.
    /// </summary>
    private (Transform Instance, bool IsNew) SpawnAndWait(int prefabId)
    {
        (Transform, bool)? result = null;
        Objects.Spawn(prefabId, (t, isNew) => result = (t, isNew));
        RunUntil(() => result != null);
        return result!.Value;
    }

    [Fact]
    public void The_set_up_makes_one_group_per_record_under_the_pool_parent()
    {
        // The group's name is the record's PoolName followed by "Pool".
        Assert.Equal("RolePool", Group(1).Name);
        Assert.Same(m_Parent, Group(1).Parent);
        Assert.Equal(Vector3.Zero, Group(2).LocalPosition);
        // The group is also registered in a static table under its PoolName, here "Effect".
        Assert.Same(Objects.GetGroup(2)!.Pool, Quenfold.PoolManager.Pools["Effect"]);
    }

    [Fact]
    public void A_despawned_object_comes_back_at_once_as_it_was_left()
    {
        (Transform crate, bool isNew) = SpawnAndWait(CrateId);
        Assert.True(isNew);
        // The number in the name counts the instances made from this template, and 4 is the value
        // stored in the crate prefab.
        Assert.Equal(("Crate001", 4), (crate.Name, crate.GetComponent<ContentProbe>()!.Value));
        Assert.Same(Group(1), crate.Parent);
        Assert.Equal(new Vector3(0, 0, 50), crate.Position);
        Assert.Equal(1, Record(AssetCategory.RolePrefab, Fixture.Crate).ReferenceCount);

        // Detached, moved and changed, so that the checks below can tell what the pool restores,
        // the parent and the active state, from what it leaves alone.
        crate.SetParent(null);
        crate.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0));
        crate.GetComponent<ContentProbe>()!.Value = 40;
        Objects.Despawn(crate);
        Assert.False(crate.GameObject.ActiveSelf);
        Assert.Same(Group(1), crate.Parent);

        (Transform, bool)? again = null;
        Objects.Spawn(CrateId, (t, n) => again = (t, n));
        Assert.Equal((crate, false), again); // inside the call
        Assert.True(crate.GameObject.ActiveInHierarchy);
        // Going back under the group kept the world position; the group's offset of 50 was not
        // added.
        Assert.Equal(new Vector3(1, 2, 3), crate.Position);
        // ToEuler gives degrees, so the yaw is converted back to radians before it is compared
        // with 0.5, to three decimals.
        Assert.Equal(0.5f, MathEx.ToEuler(crate.Rotation).Y * MathF.PI / 180f, 3);
        Assert.Equal(40, crate.GetComponent<ContentProbe>()!.Value);
        // A parked object keeps its share, so the round trip through the pool leaves the count at
        // 1.
        Assert.Equal(1, Record(AssetCategory.RolePrefab, Fixture.Crate).ReferenceCount);
    }

    [Fact]
    public void Two_requests_while_the_template_loads_share_one_load_and_get_new_objects_in_order()
    {
        var answers = new List<(int Request, Transform Instance, bool IsNew)>();
        Objects.Spawn(GunId, (t, n) => answers.Add((1, t, n)));
        Objects.Spawn(GunId, (t, n) => answers.Add((2, t, n)));
        Assert.True(Objects.IsLoading(GunId));
        Assert.Equal(1, Loader.BundleLoadsInProgress); // one load: the first dependency's bundle
        RunUntil(() => answers.Count == 2);

        // The waiting callbacks run in the order of the requests.
        Assert.Equal(new[] { 1, 2 }, answers.Select(a => a.Request));
        Assert.All(answers, a => Assert.True(a.IsNew));
        Assert.NotSame(answers[0].Instance, answers[1].Instance);
        Assert.Equal(new[] { "Gun001", "Gun002" }, answers.Select(a => a.Instance.Name));
        // Two requests, yet the role bundle was opened once.
        Assert.Single(EngineServices.Bundles.LoadedBundles, b => b.Name == Fixture.RoleBundle);
        Assert.False(Objects.IsLoading(GunId));

        // every live instance holds one share of the template and, through it, of its dependencies
        ResourceEntity gun = Record(AssetCategory.RolePrefab, Fixture.Gun);
        ResourceEntity smoke = Record(AssetCategory.EffectSources, Fixture.Smoke);
        Assert.Equal((2, 2), (gun.ReferenceCount, smoke.ReferenceCount));
        Objects.Release(answers[0].Instance);
        Assert.Equal((1, 1), (gun.ReferenceCount, smoke.ReferenceCount));
        Objects.Release(answers[1].Instance);
        // The last release takes the whole chain to zero: the gun, the smoke it depends on, and
        // the spark.
        Assert.Equal((0, 0, 0), (gun.ReferenceCount, smoke.ReferenceCount, Record(AssetCategory.EffectSources, Fixture.Spark).ReferenceCount));
    }

    [Fact]
    public void A_template_kept_spare_after_it_was_attached_gives_its_next_new_object_from_the_spare_built_ahead()
    {
        (Transform first, _) = SpawnAndWait(CrateId);
        GameObject template = Objects.GetGroup(1)!.Pool!.GetPrefabPool(CrateId)!.prefabGO!;
        // The template already has one instance out. The spare is built during a later frame,
        // which is why a frame runs before it is expected to be ready.
        Objects.KeepSpare(CrateId);
        Assert.True(template.KeepsSpareCopy);
        RunFrames(1);
        Assert.True(template.SpareCopyReady);

        // A marker in the sequence of instance ids: an object created before this line has a
        // smaller id, one created inside the Spawn below a larger one.
        int before = new Material("id probe").InstanceId;
        (Transform, bool)? second = null;
        Objects.Spawn(CrateId, (t, n) => second = (t, n));
        (Transform crate, bool isNew) = second!.Value; // inside the call: its template is held
        Assert.True(isNew);
        Assert.True(crate.InstanceId < before, "the new object was built ahead");
        Assert.Equal(("Crate002", 4), (crate.Name, crate.GetComponent<ContentProbe>()!.Value));
        Assert.Same(Group(1), crate.Parent);
        Assert.Equal(new Vector3(0, 0, 50), crate.Position);
        Assert.True(crate.GameObject.ActiveInHierarchy);
        // The spare added no share while it waited; the count matches the two crates handed out.
        Assert.Equal(2, Record(AssetCategory.RolePrefab, Fixture.Crate).ReferenceCount);

        Objects.Release(crate);
        Objects.Release(first);
        Assert.Equal(0, Record(AssetCategory.RolePrefab, Fixture.Crate).ReferenceCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Releasing_an_object_with_a_handed_out_one_under_it_names_that_one_and_one_given_back_first_goes_unremarked()
    {
        (Transform crate, _) = SpawnAndWait(CrateId);
        (Transform gun, _) = SpawnAndWait(GunId);
        (Transform spark, _) = SpawnAndWait(SparkId);
        // a gun mounted on the crate and a spark on the gun, as a held weapon and its flash
        gun.SetParent(crate, false);
        spark.SetParent(gun, false);
        Objects.Release(crate);
        // The objects count as gone only after a frame has run.
        RunFrames(1);
        Assert.True(gun.IsGone() && spark.IsGone());
        Assert.Equal(2, Errors.Count);
        Assert.Contains(Errors, e => e.Contains("'Crate001'") && e.Contains("'Gun001'"));
        Assert.Contains(Errors, e => e.Contains("'Crate001'") && e.Contains("'Spark001'"));

        Errors.Clear();
        (crate, _) = SpawnAndWait(CrateId);
        (gun, _) = SpawnAndWait(GunId);
        gun.SetParent(crate, false);
        // Despawning moves the gun from the crate to its group, so the crate's release does not
        // reach it and there is nothing to report.
        Objects.Despawn(gun);
        Objects.Release(crate);
        RunFrames(1);
        Assert.True(gun.IsAlive() && !gun.GameObject.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Warming_fills_a_pool_ahead_of_need_and_each_warmed_object_is_new_to_its_first_taker()
    {
        // one crate used and given back before the warm-up: it counts, and stays a reused object
        (Transform used, _) = SpawnAndWait(CrateId);
        Objects.Despawn(used);
        // The target of 3 includes the crate already parked, so only two are built, and
        // WarmedCount counts just those two.
        Objects.Warm(CrateId, 3);
        Assert.Equal(2, Objects.WarmedCount);
        var crates = ChildrenOf(Group(1)).Where(t => t.Name.StartsWith("Crate", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, crates.Count);
        Assert.All(crates, c => Assert.False(c.GameObject.ActiveSelf));

        var taken = new List<(Transform Instance, bool IsNew)>();
        for (int i = 0; i < 4; i++) Objects.Spawn(CrateId, (t, n) => taken.Add((t, n)));
        Assert.Equal(4, taken.Count); // all inside the calls: the template is held
        // Parked objects come out oldest first: the used crate, then the two warmed ones. The
        // fourth request finds nothing parked and makes Crate004.
        Assert.Equal((used, false), taken[0]);
        Assert.True(taken[1].IsNew && taken[2].IsNew, "a warmed crate has not started: new to its taker");
        Assert.Equal(("Crate004", true), (taken[3].Instance.Name, taken[3].IsNew));
        Assert.Equal(0, Objects.WarmedCount);
        // given back after its use, a warmed crate is an ordinary reused one
        Objects.Despawn(taken[1].Instance);
        (Transform, bool)? again = null;
        Objects.Spawn(CrateId, (t, n) => again = (t, n));
        Assert.Equal((taken[1].Instance, false), again);

        // a pool that holds enough is left alone; warming never goes past the template's cull limit
        Objects.Warm(CrateId, 4);
        Assert.Equal(0, Objects.WarmedCount);
        // Ten are asked for, but the spark row's CullAbove is 3, so three are made.
        Objects.Warm(SparkId, 10);
        Assert.True(Objects.IsLoading(SparkId));
        RunUntil(() => !Objects.IsLoading(SparkId));
        Assert.Equal(3, Objects.WarmedCount);
        Assert.Equal(3, ChildrenOf(Group(2)).Count(t => !t.GameObject.ActiveSelf));
        Objects.Warm(SparkId, 10);
        Assert.Equal(3, Objects.WarmedCount);
        // Warmed objects hold a share each before anyone has taken them.
        Assert.Equal(3, Record(AssetCategory.EffectSources, Fixture.Spark).ReferenceCount);
    }

    [Fact]
    public void A_waiter_that_releases_its_object_at_once_leaves_the_next_one_a_pool_that_knows_the_row()
    {
        // the first caller's role was despawned while the template loaded: it gives its object straight back
        Transform? kept = null;
        // The first waiter gives back the only instance while the second still waits. Had that
        // emptied the pool for good, the second gun would belong to a pool without its row id, and
        // the despawn below could not return it to the right place.
        Objects.Spawn(GunId, (t, _) => Objects.Release(t));
        Objects.Spawn(GunId, (t, _) => kept = t);
        RunUntil(() => kept != null);

        ResourceEntity gun = Record(AssetCategory.RolePrefab, Fixture.Gun);
        // Two shares were taken and one was given back, so only the kept gun counts.
        Assert.Equal(1, gun.ReferenceCount);
        Quenfold.PrefabPool? pool = Objects.GetGroup(1)!.Pool!.GetPrefabPool(GunId);
        Assert.NotNull(pool);
        Assert.Equal(GunId, pool!.PrefabPoolId);
        Objects.Despawn(kept!);
        (Transform, bool)? again = null;
        Objects.Spawn(GunId, (t, n) => again = (t, n));
        Assert.Equal((kept!, false), again); // the row's pool took it back and hands it out again
        Objects.Release(kept!);
        Assert.Equal(0, gun.ReferenceCount);
        // Errors may be added from another thread, so the list is locked while it is read.
        lock (Errors) Assert.Empty(Errors);
    }

    [Fact]
    public void A_request_while_every_object_is_out_makes_a_new_one_from_the_pooled_template()
    {
        (Transform a, _) = SpawnAndWait(CrateId);
        (Transform, bool)? b = null;
        // The first crate is still out, so nothing is parked; the new one is made from the
        // template that the first keeps loaded.
        Objects.Spawn(CrateId, (t, n) => b = (t, n));
        Assert.NotNull(b); // the template is pooled: answered inside the call
        Assert.NotSame(a, b!.Value.Item1);
        Assert.True(b.Value.Item2);
        Assert.Equal("Crate002", b.Value.Item1.Name);
        Assert.Equal(2, Record(AssetCategory.RolePrefab, Fixture.Crate).ReferenceCount);
    }

    [Fact]
    public void New_objects_of_a_template_still_out_each_hold_a_share_of_it_and_its_dependencies()
    {
        (Transform first, _) = SpawnAndWait(GunId);
        ResourceEntity gun = Record(AssetCategory.RolePrefab, Fixture.Gun);
        ResourceEntity smoke = Record(AssetCategory.EffectSources, Fixture.Smoke);
        var more = new List<Transform>();
        for (int i = 0; i < 3; i++) Objects.Spawn(GunId, (t, isNew) => { Assert.True(isNew); more.Add(t); });
        Assert.Equal(3, more.Count); // answered inside the calls
        Assert.Equal(new[] { "Gun002", "Gun003", "Gun004" }, more.Select(t => t.Name));
        // The first gun and three more make four shares, and the smoke follows the gun one for
        // one.
        Assert.Equal((4, 4), (gun.ReferenceCount, smoke.ReferenceCount));

        // a despawned one is reused before anything new is made, and holds its share still
        Objects.Despawn(more[0]);
        // The callback runs inside the call, so this check is carried out at once; the count below
        // stays at 4 because no new share is taken.
        Objects.Spawn(GunId, (t, isNew) => Assert.Equal((more[0], false), (t, isNew)));
        Assert.Equal((4, 4), (gun.ReferenceCount, smoke.ReferenceCount));

        Objects.Release(first);
        foreach (var t in more) Objects.Release(t);
        // The despawn and respawn in between did not add to the count, so one release per gun is
        // enough to reach zero.
        Assert.Equal((0, 0), (gun.ReferenceCount, smoke.ReferenceCount));
        // with none left the template is loaded again for the next one
        (Transform again, bool isNewAgain) = SpawnAndWait(GunId);
        Assert.True(isNewAgain);
        Assert.Equal(1, Record(AssetCategory.RolePrefab, Fixture.Gun).ReferenceCount);
        Objects.Release(again);
    }

    [Fact]
    public void An_emptied_template_pool_is_parked_and_serves_the_next_template_of_any_group()
    {
        (Transform crate, _) = SpawnAndWait(CrateId);
        Objects.Release(crate);
        Assert.Equal(0, Record(AssetCategory.RolePrefab, Fixture.Crate).ReferenceCount);
        // The crate was the last of its template, so the template's pool leaves the group and is
        // parked for reuse.
        Assert.Equal(1, Objects.ParkedPrefabPoolCount);
        Assert.Null(Objects.GetGroup(1)!.Pool!.GetPrefabPool(CrateId));
        RunFrames(1);
        Assert.True(crate.GameObject.IsDestroyed);
        // A released object is no longer known to the pool. Giving it back is reported as an error
        // and does not throw.
        Objects.Despawn(crate); // no longer the pool's
        Assert.Contains(Errors, e => e.Contains("was not handed out by the pool"));

        (Transform spark, bool isNew) = SpawnAndWait(SparkId);
        Assert.True(isNew);
        // The spark's group took the parked pool although it last served a crate in group 1. The
        // checks below show that it now belongs to group 2 and carries the spark row's cull
        // values.
        Assert.Equal(0, Objects.ParkedPrefabPoolCount);
        Quenfold.PrefabPool pp = Objects.GetGroup(2)!.Pool!.GetPrefabPool(SparkId)!;
        Assert.Same(Objects.GetGroup(2)!.Pool, pp.spawnPool);
        Assert.Same(Group(2), spark.Parent);
        Assert.Equal((true, 3, 2, 1), (pp.cullDespawned, pp.cullAbove, pp.cullDelay, pp.cullMaxPerPass));
    }

    [Fact]
    public void A_template_that_fails_to_load_drops_its_requests_and_can_be_asked_for_again()
    {
        // a writable copy that matches its listing but does not open
        string damaged = Path.Combine(Data.Path, AppPaths.ContentFolderName, Fixture.RoleBundle);
        Directory.CreateDirectory(Path.GetDirectoryName(damaged)!);
        File.WriteAllBytes(damaged, new byte[64]);
        // The listing is changed to the MD5 and size of the 64 bytes. The file therefore passes
        // for the listed one, and the load fails only when the bundle is opened.
        AssetBundleInfoEntity listed = Resource.ResourceManager.GetAssetBundleInfo(Fixture.RoleBundle)!;
        (listed.MD5, listed.Size) = (DownloadTestCatalog.Md5(new byte[64]), 64);
        int answered = 0;
        Objects.Spawn(GunId, (_, _) => answered++);
        Objects.Spawn(GunId, (_, _) => answered++);
        // The callbacks are not expected to run, so the wait is for the load to end, not for an
        // answer.
        RunUntil(() => !Objects.IsLoading(GunId));
        RunFrames(5);
        Assert.Equal(0, answered);
        Assert.Contains(Errors, e => e.Contains($"template {GunId}") && e.Contains("2 spawn request(s) dropped"));
        Assert.Equal(0, Record(AssetCategory.EffectSources, Fixture.Smoke).ReferenceCount); // the dependency's share given back

        // With the damaged file gone the same request succeeds, which shows that the failure left
        // no loading state behind to block the id.
        File.Delete(damaged);
        (Transform gun, bool isNew) = SpawnAndWait(GunId);
        Assert.True(isNew);
        Assert.Equal(3, gun.GetComponent<ContentProbe>()!.Value);

        // Neither request is answered: for BrokenId the row is found but the asset is not, for
        // 12345 the lookup already returns null.
        Objects.Spawn(BrokenId, (_, _) => answered++); // not in the index
        Objects.Spawn(12345, (_, _) => answered++); // no row
        RunFrames(5);
        Assert.Equal(0, answered);
        Assert.Contains(Errors, e => e.Contains("预设数据不存在 prefabId=12345"));
    }

    [Fact]
    public void A_request_without_a_callback_still_makes_its_object()
    {
        Objects.Spawn(SparkId, null);
        // Without a callback the only trace of the object is the group's Spawned list, so the wait
        // watches that.
        RunUntil(() => Objects.GetGroup(2)!.Pool!.Spawned.Count == 1);
        Assert.Equal("Spark001", Objects.GetGroup(2)!.Pool!.Spawned[0].Name);
    }

    /// <summary>
    /// A warm-up's template load and a crate asked for in play in the same frame, the warm-up's first: the loader
    /// finishes one load a frame, so an ordinary warm-up holds the crate back a frame, a quiet one does not, and a
    /// spark asked for in play while the quiet load runs makes it ordinary again (the spark is waited for).
    /// </summary>
    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 1)]
    public void A_quiet_warm_up_never_holds_back_a_load_the_game_waits_for(bool quietly, bool sparkInPlay, int crateFramesLater)
    {
        // Both bundles are loaded beforehand, so only the two template loads compete and the frame
        // difference is theirs alone.
        Assert.NotNull(LoadBundle(Fixture.RoleBundle));
        Assert.NotNull(LoadBundle(Fixture.EffectBundle));
        // -1 stands for not finished yet. The crate's callback stores the number of the frame that
        // is running, the same numbering the loop uses for the sparks.
        int frame = 0, sparksAt = -1, crateAt = -1;
        // The warm-up has to be asked for first; only then can it stand in front of the crate in
        // the loader.
        Objects.Warm(SparkId, 2, quietly);
        if (sparkInPlay) Objects.Spawn(SparkId, (_, _) => { });
        Objects.Spawn(CrateId, (_, _) => crateAt = frame);
        Assert.True(Objects.IsLoading(SparkId) && Objects.IsLoading(CrateId));
        // Ends once both have finished, or after 60 frames if one does not; the check after the
        // loop then prints both frame numbers.
        for (; frame < 60 && (crateAt < 0 || sparksAt < 0); frame++)
        {
            RunFrames(1);
            if (sparksAt < 0 && !Objects.IsLoading(SparkId)) sparksAt = frame;
        }
        int warmed = ChildrenOf(Group(2)).Count(t => !t.GameObject.ActiveSelf);
        Assert.True(sparksAt >= 0 && crateAt >= 0, $"sparks at {sparksAt}, crate at {crateAt}");
        // 0 means that both finished in the same frame. 1 means that the crate came a frame after
        // the sparks because their load went first.
        Assert.Equal(crateFramesLater, crateAt - sparksAt);
        // the warm-up made its sparks either way; the one asked for in play took one of them
        Assert.Equal(sparkInPlay ? 1 : 2, warmed);
    }

    [Fact]
    public void Objects_coming_back_in_any_order_to_a_group_that_parks_most_of_them_grow_nothing()
    {
        const int count = 40;
        Objects.Warm(CrateId, count);
        RunUntil(() => !Objects.IsLoading(CrateId));
        var shownUnder = new GameObject("Holder").Transform;
        // Room for all the children up front, so the holder's own child list does not grow and
        // spoil the measurement; the list of taken objects gets its capacity for the same reason.
        shownUnder.ReserveChildren(count);
        var out_ = new List<Transform>(count);
        BaseAction<Transform, bool> onSpawned = (t, _) => out_.Add(t);
        // a few of them out at a time (the longest parked first), most staying parked
        void Cycle(int stride)
        {
            for (int i = 0; i < count / 8; i++) Objects.Spawn(CrateId, onSpawned);
            // shown elsewhere, as an effect on a muzzle is, then given back in another order than taken
            for (int i = 0; i < out_.Count; i++) out_[i].SetParent(shownUnder, false);
            for (int i = 0; i < out_.Count; i++) Objects.Despawn(out_[i * stride % out_.Count]);
            out_.Clear();
        }
        // One cycle before measuring, so that what is set up on first use is not counted.
        Cycle(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 20; round++) Cycle(round % 2 == 0 ? 3 : 7);
        // Counts the bytes allocated by this thread only, so other tests running in parallel do
        // not disturb it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // After 20 rounds all 40 crates are back under the group, none lost and none left on the
        // holder.
        Assert.Equal(count, Group(1).ChildCount);
        Assert.Equal(0, shownUnder.ChildCount);
    }

    [Fact]
    public void Pooled_spawns_and_despawns_allocate_nothing_and_take_microseconds()
    {
        Transform? last = null;
        // The delegate is made once and reused; a lambda that captures a variable, created in the
        // loop, could allocate on each pass and hide what the pool does.
        BaseAction<Transform, bool> onSpawned = (t, _) => last = t;
        (Transform crate, _) = SpawnAndWait(CrateId);
        Objects.Despawn(crate);
        // A hundred rounds before measuring let first-use work and list growth happen outside the
        // counted part.
        for (int i = 0; i < 100; i++)
        {
            Objects.Spawn(CrateId, onSpawned);
            Objects.Despawn(last!);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            Objects.Spawn(CrateId, onSpawned);
            Objects.Despawn(last!);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The same crate came back each time, so the loop measured reuse and not the making of new
        // objects.
        Assert.Same(crate, last);

        // Allocated only after the allocation check is done, so the array is not part of it.
        var ticks = new long[10_000];
        for (int i = 0; i < ticks.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Objects.Spawn(CrateId, onSpawned);
            // Only the spawn lies between the two timestamps; the despawn comes after the reading.
            ticks[i] = Stopwatch.GetTimestamp() - t0;
            Objects.Despawn(last!);
        }
        Array.Sort(ticks);
        // The median ignores the few slow samples caused by interruptions, which would distort an
        // average. Ticks become microseconds through the clock's frequency: at 10,000,000 ticks a
        // second, 15 ticks are 1.5 us and pass the limit of 2.
        double medianMicroseconds = ticks[ticks.Length / 2] * 1e6 / Stopwatch.Frequency;
        Assert.True(medianMicroseconds < 2.0, $"median pooled spawn {medianMicroseconds:0.000} us");
    }
}
