/*
 * Checks the object helpers on small trees built in memory: finding children, setting layers,
 * changing parents, setters that tolerate null, and loading a texture into an image. No entry
 * component is needed, so the world is created without one. AutoLoadTexture gets its texture
 * through the static LoadUIRes hook, which a test replaces with its own function and which is
 * cleared before and after each test.
 */
using System.Numerics;
using Engine;
using Game.Tests.Input;
using Kalmir;

namespace Game.Tests.Util;

public sealed class GameObjectUtilTests : IDisposable
{
    private readonly InputWorld m_world = new(withEntry: false);

    public GameObjectUtilTests() => GameObjectUtil.LoadUIRes = null;

    public void Dispose()
    {
        GameObjectUtil.LoadUIRes = null;
        m_world.Dispose();
    }

    /// <summary>
    /// Siblings are attached in the order of the calls, which decides the first match in the search
    /// test.
    /// </summary>
    private static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void Find_child_takes_the_root_a_path_or_the_first_deep_match()
    {
        var role = new GameObject("Role");
        var body = Child("Body", role);
        var arm = Child("Arm", body);
        var prop = Child("Prop", arm);
        var other = Child("Prop", Child("Back", role));
        Assert.Same(role.Transform, GameObjectUtil.FindChildEx(role.Transform, "Role"));
        // Two objects are named Prop. The one under Role/Body/Arm lies deeper than the one under
        // Role/Back but comes first, so the search finishes a branch before it moves to the next
        // sibling.
        Assert.Same(prop.Transform, GameObjectUtil.FindChildEx(role.Transform, "Prop"));
        Assert.Same(prop.Transform, GameObjectUtil.FindChildEx(role.Transform, "Body/Arm/Prop"));
        Assert.Same(other.Transform, GameObjectUtil.FindChildEx(role.Transform, "Back/Prop"));
        Assert.Null(GameObjectUtil.FindChildEx(role.Transform, "Tail"));
        Assert.Null(GameObjectUtil.FindChildEx(null, "Prop"));
        prop.AddComponent<Camera>();
        Assert.NotNull(GameObjectUtil.FindChildEx<Camera>(role.Transform, "Prop"));
        // Prop is found but has no Light, and that gives null as well.
        Assert.Null(GameObjectUtil.FindChildEx<Light>(role.Transform, "Prop"));
    }

    [Fact]
    public void Set_layer_reaches_active_objects_only_and_ignores_unknown_names()
    {
        var root = new GameObject("Root");
        var on = Child("On", root);
        var off = Child("Off", root);
        var below = Child("Below", off);
        off.SetActive(false);
        GameObjectUtil.SetLayer(root, "UI");
        Assert.Equal(Layers.UI, root.Layer);
        Assert.Equal(Layers.UI, on.Layer);
        Assert.Equal(0, off.Layer);
        // Below is switched on itself, yet its parent is off, so its layer is left alone too.
        Assert.Equal(0, below.Layer);
        // An unknown name must keep the current layer instead of writing a failed lookup into it.
        GameObjectUtil.SetLayer(root, "NoSuchLayer");
        Assert.Equal(Layers.UI, root.Layer);
    }

    [Fact]
    public void Set_parent_resets_the_local_pose_and_get_or_create_adds_once()
    {
        var parent = new GameObject("P");
        parent.Transform.Position = new Vector3(5, 5, 5);
        var go = new GameObject("C");
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        go.Transform.LocalRotation = MathEx.FromEuler(0, 90, 0);
        GameObjectUtil.SetParent(go, parent.Transform);
        // A local position of zero puts the child at the parent's own position.
        Assert.Equal(new Vector3(5, 5, 5), go.Transform.Position);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
        var a = GameObjectUtil.GetOrCreatComponent<Camera>(go);
        Assert.Same(a, GameObjectUtil.GetOrCreatComponent<Camera>(go));
    }

    [Fact]
    public void Setters_do_nothing_for_missing_targets_and_arrays_clear()
    {
        GameObjectUtil.SetText(null, "x");
        GameObjectUtil.SetSliderValue(null, 1);
        GameObjectUtil.SetImage(null, null);
        // The cast gives the bare null a type, so the compiler can choose the method for arrays.
        GameObjectUtil.SetNull((Transform?[]?)null);
        var label = new GameObject("L").AddComponent<Label>();
        GameObjectUtil.SetText(label, "正在加载资源");
        Assert.Equal("正在加载资源", label.Text);
        var slider = new GameObject("S").AddComponent<Slider>();
        GameObjectUtil.SetSliderValue(slider, 0.25f);
        Assert.Equal(0.25f, slider.Value);
        var arr = new Transform?[] { label.Transform, slider.Transform };
        // Writes into the caller's array, so the references it held are gone afterwards.
        GameObjectUtil.SetNull(arr);
        Assert.All(arr, Assert.Null);
    }

    [Fact]
    public void Auto_load_shows_a_loaded_texture_as_a_centred_override_sprite_with_native_size()
    {
        var requested = new List<string>();
        var tex = new Texture2D(64, 32);
        GameObjectUtil.LoadUIRes = (path, done) =>
        {
            requested.Add(path);
            done(path == "missing" ? null : tex);
        };
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        var img = InputWorld.Rect("I", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10)).GameObject.AddComponent<Image>();
        var original = Sprite.Create(new Texture2D(4, 4));
        img.Sprite = original;

        // The empty path never reaches the loader, as the request list below shows, and a null
        // texture changes neither sprite nor size even with native size asked for.
        GameObjectUtil.AutoLoadTexture(img, "");
        GameObjectUtil.AutoLoadTexture(img, "missing", true);
        // With no override set, OverrideSprite returns the plain Sprite.
        Assert.Same(original, img.OverrideSprite);
        Assert.Equal(new Vector2(10, 10), img.RectTransform.Rect.Size);

        GameObjectUtil.AutoLoadTexture(img, "Icon/coin", true);
        Assert.Equal(new[] { "missing", "Icon/coin" }, requested);
        var shown = img.OverrideSprite!;
        Assert.Same(tex, shown.Texture);
        Assert.Equal(new Rect(0, 0, 64, 32), shown.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), shown.Pivot);
        // The texture goes into the override alone, so the sprite assigned earlier is still there
        // underneath.
        Assert.Same(original, img.Sprite);
        Assert.Equal(new Vector2(64, 32), img.RectTransform.Rect.Size);

        var raw = InputWorld.Rect("R", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10)).GameObject.AddComponent<RawImage>();
        // A RawImage shows a texture without a sprite around it, so the loaded one is assigned
        // directly.
        GameObjectUtil.AutoLoadTexture(raw, "Icon/coin", true);
        Assert.Same(tex, raw.Texture);
        Assert.Equal(new Vector2(64, 32), raw.RectTransform.Rect.Size);
    }
}
