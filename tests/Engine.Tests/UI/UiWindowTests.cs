/*
 * Draws UI trees in a real window and checks the pixels of a saved screenshot against positions
 * worked out from the layout. Each test resets the static world, opens a host, builds its tree
 * with the UiWorld helpers, runs a few frames, then saves a PNG to its own temporary directory and
 * decodes it. Renderer statistics are read beside the pixels and describe the latest drawn frame,
 * so they must be read before more frames run. The canvas is at scale 0.5 in these 640x360
 * windows, so layout units halve on screen. The two attributes skip such tests on machines without
 * a display.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>A test that opens a window: skipped where no display is available (CI runs it under a virtual screen).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Windows and macOS are taken to have a display; elsewhere one non-empty variable of the
        // two is enough. Skip stays null otherwise, which lets xUnit run the test.
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "needs a display (run under xvfb-run)";
    }
}

/// <summary>A table of window cases: skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "needs a display (run under xvfb-run)";
    }
}

public sealed class UiWindowTests : IDisposable
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.15f);
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each test its own directory and
    /// parallel runs do not overwrite each other's screenshots.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "ui-window-" + Guid.NewGuid().ToString("N"));

    public UiWindowTests() => FrameDriver.ResetWorld();

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        // A test that returns before its first screenshot may leave no directory;
        // DirectoryNotFoundException is an IOException, so that case passes quietly here.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// One anchor point serves as both minimum and maximum, so size is the real size and pos leads
    /// from the anchor to the rectangle's centre.
    /// </summary>
    private static RectTransform Place(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
        => UiWorld.Rect(name, parent, anchor, anchor, new(0.5f, 0.5f), pos, size);

    /// <summary>Pixel at engine coordinates (origin bottom-left) of a screenshot.</summary>
    private static Color At(Texture2D shot, int x, int y) => shot.GetPixel(x, shot.Height - 1 - y);

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha; a difference equal to the
    /// tolerance already fails.
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance = 0.08f)
        => MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;

    [WindowFact]
    public void A_screen_draws_its_images_and_its_chinese_text_where_the_layout_puts_them()
    {
        using var host = new RaylibWindowHost("ui", 640, 360);
        var canvas = UiWorld.RootCanvas();
        UiWorld.Rect("Back", canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero)
            .GameObject.AddComponent<Image>().Color = Background;

        // Centre (140, 360) in canvas units is (70, 180) on screen, and 200 units become 100 px,
        // so the square covers x 20..120 and y 130..230. The probes below sit 4 px inside its
        // corner and 4 px outside its left and bottom edges.
        Place("Red", canvas.Transform, new(0, 0.5f), new(140, 0), new(200, 200)).GameObject.AddComponent<Image>().Color = Color.Red;

        // a texture whose top half is green and bottom half blue
        var tex = new Texture2D(8, 8);
        // Row 0 is the top of a texture, so rows 0 to 3 are the green upper half.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) tex.SetPixel(x, y, y < 4 ? Color.Green : Color.Blue);
        // On screen the centre is (320 - 100, 180 + 100) = (220, 280) and the side 80 px, so the
        // colours meet at y 280 and the probes at 300 and 260 fall 20 px to either side.
        var pic = Place("Pic", canvas.Transform, new(0.5f, 0.5f), new(-200, 200), new(160, 160)).GameObject.AddComponent<Image>();
        pic.Sprite = Sprite.Create(tex);

        // The centre is x 320 - 50 = 270, y 40, and the width 200 px, which gives 170..370; the
        // fill of 0.5 ends at 270, between the probes at 265 and 280.
        var bar = Place("Bar", canvas.Transform, new(0.5f, 0), new(-100, 80), new(400, 60)).GameObject.AddComponent<Image>();
        bar.Color = Color.Yellow;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.5f;

        var word = Place("Word", canvas.Transform, new(1, 0.5f), new(-200, 40), new(300, 300)).GameObject.AddComponent<Label>();
        word.Text = "中";
        word.FontSize = 200;
        word.Alignment = TextAnchor.MiddleCenter;
        word.Color = Color.White;
        // This white text lies in y 315..345 on screen, above the area scanned for the big glyph,
        // so it cannot add to that glyph's ink.
        var line = Place("Line", canvas.Transform, new(0.5f, 1), new(0, -60), new(800, 60)).GameObject.AddComponent<Label>();
        line.Text = "资源版本号 Agent";
        line.FontSize = 40;
        line.Alignment = TextAnchor.MiddleCenter;
        line.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(3, -3);

        HostRunner.Run(host, 3);
        string path = Path.Combine(m_dir, "screen.png");
        Assert.True(host.SaveScreenshot(path));
        var shot = Png.Decode(File.ReadAllBytes(path));
        Assert.Equal(640, shot.Width);
        Assert.Equal(360, shot.Height);

        // the canvas is at scale 0.5: the red square is 100 px wide, centred at (70, 180)
        Assert.True(Near(Color.Red, At(shot, 70, 180)), $"red square: {At(shot, 70, 180)}");
        Assert.True(Near(Color.Red, At(shot, 24, 134)));
        Assert.True(Near(Background, At(shot, 16, 180)), $"left of the square: {At(shot, 16, 180)}");
        Assert.True(Near(Background, At(shot, 70, 126)));
        // the picture's top is green and its bottom blue, as in the texture
        Assert.True(Near(Color.Green, At(shot, 220, 300)), $"picture top: {At(shot, 220, 300)}");
        Assert.True(Near(Color.Blue, At(shot, 220, 260)), $"picture bottom: {At(shot, 220, 260)}");
        // the bar is filled from the left to half its width: 170..270 of 170..370
        Assert.True(Near(Color.Yellow, At(shot, 180, 40)));
        Assert.True(Near(Color.Yellow, At(shot, 265, 40)));
        Assert.True(Near(Background, At(shot, 280, 40)), $"unfilled bar: {At(shot, 280, 40)}");

        // the big glyph: white ink inside its box (440..590 x 115..265), none outside
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1, ink = 0;
        // The scan reaches beyond the ranges asserted below, so stray white pixels around the
        // glyph widen the bounds and fail the test.
        for (int y = 100; y < 280; y++)
            for (int x = 420; x < 610; x++)
            {
                var c = At(shot, x, y);
                // Requiring all three channels to be bright drops the background and the dim
                // antialiased edge pixels.
                if (c.R < 0.8f || c.G < 0.8f || c.B < 0.8f) continue;
                ink++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        // Checked before the bounds, which keep their starting values when no ink is found; the
        // statistics in the message help tell a missing glyph from a misplaced one.
        Assert.True(ink > 300, $"glyph ink {ink} stats {RaylibUiRenderer.LastStats.Glyphs} {RaylibUiRenderer.LastStats.MissingGlyphs} {RaylibUiRenderer.LastStats.FallbackFont}");
        Assert.InRange(minX, 440, 590);
        Assert.InRange(maxX, 440, 590);
        Assert.InRange(minY, 115, 265);
        Assert.InRange(maxY, 115, 265);
        // A lower bound only: the big character plus eight, while the line alone has ten visible
        // characters.
        Assert.True(RaylibUiRenderer.LastStats.Glyphs >= 1 + 8);

        // Which branch runs depends on the machine's fonts: without a CJK font the renderer must
        // report both the fallback and the missing glyphs.
        if (Font.FindSystemCjkFont() != null)
        {
            Assert.False(RaylibUiRenderer.LastStats.FallbackFont);
            Assert.Equal(0, RaylibUiRenderer.LastStats.MissingGlyphs);
            // 中 has one vertical stroke through its whole height at its middle; a '?' would not
            int midX = (minX + maxX) / 2, best = 0;
            // Tries 17 columns because the stroke need not sit exactly at the middle of the ink.
            // For ink 100 rows tall, some column needs more than 90 white pixels.
            for (int x = midX - 8; x <= midX + 8; x++)
            {
                int run = 0;
                for (int y = minY; y <= maxY; y++)
                {
                    var c = At(shot, x, y);
                    if (c.R > 0.8f && c.G > 0.8f && c.B > 0.8f) run++;
                }
                best = Math.Max(best, run);
            }
            Assert.True(best > (maxY - minY + 1) * 0.9f, $"vertical stroke covers {best} of {maxY - minY + 1} rows");
        }
        else
        {
            Assert.True(RaylibUiRenderer.LastStats.FallbackFont);
            Assert.True(RaylibUiRenderer.LastStats.MissingGlyphs > 0);
        }

        // a steady screen draws without allocating
        HostRunner.Run(host, 5);
        // Counts this thread only. The five frames before it take up one-time allocations left
        // after the screenshot, so the baseline starts from a settled state.
        long before = GC.GetAllocatedBytesForCurrentThread();
        HostRunner.Run(host, 30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
    [WindowFact]
    public void New_characters_are_rasterised_alone_and_a_growing_atlas_keeps_the_glyphs_it_had()
    {
        // Returning here reports a pass, not a skip.
        if (Font.FindSystemCjkFont() == null) return; // the built-in font has no atlas to grow
        using var host = new RaylibWindowHost("atlas", 640, 360);
        var canvas = UiWorld.RootCanvas();
        UiWorld.Rect("Back", canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero)
            .GameObject.AddComponent<Image>().Color = Background;
        // both at 100 px on screen: one atlas
        var word = Place("Word", canvas.Transform, new(1, 0.5f), new(-200, 40), new(300, 300)).GameObject.AddComponent<Label>();
        word.Text = "中";
        word.FontSize = 200;
        word.Alignment = TextAnchor.MiddleCenter;
        // On screen the box covers x 10..290, so whatever this label shows stays clear of the
        // region at x 420..609 that is compared later. Its text is still unset, which leaves 中 as
        // the only character outside ASCII in the first frame.
        var line = Place("Line", canvas.Transform, new(0, 0.5f), new(300, 0), new(560, 680)).GameObject.AddComponent<Label>();
        line.FontSize = 200;
        line.VerticalOverflow = VerticalWrapMode.Truncate;

        HostRunner.Run(host, 1);
        var first = RaylibUiRenderer.LastStats;
        Assert.Equal(95 + 1, first.RasterisedGlyphs); // printable ASCII, then the one new character
        var before = Shot(host, "before.png");

        line.Text = "中文 ab";
        HostRunner.Run(host, 1);
        // Only 文 is new: 中 was drawn before, and the space, a and b came with the ASCII set. The
        // next frame's zero shows that the count is per frame.
        Assert.Equal(1, RaylibUiRenderer.LastStats.RasterisedGlyphs);
        HostRunner.Run(host, 1);
        Assert.Equal(0, RaylibUiRenderer.LastStats.RasterisedGlyphs);

        // 400 more characters at 100 px do not fit the atlas as it is
        var many = new System.Text.StringBuilder();
        // 中 falls inside the range walked here and is already in the atlas; including it would
        // leave only 399 new glyphs.
        for (int cp = 0x4E01; many.Length < 400; cp++)
            if (cp != '中' && cp != '文') many.Append((char)cp);
        line.Text = many.ToString();
        HostRunner.Run(host, 1);
        var grown = RaylibUiRenderer.LastStats;
        // The box has room for only a few characters of this size, so the count includes those
        // that truncation hides.
        Assert.Equal(400, grown.RasterisedGlyphs);
        Assert.Equal(0, grown.MissingGlyphs);
        Assert.True(grown.AtlasHeight > first.AtlasHeight, $"atlas {first.AtlasHeight} px tall before, {grown.AtlasHeight} after");

        // the glyph drawn before the growth draws the same from the grown atlas
        var after = Shot(host, "after.png");
        // Two blank pictures would also match, so the ink count proves that there was a glyph to
        // compare. The tolerance of 0.02 allows about 5 of 255 levels per channel.
        int differ = 0, ink = 0;
        for (int y = 100; y < 280; y++)
            for (int x = 420; x < 610; x++)
            {
                if (!Near(At(before, x, y), At(after, x, y), 0.02f)) differ++;
                if (At(after, x, y).R > 0.8f) ink++;
            }
        Assert.True(ink > 300, $"glyph ink {ink}");
        Assert.Equal(0, differ);
    }

    private Texture2D Shot(RaylibWindowHost host, string name)
    {
        string path = Path.Combine(m_dir, name);
        Assert.True(host.SaveScreenshot(path));
        return Png.Decode(File.ReadAllBytes(path));
    }
}

/// <summary>
/// Checks mask clipping by probing points that the child would cover if it were not cut.
/// </summary>
public sealed class MaskWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "mask-window-" + Guid.NewGuid().ToString("N"));

    public MaskWindowTests() => FrameDriver.ResetWorld();

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_mask_clips_its_childrens_drawing_to_its_rectangle_and_nothing_else()
    {
        using var host = new RaylibWindowHost("mask", 640, 360);
        var canvas = UiWorld.RootCanvas();
        // a 200x100 mask at the centre over a red child twice its size; a green square outside every mask
        var view = UiWorld.Box("View", canvas.Transform, Vector2.Zero, new(400, 200));
        view.Color = new Color(0f, 0f, 1f);
        view.GameObject.AddComponent<Mask>();
        // Unclipped, this child would cover x 120..520 and y 80..280 on screen, so the probes at
        // (200, 180) and (320, 250) would be red without the mask.
        UiWorld.Box("Child", view.Transform, Vector2.Zero, new(800, 400)).Color = Color.Red;
        // Its centre is (320 - 250, 180 + 125) = (70, 305) on screen. It is added after the masked
        // pair, so a clip left active would cut it away.
        UiWorld.Box("Free", canvas.Transform, new Vector2(-500, 250), new(100, 100)).Color = Color.Green;
        HostRunner.Run(host, 3);
        string path = Path.Combine(m_dir, "mask.png");
        Assert.True(host.SaveScreenshot(path));
        var shot = Png.Decode(File.ReadAllBytes(path));
        // Flips y, since screenshot rows run from the top and the layout counts from the bottom: y
        // 0 is row 359.
        Color At(int x, int y) => shot.GetPixel(x, shot.Height - 1 - y);
        // the canvas is at scale 0.5: the mask spans x 220..420 and y 130..230
        Assert.True(At(320, 180).R > 0.9f && At(320, 180).G < 0.1f, "inside the mask the child draws");
        Assert.True(At(230, 140).R > 0.9f, "near the mask's corner the child draws");
        Assert.True(At(200, 180).R < 0.2f, "left of the mask the child is cut");
        Assert.True(At(320, 250).R < 0.2f, "above the mask the child is cut");
        // the clip ends with the masked graphics: a later graphic outside draws whole
        Assert.True(At(70, 305).G > 0.9f && At(70, 305).R < 0.1f, "the unmasked square draws");
    }
}
