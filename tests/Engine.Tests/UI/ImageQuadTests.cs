using System.Numerics;

namespace Engine.Tests.UI;

public sealed class ImageQuadTests : IDisposable
{
    private readonly UiWorld m_world = new();
    private readonly Vector4[] m_rects = new Vector4[Image.MaxTiles];
    private readonly Vector4[] m_uvs = new Vector4[Image.MaxTiles];

    public void Dispose() => FrameDriver.ResetWorld();

    /// <summary>An image of the given size on a canvas at 100 pixels per unit, showing a 40x20 sprite.</summary>
    private Image Make(ImageType type, Vector2 size, Vector4 border)
    {
        var canvas = UiWorld.RootCanvas();
        var img = UiWorld.Rect("Panel", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, size).GameObject.AddComponent<Image>();
        img.Sprite = Sprite.Create(new Texture2D(40, 20), new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f), 100f, border);
        img.Type = type;
        return img;
    }

    [Theory]
    // the borders keep their size however big the panel: nine parts, the middle one stretched
    [InlineData(200f, 100f, 9, 10f, 170f)]
    // a panel narrower than both side borders shrinks them evenly and the middle column vanishes
    [InlineData(10f, 100f, 6, 2.5f, 2.5f)]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle(float w, float h, int parts, float left, float rightStart)
    {
        // border: 10 left, 10 bottom, 30 right, 10 top (in sprite pixels = canvas units here)
        var img = Make(ImageType.Sliced, new Vector2(w, h), new Vector4(10, 10, 30, 10));
        int n = img.GetQuads(m_rects, m_uvs);
        Assert.Equal(parts, n);
        Assert.Equal(new Vector4(0, 0, left, 10), m_rects[0]);
        Assert.Equal(new Vector4(rightStart, h - 10, w, h), m_rects[n - 1]);
        // the corners show the sprite's corners: bottom-left is u 0..10/40 and v (from the top) 20/20 at its
        // bottom edge, 10/20 at its top; top-right (a 30 pixel border) is u 10/40..1, v 0..10/20
        Assert.Equal(new Vector4(0, 10 / 20f, 10 / 40f, 1f), m_uvs[0]);
        Assert.Equal(new Vector4(10 / 40f, 0, 1f, 10 / 20f), m_uvs[n - 1]);
    }

    [Fact]
    public void A_sliced_image_without_its_centre_is_a_frame_of_eight_parts()
    {
        var img = Make(ImageType.Sliced, new Vector2(200, 100), new Vector4(10, 10, 10, 10));
        img.FillCenter = false;
        int n = img.GetQuads(m_rects, m_uvs);
        Assert.Equal(8, n);
        for (int i = 0; i < n; i++) Assert.NotEqual(new Vector4(10, 10, 190, 90), m_rects[i]);
    }

    [Fact]
    public void A_tiled_image_repeats_the_sprite_at_its_size_and_cuts_the_last_row_and_column()
    {
        var img = Make(ImageType.Tiled, new Vector2(100, 30), Vector4.Zero);
        int n = img.GetQuads(m_rects, m_uvs);
        // 40x20 tiles over 100x30: 3 columns (the last 20 wide), 2 rows (the last 10 tall)
        Assert.Equal(6, n);
        Assert.Equal(new Vector4(0, 0, 40, 20), m_rects[0]);
        Assert.Equal(new Vector4(0, 0, 1, 1), new Vector4(m_uvs[0].X, m_uvs[0].Y, m_uvs[0].Z, m_uvs[0].W));
        var cut = m_rects[5];
        Assert.Equal(new Vector4(80, 20, 100, 30), cut);
        // the cut tile shows the sprite's left half and bottom half
        Assert.Equal(new Vector4(0, 0.5f, 0.5f, 1f), m_uvs[5]);
    }

    [Fact]
    public void A_huge_tiled_image_draws_a_bounded_number_of_bigger_tiles()
    {
        var img = Make(ImageType.Tiled, new Vector2(40 * 100, 20 * 100), Vector4.Zero);
        int n = img.GetQuads(m_rects, m_uvs);
        Assert.InRange(n, 1, Image.MaxTiles);
        // the tiles still cover the whole rectangle
        Assert.Equal(4000f, m_rects[..n].Max(r => r.Z));
        Assert.Equal(2000f, m_rects[..n].Max(r => r.W));
    }

    [Fact]
    public void A_border_that_does_not_fit_its_sprite_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100f, new Vector4(5, 0, 5, 0)));
    }
}
