/*
 * Loads the character, weapon, bullet and effect templates and the animation clips named by the
 * data tables, then checks the parts and layers expected in them. PrefabRows picks table rows by
 * asset category, and Spawn loads a row's template through the asset index and instantiates it, so
 * the constructor must have loaded that index first. The role prefab category mixes two things:
 * one shell row, known by its RoleCtrl id, and the skins, which are the remaining rows. Several
 * tests split the category on that id.
 */
using System.Text.Json;
using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Content;

/// <summary>
/// The shipped character, weapon, bullet, marker and effect templates and the role clips, loaded from the game's own
/// packaged content through the asset index, as the scene-object pool and the character load them.
/// </summary>
public sealed class ShippedRoleContentTests : ContentTest
{
    private static string Shipped => Path.Combine(AppContext.BaseDirectory, "Packaged");

    private readonly record struct Row(int Id, string Name, AssetCategory Category, string Path);

    /// <summary>
    /// Reads the table afresh on each call and keeps the rows in table order, so First and Single
    /// in the tests depend on the table alone.
    /// </summary>
    private static List<Row> PrefabRows(params AssetCategory[] categories)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoFiles.Tables, "DTSys_Prefab.json")));
        var rows = new List<Row>();
        foreach (JsonElement r in doc.RootElement.GetProperty("rows").EnumerateArray())
        {
            var category = (AssetCategory)r.GetProperty("AssetCategory").GetInt32();
            if (categories.Contains(category))
                rows.Add(new Row(r.GetProperty("Id").GetInt32(), r.GetProperty("Name").GetString()!, category, r.GetProperty("AssetPath").GetString()!));
        }
        return rows;
    }

    public ShippedRoleContentTests()
    {
        LayerTable.Apply(); // the templates name the game's layers
        Start(Shipped, pool => pool.GradeParam = _ => 1000);
        LoadIndex();
    }

    /// <summary>
    /// Returns a new instance, so a test can run or change it without touching the loaded
    /// prototype.
    /// </summary>
    private GameObject Spawn(Row row)
    {
        ResourceEntity entity = LoadMain(row.Category, row.Path);
        var prototype = Assert.IsType<GameObject>(entity.Target);
        return GameObject.Instantiate(prototype);
    }

    /// <summary>
    /// Depth-first walk that passes one list down the recursion. It never asks whether an object is
    /// active, so hidden parts are included.
    /// </summary>
    private static List<MeshRenderer> Renderers(Transform t, List<MeshRenderer>? into = null)
    {
        into ??= new List<MeshRenderer>();
        var r = t.GetComponent<MeshRenderer>();
        if (r != null) into.Add(r);
        for (int i = 0; i < t.ChildCount; i++) Renderers(t.GetChild(i), into);
        return into;
    }

    public static TheoryData<AssetCategory> Categories => new()
    {
        AssetCategory.RolePrefab, AssetCategory.RoleSources, AssetCategory.RoleEffectPrefab, AssetCategory.EffectSources,
    };

    [Theory]
    [MemberData(nameof(Categories))]
    public void Every_row_of_the_category_instantiates_from_the_asset_index_and_runs_without_an_error(AssetCategory category)
    {
        // An empty category would make the loops below pass without checking anything, hence the
        // assertion on the rows.
        List<Row> rows = PrefabRows(category);
        Assert.NotEmpty(rows);
        var spawned = new List<(Row Row, GameObject Instance)>();
        foreach (Row row in rows) spawned.Add((row, Spawn(row)));
        // All rows are spawned before the frames run, so start-up and update errors from any of
        // them are in Errors by the time it is checked.
        RunFrames(3);

        Assert.Empty(Errors);
        foreach ((Row row, GameObject instance) in spawned)
        {
            Assert.False(instance.IsGone(), row.Name);
            // The shell is excused from the drawing check because the visible body is a separate
            // skin template.
            if (row.Id != SysPrefabId.RoleCtrl) Assert.True(instance.GetComponentsInChildren<Renderer>().Length > 0, $"{row.Name} draws nothing");
            // held weapons strike with their colliders and fall as bodies; flying bullets touch by trigger
            if (category == AssetCategory.RoleSources)
                Assert.True(instance.GetComponent<Collider>() != null && instance.GetComponent<Rigidbody>() != null, $"{row.Name} has no hit box or body");
            // Bullets drawn as a line are exempt. For the others the pattern rejects a missing
            // collider as well as one that is not a trigger.
            if (category == AssetCategory.RoleEffectPrefab && row.Path.Contains("/Bullet/") && instance.GetComponent<LineRenderer>() == null)
                Assert.True(instance.GetComponent<Collider>() is { IsTrigger: true }, $"{row.Name} has no trigger collider");
        }
    }

    [Fact]
    public void The_shell_carries_the_character_and_the_children_it_looks_up_and_every_skin_the_rig()
    {
        // Single throws when the shell row is missing or present twice, so the table must hold
        // exactly one.
        GameObject shell = Spawn(PrefabRows(AssetCategory.RolePrefab).Single(r => r.Id == SysPrefabId.RoleCtrl));
        var role = shell.GetComponent<RoleCtrl>();
        Assert.NotNull(role);
        // Compares identity: the role's field must point at the child of this very instance, not
        // at the prototype's child.
        Assert.Same(shell.Transform.Find("HeadBarPos"), role!.m_HeadBarPos);
        Assert.Equal(ShaderKind.SightCone, shell.Transform.Find("Sector/sector")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Kind);
        Assert.NotNull(shell.Transform.Find("FootPrint")!.GetComponent<TrailRenderer>());
        Assert.NotNull(shell.Transform.Find("eye")!.GetComponent<Camera>());
        Assert.Equal(Layers.NameToLayer(CommonConst.Role), shell.Layer);
        Assert.NotNull(shell.GetComponent<CapsuleCollider>());
        Assert.NotNull(shell.GetComponent<PathAgent>());

        foreach (Row skin in PrefabRows(AssetCategory.RolePrefab).Where(r => r.Id != SysPrefabId.RoleCtrl))
        {
            Transform t = Spawn(skin).Transform;
            // the role takes its first child on the bone layer as the bone root, and its "Bip001" as the rig's root
            Assert.Equal(Layers.NameToLayer(CommonConst.RoleBones), t.GameObject.Layer);
            Assert.NotNull(t.GetComponent<Animator>());
            Transform? bones = t.Find("Bip001");
            Assert.True(bones != null, skin.Name);
            Assert.Equal(Layers.NameToLayer(CommonConst.RoleBones), bones!.GameObject.Layer);
            Assert.NotNull(GameObjectUtil.FindChildEx(t, "Bip001 Pelvis")!.GetComponent<Rigidbody>()); // takes the death push
            Rigidbody[] ragdoll = t.GetComponentsInChildren<Rigidbody>();
            // Kinematic bodies are not moved by physics forces, so the ragdoll stays with the
            // animated bones until something switches that off. A body without a collider would
            // have nothing to land on.
            Assert.True(ragdoll.Length >= 10 && ragdoll.All(b => b.IsKinematic && b.GetComponent<Collider>() != null), $"{skin.Name}: ragdoll bodies");
            Transform prop = GameObjectUtil.FindChildEx(t, "Prop")!, shieldProp = GameObjectUtil.FindChildEx(t, "Prop_1")!;
            // Right is +X from the skin's own position. With the skin at x 0, a prop at 0.3 and a
            // shield at -0.3 pass, and swapping them fails.
            Assert.True(prop.Position.X > t.Position.X && shieldProp.Position.X < t.Position.X, $"{skin.Name}: weapon in the right hand, shield in the left");
        }
    }

    [Fact]
    public void No_two_skins_look_alike()
    {
        var looks = new Dictionary<string, string>();
        foreach (Row skin in PrefabRows(AssetCategory.RolePrefab).Where(r => r.Id != SysPrefabId.RoleCtrl))
        {
            Transform t = Spawn(skin).Transform;
            // what a player sees: the colours of the body, its size and what it wears
            string look = string.Join(",", Renderers(t).Select(r => r.GameObject.Name + "=" + r.Color.ToString()).Order()) + "@" + t.LocalScale;
            // When nothing matches, FirstOrDefault returns a default pair whose Key is null, and
            // the assertion relies on that null.
            string? twin = looks.FirstOrDefault(l => l.Value == look).Key;
            Assert.True(twin == null, $"{skin.Name} looks the same as {twin}");
            looks[skin.Name] = look;
        }
    }

    [Fact]
    public void Every_clip_of_the_animation_table_loads_where_the_character_asks_and_moves_bones_of_the_rig()
    {
        // One skin stands in for all of them here: the curves are checked against the bones of the
        // first skin in the table.
        Transform rig = Spawn(PrefabRows(AssetCategory.RolePrefab).First(r => r.Id != SysPrefabId.RoleCtrl)).Transform;
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoFiles.Tables, "DTRoleAnimation.json")));
        foreach (JsonElement r in doc.RootElement.GetProperty("rows").EnumerateArray())
        {
            string path = GameUtil.GetRoleAnimationPath(r.GetProperty("AnimPath").GetString()!);
            var clip = Assert.IsType<AnimationClip>(LoadMain(AssetCategory.RolePrefab, path).Target);
            // The clip must have room for both times. A keyframe at 0.3 with a cut-in advance of
            // 0.2 needs a length of at least 0.5.
            Assert.True(clip.Length >= r.GetProperty("KeyframeTime").GetSingle() + r.GetProperty("CutInAdvance").GetSingle(), path);
            Assert.NotEmpty(clip.Curves);
            // Bones are matched by the last path segment: "Bip001/Bip001 Pelvis" looks for "Bip001
            // Pelvis". Without a slash LastIndexOf gives -1, the slice starts at 0 and the whole
            // path is used.
            foreach (BoneCurve curve in clip.Curves)
                Assert.True(GameObjectUtil.FindChildEx(rig, curve.Path[(curve.Path.LastIndexOf('/') + 1)..]) != null, $"{path}: no bone '{curve.Path}'");
        }
        Assert.Empty(Errors);
    }
}
