/*
 * Builds small scenes in code, lets a 640x360 window host run them for a few frames and judges the
 * result by single pixels of a saved screenshot; the last test measures allocated bytes instead. A
 * picture test makes the host and a main camera, adds objects, calls Shoot, then reads colours
 * through At, which projects world points with the current main camera. The camera must therefore
 * keep the pose it had in the shot until its pixels are read. The world is global state, so it is
 * reset before and after a test, and later shots in one test continue the same scene.
 */
using System.Numerics;
using Engine.Tests.UI;

namespace Engine.Tests.Rendering;

/// <summary>Draws small scenes in a real window and checks the pixels of its screenshot.</summary>
public sealed class RenderingWindowTests : IDisposable
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.15f);
    /// <summary>
    /// The random part gives each test instance its own folder, so parallel or repeated runs don't
    /// read each other's screenshots.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "render-window-" + Guid.NewGuid().ToString("N"));

    public RenderingWindowTests() => FrameDriver.ResetWorld();

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        // A test that took no screenshot has no folder; the DirectoryNotFoundException this raises
        // is an IOException, so it is swallowed here along with files still in use.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Tagged MainCamera so that Camera.Main, which ToPixel relies on, finds it. The pose looks
    /// down on the origin from the front; tests that need another view overwrite it before
    /// shooting.
    /// </summary>
    private static Camera MainCamera(Color? background = null)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 6, -10);
        cam.Transform.Rotation = MathEx.FromEuler(25, 0, 0);
        cam.FieldOfView = 40;
        cam.BackgroundColor = background ?? Background;
        return cam;
    }

    private static MeshRenderer Cube(string name, Vector3 pos, Vector3 scale, Material material)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.Transform.Position = pos;
        r.Transform.LocalScale = scale;
        r.Mesh = Mesh.Primitive(PrimitiveShape.Cube);
        r.SharedMaterial = material;
        // Off by default, so a shadow in the picture comes from a switch the test itself has set.
        r.ShadowCasting = ShadowCastingMode.Off;
        return r;
    }

    /// <summary>
    /// Projects with the fixed size 640x360, which must match the size given to the host, or
    /// samples land beside their targets. Y counts upward from the bottom, as At expects.
    /// </summary>
    private static (int x, int y) ToPixel(Vector3 p)
    {
        var s = Camera.Main!.WorldToScreenPoint(p, 640, 360);
        return ((int)MathF.Round(s.X), (int)MathF.Round(s.Y));
    }

    /// <summary>
    /// Runs the scene on for the given frames and decodes the saved picture. The file is
    /// overwritten by the next call, but the returned texture is already in memory, so an earlier
    /// shot can still be compared with a later one.
    /// </summary>
    private Texture2D Shoot(RaylibWindowHost host, int frames = 3)
    {
        HostRunner.Run(host, frames);
        Directory.CreateDirectory(m_dir);
        string path = Path.Combine(m_dir, "shot.png");
        Assert.True(host.SaveScreenshot(path));
        return Png.Decode(File.ReadAllBytes(path));
    }

    /// <summary>Pixel at engine coordinates (origin bottom-left) of a screenshot.</summary>
    private static Color At(Texture2D shot, int x, int y) => shot.GetPixel(x, shot.Height - 1 - y);
    /// <summary>
    /// Projects at the moment of the call, not of the shot: moving the main camera in between would
    /// sample the wrong pixel.
    /// </summary>
    private static Color At(Texture2D shot, Vector3 world) { var (x, y) = ToPixel(world); return At(shot, x, y); }

    /// <summary>
    /// Compares channel by channel and ignores alpha; a difference equal to the tolerance already
    /// fails.
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance = 0.08f)
        => MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;

    [WindowFact]
    public void Material_properties_and_shadow_switches_change_the_picture()
    {
        using var host = new RaylibWindowHost("looks", 640, 360);
        MainCamera();
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = MathEx.FromEuler(90, 0, 0);
        var grey = new Color(0.5f, 0.5f, 0.5f);
        var role = Shader.Find("Role")!;
        // One unit thick and centred at -0.5, so its top lies at y = 0, the height the planar
        // shadow is given below.
        Cube("Floor", new Vector3(0, -0.5f, 3), new Vector3(20, 1, 12), new Material { Color = Color.White });
        var plain = Cube("Plain", new Vector3(-3, 1.5f, 0), Vector3.One, new Material(role) { Color = grey });
        // Same shader, colour, size and height as the plain cube, so once the flash is off the two
        // must look alike.
        var flashed = Cube("Flashed", new Vector3(0, 1.5f, 0), Vector3.One, new Material(role) { Color = grey });
        flashed.Material.SetFloat(Shader.HitFlash, 1f);
        var gone = Cube("Dissolved", new Vector3(3, 1.5f, 0), Vector3.One, new Material(Shader.Find("Fracture")!) { Color = grey });
        gone.Material.SetFloat(Shader.Dissolve, -1f);
        // a planar shadow on the plane y = 0 under a box held above the floor, and the engine's own shadow of another
        var planar = Cube("Planar", new Vector3(-3, 1.2f, 5), Vector3.One, new Material(role) { Color = Color.Green });
        planar.Material.SetFloat(Shader.ShadowVisible, 1f);
        planar.Material.SetColor(Shader.ShadowColor, new Color(0, 0, 0, 0.8f));
        planar.Material.SetFloat(Shader.PlaneHeight, 0f);
        var caster = Cube("Caster", new Vector3(3, 1.2f, 5), Vector3.One, new Material { Color = Color.Blue });
        // The planar box keeps the Off set by Cube, so its shadow can come only from its material,
        // while this box tests the engine's shadow.
        caster.ShadowCasting = ShadowCastingMode.On;
        // the light falls straight down: each shadow lies on the floor just in front of its box's foot, seen from above
        var underPlanar = new Vector3(-3, 0, 4.6f);
        // The box covers z 4.5 to 5.5 and its underside is at 0.7. At z = 4.6 the point is 0.1
        // inside the footprint, and the view ray crosses the front edge at about y = 0.04, well
        // below the box, so the floor stays visible.
        var underCaster = new Vector3(3, 0, 4.6f);
        // Same depth as the two shadow points but between the boxes, which makes it the unshadowed
        // reference for the floor.
        var openFloor = new Vector3(-1.5f, 0, 4.6f);

        var shot = Shoot(host);
        var plainPx = At(shot, plain.Transform.Position);
        var flashPx = At(shot, flashed.Transform.Position);
        Assert.True(MathF.Abs(plainPx.R - plainPx.G) < 0.05f && plainPx.R > 0.1f, $"plain cube is grey: {plainPx}");
        // Measured as red over green, since a grey cube has the two nearly equal whatever its
        // brightness.
        Assert.True(flashPx.R > flashPx.G + 0.3f, $"flashed cube is red: {flashPx}");
        var floorPx = At(shot, openFloor);
        Assert.True(floorPx.R > 0.9f, $"lit floor: {floorPx}");
        // the dissolved cube is eaten: the floor behind it shows
        Assert.True(Near(floorPx, At(shot, gone.Transform.Position)), $"dissolved cube is gone: {At(shot, gone.Transform.Position)}");
        Assert.True(At(shot, underPlanar).R < 0.4f, $"planar shadow: {At(shot, underPlanar)}");
        Assert.True(At(shot, underCaster).R < 0.8f, $"engine shadow: {At(shot, underCaster)}");

        // the switches off: no flash, no planar shadow, no engine shadow
        flashed.Material.SetFloat(Shader.HitFlash, -1f);
        planar.Material.SetFloat(Shader.ShadowVisible, -1f);
        caster.ShadowCasting = ShadowCastingMode.Off;
        // One more frame of the same scene has to show the changed switches. The expected colours
        // come from the first shot, so the camera and light must stay as they were.
        var shot2 = Shoot(host, 1);
        Assert.True(Near(plainPx, At(shot2, flashed.Transform.Position), 0.04f), $"unflashed: {At(shot2, flashed.Transform.Position)} vs {plainPx}");
        Assert.True(Near(floorPx, At(shot2, underPlanar), 0.04f), $"planar shadow off: {At(shot2, underPlanar)}");
        Assert.True(Near(floorPx, At(shot2, underCaster), 0.04f), $"engine shadow off: {At(shot2, underCaster)}");
    }

    [WindowFact]
    public void A_line_is_drawn_between_its_points_and_nowhere_else()
    {
        using var host = new RaylibWindowHost("lines", 640, 360);
        MainCamera();
        var line = new GameObject("Tracer").AddComponent<LineRenderer>();
        var a = new Vector3(-4, 1, 2);
        var b = new Vector3(2, 1, 2);
        line.SetPositions([a, b]);
        line.StartWidth = line.EndWidth = 0.3f;
        line.StartColor = line.EndColor = Color.Yellow;

        var shot = Shoot(host);
        // Samples seven points, t = 0.05, 0.20 and so on to 0.95, keeping clear of the very ends,
        // where a pixel could mix with the background.
        for (float t = 0.05f; t < 1f; t += 0.15f)
        {
            var p = Vector3.Lerp(a, b, t);
            Assert.True(Near(Color.Yellow, At(shot, p), 0.15f), $"on the line at {t}: {At(shot, p)}");
        }
        // The line reaches 0.15 to either side of its axis, so a point 0.6 away is clearly off it.
        // With no floor in the scene, the background must show there.
        Assert.True(Near(Background, At(shot, a + new Vector3(0, 0.6f, 0))), "above the line");
        Assert.True(Near(Background, At(shot, b + new Vector3(0.6f, 0, 0))), "past its end");

        // a faded end colour blends the line into the background toward its head
        line.EndColor = new Color(1, 0.92f, 0.016f, 0);
        shot = Shoot(host, 1);
        var nearTail = At(shot, Vector3.Lerp(a, b, 0.1f));
        var nearHead = At(shot, Vector3.Lerp(a, b, 0.9f));
        // With a linear fade the alpha is about 0.9 at the first point and 0.1 at the second. Over
        // a background red of 0.1 that gives roughly 0.91 against 0.19, far more than the 0.3
        // asked for.
        Assert.True(nearTail.R > nearHead.R + 0.3f, $"fades toward the head: {nearTail} vs {nearHead}");
    }

    [WindowFact]
    public void A_render_texture_shows_its_cameras_scene_on_a_ui_raw_image()
    {
        using var host = new RaylibWindowHost("preview", 640, 360);
        MainCamera();
        var magenta = new Color(1, 0, 1);
        // the preview stage sits far away on its own layer, seen only by its camera
        var stage = new GameObject("Preview Camera").AddComponent<Camera>();
        stage.Transform.Position = new Vector3(100, 0, -5);
        stage.FieldOfView = 40;
        stage.BackgroundColor = magenta;
        // A mask has one bit per layer, so this camera draws layer 8 alone. The model is put on
        // that layer and the main camera's mask drops it, so green can reach the window only
        // through the texture.
        stage.CullingMask = 1 << 8;
        stage.TargetTexture = new RenderTexture(128, 128);
        // Unlit, because the scene has no light and the test expects the plain green.
        var model = Cube("Model", new Vector3(100, 0, 0), Vector3.One, new Material(Shader.Find("Unlit")!) { Color = Color.Green });
        model.GameObject.Layer = 8;
        Camera.Main!.CullingMask = ~(1 << 8);

        var canvas = UiWorld.RootCanvas();
        var raw = UiWorld.Rect("Preview", canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 400))
            .GameObject.AddComponent<RawImage>();
        // The image and the preview camera share one texture object: what the camera draws into it
        // is what the canvas shows.
        raw.RenderTexture = stage.TargetTexture;

        var shot = Shoot(host);
        // the canvas scales 1280x720 to 640x360: the image is 200 px square in the middle
        Assert.True(Near(Color.Green, At(shot, 320, 180)), $"the model in the middle: {At(shot, 320, 180)}");
        // The image spans x 220 to 420 and y 80 to 280. The cube's front face is 4.5 from a 40
        // degree camera, so it reaches about 30 px from the centre, and this point, 90 px off both
        // ways, shows the stage's background.
        Assert.True(Near(magenta, At(shot, 230, 270)), $"the preview's background in its corner: {At(shot, 230, 270)}");
        Assert.True(Near(Background, At(shot, 200, 180)), $"outside the image: {At(shot, 200, 180)}");
        // Shoot ran three frames, and the preview camera must have drawn in each of them.
        Assert.True(stage.TargetTexture.DrawnFrames >= 3);
    }

    [WindowFact]
    public void A_skinned_strip_is_drawn_where_its_bones_bend_it()
    {
        using var host = new RaylibWindowHost("skin", 640, 360);
        var cam = MainCamera();
        cam.Transform.Position = new Vector3(0, 1.5f, -8);
        cam.Transform.Rotation = Quaternion.Identity;
        var root = new GameObject("strip");
        var lower = new GameObject("lower").Transform;
        lower.SetParent(root.Transform, false);
        var upper = new GameObject("upper").Transform;
        upper.SetParent(lower, false);
        // The upper bone's pivot is the knee, halfway up the strip.
        upper.LocalPosition = new Vector3(0, 1.5f, 0);
        // a flat strip facing the camera, 0.4 wide and 3 tall: the bottom rows on the lower bone, the top ones on the upper
        var v = new List<Vector3>(); var w = new List<BoneWeight>(); var tris = new List<int>();
        for (int row = 0; row <= 6; row++)
        {
            float y = row * 0.5f;
            v.Add(new Vector3(-0.2f, y, 0)); v.Add(new Vector3(0.2f, y, 0));
            // Rows 0 to 3, y 0 to 1.5, follow bone 0 and rows 4 to 6 follow bone 1. The row at the
            // knee stays with the lower bone, so the quad above it stretches to join the halves.
            var bw = row <= 3 ? new BoneWeight { BoneIndex0 = 0, Weight0 = 1f } : new BoneWeight { BoneIndex0 = 1, Weight0 = 1f };
            w.Add(bw); w.Add(bw);
            // Each row adds a left and a right vertex, so row r starts at index 2r; two triangles
            // join it to the row above. The last row has none above and adds no triangles.
            if (row < 6) { int a = row * 2; tris.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 }); }
        }
        var mesh = new Mesh("strip")
        {
            Vertices = v.ToArray(), Normals = Enumerable.Repeat(-Vector3.UnitZ, v.Count).ToArray(), Triangles = tris.ToArray(), BoneWeights = w.ToArray(),
        };
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.Mesh = mesh;
        // The order matters: the bone indices in the weights point into this array.
        r.Bones = [lower, upper];
        r.SharedMaterial = new Material(Shader.Find("Unlit")!) { Color = new Color(1f, 0.1f, 0.1f) };
        r.ShadowCasting = ShadowCastingMode.Off;
        bool Red(Texture2D shot, Vector3 p) { var c = At(shot, p); return c.R > c.G + 0.3f; }

        // The mesh has no bind poses, so they are taken from the bones at the first draw. This
        // shot must come before the bend, or the bent pose would count as rest.
        var straight = Shoot(host);
        Assert.True(Red(straight, new Vector3(0, 2.5f, 0)), "the top stands straight up");
        Assert.False(Red(straight, new Vector3(1f, 1.5f, 0)), "nothing to the right of the knee");
        // the knee bends the top 90 degrees to the right; the lower half stays
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        var bent = Shoot(host, 1);
        Assert.True(Red(bent, new Vector3(0, 0.75f, 0)), "the lower half stays");
        // Relative to the knee, the strip's point (0, 2.5) is (0, 1); turning it by -90 degrees
        // about z gives (1, 0), which is (1, 1.5) in the world.
        Assert.True(Red(bent, new Vector3(1f, 1.5f, 0)), "the top now lies to the right");
        Assert.False(Red(bent, new Vector3(0, 2.5f, 0)), "nothing left where the top stood");
    }

    [WindowTheory]
    [InlineData(0)]
    // more eyes than the shared depth texture has rows came and went before (soldiers of earlier levels)
    [InlineData(70)]
    public void A_sight_cone_stops_at_what_its_eye_sees(int eyesBefore)
    {
        using var host = new RaylibWindowHost("cone", 640, 360);
        for (int i = 0; i < eyesBefore; i++)
        {
            var gone = new GameObject("old eye").AddComponent<Camera>();
            gone.TargetTexture = new RenderTexture(256, 256, 16, RenderTextureFormat.Depth);
            // A frame is run for each old eye so that it really draws its depth before it is
            // destroyed.
            HostRunner.Run(host, 1);
            Assert.Equal(1, gone.TargetTexture.DrawnFrames);
            GameObject.Destroy(gone.GameObject);
        }
        var cam = MainCamera();
        // Looks straight down from 22 up; a 40 degree view then covers about 8 units to either
        // side of z = 3, which takes in all the sampled points.
        cam.Transform.Position = new Vector3(0, 22, 3);
        cam.Transform.Rotation = MathEx.FromEuler(90, 0, 0);
        var eye = new GameObject("eye").AddComponent<Camera>();
        // At height 1 the eye looks into the wall, whose top is at 1.5.
        eye.Transform.Position = new Vector3(0, 1, 0);
        eye.FarClip = 20;
        eye.TargetTexture = new RenderTexture(256, 256, 16, RenderTextureFormat.Depth);
        // a wall across the middle of the view, 4 ahead of the eye, as high as a man
        Cube("Wall", new Vector3(0, 0.75f, 4), new Vector3(2, 1.5f, 0.3f), new Material(Shader.Find("Role")!) { Color = new Color(0.2f, 0.2f, 0.9f) });
        var cone = Cube("Cone", new Vector3(0, 0.05f, 0), Vector3.One, new Material(Shader.Find("SightCone")!) { Color = new Color(1f, 0.1f, 0.1f) });
        cone.Material.MainTexture = eye.TargetTexture;
        cone.Material.SetFloat(Shader.ConeFov, 60f);
        cone.Material.SetFloat(Shader.ConeRadius, 0.5f); // 8 units
        var shot = Shoot(host);
        bool Reddened(Vector3 p) { var c = At(shot, p); return c.R > c.G + 0.15f && c.R > c.B + 0.15f; }
        Assert.True(Reddened(new Vector3(0, 0.05f, 2.5f)), "the cone before the wall");
        // The point lies about 23 degrees off the axis and 6.5 away: inside the half angle of 30
        // and the reach of 8, and outside the wall's edge, which the eye sees at about 15 degrees.
        Assert.True(Reddened(new Vector3(2.5f, 0.05f, 6f)), "the cone beside the wall's shadow");
        Assert.False(Reddened(new Vector3(0, 0.05f, 6f)), "the cone behind the wall");
        Assert.False(Reddened(new Vector3(0, 0.05f, 9f)), "beyond the cone's reach");
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cones_drawn_together_each_stop_at_what_their_own_eye_sees(bool rowsOnWorker)
    {
        // The switch is static, so its old value is kept and put back in the finally block;
        // otherwise it would leak into later tests.
        bool was = RaylibSceneRenderer.RowsOnWorker;
        RaylibSceneRenderer.RowsOnWorker = rowsOnWorker;
        try
        {
            using var host = new RaylibWindowHost("cones", 640, 360);
            var cam = MainCamera();
            cam.Transform.Position = new Vector3(0, 22, 3);
            cam.Transform.Rotation = MathEx.FromEuler(90, 0, 0);
            var wallMat = new Material(Shader.Find("Role")!) { Color = new Color(0.2f, 0.2f, 0.9f) };
            // the left eye has a wall 4 ahead; the right one looks the other way, with a wall behind it (4 ahead of the left)
            Cone(new Vector3(-5, 0, 0), 0f, new Color(1f, 0.1f, 0.1f));
            Cube("Wall", new Vector3(-5, 0.75f, 4), new Vector3(2, 1.5f, 0.3f), wallMat);
            Cone(new Vector3(5, 0, 4), 180f, new Color(1f, 0.1f, 0.1f));
            Cube("Wall behind", new Vector3(5, 0.75f, 6), new Vector3(2, 1.5f, 0.3f), wallMat);
            var shot = Shoot(host);
            bool Reddened(Vector3 p) { var c = At(shot, p); return c.R > c.G + 0.15f && c.R > c.B + 0.15f; }
            Assert.True(Reddened(new Vector3(-5, 0.05f, 2.5f)), "the left cone before its wall");
            Assert.False(Reddened(new Vector3(-5, 0.05f, 6f)), "the left cone behind its wall");
            Assert.True(Reddened(new Vector3(5, 0.05f, 1f)), "the right cone, whose eye sees no wall, reaches out");
            // This point is 6.5 ahead of the right eye. If its cone read the left eye's depth,
            // with a wall 4 ahead, it would be cut off here, while the nearer point above would
            // still pass.
            Assert.True(Reddened(new Vector3(5, 0.05f, -2.5f)), "the right cone at its far end");
            Assert.False(Reddened(new Vector3(5, 0.05f, 6f)), "nothing of the right cone behind its eye");
        }
        finally
        {
            RaylibSceneRenderer.RowsOnWorker = was;
        }

        // Eye and cone get the same place and yaw, so the directions in the depth texture match
        // those of the cone that reads it. Each call makes its own texture and material.
        void Cone(Vector3 at, float yaw, Color colour)
        {
            var eye = new GameObject("eye").AddComponent<Camera>();
            eye.Transform.Position = at + new Vector3(0, 1, 0);
            eye.Transform.Rotation = MathEx.FromEuler(0, yaw, 0);
            eye.FarClip = 20;
            eye.TargetTexture = new RenderTexture(256, 256, 16, RenderTextureFormat.Depth);
            var cone = Cube("Cone", at + new Vector3(0, 0.05f, 0), Vector3.One, new Material(Shader.Find("SightCone")!) { Color = colour });
            cone.Transform.Rotation = MathEx.FromEuler(0, yaw, 0);
            cone.Material.MainTexture = eye.TargetTexture;
            cone.Material.SetFloat(Shader.ConeFov, 60f);
            cone.Material.SetFloat(Shader.ConeRadius, 0.5f); // 8 units
        }
    }

    [WindowFact]
    public void A_playing_scene_of_meshes_and_effects_draws_without_allocating()
    {
        using var host = new RaylibWindowHost("steady", 640, 360);
        MainCamera();
        var role = Shader.Find("Role")!;
        for (int i = 0; i < 20; i++)
        {
            var r = Cube("Box " + i, new Vector3(-5 + i * 0.5f, 0.5f, i % 3), Vector3.One * 0.4f, new Material(role) { Color = new Color(0.5f, 0.4f + i * 0.02f, 0.3f) });
            r.Material.SetFloat(Shader.ShadowVisible, 1f);
            r.ShadowCasting = ShadowCastingMode.On;
        }
        var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
        ps.EmissionRate = 50;
        var trail = new GameObject("Ball").AddComponent<TrailRenderer>();
        var line = new GameObject("Tracer").AddComponent<LineRenderer>();
        var eye = new GameObject("eye").AddComponent<Camera>();
        eye.TargetTexture = new RenderTexture(256, 256, 16, RenderTextureFormat.Depth);
        var cone = Cube("Cone", Vector3.Zero, Vector3.One, new Material(Shader.Find("SightCone")!));
        cone.Material.MainTexture = eye.TargetTexture;
        // Moves the trail and the line before each frame, so their geometry changes while
        // allocations are counted. The frame index restarts at 0 with each call.
        void Step(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                trail.Transform.Position = new Vector3(MathF.Sin(f * 0.2f) * 3, 1, 0);
                line.SetPosition(1, new Vector3(f % 5, 1, 3));
                HostRunner.RunOne(host);
            }
        }
        // Warm-up: first-time work such as growing buffers has to happen before the count begins.
        Step(40);
        // Counts the calling thread alone; allocations on other threads don't show in this number.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the effects were alive during the count. It comes after the measurement
        // because building the message allocates.
        Assert.True(ps.ParticleCount > 0 && trail.PointCount > 3, $"particles {ps.ParticleCount}, trail points {trail.PointCount}");
    }
}
