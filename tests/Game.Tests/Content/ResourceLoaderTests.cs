/*
 * Drives the resource loader against small fixture bundles and checks where content comes from,
 * how loads are shared and how long loaded things stay pooled. A test calls Start with a packaged
 * folder, loads the asset index if it needs assets by category, requests loads and runs frames
 * until the callbacks arrive. The packaged and writable variants of the text bundle hold different
 * texts, so the text read shows which source was used. Reference counts on pooled records decide
 * what a timed pass may free, and several tests follow them step by step.
 */
extern alias builder;

using Engine;
using Game.Tests.Codec;
using Kalmir;
using Packing = builder::ContentBuilder.Packing;

namespace Game.Tests.Content;

public sealed class ResourceLoaderTests : ContentTest
{
    /// <summary>
    /// The bundle must not be null here, so callers expecting a failed load check for null first.
    /// </summary>
    private static string Text(Bundle? bundle) => Assert.IsType<TextAsset>(bundle!.LoadAsset(Fixture.Hello)).Text;

    /// <summary>
    /// Only the name and the encrypt flag are set. The source cases expect a writable copy to be
    /// accepted with such an entry, which carries no checksum or size of its own.
    /// </summary>
    private static Dictionary<string, AssetBundleInfoEntity> Listed(string bundle, bool encrypt)
        => new() { [bundle] = new AssetBundleInfoEntity { AssetBundleName = bundle, IsEncrypt = encrypt } };

    /// <summary>
    /// Puts a file where the loader looks for writable content. Names can contain folders, as in
    /// "download/ui.assetbundle", so the parent folder is created first.
    /// </summary>
    private void WriteContent(string name, byte[] bytes)
    {
        string dest = Path.Combine(Data.Path, AppPaths.ContentFolderName, name);
        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
        File.WriteAllBytes(dest, bytes);
    }

    /// <summary>
    /// Takes the bundle from the writable variant, whose text reads "hello from writable". Xor
    /// changes the array in place, so a scrambled copy can be opened only if its version entry says
    /// that it is encrypted.
    /// </summary>
    private void CopyToWritable(string bundle, bool scramble)
    {
        byte[] bytes = File.ReadAllBytes(Fixture.BundleFile(Fixture.WritableVariant, bundle));
        if (scramble) SecurityUtil.Xor(bytes);
        string dest = Path.Combine(Data.Path, AppPaths.ContentFolderName, bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
        File.WriteAllBytes(dest, bytes);
    }

    [Fact]
    public void The_index_comes_from_the_writable_copy_before_the_packaged_file()
    {
        Start(Fixture.Packaged);
        LoadIndex();
        Assert.Equal(Fixture.RoleBundle, Loader.GetAssetEntity(AssetCategory.RolePrefab, Fixture.Gun)!.AssetBundleName);
        Assert.Null(Loader.GetAssetEntity(AssetCategory.EffectSources, Fixture.Gun)); // the category is part of the key
        Assert.Contains(Errors, e => e.Contains($"assetFullName=>{Fixture.Gun}不存在"));

        // The new index lists neither the gun nor anything else from the packaged one. Its second
        // entry carries a category cast from the bare number 99, and reading must still finish
        // with the first entry usable.
        WriteContent("AssetInfo.bytes", Packing.IndexFiles.WriteAssetInfo(new[]
        {
            new Packing.IndexEntry((builder::AssetCategory)AssetCategory.UIRes, "Assets/ui/Only.png", "download/ui.assetbundle", Array.Empty<Packing.IndexDependency>()),
            new Packing.IndexEntry((builder::AssetCategory)99, "Assets/odd.bin", "download/ui.assetbundle", Array.Empty<Packing.IndexDependency>()),
        }));
        // A second manager starts without the packaged index that Loader has already read, so what
        // it finds can come only from the writable file.
        var fresh = new ResourceLoaderManager(Resource.ResourceManager, Pool);
        fresh.Init();
        bool done = false;
        fresh.InitAssetInfo(() => done = true);
        Assert.True(done); // a writable copy is read inside the call
        Assert.Equal("download/ui.assetbundle", fresh.GetAssetEntity(AssetCategory.UIRes, "Assets/ui/Only.png")!.AssetBundleName);
        // The writable index replaces the packaged one as a whole. If the two were merged, the gun
        // would still be found here.
        Assert.Null(fresh.GetAssetEntity(AssetCategory.RolePrefab, Fixture.Gun));
    }

    [Fact]
    public void A_damaged_or_missing_index_is_logged_and_never_completes()
    {
        using var empty = new TempDir("nopackage");
        // With an empty packaged folder and nothing in the writable one, the index has no local
        // source left.
        Start(empty.Path, useVersionList: false);
        bool done = false;
        Loader.InitAssetInfo(() => done = true);
        // Since the callback must never come, the test waits for the logged error instead and only
        // then looks at the flag.
        RunUntil(() => Errors.Any(e => e.Contains("AssetInfo.bytes is on the device nowhere")));
        Assert.False(done);

        string? asked = null;
        // Stands in for the server and answers inside the call with eight bytes that do not form a
        // readable index. It also records the name asked for, which must be the bare file name.
        Loader.FetchFromServer = (name, reply) => { asked = name; reply(new byte[] { 0x78, 0x9C, 1, 2, 3, 4, 5, 6 }); };
        Loader.InitAssetInfo(() => done = true);
        RunUntil(() => Errors.Any(e => e.Contains("server AssetInfo.bytes is damaged")));
        Assert.Equal("AssetInfo.bytes", asked);
        Assert.False(done);
    }

    [Fact]
    public void Three_callers_of_one_bundle_share_one_load_and_are_called_back_in_order()
    {
        Start(Fixture.Packaged);
        var calls = new List<(int Caller, Bundle? Bundle)>();
        var progress = new int[3];
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its rounds, so without this copy the callbacks
            // would all report 3 as their caller.
            int caller = i;
            Loader.LoadAssetBundle(Fixture.TextBundle, _ => progress[caller]++, b => calls.Add((caller, b)));
        }
        // Three requests make one load, and no callback runs before the first frame.
        Assert.Equal(1, Loader.BundleLoadsInProgress);
        Assert.Empty(calls);

        RunUntil(() => calls.Count == 3);
        Assert.Equal(new[] { 0, 1, 2 }, calls.Select(c => c.Caller));
        Bundle bundle = calls[0].Bundle!;
        Assert.All(calls, c => Assert.Same(bundle, c.Bundle));
        Assert.Single(EngineServices.Bundles.LoadedBundles);
        Assert.True(progress[0] > 0);
        // Only the caller that started the load gets progress; those who join it later get the
        // result alone.
        Assert.Equal((0, 0), (progress[1], progress[2]));
        Assert.Equal("hello from packaged", Text(bundle));

        Bundle? pooled = null;
        Loader.LoadAssetBundle(Fixture.TextBundle, null, b => pooled = b);
        Assert.Same(bundle, pooled); // a pooled bundle is handed out inside the call
        Assert.Equal(0, Loader.BundleLoadsInProgress);
    }

    public static TheoryData<string, string?, bool, string, string?, bool, int> Sources => new()
    {
        // writable copy, version entry, packaged file, download   →   text, opened from the writable file, downloads
        { "plain", "plain", true, "none", "hello from writable", true, 0 },
        { "scrambled", "encrypt", true, "none", "hello from writable", false, 0 },
        { "plain", null, true, "none", "hello from writable", false, 0 },
        { "none", "plain", true, "none", "hello from packaged", false, 0 },
        { "none", "plain", false, "ok", "hello from writable", false, 1 },
        { "none", "plain", false, "fail", null, false, 1 },
        { "none", "plain", false, "none", null, false, 0 },
    };

    /// <summary>
    /// The columns are explained above the rows. A writable copy is opened straight from its file
    /// only when it is plain and listed as such. A scrambled or unlisted copy gives the same text,
    /// but the bundle's name is then not the file path.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void A_bundle_comes_from_the_first_source_that_has_it(string writable, string? listed, bool packaged, string download,
        string? expectedText, bool fromFile, int downloads)
    {
        using var empty = new TempDir("nopackage");
        Start(packaged ? Fixture.Packaged : empty.Path, useVersionList: false);
        // Set after Start, so that this list is the one in force during the load. A null stands
        // for having no version list at all, which differs from a list without the bundle.
        Resource.ResourceManager.SetLocalAssetsVersionList(listed == null ? null : Listed(Fixture.TextBundle, listed == "encrypt"), "1");
        if (writable != "none") CopyToWritable(Fixture.TextBundle, writable == "scrambled");
        var asked = new List<string>();
        if (download != "none")
        {
            Loader.DownloadSingle = (path, done) =>
            {
                asked.Add(path);
                // The file must be on disk before done reports success, because the loader then
                // reads the bundle from the writable folder.
                if (download == "ok") CopyToWritable(path, scramble: false);
                done(path, download == "ok");
            };
        }

        Bundle? bundle = LoadBundle(Fixture.TextBundle);

        // Also catches needless requests: a source found earlier must leave the count at 0, and a
        // failed download must not be repeated within the same load.
        Assert.Equal(downloads, asked.Count);
        if (expectedText == null)
        {
            Assert.Null(bundle);
            Assert.Contains(Errors, e => e.Contains(Fixture.TextBundle));
            Assert.False(Pool.AssetBundlePool.TryGet(Fixture.TextBundle, out _)); // a failure is not kept
            return;
        }
        Assert.Equal(expectedText, Text(bundle));
        // A bundle opened from a file carries the full path as its name, so comparing names tells
        // whether it was opened that way.
        Assert.Equal(fromFile, bundle!.Name == Path.Combine(Data.Path, AppPaths.ContentFolderName, Fixture.TextBundle));
        Assert.True(Pool.AssetBundlePool.TryGet(Fixture.TextBundle, out ResourceEntity entity) && ReferenceEquals(bundle, entity.Target));
    }

    [Fact]
    public void A_main_asset_loads_its_dependency_chain_first_and_every_load_counts_each_link()
    {
        Start(Fixture.Packaged);
        LoadIndex();

        ResourceEntity gun = LoadMain(AssetCategory.RolePrefab, Fixture.Gun);
        // The gun depends on the smoke and the smoke on the spark, so the deepest link is decoded
        // first and each asset finds its dependency ready.
        Assert.Equal(new[] { "Spark", "Smoke", "Gun" }, LoadMark.Decoded);
        ResourceEntity smoke = Assert.Single(gun.DependsResourceList);
        ResourceEntity spark = Assert.Single(smoke.DependsResourceList);
        Assert.Equal((Fixture.Smoke, Fixture.Spark), (smoke.ResourceName, spark.ResourceName));
        Assert.Empty(spark.DependsResourceList);
        Assert.Equal((1, 1, 1), (gun.ReferenceCount, smoke.ReferenceCount, spark.ReferenceCount));
        var prototype = Assert.IsType<GameObject>(gun.Target);
        Assert.True(prototype.IsPrototype);
        // The gun's reference must lead to the pooled smoke itself. A separate copy would not be
        // covered by the reference counts.
        Assert.Same(smoke.Target, prototype.GetComponent<ContentProbe>()!.Prefab);

        // a pooled main asset comes back inside the call, and its dependencies are counted again
        ResourceEntity? again = null;
        Loader.LoadMainAsset(AssetCategory.RolePrefab, Fixture.Gun, e => again = e);
        Assert.Same(gun, again);
        Assert.Equal((2, 2, 2), (gun.ReferenceCount, smoke.ReferenceCount, spark.ReferenceCount));

        var instance = GameObject.Instantiate(prototype);
        // Registering ties the instance id to the record without taking a share: the count is 2
        // before it and 1 after the unload. The share passed on is the one taken by the second
        // load.
        Pool.RegisterInstanceResource(instance.InstanceId, gun);
        Loader.UnLoadGameObject(instance);
        // Giving back the gun lowers the whole chain by one, the mirror of what a load does.
        // Lowering the gun alone would keep the smoke and the spark pooled for good.
        Assert.Equal((1, 1, 1), (gun.ReferenceCount, smoke.ReferenceCount, spark.ReferenceCount));
        Loader.UnLoadGameObject(instance); // forgotten after the first release
        Assert.Equal((1, 1, 1), (gun.ReferenceCount, smoke.ReferenceCount, spark.ReferenceCount));
    }

    [Fact]
    public void An_idle_asset_nobody_holds_is_freed_by_the_timed_pass_and_loads_anew_later()
    {
        // Sets the asset interval to 2 seconds and each other parameter to 1000, so that only the
        // asset pass matters in this test.
        Start(Fixture.Packaged, pool => pool.GradeParam = key => key == ConstDefine.Pool_ReleaseAssetInterval ? 2 : 1000);
        LoadIndex();
        ResourceEntity hello = LoadMain(AssetCategory.DataTable, Fixture.Hello);
        ResourceEntity crate = LoadMain(AssetCategory.RolePrefab, Fixture.Crate);
        ResourcePool tables = Pool.AssetPool[AssetCategory.DataTable];

        // One load gives one share, but two ids are registered on it. The first release takes the
        // count from 1 to 0 and the second must leave it at 0, not -1.
        Pool.RegisterInstanceResource(-1, hello);
        Pool.RegisterInstanceResource(-2, hello);
        Pool.ReleaseInstanceResource(-1);
        Pool.ReleaseInstanceResource(-2);
        Assert.Equal(0, hello.ReferenceCount);
        // Read now, because the record is cleared once it is freed. The interval is measured from
        // this last use, not from the load.
        float idleSince = hello.LastUseTime;

        // Looks just short of the 2 seconds, to show that a count of 0 alone does not free the
        // asset.
        RunUntil(() => Time.GameTime > idleSince + 1.9f);
        Assert.True(tables.TryGet(Fixture.Hello, out _));
        RunUntil(() => !tables.TryGet(Fixture.Hello, out _), 300);
        Assert.True(Time.GameTime - idleSince > 2f);
        Assert.Null(hello.ResourceName); // released and back in the class-object pool

        // 600 frames are 10 seconds, or five intervals. The crate still has the share from its
        // load, so its count of 1 protects it however long it is idle.
        RunFrames(600); // long idle: an asset still held is never freed
        Assert.True(Pool.AssetPool[AssetCategory.RolePrefab].TryGet(Fixture.Crate, out ResourceEntity kept) && ReferenceEquals(crate, kept));
        Assert.Equal(1, crate.ReferenceCount);

        ResourceEntity reloaded = LoadMain(AssetCategory.DataTable, Fixture.Hello);
        Assert.Equal((Fixture.Hello, 1), (reloaded.ResourceName, reloaded.ReferenceCount));
    }

    [Fact]
    public void A_stale_holder_never_lowers_a_newer_record_of_the_same_name()
    {
        // With an interval of 0, an asset is freed soon after its count reaches 0, while id -1 is
        // still registered on the old record.
        Start(Fixture.Packaged, pool => pool.GradeParam = key => key == ConstDefine.Pool_ReleaseAssetInterval ? 0 : 1000);
        LoadIndex();
        ResourceEntity first = LoadMain(AssetCategory.DataTable, Fixture.Hello);
        Pool.RegisterInstanceResource(-1, first);
        Pool.RegisterInstanceResource(-2, first); // a second holder of the same single share
        // This release uses up the only share (1 to 0), so the record can be freed although id -1
        // has not been released.
        Pool.ReleaseInstanceResource(-2);
        RunUntil(() => !Pool.AssetPool[AssetCategory.DataTable].TryGet(Fixture.Hello, out _));

        ResourceEntity second = LoadMain(AssetCategory.DataTable, Fixture.Hello); // may be the same pooled object, renewed
        Assert.Equal(1, second.ReferenceCount);
        Pool.ReleaseInstanceResource(-1);
        // The late release belongs to the record that was freed. If it were matched by name or by
        // object alone, it would take the new load's share and bring the count to 0 while the
        // asset is in use.
        Assert.Equal(1, second.ReferenceCount);
    }

    [Fact]
    public void Bundles_stay_pooled_for_the_run_and_only_unlocked_ones_count_as_releasable()
    {
        Start(Fixture.Packaged, pool =>
        {
            // The bundle interval is 1 second; the 0 for the other keys lets the asset pass run
            // each frame, to show that it leaves bundles alone.
            pool.GradeParam = key => key == ConstDefine.Pool_ReleaseAssetBundleInterval ? 1 : 0;
            // Written in a different letter case from the real bundle name, so the lock has to
            // match without regard to case.
            pool.LockedAssetBundle = new[] { "DOWNLOAD/Text.AssetBundle" };
        });
        LoadBundle(Fixture.TextBundle);
        LoadBundle(Fixture.EffectBundle);
        Pool.AssetBundlePool.TryGet(Fixture.TextBundle, out ResourceEntity locked);
        Pool.AssetBundlePool.TryGet(Fixture.EffectBundle, out ResourceEntity unlocked);
        // A locked bundle starts with a count of 1 that nobody gives back, and that is what keeps
        // it from ever counting as releasable.
        Assert.Equal((1, 0), (locked.ReferenceCount, unlocked.ReferenceCount));
        // Its count is already 0, but the 1 second interval has not passed yet. Both conditions
        // are needed.
        Assert.False(unlocked.GetCanRelease());

        RunFrames(90); // 1.5 s: past the bundle interval, and the asset pass (interval 0) ran every frame
        Assert.True(unlocked.GetCanRelease());
        Assert.False(locked.GetCanRelease());
        // Being releasable is only a state here: after the interval both bundles are still pooled
        // and the unlocked one is still open.
        Assert.Equal(2, Pool.AssetBundlePool.Count);
        Assert.False(((Bundle)unlocked.Target!).IsUnloaded);
    }

    [Fact]
    public void Failed_loads_answer_every_waiter_with_nothing_and_are_tried_again_later()
    {
        Start(Fixture.Packaged);
        LoadIndex();

        // not in the index: an answer of nothing, at once
        bool answered = false;
        // An asset missing from the index is answered inside the call, so no frames are run before
        // the check.
        Loader.LoadMainAsset(AssetCategory.RolePrefab, "Assets/Download/Role/Nobody.prefab", e => answered = e == null);
        Assert.True(answered);

        // a writable copy that matches its listing but does not open: both waiters get nothing; without the copy it loads
        string damaged = Path.Combine(Data.Path, AppPaths.ContentFolderName, Fixture.TextBundle);
        Directory.CreateDirectory(Path.GetDirectoryName(damaged)!);
        byte[] junk = [1, 2, 3];
        File.WriteAllBytes(damaged, junk);
        // The test changes the manager's own entry, so the checksum and size it sets count for the
        // next load. They are kept aside and put back afterwards.
        AssetBundleInfoEntity listed = Resource.ResourceManager.GetAssetBundleInfo(Fixture.TextBundle)!;
        (string md5, ulong size) = (listed.MD5, listed.Size);
        (listed.MD5, listed.Size) = (DownloadTestCatalog.Md5(junk), (ulong)junk.Length);
        // Both callers ask before any frame runs, so they wait on the same load and both must hear
        // that it failed.
        var answers = new List<Bundle?>();
        Loader.LoadAssetBundle(Fixture.TextBundle, null, answers.Add);
        Loader.LoadAssetBundle(Fixture.TextBundle, null, answers.Add);
        RunUntil(() => answers.Count == 2);
        Assert.Equal(new Bundle?[] { null, null }, answers);
        Assert.Contains(Errors, e => e.Contains($"资源包=>{Fixture.TextBundle} 加载失败"));
        // A file that matches its listing is kept even though it does not open; only a mismatch
        // leads to deletion.
        Assert.True(File.Exists(damaged));
        (listed.MD5, listed.Size) = (md5, size);

        // one that no longer matches its listing is damaged on disk: deleted, and the bundle comes from the packaged folder
        Errors.Clear();
        // With the true checksum and size back, the three junk bytes no longer match. This load
        // also shows that the earlier failure was not remembered.
        Assert.Equal("hello from packaged", Text(LoadBundle(Fixture.TextBundle)));
        Assert.False(File.Exists(damaged));
        Assert.Contains(Errors, e => e.Contains($"资源包=>{Fixture.TextBundle} on disk is damaged"));

        // an indexed asset its bundle lacks: nothing, nothing pooled, and the share taken of its dependency given back
        WriteContent("AssetInfo.bytes", Packing.IndexFiles.WriteAssetInfo(new[]
        {
            new Packing.IndexEntry((builder::AssetCategory)AssetCategory.DataTable, "Assets/Download/Text/gone.txt", Fixture.TextBundle,
                new[] { new Packing.IndexDependency((builder::AssetCategory)AssetCategory.EffectSources, Fixture.Spark) }),
            new Packing.IndexEntry((builder::AssetCategory)AssetCategory.EffectSources, Fixture.Spark, Fixture.EffectBundle, Array.Empty<Packing.IndexDependency>()),
        }));
        LoadIndex();
        // Holds the spark with a share of the test's own, so its count is a known 1 before the
        // failing load begins.
        ResourceEntity spark = LoadMain(AssetCategory.EffectSources, Fixture.Spark);
        bool failed = false;
        Loader.LoadMainAsset(AssetCategory.DataTable, "Assets/Download/Text/gone.txt", e => failed = e == null);
        RunUntil(() => failed);
        Assert.False(Pool.AssetPool[AssetCategory.DataTable].TryGet("Assets/Download/Text/gone.txt", out _));
        // The failing load raises the spark to 2 while it works and must bring it back to 1. A
        // count of 2 would mean a share that nobody could give back.
        Assert.Equal(1, spark.ReferenceCount);
    }

    [Fact]
    public void Assets_of_the_same_name_in_two_bundles_load_apart()
    {
        Start(Fixture.Packaged);
        Bundle packaged = LoadBundle(Fixture.TextBundle)!;
        // Opened through the engine, not the loader, because the loader's pool goes by bundle name
        // and would return the packaged bundle again.
        Bundle writable = EngineServices.Bundles.LoadFromFile(Fixture.BundleFile(Fixture.WritableVariant, Fixture.TextBundle));
        var texts = new string?[2];
        Loader.LoadAsset(Fixture.Hello, packaged, null, a => texts[0] = (a as TextAsset)?.Text);
        Loader.LoadAsset(Fixture.Hello, writable, null, a => texts[1] = (a as TextAsset)?.Text);
        // Two loads at once show that a running load is told apart by its bundle as well as by the
        // asset name. By name alone, the second caller would get the first bundle's text.
        Assert.Equal(2, Loader.AssetLoadsInProgress);
        RunUntil(() => texts[0] != null && texts[1] != null);
        Assert.Equal(new[] { "hello from packaged", "hello from writable" }, texts);

        // Starts with a value that is not null, so that a null afterwards proves the callback ran
        // and is not just the starting state. texts[0] does the same for the load without a
        // bundle, as it still holds the packaged text.
        object? missing = "unset";
        Loader.LoadAsset("Assets/none.txt", packaged, null, a => missing = a);
        Loader.LoadAsset(Fixture.Hello, null, null, a => texts[0] = a as string);
        RunUntil(() => missing == null && texts[0] == null);
    }

    [Fact]
    public void A_scene_bundle_makes_its_scene_loadable_by_name()
    {
        Start(Fixture.Packaged);
        // The crate in the scene refers to a prefab, so the effect bundle is loaded before the
        // scene; the last check makes sure that the reference was filled.
        LoadBundle(Fixture.EffectBundle);
        LoadBundle(AddressableManager.GetSceneAssetBundlePath("Yard"));
        // The scene is asked for by its name in its own letter case, although the path of its
        // bundle is all lower case.
        Scene scene = SceneManager.LoadScene("Yard");
        GameObject crate = GameObject.Find("Crate")!;
        Assert.Same(scene, crate.Scene);
        Assert.NotNull(crate.GetComponent<ContentProbe>()!.Prefab);
    }

    /// <summary>
    /// The rows cover the edge cases: without a slash the whole path is the name, and a path ending
    /// in a slash gives an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("Localization/English", "English")]
    [InlineData("DTJob", "DTJob")]
    [InlineData("a/b/", "")]
    public void The_last_path_name_is_the_text_after_the_last_slash(string path, string name)
        => Assert.Equal(name, AddressableManager.GetLastPathName(path));

    /// <summary>
    /// Only the scene name is passed in; the method adds the folder and the extension and lowers
    /// the case, so "Level_01B" becomes "level_01b".
    /// </summary>
    [Fact]
    public void Scene_bundle_paths_are_lower_case()
        => Assert.Equal("download/scenes/initscene/level_01b.assetbundle", AddressableManager.GetSceneAssetBundlePath("Level_01B"));
}
