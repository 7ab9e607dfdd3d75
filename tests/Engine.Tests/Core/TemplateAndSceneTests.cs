/*
 * Checks how JSON text becomes object trees and scenes, and how those are copied, loaded and
 * unloaded. The template tests parse text with ObjectTreeReader and inspect the tree it returns;
 * the failure cases first edit one shared JSON text by string replacement, then expect an
 * exception that locates the mistake. The scene tests call SceneManager by scene name, then step
 * frames, because a load or unload reports its outcome through an operation object that is read
 * again after frames have run. A scene has to be registered before it can be loaded by name.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>
/// Gives the reader one field of several kinds to fill: list, references, asset, layer mask and
/// enum. The field names double as JSON keys and appear in the expected error fields, such as
/// "Waypoints.Mode", so a rename must be carried into both.
/// </summary>
public class Waypoints : Behaviour
{
    public List<Vector3> Points = new();
    public Transform? Target;
    public Waypoints? Peer;
    public Material? Look;
    public int Mask;
    public Kind Mode;

    public enum Kind { Patrol, Guard }
}

public class TemplateAndSceneTests : WorldTest
{
    /// <summary>
    /// The failure cases search for exact fragments of this text, spacing included, so reformatting
    /// it can leave a row with nothing to replace. The fragment for Peer ends in a closing brace so
    /// that it does not also match Target, whose reference goes on with a "component" key.
    /// </summary>
    private const string TemplateJson = """
        {
          "root": {
            "name": "Guard", "layer": "UI", "tag": "Enemy", "position": [1, 0, 2], "rotation": [0, 90, 0],
            "components": [
              { "type": "Waypoints", "Points": [[0,0,0],[5,0,0]], "Target": { "ref": "Guard/Eyes", "component": "Transform" },
                "Peer": { "ref": "Guard/Eyes" }, "Mask": ["Default", "UI"], "Mode": "Guard", "Look": { "asset": "red" } },
              { "type": "MeshRenderer", "Mesh": "Cube", "color": "#FF0000" }
            ],
            "children": [
              { "name": "Eyes", "position": [0, 1.5, 0], "active": false,
                "components": [ { "type": "Waypoints" } ] }
            ]
          }
        }
        """;

    private static readonly Material Red = new("red") { Color = Color.Red };

    /// <summary>
    /// The lookup answers just for the name "red" asked for as a Material and returns null
    /// otherwise; that null is what the "blue" row relies on to get its "not found" error.
    /// </summary>
    private static GameObject ReadTemplate(string json = TemplateJson)
        => new ObjectTreeReader("guard.template.json", (name, type) => name == "red" && type == typeof(Material) ? Red : null).ReadTemplate(json);

    [Fact]
    public void A_template_reads_fields_references_and_assets()
    {
        var t = ReadTemplate();
        var w = t.GetComponent<Waypoints>()!;
        Assert.Equal(new[] { Vector3.Zero, new Vector3(5, 0, 0) }, w.Points);
        Assert.Same(t.Transform.Find("Eyes"), w.Target);
        Assert.Same(t.Transform.Find("Eyes")!.GetComponent<Waypoints>(), w.Peer);
        // Layer names turn into bits: "Default" is layer 0 and "UI" is layer 5, so the mask is 1 +
        // 32 = 33.
        Assert.Equal((1 << 0) | (1 << 5), w.Mask);
        Assert.Equal(Waypoints.Kind.Guard, w.Mode);
        Assert.Same(Red, w.Look);
        Assert.Equal(5, t.Layer);
        Assert.Equal(90f, t.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Template_instances_are_independent_copies()
    {
        var template = ReadTemplate();
        var a = GameObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var b = GameObject.Instantiate(template);
        var wa = a.GetComponent<Waypoints>()!;
        var wb = b.GetComponent<Waypoints>()!;
        // Changes one copy after both exist. Had the list been shared, the counts below would be 3
        // instead of 2, and a shared child would show height 0 instead of 1.5.
        wa.Points.Add(new Vector3(9, 9, 9));
        a.Transform.Find("Eyes")!.LocalPosition = Vector3.Zero;

        Assert.Equal(2, wb.Points.Count);
        Assert.Equal(2, template.GetComponent<Waypoints>()!.Points.Count);
        Assert.Equal(1.5f, b.Transform.Find("Eyes")!.LocalPosition.Y);
        // references inside the tree point into each copy; assets stay shared
        Assert.Same(a.Transform.Find("Eyes"), wa.Target);
        Assert.Same(b.Transform.Find("Eyes"), wb.Target);
        Assert.Same(Red, wb.Look);
        Assert.Equal(new Vector3(10, 0, 0), a.Transform.Position);
        Assert.False(a.Transform.Find("Eyes")!.GameObject.ActiveSelf);
        Assert.True(template.IsPrototype);
        Assert.False(a.IsPrototype);
    }

    [Theory]
    [InlineData("\"type\": \"Waypoints\"", "\"type\": \"NoSuchThing\"", "unknown component type 'NoSuchThing'", "Guard")]
    [InlineData("\"Mode\": \"Guard\"", "\"Mood\": \"Guard\"", "unknown field", "Waypoints.Mood")]
    [InlineData("\"Mode\": \"Guard\"", "\"Mode\": 1.5e99", "expected Kind", "Waypoints.Mode")]
    [InlineData("\"Points\": [[0,0,0],[5,0,0]]", "\"Points\": [[0,0],[5,0,0]]", "needs 3 numbers", "Waypoints.Points[0]")]
    [InlineData("\"ref\": \"Guard/Eyes\" }", "\"ref\": \"Guard/Nose\" }", "not in this file", "Waypoints.Peer")]
    [InlineData("\"asset\": \"red\"", "\"asset\": \"blue\"", "asset 'blue' not found", "Waypoints.Look")]
    [InlineData("\"layer\": \"UI\"", "\"layer\": \"Sky\"", "unknown layer", "layer")]
    public void Bad_templates_fail_naming_file_object_and_field(string from, string to, string problem, string field)
    {
        string json = TemplateJson.Replace(from, to);
        // Replace returns the text unchanged when the fragment is missing. A row that has gone
        // stale therefore stops here, not later with a puzzling "no exception thrown".
        Assert.NotEqual(TemplateJson, json);
        var e = Assert.Throws<ContentFormatException>(() => ReadTemplate(json));
        Assert.Contains("guard.template.json", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.Contains("Guard", e.ObjectPath);
        // The row for the unknown component type passes "Guard" to say there is no field to
        // compare; its mistake is located by the object path alone.
        if (field != "Guard") Assert.Equal(field, e.Field);
    }

    [Fact]
    public void Scenes_load_additively_behind_an_activation_gate_and_unload()
    {
        const string sceneJson = """{ "objects": [ { "name": "Desk", "components": [ { "type": "Waypoints" } ] }, { "name": "Lamp" } ] }""";
        SceneManager.Register(new ObjectTreeReader("office.scene.json").ReadScene(sceneJson, "Office"));
        var before = new GameObject("Before");

        var op = SceneManager.LoadSceneAsync("Office", LoadSceneMode.Additive);
        // The gate is closed before any frame runs, so the load cannot activate in between. While
        // it stays closed, progress waits at 0.9 and the scene's objects cannot be found, even
        // after ten frames.
        op.AllowSceneActivation = false;
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("Desk"));
        RunFrames(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("Desk"));

        op.AllowSceneActivation = true;
        // One frame after the gate opens is enough to finish: the objects appear, progress reaches
        // 1 and the operation names its scene.
        RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        var desk = GameObject.Find("Desk");
        Assert.NotNull(desk);
        Assert.Same(op.Scene, desk!.Scene);
        Assert.False(before.IsGone());
        // Additive loading keeps the scene that holds "Before", so two are loaded now and one is
        // left after the unload.
        Assert.Equal(2, SceneManager.LoadedScenes.Count);

        var unload = SceneManager.UnloadSceneAsync("Office");
        RunUntil(() => unload.IsDone);
        Assert.True(desk.IsGone());
        Assert.False(before.IsGone());
        Assert.Single(SceneManager.LoadedScenes);
    }

    [Fact]
    public void A_transform_entry_fills_the_objects_own_transform_and_copies_with_it()
    {
        const string json = """
            { "root": { "name": "Panel", "transform": "RectTransform",
                "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -40] } ],
                "children": [ { "name": "Plain", "components": [ { "type": "RectTransform", "pivot": [0, 1] } ] } ] } }
            """;
        var t = new ObjectTreeReader("panel.json").ReadTemplate(json);
        var rect = Assert.IsType<RectTransform>(t.Transform);
        Assert.Equal(new Vector2(1, 1), rect.AnchorMax);
        Assert.Equal(new Vector2(0, 1), Assert.IsType<RectTransform>(t.Transform.GetChild(0)).Pivot); // a plain transform is replaced
        var copy = Assert.IsType<RectTransform>(GameObject.Instantiate(t).Transform);
        // Checks that a copy keeps both the RectTransform type and the values read into it, not
        // just a plain transform at the same place.
        Assert.Equal(new Vector2(-20, -40), copy.SizeDelta);

        // without the "transform" key the entry replaces the plain transform, and the children hang under the new one
        var replaced = new ObjectTreeReader("panel.json").ReadTemplate(json.Replace("\"transform\": \"RectTransform\",", ""));
        Assert.IsType<RectTransform>(replaced.Transform);
        Assert.Equal(1, replaced.Transform.ChildCount);
        // The link is checked from both ends: the new transform lists the child, and the child
        // names the new transform as its parent.
        Assert.Same(replaced.Transform, replaced.Transform.GetChild(0).Parent);
    }

    [Fact]
    public void Loading_an_unknown_scene_completes_with_an_error()
    {
        // Asking for an unregistered name does not throw at the call. The operation still
        // completes, one frame later, and carries the name in its error text.
        var op = SceneManager.LoadSceneAsync("Nowhere");
        RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Contains("Nowhere", op.Error);
    }
}
