/*
 * Runs the content builder on tiny templates in a temporary folder and checks the bundles or the
 * error text that come out. The constructor lays down a valid base: bundle rules, a rig part, a
 * second part that wraps it, two prefabs and a clip. A test then adds or replaces files, calls
 * Build, and either reads an asset back with ReadPacked or looks for expected words in the error.
 * Writing must come before Build, and ReadPacked needs a build that succeeded. xUnit creates a new
 * instance for each case, so no files carry over.
 */
extern alias builder;

using Engine;
using Packing = builder::ContentBuilder.Packing;

namespace Game.Tests.Content;

/// <summary>The builder's template parts, required children and the table-to-asset checks, on small fixtures.</summary>
public sealed class TemplatePartsTests : IDisposable
{
    private readonly TempDir m_Assets = new("parts-assets");
    private readonly TempDir m_Out = new("parts-out");

    /// <summary>
    /// The params block holds defaults that an including template may override. "$width" standing
    /// alone becomes a number in the scale array, while "$cloth" is also replaced inside longer
    /// text, as in "head of $cloth".
    /// </summary>
    private const string Rig = """
        { "params": { "cloth": "#112233", "width": 0.4 },
          "root": { "name": "Skin", "children": [
            { "name": "Bip001", "layer": 3, "children": [
              { "name": "Bip001 Pelvis", "children": [
                { "name": "Chest", "scale": ["$width", 0.5, 0.2], "components": [ { "type": "MeshRenderer", "Mesh": "Cube", "color": "$cloth" } ] },
                { "name": "Bip001 Head", "components": [ { "type": "ContentProbe", "Mark": "head of $cloth" } ] },
                { "name": "Prop" } ] } ] } ] } }
        """;

    public TemplatePartsTests()
    {
        LoadMark.Install(); // the probe's mark field has its own reader
        // The role rule has {name} in its bundle path, so each prefab gets a bundle of its own
        // (Scout goes to download/role/scout.assetbundle), while the clip and effect rules put a
        // folder into one bundle. The requireChildren list belongs to the role rule alone, so
        // Spark needs neither child.
        m_Assets.Write("bundles.json", """
            { "version": "1", "bundles": [
              { "bundle": "download/role/{name}.assetbundle", "folder": "Download/Role", "category": "RolePrefab", "requireChildren": ["Bip001 Pelvis", "Prop"] },
              { "bundle": "download/clips.assetbundle", "folder": "Download/Quillmarn/Role/RolePrefab", "category": "RolePrefab" },
              { "bundle": "download/fx.assetbundle", "folder": "Download/Fx", "category": "EffectSources" } ] }
            """);
        m_Assets.Write("templates/rig/Body.part.json", Rig);
        // Wraps the rig with another cloth colour, which gives the tests a part that itself
        // includes a part.
        m_Assets.Write("templates/rig/Guard.part.json", """{ "root": { "include": "rig/Body", "params": { "cloth": "#445566" }, "name": "Guard" } }""");
        m_Assets.Write("Download/Role/Scout.prefab", """{ "root": { "include": "rig/Body", "name": "Scout" } }""");
        m_Assets.Write("Download/Fx/Spark.prefab", """{ "root": { "name": "Spark" } }""");
        m_Assets.Write("Download/Quillmarn/Role/RolePrefab/Slash.anim", """{ "length": 0.6, "loop": false, "bones": {} }""");
    }

    public void Dispose()
    {
        m_Assets.Dispose();
        m_Out.Dispose();
    }

    /// <summary>
    /// Builds whatever is in the assets folder at this moment, with the table check plugged in.
    /// Tests that write no tables still expect exit code 0, so the check has to accept their
    /// absence.
    /// </summary>
    private ContentBuild.Result Build() => ContentBuild.Run(m_Assets.Path, m_Out.Path, Packing.TableAssetCheck.Run);

    /// <summary>
    /// Throws on a malformed colour, so a typing error in an expected value cannot pass as a
    /// default colour.
    /// </summary>
    private static Color Hex(string s) => Color.TryParseHex(s, out Color c) ? c : throw new ArgumentException(s);

    /// <summary>
    /// Opens the bundle with a new BundleSystem per call, so the object comes from the packed file
    /// and not from an earlier read. The bundle path is lower case, while the asset name keeps its
    /// case and starts with "Assets/".
    /// </summary>
    private GameObject ReadPacked(string bundle, string asset)
    {
        var bundles = new BundleSystem(new AssetDecoders());
        ContentDecoders.Install(bundles);
        return Assert.IsType<TemplateAsset>(bundles.LoadFromFile(Fixture.BundleFile(m_Out.Path, bundle)).LoadAsset(asset)).Root;
    }

    [Fact]
    public void An_included_part_is_filled_with_the_params_and_takes_the_own_properties_children_and_attachments()
    {
        // Takes the place of the constructor's plain Scout and uses each kind of addition at once:
        // params, scale, attach, components and children.
        m_Assets.Write("Download/Role/Scout.prefab", """
            { "root": { "name": "Scout", "include": "rig/Body", "params": { "cloth": "#AA0000" }, "scale": [1.5, 1.5, 1.5],
                        "attach": { "Bip001 Head": [ { "name": "Helmet" } ] },
                        "components": [ { "type": "ContentProbe", "Value": 7 } ],
                        "children": [ { "name": "Badge" } ] } }
            """);
        m_Assets.Write("Download/Role/Guard.prefab", """{ "root": { "include": "rig/Guard" } }""");
        Assert.Equal(0, Build().ExitCode);

        GameObject scout = ReadPacked("download/role/scout.assetbundle", "Assets/Download/Role/Scout.prefab");
        Assert.Equal(("Scout", new System.Numerics.Vector3(1.5f)), (scout.Name, scout.Transform.LocalScale));
        Assert.Equal(7, scout.GetComponent<ContentProbe>()!.Value);
        // Order matters here: the part's children come first and the template's own are appended
        // after them.
        Assert.Equal(new[] { "Bip001", "Badge" }, Enumerable.Range(0, scout.Transform.ChildCount).Select(i => scout.Transform.GetChild(i).Name));
        Transform pelvis = scout.Transform.Find("Bip001/Bip001 Pelvis")!;
        // Scout sets cloth but not width, so the X scale shows that the part's default of 0.4
        // survives a partial override.
        Assert.Equal(new System.Numerics.Vector3(0.4f, 0.5f, 0.2f), pelvis.Find("Chest")!.LocalScale);
        Assert.Equal(Hex("#AA0000"), pelvis.Find("Chest")!.GetComponent<MeshRenderer>()!.Color);
        Assert.Equal("head of #AA0000", pelvis.Find("Bip001 Head")!.GetComponent<ContentProbe>()!.Mark!.Name);
        Assert.NotNull(pelvis.Find("Bip001 Head/Helmet"));

        // a part that includes a part: the outer part's params reach the inner one, the build's own file names the root
        GameObject guard = ReadPacked("download/role/guard.assetbundle", "Assets/Download/Role/Guard.prefab");
        Assert.Equal("Guard", guard.Name);
        Assert.Equal(Hex("#445566"), guard.Transform.Find("Bip001/Bip001 Pelvis/Chest")!.GetComponent<MeshRenderer>()!.Color);
    }

    /// <summary>
    /// Each case is a label, the text of Bad.prefab and the fragments its error must contain. The
    /// last case has the pelvis but no Prop, so the error has to name 'Prop'.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenTemplates => new()
    {
        { "missing part", """{ "root": { "include": "rig/Nope" } }""", ["Download/Role/Bad.prefab", "rig/Nope", "does not exist"] },
        { "unknown param", """{ "root": { "include": "rig/Body", "params": { "colour": "#FFFFFF" } } }""", ["Download/Role/Bad.prefab", "no parameter \"colour\""] },
        { "attach to a missing bone", """{ "root": { "include": "rig/Body", "attach": { "Bip001 Tail": [ { "name": "Spike" } ] } } }""", ["Download/Role/Bad.prefab", "'Bip001 Tail'", "rig/Body"] },
        { "missing required child", """{ "root": { "name": "Bad", "children": [ { "name": "Bip001 Pelvis" } ] } }""", ["Download/Role/Bad.prefab", "'Prop'"] },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_broken_include_or_a_missing_required_child_fails_the_build_naming_the_file_and_the_name(string _, string template, string[] expected)
    {
        // The file goes into the role folder because the required-children rule applies there.
        m_Assets.Write("Download/Role/Bad.prefab", template);
        ContentBuild.Result r = Build();
        Assert.Equal(1, r.ExitCode);
        foreach (string e in expected) Assert.Contains(e, r.Error);
    }

    [Fact]
    public void A_part_included_below_the_top_keeps_its_references_to_its_own_objects()
    {
        // a prop part whose component names its own child, placed twice deep in a level and once at its top
        m_Assets.Write("templates/props/Box.part.json", """
            { "root": { "name": "Box", "components": [ { "type": "ContentProbe", "Prefab": { "ref": "Box/Look" } } ],
                        "children": [ { "name": "Look" } ] } }
            """);
        m_Assets.Write("Download/Fx/Room.prefab", """
            { "root": { "name": "Room", "children": [
              { "name": "Props", "children": [ { "name": "Box_1", "include": "props/Box" }, { "name": "Box_2", "include": "props/Box" } ] },
              { "include": "props/Box" } ] } }
            """);
        Assert.Equal(0, Build().ExitCode);

        GameObject room = ReadPacked("download/fx.assetbundle", "Assets/Download/Fx/Room.prefab");
        // The third box has no name of its own in the level, so it is found under the part's name,
        // "Box".
        foreach (string box in new[] { "Props/Box_1", "Props/Box_2", "Box" })
        {
            Transform t = room.Transform.Find(box)!;
            // The part writes its reference as "Box/Look", starting from its own root. It must
            // resolve inside each copy, even one renamed to Box_1; a lookup from the level's root
            // would miss it or tie several boxes to one Look.
            Assert.Same(t.Find("Look")!.GameObject, t.GetComponent<ContentProbe>()!.Prefab);
        }
    }

    [Fact]
    public void Parts_that_include_each_other_fail_the_build_instead_of_looping()
    {
        m_Assets.Write("templates/a.part.json", """{ "root": { "include": "b" } }""");
        m_Assets.Write("templates/b.part.json", """{ "root": { "include": "a" } }""");
        m_Assets.Write("Download/Fx/Loop.prefab", """{ "root": { "include": "a" } }""");
        ContentBuild.Result r = Build();
        Assert.Equal(1, r.ExitCode);
        // The message lists the chain from the first repeated part: Loop includes a, a includes b,
        // and b returns to a. Loop itself is not in the circle.
        Assert.Contains("circle: a -> b -> a", r.Error);
    }

    /// <summary>
    /// Takes bare JSON objects, joined by commas when there are several, and adds the surrounding
    /// rows array. With the $$ prefix, double braces insert a value and single braces stay literal
    /// JSON.
    /// </summary>
    private void WriteTables(string prefabRows, string animationRows)
    {
        m_Assets.Write("tables/DTSys_Prefab.json", $$"""{ "rows": [ {{prefabRows}} ] }""");
        m_Assets.Write("tables/DTRoleAnimation.json", $$"""{ "rows": [ {{animationRows}} ] }""");
    }

    private const string Spark = """{ "Id": 5, "Name": "Spark", "AssetCategory": 5, "AssetPath": "Assets/Download/Fx/Spark.prefab" }""";
    /// <summary>
    /// The base bundle rules have no folder for this row's path, and no L1.prefab is ever written,
    /// yet the "whole" case must build with it.
    /// </summary>
    private const string Level = """{ "Id": 9, "Name": "Level", "AssetCategory": 15, "AssetPath": "Assets/Download/Levels/L1.prefab" }""";
    /// <summary>
    /// Fits the 0.6 long Slash clip: 0.3 + 0.2 = 0.5.
    /// </summary>
    private const string Clip = """{ "Id": 1008, "AnimPath": "Slash", "KeyframeTime": 0.3, "CutInAdvance": 0.2 }""";

    /// <summary>
    /// An empty list of fragments means the build must succeed. The last two cases break the clip
    /// length in different ways: 0.45 + 0.2 = 0.65 exceeds 0.6 although each time fits alone, and
    /// the error names KeyframeTime; a cut-in of 0.7 is too long by itself, and the error names
    /// CutInAdvance.
    /// </summary>
    public static TheoryData<string, string, string, string[]> TableFaults => new()
    {
        { "whole", Spark + "," + Level, Clip, [] },
        { "missing template", """{ "Id": 7, "Name": "Smoke", "AssetCategory": 5, "AssetPath": "Assets/Download/Fx/Smoke.prefab" }""", Clip, ["DTSys_Prefab row 7 (Smoke)", "assets/Download/Fx/Smoke.prefab is missing"] },
        { "path outside every folder", """{ "Id": 8, "Name": "Spark", "AssetCategory": 5, "AssetPath": "Assets/Download/Fxx/Spark.prefab" }""", Clip, ["DTSys_Prefab row 8 (Spark)", "assets/Download/Fxx/Spark.prefab"] },
        { "wrong category", """{ "Id": 6, "Name": "Spark", "AssetCategory": 8, "AssetPath": "Assets/Download/Fx/Spark.prefab" }""", Clip, ["DTSys_Prefab row 6 (Spark)", "EffectSources", "RolePrefab"] },
        { "missing clip", Spark, """{ "Id": 2001, "AnimPath": "Kick", "KeyframeTime": 0, "CutInAdvance": 0 }""", ["DTRoleAnimation row 2001 (Kick)", "Assets/Download/Quillmarn/Role/RolePrefab/Kick.anim"] },
        { "keyframe after the cut-in", Spark, """{ "Id": 1009, "AnimPath": "Slash", "KeyframeTime": 0.45, "CutInAdvance": 0.2 }""", ["DTRoleAnimation row 1009 (Slash)", "KeyframeTime 0.45"] },
        { "cut-in longer than the clip", Spark, """{ "Id": 1010, "AnimPath": "Slash", "KeyframeTime": 0, "CutInAdvance": 0.7 }""", ["DTRoleAnimation row 1010 (Slash)", "CutInAdvance 0.7"] },
    };

    [Theory]
    [MemberData(nameof(TableFaults))]
    public void A_table_row_without_its_packed_asset_or_with_a_clip_too_short_fails_the_build_naming_the_row(string _, string prefabRows, string animationRows, string[] expected)
    {
        WriteTables(prefabRows, animationRows);
        ContentBuild.Result r = Build();
        // The passing case shares this test with the faults, which shows that the fixture is valid
        // and that a failure comes from the changed row.
        if (expected.Length == 0)
        {
            Assert.True(r.ExitCode == 0, r.Error); // a level row, of a category no folder packs, is left to its own step
            return;
        }
        Assert.Equal(1, r.ExitCode);
        foreach (string e in expected) Assert.Contains(e, r.Error);
    }
}
