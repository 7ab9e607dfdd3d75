/*
 * Checks the map scenes at three levels: as authored files, as loaded through the scene manager,
 * and as reported or drawn by whole program runs. MapFiles works out the expected parts and object
 * counts straight from the table source and the scene files, so they do not rest on the loading
 * code under test. The tests that build a ManagersWorld load the shipped tables first, because its
 * preload reloads whatever was loaded last. The classes that touch those shared stores sit in one
 * test collection, which keeps them from running in parallel with each other.
 */
extern alias builder;

using System.Diagnostics;
using System.Text.Json;
using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Scenes;

/// <summary>The map scenes as authored in assets/scenes and listed by the scene tables.</summary>
internal static class MapFiles
{
    /// <summary>
    /// The order counts: the maps are loaded in this order, and the headless tour must report them
    /// in it before the developer scenes.
    /// </summary>
    public static readonly int[] MapIds = { SysScene.Office, SysScene.Laboratory, SysScene.Warehouse, SysScene.Test, SysScene.PhysicsTest, SysScene.PathWalk };

    /// <summary>
    /// Takes a path as the table's ScenePath gives it, without extension: "A/B" becomes
    /// assets/scenes/A/B.scene.json.
    /// </summary>
    public static string SceneFile(string scenePath) => Path.Combine(RepoFiles.Root, "assets", "scenes", scenePath + ".scene.json");

    /// <summary>The grade-2 parts of each shipped scene, from the table source: scene id → scene paths in table order.</summary>
    public static Dictionary<int, List<string>> Parts()
    {
        // Reads the JSON source rather than the table stores, so this works with no tables loaded
        // and no world running.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoFiles.Tables, "DTSys_SceneDetail.json")));
        var parts = new Dictionary<int, List<string>>();
        foreach (var row in doc.RootElement.GetProperty("rows").EnumerateArray())
        {
            // A scene whose rows are all of other grades gets no key at all, so indexing the
            // result by its id throws; the content test checks the key first for that reason.
            if (row.GetProperty("SceneGrade").GetInt32() != KalmirSceneManager.SceneGrade) continue;
            int scene = row.GetProperty("SceneId").GetInt32();
            // The list is made at a scene's first row and then appended to, so index 0 is the
            // first part in the table, which the tests take as the one with the camera.
            if (!parts.TryGetValue(scene, out var list)) parts[scene] = list = new List<string>();
            list.Add(row.GetProperty("ScenePath").GetString()!);
        }
        return parts;
    }

    /// <summary>Every object of a scene file, children included, with its template parts expanded as the builder packs it.</summary>
    public static List<JsonElement> Objects(string scenePath)
    {
        var all = new List<JsonElement>();
        var expander = new builder::ContentBuilder.Templates.TemplateExpander(Path.Combine(RepoFiles.Root, "assets"));
        // The expander gets the path relative to the assets folder, with forward slashes, plus the
        // raw bytes. Counting the unexpanded file would miss the objects that templates bring in.
        byte[] source = expander.Expand("scenes/" + scenePath + ".scene.json", File.ReadAllBytes(SceneFile(scenePath)));
        // The parser throws on comments by default, so they are skipped explicitly.
        using var doc = JsonDocument.Parse(source, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        void Walk(JsonElement o)
        {
            // The clone outlives the document, which is disposed on return; a plain element would
            // throw when read later. A parent's clone still holds its children, and each child is
            // also listed by itself, so callers count list entries and do not descend again.
            all.Add(o.Clone());
            if (o.TryGetProperty("children", out var kids)) foreach (var k in kids.EnumerateArray()) Walk(k);
        }
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray()) Walk(o);
        return all;
    }

    /// <summary>
    /// An object without a components list counts as having none, so callers need no check of their
    /// own.
    /// </summary>
    public static IEnumerable<JsonElement> Components(JsonElement o) =>
        o.TryGetProperty("components", out var cs) ? cs.EnumerateArray() : Enumerable.Empty<JsonElement>();

    /// <summary>
    /// Type and kind must match on the same component. With a kind given, a component that has no
    /// Kind property does not match; without one, the type alone decides.
    /// </summary>
    public static bool Has(JsonElement o, string type, string? kind = null) => Components(o).Any(c =>
        c.GetProperty("type").GetString() == type && (kind == null || (c.TryGetProperty("Kind", out var k) && k.GetString() == kind)));

    /// <summary>The objects a loaded scene holds: those of its files, and the crates each demonstration scatter makes when it starts.</summary>
    public static int ObjectCount(int sceneId) => Parts()[sceneId].Sum(p => Objects(p).Sum(o => 1 + ScatteredCrates(o)));

    /// <summary>
    /// Adds up Count over the object's scatters and gives 0 when it has none. A scene of 10
    /// objects, one of them scattering 12 crates, is therefore expected to hold 10 + 12 = 22.
    /// </summary>
    private static int ScatteredCrates(JsonElement o) =>
        Components(o).Where(c => c.GetProperty("type").GetString() == "DemoScatter").Sum(c => c.GetProperty("Count").GetInt32());
}

/// <summary>
/// Works from the files alone, without starting the engine, so a failure here points at the content
/// and not at the loading.
/// </summary>
public class MapContentTests
{
    [Fact]
    public void Every_map_is_a_lit_space_with_one_camera_floors_walls_and_furnishings()
    {
        var parts = MapFiles.Parts();
        foreach (int id in MapFiles.MapIds)
        {
            Assert.True(parts.ContainsKey(id), $"scene {id} has no parts");
            // The parts are merged before checking, because the rules hold for the whole space:
            // two parts with a main camera each would fail. The file check comes first, so a
            // missing file is reported by its part name.
            var objects = parts[id].SelectMany(p => { Assert.True(File.Exists(MapFiles.SceneFile(p)), $"part {p} has no scene file"); return MapFiles.Objects(p); }).ToList();
            Assert.Single(objects, o => MapFiles.Has(o, "Camera") && o.GetProperty("tag").GetString() == "MainCamera");
            Assert.Single(objects, o => MapFiles.Has(o, "Light", "Directional"));
            // Objects may leave the layer out; they get an empty name, which matches neither floor
            // nor wall.
            string Layer(JsonElement o) => o.TryGetProperty("layer", out var l) ? l.GetString()! : "";
            Assert.Contains(objects, o => Layer(o) == CommonConst.Floor);
            Assert.True(objects.Count(o => Layer(o) == CommonConst.Wall) >= 4, $"scene {id} has too few walls");
            Assert.True(objects.Count(o => MapFiles.Has(o, "MeshRenderer")) >= 40, $"scene {id} is nearly empty");
            // the camera and lights sit in the first part, so every part after it only adds to the space
            Assert.Contains(MapFiles.Objects(parts[id][0]), o => MapFiles.Has(o, "Camera"));
        }
        // Keeps both shapes among the maps, one of several parts and one of a single part, so the
        // loading tests below cover both.
        Assert.True(parts[SysScene.Warehouse].Count > 1 && parts[SysScene.Test].Count == 1);
    }
}

[Collection(TableStoresCollection.Name)]
public class MapTourTests
{
    /// <summary>
    /// Neither this scene nor the next is in MapIds, so the content rules and the load-in-turn test
    /// leave them out; the headless tour expects both after the maps.
    /// </summary>
    private const int LineupSceneId = 905;
    private const int LevelObjectsSceneId = 906;

    /// <summary>
    /// One world serves all the maps, so each load also has to clear away the map before it.
    /// </summary>
    [Fact]
    public void Each_map_loads_in_turn_through_the_scene_manager_with_all_its_objects()
    {
        ManagersWorld.LoadShippedTables();
        using var world = new ManagersWorld();
        foreach (int id in MapFiles.MapIds)
        {
            bool done = false;
            var wall = Stopwatch.StartNew();
            // The false asks for no loading form; the last callback turns a failed load into a
            // test failure that carries its reason.
            GameEntry.Scene.LoadScene(id, false, () => done = true, (_, reason) => Assert.Fail(reason));
            world.RunUntil(() => done, 600);
            wall.Stop();
            // This limit is wall time, apart from the 600 frames above, which count game time (10
            // s at 1/60 s a frame).
            Assert.True(wall.ElapsedMilliseconds < 1000, $"scene {id} took {wall.ElapsedMilliseconds} ms");
            // An exact count catches both a part that did not load and objects left over from the
            // previous map.
            Assert.Equal(MapFiles.ObjectCount(id), GameEntry.Scene.CountCurrentSceneObjects());
            Assert.NotNull(Camera.Main);
            // Loaded scenes carry the table's scene path as their name; exactly one match means
            // the first part was not loaded twice.
            Assert.Equal(1, SceneManager.LoadedScenes.Count(s => MapFiles.Parts()[id][0] == s.Name));
            // This also means no part may be listed for two maps, since it would then be found
            // under the other map's id.
            foreach (var other in MapFiles.MapIds.Where(o => o != id))
                Assert.DoesNotContain(SceneManager.LoadedScenes, s => MapFiles.Parts()[other].Contains(s.Name));
        }
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_developer_lineup_stands_every_skin_and_weapon_of_the_template_table_in_its_scene()
    {
        ManagersWorld.LoadShippedTables();
        using var world = new ManagersWorld();
        bool done = false;
        GameEntry.Scene.LoadScene(LineupSceneId, false, () => done = true, (_, reason) => Assert.Fail(reason));
        world.RunUntil(() => done, 600);
        // Only root objects are searched, and Single fails on a second lineup as well as on none.
        RoleLineup lineup = SceneManager.LoadedScenes.SelectMany(s => s.GetRootGameObjects())
            .Select(g => g.GetComponent<RoleLineup>()).Single(l => l != null)!;
        // Both conditions are needed: a lineup that has shown nothing yet must not pass as
        // finished just because nothing is pending.
        world.RunUntil(() => lineup.Shown.Count > 0 && lineup.Pending == 0, 600);

        var rows = default(DTSys_PrefabList).GetList();
        var expected = rows.Where(r => r.AssetCategory == (int)AssetCategory.RoleSources
            || (r.AssetCategory == (int)AssetCategory.RolePrefab && r.Id != SysPrefabId.RoleCtrl)).Select(r => r.Name).Order();
        // Both sides are sorted because the order of loading does not matter, but a name missing
        // or shown twice still breaks the match.
        Assert.Equal(expected, lineup.Shown.Select(g => g.Name).Order());
        Assert.Equal(lineup.Shown.Count, lineup.Shown.Select(g => g.Transform.Position).Distinct().Count()); // no two in one place
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_headless_map_tour_reports_every_map_with_its_object_count()
    {
        // No ManagersWorld is made here, as Program.Run does its own start-up, so the test clears
        // the shared state itself before and after.
        FrameDriver.ResetWorld();
        string data = Path.Combine(Path.GetTempPath(), "game-maps-" + Guid.NewGuid().ToString("N"));
        try
        {
            var opts = Program.Parse(["--headless", "--map", "all", "--frames", "5", "--data-dir", data], out var error);
            Assert.Null(error);
            var output = new StringWriter();
            Assert.Equal(0, Program.Run(opts!, output));
            // The trimmed output must be one JSON document; any other text printed beside it makes
            // the parse throw.
            using var doc = JsonDocument.Parse(output.ToString().Trim());
            var maps = doc.RootElement.GetProperty("maps").EnumerateArray().ToList();
            // the developer scenes of the drawing effects (several cameras), of the lineup, of the level objects and of the explosions come after the maps
            Assert.Equal(MapFiles.MapIds.Append(SysScene.Effects).Append(LineupSceneId).Append(LevelObjectsSceneId).Append(SysScene.Firefight).Append(SysScene.Explosions), maps.Select(m => m.GetProperty("id").GetInt32()));
            Assert.Equal(new[] { "Office", "Laboratory", "Warehouse", "Test", "PhysicsTest", "PathWalk", "Effects", "Lineup", "LevelObjects", "Firefight", "Explosions" }, maps.Select(m => m.GetProperty("name").GetString()));
            foreach (var m in maps)
            {
                int id = m.GetProperty("id").GetInt32();
                // The developer scenes are checked as well, so they too need grade-2 rows in the
                // scene table.
                Assert.Equal(MapFiles.Parts()[id].Count, m.GetProperty("parts").GetInt32());
                // the lineup adds what it loads; the level objects' scene includes shared parts that expand into several objects
                if (id == LineupSceneId || id == LevelObjectsSceneId) Assert.InRange(m.GetProperty("objects").GetInt32(), MapFiles.ObjectCount(id), int.MaxValue);
                else Assert.Equal(MapFiles.ObjectCount(id), m.GetProperty("objects").GetInt32());
                Assert.InRange(m.GetProperty("switch_ms").GetDouble(), 0, 1000);
            }
            // The comparison is exact: even one byte allocated per frame on average fails it.
            Assert.Equal(0, doc.RootElement.GetProperty("alloc_bytes_per_frame").GetDouble());
        }
        finally
        {
            FrameDriver.ResetWorld();
            GameEntry.ResetStatics();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Three results are told apart: no flag gives null, "all" gives an empty array, and a list
    /// gives its ids in order, with spaces after commas allowed.
    /// </summary>
    [Theory]
    [InlineData("all", new int[0])]
    [InlineData("3", new[] { 3 })]
    [InlineData("1, 901", new[] { 1, 901 })]
    public void The_map_flag_takes_scene_ids_or_all(string value, int[] ids)
    {
        var o = Program.Parse(["--headless", "--map", value], out var error);
        Assert.Null(error);
        Assert.Equal(ids, o!.Maps);
        Assert.Null(Program.Parse(["--headless"], out _)!.Maps);
    }

    /// <summary>
    /// Covers a missing value, a word, zero and an empty entry between commas. Each gives null
    /// options and an error that names the flag.
    /// </summary>
    [Theory]
    [InlineData("--map")]
    [InlineData("--map", "x")]
    [InlineData("--map", "0")]
    [InlineData("--map", "1,,2")]
    public void Bad_map_flags_are_refused(params string[] args)
    {
        Assert.Null(Program.Parse(args, out var error));
        Assert.Contains("--map", error);
    }

    [WindowFact]
    public void The_window_draws_each_map()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"maps-{Guid.NewGuid():N}");
        string data = Path.Combine(dir, "data");
        var launcher = WindowRunner.Launcher()!;
        // A launcher is a command put in front: its first entry becomes the program, the rest its
        // arguments, and dotnet then follows as one more argument. With an empty launcher dotnet
        // is started directly.
        var psi = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in launcher.Skip(1)) psi.ArgumentList.Add(a);
        if (launcher.Length > 0) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Game.dll"));
        foreach (var a in new[] { "--map", "all", "--frames", "20", "--screenshot", Path.Combine(dir, "map.png"), "--data-dir", data }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string stderr = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(180_000), "the windowed run did not finish");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr}");
            var pictures = new List<HashSet<int>>();
            foreach (int id in MapFiles.MapIds)
            {
                // The run gets one picture path, and ShotPath derives each map's own file name
                // from it.
                string shot = Program.ShotPath(Path.Combine(dir, "map.png"), id);
                Assert.True(File.Exists(shot), $"no picture of map {id}");
                var (w, h, rgba) = PngReader.Read(shot);
                Assert.Equal((1280, 720), (w, h));
                var colours = new HashSet<int>();
                // Samples one pixel in 53; the step is a multiple of 4 bytes, so it stays on the
                // red byte. At 1280 by 720 that is 17,389 samples. Alpha is left out: red 255,
                // green 128, blue 0 is stored as 0xFF8000.
                for (int i = 0; i < rgba.Length; i += 4 * 53) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
                Assert.True(colours.Count > 40, $"map {id}: only {colours.Count} colours, the picture looks empty");
                pictures.Add(colours);
            }
            // Each picture is compared with the one before it by its set of colours, so a map that
            // failed to replace its predecessor on screen is noticed.
            for (int i = 1; i < pictures.Count; i++) Assert.False(pictures[i].SetEquals(pictures[i - 1]), "two maps look the same");
        }
        finally
        {
            // The data folder lies inside this one, so a single delete removes both.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}

[Collection(TableStoresCollection.Name)]
public class LoadingFormTests
{
    /// <summary>
    /// Asks the UI manager anew at each use, so it can be sampled during a load.
    /// </summary>
    private static bool FormOpen => GameEntry.UI.UIManager.IsExists(UIFormWindowId.UI_Loading);

    [Fact]
    public void A_switch_that_asks_for_it_shows_the_loading_form_until_the_map_is_in()
    {
        ManagersWorld.LoadShippedTables();
        using var world = new ManagersWorld();
        bool indexed = false;
        // The form's template is found through the asset index, so the switch must not begin until
        // that has been read.
        GameEntry.Resource.InitAssetInfo(() => indexed = true);
        world.RunUntil(() => indexed);

        // The starting values are the ones that fail the asserts, so a callback or sample that
        // never happens cannot pass.
        bool done = false, openAtEnd = true, shownDuring = false;
        GameEntry.Scene.LoadScene(SysScene.Test, true, () => { done = true; openAtEnd = FormOpen; });
        world.RunUntil(() =>
        {
            // The wait evaluates its condition before each frame, which makes it a place to
            // sample; the flag stays set once form and loading were seen together.
            shownDuring |= FormOpen && GameEntry.Scene.IsLoading;
            return done;
        });
        Assert.True(shownDuring);
        Assert.False(openAtEnd); // closed before the caller hears of the new scene
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_loading_form_that_cannot_be_had_does_not_hold_up_the_switch()
    {
        ManagersWorld.LoadShippedTables();
        // the shipped content without its asset index (the preload finds none): the form's template is not found
        using var packaged = new Game.Tests.Content.TempDir("no-index");
        // The folders are made first because File.Copy does not create them.
        foreach (string dir in Directory.GetDirectories(StartupScene.PackagedFolder, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(packaged.Path, Path.GetRelativePath(StartupScene.PackagedFolder, dir)));
        foreach (string file in Directory.GetFiles(StartupScene.PackagedFolder, "*", SearchOption.AllDirectories))
            if (Path.GetFileName(file) != ResourceLoaderManager.AssetInfoFileName)
                File.Copy(file, Path.Combine(packaged.Path, Path.GetRelativePath(StartupScene.PackagedFolder, file)));
        // Declared after the folder, so it is disposed before it: the engine services stop before
        // their packaged files are deleted.
        using var world = new ManagersWorld(packaged: packaged.Path);
        bool done = false;
        GameEntry.Scene.LoadScene(SysScene.Test, true, () => done = true);
        world.RunUntil(() => done);
        Assert.False(FormOpen);
        // Here an error is expected: the form's failure has to be logged even though the switch
        // completes.
        Assert.Contains(world.Errors, e => e.Contains("form 1", StringComparison.Ordinal));
    }
}
