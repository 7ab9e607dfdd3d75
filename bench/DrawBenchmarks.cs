using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Kalmir;

namespace Bench;

/// <summary>
/// The window's drawing, measured side by side in one run under whatever display there is (a virtual screen with
/// software rendering on CI machines): `xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- timed draw`.
/// Two scenes (the office map from its shipped scene files, and a level-sized synthetic scene: 2,000 meshes, 20
/// characters, 10 particle systems, 30 tracer lines, 20 sight cones with their depth renders, a HUD), each drawn
/// uncapped with the old settings (4x multisampling, no culling, one draw call per mesh) and the new ones
/// (multisampling off as the default grades have it, culling, instanced batches). Prints the frame time's median
/// and 99th percentile, frames per second, where the time went and the bytes allocated per frame.
/// To see what a part of the level costs, leave parts out with DRAW_SKIP (comma list of roles, cones, fx, lines,
/// hud, or all), DRAW_NOSHADOW=1 (ground shadows off) or DRAW_W=640 (a smaller window). The CPU column is the
/// process's CPU time per frame, the software renderer's threads included: the work, however loaded the machine is;
/// the main thread's own CPU time per frame ends the line.
/// `timed draw-busiest [TASK:LEVEL]` times the busiest level in the window, played by the scripted player, uncapped;
/// `timed draw-start` the game's own start in the window, from process start to the first frame of play.
/// </summary>
public static class DrawBenchmarks
{
    private const int Warmup = 60, Frames = 600;

    public static int Timed(string[] args)
    {
        // timed draw-one SCENE SETTINGS FRAMES: one measurement in this process (a window opens once per process)
        if (args[1] == "draw-one") return RunOne(args[2], args[3], int.Parse(args[4], CultureInfo.InvariantCulture));
        if (args[1] == "draw-busiest") return Busiest(args);
        if (args[1] == "draw-start") return Start(args);
        if (args[1] == "draw-start-one") return StartOne(args[2]);
        int frames = Frames;
        if (args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f > 10) frames = f;
        Console.WriteLine("scene          settings  meshes  median ms  p99 ms    fps   targets  scene  ui   present  draws  culled  alloc B/frame  cpu ms");
        foreach (var scene in new[] { "office", "level" })
            foreach (var settings in new[] { "before", "after" })
            {
                var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
                if (!Environment.ProcessPath!.EndsWith("Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(DrawBenchmarks).Assembly.Location);
                foreach (var a in new[] { "timed", "draw-one", scene, settings, frames.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                Console.Write(output);
                if (p.ExitCode != 0) { Console.WriteLine($"{scene} {settings}: exit {p.ExitCode}"); return 1; }
            }
        return 0;
    }

    private static int RunOne(string scene, string settings, int frames)
    {
        var options = settings == "before"
            ? new WindowOptions { Multisampling = 4, Culling = false, Batching = false, Shadows = false }
            : new WindowOptions { Multisampling = 0, Shadows = Environment.GetEnvironmentVariable("DRAW_NOSHADOW") == null };
        Run(scene == "office" ? "office map" : "level-sized", settings, options, scene == "office" ? BuildOffice : BuildLevel, frames);
        return 0;
    }

    private static void Run(string scene, string label, WindowOptions options, Action build, int frames)
    {
        FrameDriver.ResetWorld();
        LayerTable.Apply();
        int w = int.Parse(Environment.GetEnvironmentVariable("DRAW_W") ?? "1280"), h = w * 9 / 16;
        using var host = new RaylibWindowHost("bench", w, h, options);
        Time.TargetFrameRate = -1;
        build();
        var times = new double[frames];
        double targets = 0, draw = 0, ui = 0, present = 0, collect = 0;
        for (int i = 0; i < Warmup; i++) HostRunner.RunOne(host);
        // the CPU time of every thread of the process (the software renderer's too): the work, whatever the load
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        double main0 = ThreadClock.Milliseconds();
        var sw = new Stopwatch();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            HostRunner.RunOne(host);
            times[i] = sw.Elapsed.TotalMilliseconds;
            var t = host.LastTimings;
            targets += t.Targets; draw += t.Scene; ui += t.Ui; present += t.Present;
            collect += host.CollectMs;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        double mainCpu = (ThreadClock.Milliseconds() - main0) / frames;
        var stats = host.LastStats;
        Array.Sort(times);
        double median = times[frames / 2], p99 = times[frames * 99 / 100];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene,-14} {label,-8} {stats.Renderers,7} {median,9:0.00} {p99,8:0.00} {1000 / median,6:0} {targets / frames,8:0.00} {draw / frames,6:0.00} {ui / frames,5:0.00} {present / frames,7:0.00} {stats.DrawCalls,6} {stats.Culled,7} {alloc / (double)frames,10:0.#} {cpu,7:0.0}  collect {collect / frames:0.00} main-thread cpu {mainCpu:0.00}"));
        FrameDriver.ResetWorld();
    }

    /// <summary>The office map's scenes as the game ships them (the map's rooms and its furniture).</summary>
    private static void BuildOffice()
    {
        foreach (var name in new[] { "Office", "Office_Furniture" })
        {
            string path = Path.Combine(StartupScene.PackagedFolder, "scenes", name + ".scene.json");
            var asset = new ObjectTreeReader(path).ReadScene(File.ReadAllText(path), name);
            SceneManager.Register(asset);
            SceneManager.LoadScene(name, LoadSceneMode.Additive);
        }
        FrameDriver.RunFrame(1.0 / 60.0);
    }

    /// <summary>A level-sized scene: a 2,000-mesh compound seen by the game's follow camera, and what plays in it.</summary>
    internal static void BuildLevel()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 21, -14.5f);
        cam.Transform.Rotation = MathEx.FromEuler(57, 0, 0);
        cam.FieldOfView = 48;
        cam.FarClip = 200;
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = MathEx.FromEuler(55, 30, 0);

        var palette = new Material[12];
        for (int i = 0; i < palette.Length; i++)
            palette[i] = new Material { Color = new Color(0.3f + 0.05f * i, 0.35f + 0.03f * (i % 5), 0.4f + 0.04f * (i % 3)) };
        var cube = Mesh.Primitive(PrimitiveShape.Cube);
        var cyl = Mesh.Primitive(PrimitiveShape.Cylinder);
        int meshes = 0;
        // floor tiles and walls over 80 x 80 units, crates and pillars between them
        for (int x = 0; x < 25 && meshes < 2000; x++)
            for (int z = 0; z < 25 && meshes < 2000; z++)
            {
                Static("Tile", cube, palette[(x + z) % 2], new Vector3(-40 + x * 3.2f, -0.1f, -30 + z * 3.2f), new Vector3(3.2f, 0.2f, 3.2f), "Floor");
                meshes++;
            }
        var rng = new Random(7);
        while (meshes < 2000)
        {
            var pos = new Vector3(-40 + (float)rng.NextDouble() * 80, 0, -30 + (float)rng.NextDouble() * 80);
            int kind = meshes % 4;
            if (kind == 0) Static("Wall", cube, palette[2 + meshes % 3], pos + new Vector3(0, 1.5f, 0), new Vector3(4, 3, 0.3f), "Wall");
            else if (kind == 1) Static("Crate", cube, palette[5 + meshes % 3], pos + new Vector3(0, 0.5f, 0), Vector3.One, "Default");
            else if (kind == 2) Static("Pillar", cyl, palette[8 + meshes % 2], pos + new Vector3(0, 1.5f, 0), new Vector3(0.6f, 1.5f, 0.6f), "Wall");
            else Static("Desk", cube, palette[10 + meshes % 2], pos + new Vector3(0, 0.4f, 0), new Vector3(1.6f, 0.8f, 0.8f), "Default");
            meshes++;
        }

        string skip = Environment.GetEnvironmentVariable("DRAW_SKIP") ?? "";
        if (skip.Contains("all")) { FrameDriver.RunFrame(1.0 / 60.0); return; }
        var role = Shader.Find("Role")!;
        var shadow = new Color(210 / 255f, 205 / 255f, 224 / 255f, 150 / 255f);
        for (int c = 0; c < (skip.Contains("roles") ? 0 : 20); c++)
        {
            var root = new GameObject("Role " + c);
            root.Transform.Position = new Vector3(-12 + (c % 5) * 6, 0, -6 + (c / 5) * 6);
            var skin = new Material(role) { Color = c == 0 ? new Color(0.2f, 0.5f, 0.9f) : new Color(0.6f, 0.3f, 0.25f) };
            skin.SetFloat(Shader.ShadowVisible, 1f);
            skin.SetColor(Shader.ShadowColor, shadow);
            skin.SetFloat(Shader.PlaneHeight, 0.03f);
            if (c % 7 == 3) skin.SetFloat(Shader.HitFlash, 0.6f);
            Part(root, skin, new Vector3(0, 1.1f, 0), new Vector3(0.5f, 0.7f, 0.3f));
            Part(root, skin, new Vector3(0, 1.65f, 0), new Vector3(0.3f, 0.3f, 0.3f));
            for (int s = -1; s <= 1; s += 2)
            {
                Part(root, skin, new Vector3(0.35f * s, 1.1f, 0), new Vector3(0.15f, 0.6f, 0.15f));
                Part(root, skin, new Vector3(0.13f * s, 0.4f, 0), new Vector3(0.18f, 0.8f, 0.18f));
            }
            if (c == 0 || skip.Contains("cones")) continue;
            // each enemy's sight: an eye camera rendering depth, and the cone on the ground reading it
            var eye = new GameObject("eye").AddComponent<Camera>();
            eye.Transform.SetParent(root.Transform, false);
            eye.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            eye.FieldOfView = 70;
            eye.FarClip = 20;
            eye.TargetTexture = new RenderTexture(256, 256, 16, RenderTextureFormat.Depth);
            for (int l = 0; l < 32; l++) eye.LayerCullDistances[l] = 7.2f;
            eye.LayerCullDistances[Layers.NameToLayer("Wall")] = 100;
            eye.LayerCullSpherical = true;
            eye.CullingMask = Layers.GetMask("Wall", "Default");
            var cone = new GameObject("Sector").AddComponent<MeshRenderer>();
            cone.Transform.SetParent(root.Transform, false);
            cone.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
            cone.Transform.LocalScale = new Vector3(3.2f, 1, 3.2f);
            cone.Mesh = Mesh.Primitive(PrimitiveShape.Plane);
            cone.ShadowCasting = ShadowCastingMode.Off;
            var coneMat = new Material(Shader.Find("SightCone")!) { Color = new Color(1, 1, 1, 0.5f) };
            coneMat.SetFloat(Shader.ConeFov, 70);
            coneMat.SetFloat(Shader.ConeRadius, 6f / 16f);
            coneMat.MainTexture = eye.TargetTexture;
            cone.SharedMaterial = coneMat;
        }

        for (int p = 0; p < (skip.Contains("fx") ? 0 : 10); p++)
        {
            var ps = new GameObject("Effect " + p).AddComponent<ParticleSystem>();
            ps.Transform.Position = new Vector3(-10 + p * 2.2f, 0.5f, 4);
            ps.Transform.Rotation = MathEx.FromEuler(-70, 0, 0);
            ps.MaxParticles = 100; ps.EmissionRate = 60; ps.StartLifetime = 1.2f; ps.StartSpeed = 3;
            ps.StartColor = new Color(1, 0.6f, 0.2f); ps.EndColor = new Color(1, 0.1f, 0, 0);
        }
        for (int l = 0; l < (skip.Contains("lines") ? 0 : 30); l++)
        {
            var line = new GameObject("Tracer " + l).AddComponent<LineRenderer>();
            var a = new Vector3(-12 + l * 0.8f, 1.2f, -6);
            line.SetPositions([a, a + new Vector3(3, 0, 12)]);
            line.StartColor = new Color(1, 0.9f, 0.4f); line.EndColor = new Color(1, 0.9f, 0.4f, 0);
        }

        // the heads-up display: bars, buttons and labels
        var canvasGo = GameObject.Create<RectTransform>("HUD");
        canvasGo.AddComponent<CanvasScaler>();
        var canvas = canvasGo.AddComponent<Canvas>();
        for (int i = 0; i < (skip.Contains("hud") ? 0 : 16); i++)
        {
            var img = Rect("Icon " + i, canvas.Transform, new Vector2(40 + i * 70, 680), new Vector2(60, 60)).AddComponent<Image>();
            img.Color = new Color(0.2f, 0.6f, 0.9f, 0.8f);
        }
        for (int i = 0; i < 8; i++)
        {
            var label = Rect("Label " + i, canvas.Transform, new Vector2(160 + i * 140, 40), new Vector2(130, 40)).AddComponent<Label>();
            label.Text = "Money " + (i * 125);
            label.FontSize = 28;
        }
        FrameDriver.RunFrame(1.0 / 60.0);
    }

    /// <summary>
    /// The busiest level in the window as the game opens it (its window options from the settings), the scripted
    /// player playing it through the real input; frames uncapped once play starts, timed after a warm-up.
    /// </summary>
    private static int Busiest(string[] args)
    {
        var at = BusiestLevelBenchmarks.Busiest;
        if (args.Length > 2)
        {
            var parts = args[2].Split(':');
            at = (int.Parse(parts[0], CultureInfo.InvariantCulture), parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 0);
        }
        int frames = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : BusiestLevelBenchmarks.Frames;
        string data = Path.Combine(Path.GetTempPath(), "busiest-window-bench-" + Environment.ProcessId);
        try
        {
            ProcedureWorldMap.PlayOverride = at;
            using var host = new RaylibWindowHost("busiest", 1280, 720, StartupScene.ReadWindowOptions());
            EngineServices.Start(data, StartupScene.PackagedFolder, audioBackend: host.CreateAudioBackend());
            StartupScene.Load();
            AutoPlayer.Create(host.Script = new InputScript());
            int guard = 0;
            while (!(GameEntry.Data?.PVEMapDataManager.OpenLevel is { m_LevelId: > 0 } && GameLogic.GameState == MyCommonEnum.GameState.InTheGame) && guard++ < 20000)
                HostRunner.RunOne(host);
            var level = GameEntry.Data!.PVEMapDataManager.OpenLevel!;
            int levelId = level.m_LevelId;
            Time.TargetFrameRate = -1;
            for (int i = 0; i < 60; i++) HostRunner.RunOne(host);
            var times = new double[frames];
            var parts = new RenderTimings[frames];
            double targets = 0, scene = 0, ui = 0, present = 0;
            int played = 0, inPlay = 0, renderers = 0, culled = 0, draws = 0;
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            for (; played < frames; played++)
            {
                // the level as drawn: in play, and on the end screens over it
                if (GameEntry.Data.PVEMapDataManager.OpenLevel is not { } open || open.m_LevelId != levelId) break;
                if (GameLogic.GameState == MyCommonEnum.GameState.InTheGame) inPlay++;
                long t0 = Stopwatch.GetTimestamp();
                HostRunner.RunOne(host);
                times[played] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                var t = host.LastTimings;
                parts[played] = t;
                targets += t.Targets; scene += t.Scene; ui += t.Ui; present += t.Present;
                renderers = Math.Max(renderers, host.LastStats.Renderers);
                culled = Math.Max(culled, host.LastStats.Culled);
                draws = Math.Max(draws, host.LastStats.DrawCalls);
            }
            double cpu = played > 0 ? (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / played : 0;
            // the slowest frames, and where their time went (the rest of a frame is the game's own update)
            var order = new int[played];
            for (int i = 0; i < played; i++) order[i] = i;
            var byTime = (double[])times.Clone();
            Array.Sort(byTime, order, 0, played);
            var slow = new System.Text.StringBuilder();
            for (int k = played - 1; k >= Math.Max(0, played - 8); k--)
            {
                int i = order[k];
                var pt = parts[i];
                slow.Append(CultureInfo.InvariantCulture, $" #{i}: {times[i]:0.0} (update {times[i] - pt.Total:0.0} targets {pt.Targets:0.0} scene {pt.Scene:0.0} ui {pt.Ui:0.0} present {pt.Present:0.0});");
            }
            Array.Sort(times, 0, played);
            double median = played > 0 ? times[played / 2] : 0, p99 = played > 0 ? times[Math.Min(played - 1, played * 99 / 100)] : 0;
            int n = Math.Max(1, played);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"busiest level {levelId} in the window, 1280x720: {played} frames ({inPlay} in play, then {GameLogic.GameState}), median {median:0.00} ms ({(median > 0 ? 1000 / median : 0):0} fps), p99 {p99:0.00} ms ({(p99 > 0 ? 1000 / p99 : 0):0} fps); targets {targets / n:0.00} scene {scene / n:0.00} ui {ui / n:0.00} present {present / n:0.00} ms; {renderers} meshes, {culled} culled, {draws} draws; cpu {cpu:0.0} ms/frame"));
            Console.WriteLine("slowest frames (ms):" + slow);
            return 0;
        }
        finally
        {
            ProcedureWorldMap.PlayOverride = null;
            FrameDriver.ResetWorld();
            GameEntry.ResetStatics();
            if (EngineServices.IsStarted) EngineServices.Stop();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The game's start in the window, each run its own process: the program itself (`Program.Run`, as `Game`
    /// runs it), timed from the process's start to the first frame of the play procedure; first runs on an empty
    /// store and returning runs on the store a first run left.
    /// </summary>
    private static int Start(string[] args)
    {
        int runs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
        var first = new List<double>();
        var again = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            string data = Path.Combine(Path.GetTempPath(), "start-window-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                first.Add(StartProcess(data));
                again.Add(StartProcess(data));
            }
            finally
            {
                if (Directory.Exists(data)) Directory.Delete(data, true);
            }
        }
        foreach (var (what, ms) in new[] { ("first run (empty store)", first), ("returning run", again) })
        {
            ms.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start in the window, {what}: process start to the first play frame median {ms[ms.Count / 2]:0} ms, worst {ms[^1]:0} ms ({ms.Count} runs)"));
        }
        return first.TrueForAll(m => m >= 0) && again.TrueForAll(m => m >= 0) ? 0 : 1;
    }

    private static double StartProcess(string data)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (!Environment.ProcessPath!.EndsWith("Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(DrawBenchmarks).Assembly.Location);
        foreach (var a in new[] { "timed", "draw-start-one", data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var last = output.Trim().Split('\n')[^1];
        return double.TryParse(last, NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) ? ms : -1;
    }

    /// <summary>One start in the window: the program runs 240 frames while a watcher notes when play's first frame has run.</summary>
    private static int StartOne(string data)
    {
        var opts = global::Program.Parse(["--frames", "240", "--data-dir", data], out var error);
        if (opts == null) { Console.Error.WriteLine(error); return 2; }
        double firstPlay = -1;
        DateTime started;
        using (var self = Process.GetCurrentProcess()) started = self.StartTime;
        bool done = false;
        // PERF: a watcher thread, so the program's own frame loop runs as it does for players
        var watcher = new Thread(() =>
        {
            while (!Volatile.Read(ref done))
            {
                if (GameEntry.Procedure?.CurrProcedure is ProcedureWorldMap { FirstFrameTime: >= 0 })
                {
                    firstPlay = (DateTime.Now - started).TotalMilliseconds;
                    return;
                }
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        watcher.Start();
        int code = global::Program.Run(opts, TextWriter.Null);
        Volatile.Write(ref done, true);
        watcher.Join();
        Console.WriteLine(firstPlay.ToString("0.#", CultureInfo.InvariantCulture));
        return code;
    }

    private static GameObject Rect(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return go;
    }

    private static void Static(string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale, string layer)
    {
        var r = new GameObject(name) { Layer = Math.Max(0, Layers.NameToLayer(layer)) }.AddComponent<MeshRenderer>();
        r.Transform.Position = pos;
        r.Transform.LocalScale = scale;
        r.Mesh = mesh;
        r.SharedMaterial = mat;
    }

    private static void Part(GameObject root, Material skin, Vector3 pos, Vector3 scale)
    {
        var r = new GameObject("Part").AddComponent<MeshRenderer>();
        r.Transform.SetParent(root.Transform, false);
        r.Transform.LocalPosition = pos;
        r.Transform.LocalScale = scale;
        r.Mesh = Mesh.Primitive(PrimitiveShape.Capsule);
        r.SharedMaterial = skin;
        r.ShadowCasting = ShadowCastingMode.Off;
    }
}
