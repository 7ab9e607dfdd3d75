/*
 * Tests the decoders that turn template and scene JSON into engine objects. Each bundle test opens
 * small in-memory bundles through one BundleSystem with ContentDecoders installed, so a reference
 * in one bundle can resolve to an asset in another. The shared bundle supplies the Shot prefab and
 * the notes, and the gun bundle refers to both, so Gun loads only while shared is open.
 */
namespace Engine.Tests.Content;

/// <summary>
/// Target component for the JSON: its type name and field names must match the strings in the
/// templates below, so renaming a field here means changing them too.
/// </summary>
public class DecoderProbe : Behaviour
{
    public GameObject? Prefab;
    public Transform? PrefabTransform;
    public TextAsset? Notes;
    public int Speed;
}

public sealed class DecodersTests : WorldTest
{
    private const string Shot = "Assets/Download/Effect/Shot.prefab";
    private const string Notes = "Assets/Download/Text/notes.txt";
    private const string Gun = "Assets/Download/Role/Gun.prefab";

    private readonly BundleSystem m_Bundles = new(new AssetDecoders());

    /// <summary>
    /// Field initialisers run before this body, so m_Bundles exists when the decoders are
    /// installed. xUnit creates a new instance for each test case, which gives each one its own
    /// bundle system.
    /// </summary>
    public DecodersTests() => ContentDecoders.Install(m_Bundles);

    private static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    private Bundle Open(string name, Action<BundleWriter> fill)
    {
        var w = new BundleWriter();
        fill(w);
        return m_Bundles.LoadFromMemory(w.ToArray(), name);
    }

    private Bundle OpenShared() => Open("shared", w =>
    {
        w.Add(Shot, AssetType.Template, Utf8("""{ "root": { "name": "Shot", "components": [ { "type": "DecoderProbe", "Speed": 40 } ] } }"""));
        w.AddText(Notes, "aim low");
    });

    /// <summary>
    /// With two dollar signs, single braces in the raw string are literal JSON and double braces
    /// insert a constant. Prefab and PrefabTransform name the same asset: the field's type decides
    /// whether the root object or its Transform is stored.
    /// </summary>
    private Bundle OpenGun() => Open("gun", w => w.Add(Gun, AssetType.Template, Utf8($$"""
        { "root": { "name": "Gun", "components": [ { "type": "DecoderProbe", "Speed": 3,
            "Prefab": { "asset": "{{Shot}}" }, "PrefabTransform": { "asset": "{{Shot}}" }, "Notes": { "asset": "{{Notes}}" } } ] } }
        """), new[] { Shot, Notes }));

    [Fact]
    public void A_template_becomes_a_prototype_whose_asset_fields_point_into_other_loaded_bundles()
    {
        Bundle shared = OpenShared();
        Bundle gun = OpenGun();

        var template = Assert.IsType<TemplateAsset>(gun.LoadAsset(Gun));
        var shotAsset = Assert.IsType<TemplateAsset>(shared.LoadAsset(Shot));
        GameObject shot = shotAsset.Root;
        Assert.True(template.Root.IsPrototype);
        var probe = template.Root.GetComponent<DecoderProbe>()!;
        Assert.Same(shot, probe.Prefab);
        Assert.Same(shot.Transform, probe.PrefabTransform);
        Assert.Equal("aim low", probe.Notes!.Text);
        Assert.Same(template, gun.LoadAsset(Gun)); // one object per load while the bundle is open

        // instances share the referenced prototype, not a copy of it
        var copy = GameObject.Instantiate(template.Root);
        Assert.Same(shot, copy.GetComponent<DecoderProbe>()!.Prefab);
        Assert.Equal(3, copy.GetComponent<DecoderProbe>()!.Speed);

        // unloading the bundle keeps loaded templates alive unless asked otherwise
        gun.Unload(false);
        Assert.Same(probe, template.Root.GetComponent<DecoderProbe>());
        // Here the objects go with the bundle, so shotAsset stops giving its root, whereas the gun
        // template above outlived its own bundle.
        shared.Unload(true);
        Assert.Throws<InvalidOperationException>(() => shotAsset.Root);
    }

    [Fact]
    public void A_template_whose_dependency_bundle_is_not_loaded_fails_naming_the_asset()
    {
        Bundle gun = OpenGun();
        var e = Assert.Throws<BundleException>(() => gun.LoadAsset(Gun));
        Assert.Contains(Gun, e.Message);
        Assert.Contains($"asset '{Shot}' not found", e.Message);

        // once the dependency's bundle is in, the same asset loads (failures are not cached)
        OpenShared();
        Assert.IsType<TemplateAsset>(gun.LoadAsset(Gun));
    }

    [Fact]
    public void Templates_that_refer_to_each_other_in_a_circle_fail_instead_of_recursing()
    {
        Bundle b = Open("loop", w =>
        {
            // Loading A needs B, which needs A again before A is finished.
            w.Add("A.prefab", AssetType.Template, Utf8("""{ "root": { "components": [ { "type": "DecoderProbe", "Prefab": { "asset": "B.prefab" } } ] } }"""));
            w.Add("B.prefab", AssetType.Template, Utf8("""{ "root": { "components": [ { "type": "DecoderProbe", "Prefab": { "asset": "A.prefab" } } ] } }"""));
        });
        var e = Assert.Throws<BundleException>(() => b.LoadAsset("A.prefab"));
        // ToString includes inner exceptions, so the word is found even if the outer message does
        // not hold it.
        Assert.Contains("circle", e.ToString());
    }

    [Fact]
    public void A_scene_asset_is_found_by_its_name_and_loads_through_the_scene_manager()
    {
        OpenShared();
        Open("download/scenes/initscene/yard.assetbundle", w => w.Add("Assets/scenes/Yard.scene.json", AssetType.Scene, Utf8($$"""
            { "objects": [ { "name": "Crate", "components": [ { "type": "DecoderProbe", "Prefab": { "asset": "{{Shot}}" } } ] },
                           { "name": "Lamp" } ] }
            """), new[] { Shot }));

        Assert.Null(ContentDecoders.FindScene(m_Bundles, "Nowhere"));
        SceneAsset yard = ContentDecoders.FindScene(m_Bundles, "Yard")!;
        Assert.Equal("Yard", yard.Name);
        Assert.Equal(new[] { "Crate", "Lamp" }, yard.Roots.Select(r => r.Name));

        // SceneManager asks Source for a scene by name, so this connects it to the bundles.
        // LoadScene then yields live objects in the new scene, which is why Crate must not be a
        // prototype.
        SceneManager.Source = name => ContentDecoders.FindScene(m_Bundles, name);
        Scene scene = SceneManager.LoadScene("Yard");
        GameObject crate = GameObject.Find("Crate")!;
        Assert.Same(scene, crate.Scene);
        Assert.False(crate.IsPrototype);
        Assert.NotNull(crate.GetComponent<DecoderProbe>()!.Prefab);
    }

    /// <summary>
    /// The directory is dropped, then everything from the first dot: a/b/Level_2.v1.scene.json
    /// gives Level_2, where removing just the last extension would leave Level_2.v1.scene.
    /// </summary>
    [Theory]
    [InlineData("Assets/scenes/Demo.scene.json", "Demo")]
    [InlineData("Demo", "Demo")]
    [InlineData("a/b/Level_2.v1.scene.json", "Level_2")]
    public void Scene_names_are_the_file_names_up_to_the_first_dot(string asset, string scene)
        => Assert.Equal(scene, ContentDecoders.SceneNameOf(asset));
}
