/*
 * Checks the form templates on disk against the form table and the id constants. The first test
 * matches ids to rows, loads each row's template through Read and inspects its root, then looks
 * for the check-version screen among the start-up scene's roots. The second starts from the folder
 * instead, so it also covers templates that no row names.
 */
using System.Text.Json;
using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.UI;

/// <summary>The form templates in assets/ui against the form rows.</summary>
public sealed class FormTemplatesTests
{
    private static string UiFolder => Path.Combine(RepoFiles.Root, "assets", "ui");

    /// <summary>
    /// Runs lazily: the JSON document stays open until the enumeration ends, and each new
    /// enumeration reads the table file again.
    /// </summary>
    private static IEnumerable<(int Id, string Asset)> Rows()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoFiles.Tables, "DTSys_UIForm.json")));
        foreach (var r in doc.RootElement.GetProperty("rows").EnumerateArray())
            yield return (r.GetProperty("Id").GetInt32(), r.GetProperty("AssetPath_Chinese").GetString()!);
    }

    private static GameObject Read(string asset)
    {
        string file = Path.Combine(UiFolder, asset + ".prefab");
        Assert.True(File.Exists(file), "no template for " + asset);
        return new ObjectTreeReader(file).ReadTemplate(File.ReadAllText(file));
    }

    /// <summary>
    /// Counts the transform itself plus all its descendants, so a leaf gives 1 and a root with two
    /// leaf children gives 3.
    /// </summary>
    private static int CountObjects(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountObjects(t.GetChild(i));
        return n;
    }

    [Fact]
    public void Every_form_id_has_a_row_whose_template_carries_a_form_and_a_canvas_on_its_root()
    {
        var rows = Rows().ToList();
        // GetRawConstantValue throws on a field that is not a constant, so each public field of
        // the id class has to be an int const.
        var ids = typeof(UIFormWindowId).GetFields().Select(f => (int)f.GetRawConstantValue()!).ToList();
        // Sorting makes order irrelevant but keeps duplicates: ids 1, 2 against rows 1, 2, 2 fail.
        Assert.Equal(ids.Order(), rows.Select(r => r.Id).Order());
        foreach (var (id, asset) in rows)
        {
            var root = Read(asset);
            Assert.True(root.GetComponent<UIFormBase>() != null, asset + " has no form component");
            Assert.True(root.GetComponent<Canvas>() != null, asset + " has no canvas");
            Assert.True(root.Transform is RectTransform, asset + " root is not a rectangle");
            Assert.Equal(Layers.UI, root.Layer);
        }
        // IsType wants the exact class, so a subclass of the dialog form fails here.
        Assert.IsType<UIDialogForm>(Read(Rows().Single(r => r.Id == UIFormWindowId.UI_Dialog).Asset).GetComponent<UIFormBase>());
        Assert.IsType<UIMessageTipForm>(Read(Rows().Single(r => r.Id == UIFormWindowId.UI_MessageTIp).Asset).GetComponent<UIFormBase>());
        // the check-version screen has no form id: it is content of the start-up scene
        Assert.False(File.Exists(Path.Combine(UiFolder, "UICheckVersionForm.prefab")));
        string launch = Path.Combine(RepoFiles.Root, "assets", "scenes", "Launch.scene.json");
        string packaged = Path.GetFullPath(StartupScene.PackagedFolder);
        var scene = new ObjectTreeReader(launch, (name, type) => StartupScene.ResolveAsset(packaged, name, type)).ReadScene(File.ReadAllText(launch), "Launch");
        // Only scene roots are searched, and exactly one must match; a screen nested under another
        // object is not found.
        var screen = Assert.Single(scene.Roots, r => r.GetComponent<UICheckVersionForm>() != null);
        Assert.True(screen.GetComponent<Canvas>() != null && screen.Transform is RectTransform && screen.Layer == Layers.UI);
    }

    [Fact]
    public void Every_template_keeps_its_whole_tree_under_its_root()
    {
        foreach (var file in Directory.GetFiles(UiFolder, "*.prefab"))
        {
            string text = File.ReadAllText(file);
            int named = 0;
            // Counts each quoted "name" in the raw text as one object, so a component property
            // with that key would raise the count and fail the comparison below.
            for (int at = text.IndexOf("\"name\"", StringComparison.Ordinal); at >= 0; at = text.IndexOf("\"name\"", at + 1, StringComparison.Ordinal)) named++;
            var root = new ObjectTreeReader(file).ReadTemplate(text);
            Assert.True(named == CountObjects(root.Transform), Path.GetFileName(file) + ": objects are missing from the tree");
        }
    }
}
