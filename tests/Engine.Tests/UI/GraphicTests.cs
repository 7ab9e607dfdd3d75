/*
 * Checks what UI graphics compute for drawing: fill polygons, sprite and texture sizes, draw
 * order, group alpha, fonts, and fields read from JSON templates. Nothing is rendered; the tests
 * set properties and read back the resulting geometry or draw list. Tests of draw order must call
 * Canvas.ForceUpdateCanvases after a change and before reading DrawIndex, since that call brings
 * the list up to date. The UiWorld field surrounds each test and is disposed after it.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public sealed class GraphicTests : IDisposable
{
    private readonly UiWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Shoelace formula: sums the cross products of neighbouring points, with the modulo closing
    /// the last edge back to the first. The absolute value makes the winding irrelevant, and an
    /// empty span gives 0. The unit square sums to 2 and so has area 1.
    /// </summary>
    private static float Area(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].X * q.Y - q.X * p[i].Y;
        }
        return MathF.Abs(a) * 0.5f;
    }

    /// <summary>
    /// The origin is passed as an int because each fill method has its own origin enum. The
    /// Radial360 amounts are multiples of an eighth: by symmetry a 45 degree sweep from the middle
    /// of a side covers exactly an eighth of a square, so amount and area agree.
    /// </summary>
    public static TheoryData<FillMethod, int, bool, float> FillCases => new()
    {
        { FillMethod.Horizontal, (int)Image.OriginHorizontal.Left, true, 0.3f },
        { FillMethod.Horizontal, (int)Image.OriginHorizontal.Right, true, 0.7f },
        { FillMethod.Vertical, (int)Image.OriginVertical.Top, true, 0.25f },
        { FillMethod.Radial360, (int)Image.Origin360.Bottom, true, 0.125f },
        { FillMethod.Radial360, (int)Image.Origin360.Top, false, 0.375f },
        { FillMethod.Radial360, (int)Image.Origin360.Right, true, 0.75f },
        { FillMethod.Radial360, (int)Image.Origin360.Left, true, 0.875f },
        { FillMethod.Radial180, (int)Image.Origin180.Bottom, true, 0.5f },
        { FillMethod.Radial90, (int)Image.Origin90.BottomLeft, false, 0.5f },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void A_filled_image_covers_its_fill_amount_of_the_rectangle(FillMethod method, int origin, bool clockwise, float amount)
    {
        var go = new GameObject("I");
        var img = go.AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = img.GetFillPolygon(pts);
        // The polygon is in coordinates from 0 to 1 across the rectangle, so its area is directly
        // the filled share.
        Assert.Equal(amount, Area(pts[..n]), 4);
    }

    /// <summary>
    /// With y pointing up, clockwise from the bottom leads to the left: a quarter fill is the
    /// square from the centre through bottom middle and bottom left to left middle.
    /// </summary>
    [Fact]
    public void A_radial_fill_runs_clockwise_from_its_origin()
    {
        var img = new GameObject("I").AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = (int)Image.Origin360.Bottom;
        img.FillAmount = 0.25f;
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = img.GetFillPolygon(pts);
        Assert.Equal(new[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(0, 0.5f) }, Rounded(pts[..n]));
        // An empty fill yields no points at all, an amount above 1 is clamped to 1, and a Simple
        // image ignores the amount and returns its four full corners.
        img.FillAmount = 0;
        Assert.Equal(0, img.GetFillPolygon(pts));
        img.FillAmount = 2;
        Assert.Equal(1, img.FillAmount);
        img.Type = ImageType.Simple;
        img.FillAmount = 0.1f;
        Assert.Equal(4, img.GetFillPolygon(pts));
        Assert.Equal(1f, Area(pts[..4]), 5);
    }

    /// <summary>
    /// Rounds to four decimals so that tiny floating point errors do not break the exact comparison
    /// of points.
    /// </summary>
    private static Vector2[] Rounded(ReadOnlySpan<Vector2> p)
    {
        var r = new Vector2[p.Length];
        for (int i = 0; i < p.Length; i++) r[i] = new Vector2(MathF.Round(p[i].X, 4), MathF.Round(p[i].Y, 4));
        return r;
    }

    [Fact]
    public void Sprites_override_sprites_and_native_size()
    {
        var canvas = UiWorld.RootCanvas();
        var img = UiWorld.Box("I", canvas.Transform, Vector2.Zero, new(10, 10));
        var tex = new Texture2D(64, 32);
        var full = Sprite.Create(tex);
        Assert.Equal(new Rect(0, 0, 64, 32), full.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), full.Pivot);
        img.Sprite = full;
        var part = Sprite.Create(tex, new Rect(0, 0, 16, 8), new Vector2(0.5f, 0.5f), 50f);
        img.OverrideSprite = part;
        Assert.Same(full, img.Sprite);
        Assert.Same(part, img.OverrideSprite);
        img.SetNativeSize();
        // 50 sprite pixels per unit against the canvas's 100: twice the pixel size
        Assert.Equal(new Vector2(32, 16), img.RectTransform.Rect.Size);
        // With no override set, OverrideSprite falls back to Sprite, so the native size returns to
        // that of the full 64x32 texture.
        img.OverrideSprite = null;
        Assert.Same(full, img.OverrideSprite);
        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), img.RectTransform.Rect.Size);
        // The rectangle would end at x = 60 + 16 = 76, outside the 64 pixel wide texture.
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(60, 0, 16, 8), Vector2.Zero));
    }

    /// <summary>
    /// A square sprite in a 200x100 box is limited by the height and drawn at 100x100. The pivot
    /// decides where the 100 spare units of width go: split evenly for a centred pivot, all to the
    /// right for a pivot at the lower left.
    /// </summary>
    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_about_the_pivot()
    {
        var canvas = UiWorld.RootCanvas();
        var img = UiWorld.Box("I", canvas.Transform, Vector2.Zero, new(200, 100));
        img.Sprite = Sprite.Create(new Texture2D(10, 10));
        img.PreserveAspect = true;
        Assert.Equal(new Rect(-50, -50, 100, 100), img.GetDrawRect());
        img.RectTransform.Pivot = Vector2.Zero;
        Assert.Equal(new Rect(0, 0, 100, 100), img.GetDrawRect());
    }

    [Fact]
    public void Raw_images_show_a_texture_or_a_render_texture_at_native_size()
    {
        var canvas = UiWorld.RootCanvas();
        var raw = UiWorld.Rect("Raw", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10)).GameObject.AddComponent<RawImage>();
        raw.Texture = new Texture2D(40, 20);
        raw.SetNativeSize();
        Assert.Equal(new Vector2(40, 20), raw.RectTransform.Rect.Size);
        var target = new RenderTexture(256, 128);
        // Assigning a render texture clears Texture, so the image has one source at a time.
        raw.RenderTexture = target;
        Assert.Null(raw.Texture);
        // Native size counts just the part shown: half of 256 by the whole of 128 gives 128x128.
        raw.UvRect = new Rect(0, 0, 0.5f, 1);
        raw.SetNativeSize();
        Assert.Equal(new Vector2(128, 128), raw.RectTransform.Rect.Size);
    }

    /// <summary>
    /// The back canvas comes first by its order, and inside it a parent is drawn before its child,
    /// so inner follows b2. Inactive objects and disabled images get index -1 and take no place in
    /// the sequence.
    /// </summary>
    [Fact]
    public void Draw_order_follows_canvas_order_then_hierarchy_and_group_alpha_multiplies()
    {
        var back = UiWorld.RootCanvas("Back", sortingOrder: 1);
        var front = UiWorld.RootCanvas("Front", sortingOrder: 2);
        var b1 = UiWorld.Box("b1", back.Transform, Vector2.Zero, new(10, 10));
        var f1 = UiWorld.Box("f1", front.Transform, Vector2.Zero, new(10, 10));
        var b2 = UiWorld.Box("b2", back.Transform, Vector2.Zero, new(10, 10));
        var inner = UiWorld.Box("inner", b2.Transform, Vector2.Zero, new(10, 10));
        var hidden = UiWorld.Box("hidden", back.Transform, Vector2.Zero, new(10, 10));
        hidden.GameObject.SetActive(false);
        var off = UiWorld.Box("off", back.Transform, Vector2.Zero, new(10, 10));
        off.Enabled = false;
        // Nested groups multiply: b2 is drawn at 0.5 and inner, below it, at 0.5 * 0.5 = 0.25.
        b2.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        m_world.Run(1);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { b1.DrawIndex, b2.DrawIndex, inner.DrawIndex, f1.DrawIndex });
        Assert.Equal(-1, hidden.DrawIndex);
        Assert.Equal(-1, off.DrawIndex);
        var items = UiSystem.DrawItems;
        Assert.Equal(0.5f, items[1].GroupAlpha);
        Assert.Equal(0.25f, items[2].GroupAlpha);
        // Order 3 now puts the back canvas after the front one at 2, so f1 moves to index 0.
        back.SortingOrder = 3;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(0, f1.DrawIndex);
        // Disabling a canvas removes all graphics under it, which leaves f1 as the single item.
        back.Enabled = false;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(-1, b1.DrawIndex);
        Assert.Equal(1, UiSystem.DrawItems.Length);
    }

    /// <summary>
    /// The setters normalise bad input instead of throwing: null text becomes the empty string and
    /// a negative font size becomes 0.
    /// </summary>
    [Fact]
    public void Labels_and_shadows_keep_their_settings()
    {
        var label = new GameObject("L").AddComponent<Label>();
        Assert.Equal("", label.Text);
        label.Text = null!;
        Assert.Equal("", label.Text);
        label.Text = "资源版本号 1.0";
        label.FontSize = -3;
        Assert.Equal(0, label.FontSize);
        Assert.Null(label.Font);
        var shadow = label.GameObject.AddComponent<Shadow>();
        Assert.Equal(new Vector2(1, -1), shadow.EffectDistance);
        Assert.Equal(new Color(0, 0, 0, 0.5f), shadow.EffectColor);
    }

    /// <summary>
    /// The result depends on the fonts installed on the machine, so both outcomes are accepted as
    /// long as the default font agrees with the search.
    /// </summary>
    [Fact]
    public void The_default_font_is_an_installed_cjk_font_or_the_built_in_one()
    {
        var path = Font.FindSystemCjkFont();
        var font = Font.Default;
        if (path == null) Assert.True(font.IsBuiltin);
        else
        {
            Assert.Equal(path, font.FilePath);
            Assert.NotEmpty(font.GetData()!);
        }
        // A path that does not exist gives a font with empty data, neither null nor an exception.
        var missing = Font.FromFile("/nonexistent/font.ttf");
        Assert.Empty(missing.GetData()!);
    }

    [Fact]
    public void Templates_read_from_json_carry_ui_fields()
    {
        const string json = """
        {"root": {"name": "Tip", "transform": "RectTransform", "components": [
          {"type": "Image", "color": "#FF000080", "raycastTarget": false, "imageType": "Filled", "fillMethod": "Horizontal", "fillAmount": 0.5},
          {"type": "CanvasGroup", "alpha": 0.5}
        ], "children": [
          {"name": "Text", "transform": "RectTransform", "components": [
            {"type": "Label", "text": "正在下载", "fontSize": 24, "alignment": "MiddleCenter"},
            {"type": "Shadow", "effectColor": "#00000080"}
          ]},
          {"name": "Ok", "transform": "RectTransform", "components": [ {"type": "Image"}, {"type": "Button", "interactable": false} ]}
        ]}}
        """;
        var template = new ObjectTreeReader("tip.json").ReadTemplate(json);
        var canvas = UiWorld.RootCanvas();
        var tip = GameObject.Instantiate(template, canvas.Transform);
        var img = tip.GetComponent<Image>()!;
        Assert.False(img.RaycastTarget);
        // The hex alpha 80 is 128 / 255, about 0.502, hence the comparison to two decimals.
        Assert.Equal(0.5f, img.Color.A, 2);
        Assert.Equal(ImageType.Filled, img.Type);
        Assert.Equal(0.5f, img.FillAmount);
        var label = tip.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
        Assert.Equal("正在下载", label.Text);
        Assert.Equal(24, label.FontSize);
        Assert.Equal(TextAnchor.MiddleCenter, label.Alignment);
        var ok = tip.Transform.Find("Ok")!.GameObject.GetComponent<Button>()!;
        Assert.False(ok.Interactable);
        // the copy's button has its own listener list
        ok.OnClick.AddListener(() => { });
        Assert.Equal(0, template.Transform.Find("Ok")!.GameObject.GetComponent<Button>()!.OnClick.ListenerCount);
    }
}
