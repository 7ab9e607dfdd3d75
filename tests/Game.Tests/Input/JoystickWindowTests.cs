/*
 * Draws a small screen in a real window and checks pixels of its screenshots, to prove that
 * layout, draw order and text reach the display. The test builds the joystick with InputWorld's
 * static helpers, without the start-up scene, runs two frames and takes a picture through Shot. It
 * then switches the joystick on and repeats this. At and Near turn positions and colours into
 * tolerant pixel checks. WindowFact decides beforehand whether the test can run.
 */
using System.Numerics;
using Engine;
using Kalmir;

namespace Game.Tests.Input;

/// <summary>A test that opens a window: skipped where no display is available (CI runs it under a virtual screen).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Windows and macOS go ahead without a check; elsewhere one non-empty display variable is
        // enough. Skip left null means the test runs.
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "needs a display (run under xvfb-run)";
    }
}

public sealed class JoystickWindowTests : IDisposable
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.15f);
    private static readonly Color RingColor = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// The random part keeps runs that overlap from sharing or deleting one another's pictures.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "joystick-window-" + Guid.NewGuid().ToString("N"));

    public JoystickWindowTests()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
    }

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        // If no picture was saved the folder may not exist; that exception derives from
        // IOException and is swallowed too.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes y from the bottom, as the canvas does, and flips it for the image, whose row 0 is at
    /// the top.
    /// </summary>
    private static Color At(Texture2D shot, int x, int y) => shot.GetPixel(x, shot.Height - 1 - y);

    /// <summary>
    /// The tolerance per channel absorbs rounding, yet is far below the 0.4 between background and
    /// ring in red.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.08f && MathF.Abs(a.G - b.G) < 0.08f && MathF.Abs(a.B - b.B) < 0.08f;

    [WindowFact]
    public void A_screen_with_an_image_a_chinese_text_and_the_joystick_draws_each_where_it_belongs()
    {
        // Half the 1280x720 canvas on both axes, so canvas lengths halve on screen.
        using var host = new RaylibWindowHost("joystick", 640, 360);
        var joystick = InputWorld.BuildJoystick();
        var canvas = joystick.Transform.Parent!;
        var back = InputWorld.Rect("Back", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Siblings draw in order, so the full-screen back must come first or it would cover the
        // joystick.
        back.SetAsFirstSibling();
        back.GameObject.AddComponent<Image>().Color = Background;
        // Anchored to the top-right corner: the centre is (1180, 620) on the canvas and (590, 310)
        // on screen.
        InputWorld.Rect("Logo", canvas, Vector2.One, Vector2.One, new(-100, -100), new(120, 120)).GameObject.AddComponent<Image>().Color = Color.Red;
        var label = InputWorld.Rect("Title", canvas, new(0.5f, 1), new(0.5f, 1), new(0, -70), new(600, 100)).GameObject.AddComponent<Label>();
        label.Text = "资源版本号";
        label.FontSize = 64;
        label.Alignment = TextAnchor.MiddleCenter;
        joystick.backGround!.GetComponent<Image>()!.Color = RingColor;
        joystick.handle!.GetComponent<Image>()!.Color = Color.White;

        HostRunner.Run(host, 2);
        var hidden = Shot(host, "hidden.png");
        Assert.True(Near(Background, At(hidden, 160, 180)), "the joystick starts switched off");

        joystick.SetActive(true);
        // Moves the knob by hand, as no touch is scripted. It then spans x 170 to 210 and uncovers
        // the ring's centre at 160.
        joystick.handle.LocalPosition = new Vector3(60, 0, 0);
        HostRunner.Run(host, 2);
        var shot = Shot(host, "shown.png");

        // canvas scale 0.5: ring 100 px centred at (160, 180), knob 40 px moved 30 px right
        Assert.True(Near(RingColor, At(shot, 120, 180)), $"ring: {At(shot, 120, 180)}");
        Assert.True(Near(RingColor, At(shot, 160, 215)), $"ring: {At(shot, 160, 215)}");
        Assert.True(Near(Color.White, At(shot, 190, 180)), $"knob: {At(shot, 190, 180)}");
        Assert.True(Near(RingColor, At(shot, 160, 180)), $"ring where the knob left: {At(shot, 160, 180)}");
        Assert.True(Near(Background, At(shot, 100, 180)), $"outside the ring: {At(shot, 100, 180)}");
        // the logo: 60 px square centred 50 px from the top-right corner
        Assert.True(Near(Color.Red, At(shot, 590, 310)));
        Assert.True(Near(Background, At(shot, 550, 310)));
        // the title: white ink in its box (170..470 x 300..350), none beside it
        int ink = 0, outside = 0;
        // The scan reaches past the title box on all sides but stops at x 540, short of the logo,
        // which starts at 560.
        for (int y = 290; y < 360; y++)
            for (int x = 100; x < 540; x++)
            {
                var c = At(shot, x, y);
                // Only near-white counts as ink, which leaves out the back and the edge pixels
                // blended with it.
                if (c.R < 0.7f || c.G < 0.7f || c.B < 0.7f) continue;
                if (x >= 170 && x < 470 && y >= 300 && y < 350) ink++;
                else outside++;
            }
        // A lower bound rather than an exact count, since glyph shapes and smoothing decide the
        // number.
        Assert.True(ink > 400, $"title ink {ink}");
        Assert.Equal(0, outside);
    }

    private Texture2D Shot(IHost host, string name)
    {
        var path = Path.Combine(m_dir, name);
        Assert.True(host.SaveScreenshot(path));
        return Png.Decode(File.ReadAllBytes(path));
    }
}
