/*
 * Builds small content folders with the packing steps and reads the results back through the
 * game's own loaders, so writer and reader are checked against each other. The read-only tests
 * share one lazily built fixture, while tests that change sources or compare builds write their
 * own temporary folders. They cover the version file, the asset index, scrambling, repeatable
 * output, error messages and bundles added by extra steps. The last test reads the content
 * packaged beside the test program instead.
 */
extern alias builder;

using System.Security.Cryptography;
using Engine;
using Game.Tests.Codec;
using Kalmir;
using Packing = builder::ContentBuilder.Packing;

namespace Game.Tests.Content;

public sealed class ContentBuilderTests
{
    /// <summary>
    /// Bundles, version file and asset index all sit under this subfolder of a build's output,
    /// while loose copies sit directly under the root.
    /// </summary>
    private static string Bundles(string root) => Path.Combine(root, "AssetBundles");

    [Fact]
    public void The_version_file_lists_every_bundle_with_its_digest_size_and_flags()
    {
        string root = Fixture.Packaged;
        // Starts with a value the fixture never has, so the version check below passes only if the
        // parser really assigns the ref argument.
        string version = "old";
        var list = ResourceManager.GetAssetBundleVersionList(File.ReadAllBytes(Path.Combine(Bundles(root), "VersionFile.bytes")), ref version)!;

        Assert.Equal(Fixture.Version, version);
        Assert.Equal(new[] { Fixture.EffectBundle, Fixture.RoleBundle, Fixture.YardBundle, Fixture.TextBundle }.Order(StringComparer.Ordinal), list.Keys.Order(StringComparer.Ordinal));
        foreach (AssetBundleInfoEntity e in list.Values)
        {
            byte[] file = File.ReadAllBytes(Fixture.BundleFile(root, e.AssetBundleName));
            // The digest and size are those of the file as stored, so for the scrambled role
            // bundle they cover the scrambled bytes.
            Assert.Equal(Convert.ToHexString(MD5.HashData(file)), e.MD5);
            Assert.Equal((ulong)file.Length, e.Size);
        }
        // The three bundles cover both flags set, only firstData set and neither set; a flag left
        // out of the manifest must read as false.
        Assert.True(list[Fixture.RoleBundle].IsFirstData && list[Fixture.RoleBundle].IsEncrypt);
        Assert.True(list[Fixture.EffectBundle].IsFirstData && !list[Fixture.EffectBundle].IsEncrypt);
        Assert.False(list[Fixture.TextBundle].IsFirstData || list[Fixture.TextBundle].IsEncrypt);
    }

    [Fact]
    public void The_asset_index_names_category_bundle_and_dependencies_of_every_file()
    {
        var entries = ResourceLoaderManager.ParseIndex(File.ReadAllBytes(Path.Combine(Bundles(Fixture.Packaged), "AssetInfo.bytes")));
        var byName = entries.ToDictionary(e => e.AssetFullName);

        Assert.Equal(new[] { Fixture.Hello, Fixture.Smoke, Fixture.Spark, Fixture.Crate, Fixture.Gun, "Assets/scenes/Yard.scene.json" }.Order(StringComparer.Ordinal),
            byName.Keys.Order(StringComparer.Ordinal));
        AssetEntity gun = byName[Fixture.Gun];
        Assert.Equal((AssetCategory.RolePrefab, Fixture.RoleBundle), (gun.Category, gun.AssetBundleName));
        // Only direct dependencies are listed: Gun names Smoke but not Spark, which is reached
        // through Smoke's own entry.
        Assert.Equal(new[] { (AssetCategory.EffectSources, Fixture.Smoke) }, gun.DependsAssetList!.Select(d => (d.Category, d.AssetFullName)));
        Assert.Equal(Fixture.Spark, Assert.Single(byName[Fixture.Smoke].DependsAssetList!).AssetFullName);
        // An asset without dependencies has a null list, not an empty one, so readers of the index
        // must allow for null.
        Assert.Null(byName[Fixture.Spark].DependsAssetList);
        Assert.Null(byName[Fixture.Crate].DependsAssetList);
        // The scene's bundle name comes from the manifest's {name} pattern: Yard.scene.json fills
        // it as "yard", in lower case.
        Assert.Equal((AssetCategory.Scenes, Fixture.YardBundle), (byName["Assets/scenes/Yard.scene.json"].Category, byName["Assets/scenes/Yard.scene.json"].AssetBundleName));
    }

    [Fact]
    public void A_bundle_marked_encrypt_is_scrambled_with_the_settings_key_and_the_others_are_plain()
    {
        var bundles = new BundleSystem(new AssetDecoders());
        byte[] role = File.ReadAllBytes(Fixture.BundleFile(Fixture.Packaged, Fixture.RoleBundle));
        // Loading gets a copy, so nothing it does to its buffer can spoil the bytes that are
        // unscrambled below.
        Assert.Throws<BundleFormatException>(() => bundles.LoadFromMemory((byte[])role.Clone(), "as stored"));

        // The key must be installed before SecurityUtil.Xor is called; applying Xor to the stored
        // bytes then restores the plain bundle.
        TestScrambleKey.Install();
        Bundle opened = bundles.LoadFromMemory(SecurityUtil.Xor(role), Fixture.RoleBundle);
        // Compared without sorting, so the order of names inside the bundle is checked too: Crate
        // comes before Gun.
        Assert.Equal(new[] { Fixture.Crate, Fixture.Gun }, opened.GetAllAssetNames());
        Assert.True(opened.TryGetAssetType(Fixture.Gun, out AssetType type) && type == AssetType.Template);
        Assert.Equal(new[] { Fixture.Smoke }, opened.GetDependencies(Fixture.Gun));

        Bundle text = bundles.LoadFromFile(Fixture.BundleFile(Fixture.Packaged, Fixture.TextBundle));
        Assert.Equal("hello from packaged", Assert.IsType<TextAsset>(text.LoadAsset(Fixture.Hello)).Text);
        Assert.True(File.Exists(Path.Combine(Fixture.Packaged, "scenes", "Yard.scene.json"))); // loose copy kept
    }

    [Fact]
    public void Equal_sources_build_equal_bytes()
    {
        // A second build from other temporary folders is compared with the shared one, so a path,
        // time or random value leaking into the output would show up here. The role bundle brings
        // scrambling into the comparison.
        using var assets = new TempDir("same");
        using var output = new TempDir("same-out");
        Fixture.WriteAssets(assets);
        ContentBuild.BuildOrFail(assets.Path, output.Path);
        foreach (string rel in new[] { "VersionFile.bytes", "AssetInfo.bytes", Fixture.RoleBundle, Fixture.EffectBundle })
            Assert.Equal(File.ReadAllBytes(Path.Combine(Bundles(Fixture.Packaged), rel)), File.ReadAllBytes(Path.Combine(Bundles(output.Path), rel)));
    }

    /// <summary>
    /// Each row holds a file to write over the good content, its new text and a fragment of the
    /// expected message. In the circle row, Spark is made to refer to Smoke, which already refers
    /// to Spark. In the "00ff" row the key has 2 bytes instead of 22, and its lower-case name must
    /// still be found, or the missing-key message would come instead. Walk.anim is a new file
    /// rather than a replacement.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSources => new()
    {
        { "settings/Settings.json", """{ "GeneralParams": [] }""", "there is no scrambling key" },
        { "settings/Settings.json", """{ "GeneralParams": [ { "Key": "scramblekey", "Value": "00ff" } ] }""", "must be 22 bytes" },
        { "Download/Role/Gun.prefab", Fixture.Template("Gun", 3, "Assets/Download/Effect/Nothing.prefab"), "refers to asset 'Assets/Download/Effect/Nothing.prefab'" },
        { "Download/Effect/Spark.prefab", Fixture.Template("Spark", 1, Fixture.Smoke), "depend on each other in a circle" },
        { "Download/Effect/Spark.prefab", """{ "root": { "name": "Spark" """, "Download/Effect/Spark.prefab: not valid JSON" },
        { "Download/Effect/Spark.prefab", """{ "objects": [] }""", "a template needs a \"root\" object" },
        { "Download/Role/Walk.anim", """{ "length": 1, "bones": { "Hip": { "rot": [[0.5, 0, 0, 0], [0.2, 0, 0, 0]] } } }""", "Download/Role/Walk.anim: bone \"Hip\" \"rot\" key 1: times must ascend" },
        { "bundles.json", Fixture.BundlesJson().Replace("\"DataTable\"", "\"Tables\""), "'Tables' is not an asset category" },
        { "bundles.json", Fixture.BundlesJson().Replace("download/text.assetbundle", "../text.assetbundle"), "is not a plain relative path" },
        { "bundles.json", Fixture.BundlesJson().Replace("\"Download/Text\"", "\"Download/Texts\""), "folder 'Download/Texts' of bundle 'download/text.assetbundle' does not exist" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void Broken_sources_fail_the_build_with_a_message_naming_the_fault(string file, string content, string message)
    {
        using var assets = new TempDir("broken");
        using var output = new TempDir("broken-out");
        Fixture.WriteAssets(assets);
        // Must follow WriteAssets, which would otherwise put the good version of the file back.
        assets.Write(file, content);

        ContentBuild.Result r = ContentBuild.Run(assets.Path, output.Path);
        // Run turns only a ContentException into exit code 1; another exception type would escape
        // and fail the test, so a broken source has to be reported, not just crash the build.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(message, r.Error);
    }

    [Fact]
    public void Without_scrambled_bundles_no_key_is_needed()
    {
        using var assets = new TempDir("nokey");
        using var output = new TempDir("nokey-out");
        Fixture.WriteAssets(assets);
        // Removing the settings alone would fail the build, because the default manifest asks for
        // a scrambled role bundle; the next line turns that off.
        File.Delete(assets.File("settings/Settings.json"));
        assets.Write("bundles.json", Fixture.BundlesJson(encryptRoles: false));
        ContentBuild.BuildOrFail(assets.Path, output.Path);
        // Opens straight from the file without Xor, which shows that the role bundle was stored
        // plain.
        Assert.Equal(new[] { Fixture.Crate, Fixture.Gun },
            new BundleSystem(new AssetDecoders()).LoadFromFile(Fixture.BundleFile(output.Path, Fixture.RoleBundle)).GetAllAssetNames());
    }

    [Fact]
    public void Bundles_written_by_other_steps_join_the_version_file_and_are_scrambled_as_the_manifest_says()
    {
        using var assets = new TempDir("steps");
        using var output = new TempDir("steps-out");
        Fixture.WriteAssets(assets);
        // Puts three entries without a folder at the head of the bundle list, so folder packing
        // has no sources for them and their files must come from another step. The trailing comma
        // joins them to the existing entries.
        assets.Write("bundles.json", Fixture.BundlesJson().Replace("\"bundles\": [", """
            "bundles": [
              { "bundle": "download/datatable.assetbundle", "firstData": true, "encrypt": true },
              { "bundle": "download/audio.assetbundle", "encrypt": true },
              { "bundle": "download/later.assetbundle" },
            """));
        byte[] table = { 1, 2, 3, 4 };
        // The callback runs after folder packing and before Finish, so what it adds is still
        // picked up by the version file.
        ContentBuild.BuildOrFail(assets.Path, output.Path, package =>
        {
            Packing.RawBundle.Add(package, Packing.RawBundle.DataTableBundle, new[] { ("DTJob", table) }, "tables");
            var sounds = new BundleWriter(); // a step that writes its file itself
            sounds.AddText("sfx/click", "bank");
            // Written plain here, yet it needs Xor to be read below: scrambling is applied to the
            // finished file after this step, as the manifest's encrypt flag asks.
            sounds.WriteFile(package.BundleFilePath("download/audio.assetbundle"));
        });

        string version = "";
        var list = ResourceManager.GetAssetBundleVersionList(File.ReadAllBytes(Path.Combine(Bundles(output.Path), "VersionFile.bytes")), ref version)!;
        Assert.True(list["download/datatable.assetbundle"] is { IsFirstData: true, IsEncrypt: true });
        Assert.True(list["download/audio.assetbundle"] is { IsFirstData: false, IsEncrypt: true });
        Assert.False(list.ContainsKey("download/later.assetbundle")); // listed but never written: a warning, not a bundle

        TestScrambleKey.Install();
        var bundles = new BundleSystem(new AssetDecoders());
        byte[] tables = SecurityUtil.Xor(File.ReadAllBytes(Fixture.BundleFile(output.Path, "download/datatable.assetbundle")));
        Assert.Equal(table, Assert.IsType<BytesAsset>(bundles.LoadFromMemory(tables, "t").LoadAsset("DTJob")).Bytes);
        byte[] audio = File.ReadAllBytes(Fixture.BundleFile(output.Path, "download/audio.assetbundle"));
        // Hashed before Xor is applied, since the version file must describe the scrambled bytes
        // on disk.
        Assert.Equal(list["download/audio.assetbundle"].MD5, Convert.ToHexString(MD5.HashData(audio)));
        Assert.Equal("bank", Assert.IsType<TextAsset>(bundles.LoadFromMemory(SecurityUtil.Xor(audio), "a").LoadAsset("sfx/click")).Text);
    }

    [Fact]
    public void The_game_build_packages_the_repository_content_next_to_the_program()
    {
        // This folder is not made by the test: the project's build must have placed it beside the
        // test program beforehand.
        string packaged = Path.Combine(AppContext.BaseDirectory, "Packaged");
        string version = "";
        var list = ResourceManager.GetAssetBundleVersionList(File.ReadAllBytes(Path.Combine(Bundles(packaged), "VersionFile.bytes")), ref version)!;
        Assert.NotEmpty(version);
        // Ties the packer's naming to the game's: the path the game computes for the scene must be
        // a key in the version file.
        Assert.Contains(AddressableManager.GetSceneAssetBundlePath("Test"), list.Keys);
        // The bundle name is passed as the failure message, so a listed but missing file is named.
        foreach (string bundle in list.Keys) Assert.True(File.Exists(Fixture.BundleFile(packaged, bundle)), bundle);
        Assert.Contains(ResourceLoaderManager.ParseIndex(File.ReadAllBytes(Path.Combine(Bundles(packaged), "AssetInfo.bytes"))),
            e => e.AssetFullName == "Assets/scenes/Test.scene.json" && e.Category == AssetCategory.Scenes);
    }
}
