using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Engine;
using Kalmir;

/// <summary>The program: opens the window, or runs headless for tests and measurements.</summary>
public static class Program
{
    public const string Usage = """
        usage: Game [options]
          (no options)        open the window
          --headless          run without a window; prints one JSON line when done
          --frames N          stop after N frames (0 runs until the window closes or a signal stops it)
          --screenshot PATH   write a PNG of the window after the last frame (needs --frames)
          --seed S            seed the random source
          --data-dir DIR      writable folder for saved data (default: $GAME_DATA_DIR, else the user's data folder)
          --log               write the game's log calls to the console
          --play TASK[:LEVEL] start the saved progress at that task and level position (from 0)
          --map IDS           tour the maps: scene ids separated by commas, or "all"; each map shows for
                              --frames N frames (default 60 headless, 300 in the window, where the last one
                              stays); --screenshot then writes one picture per map (PATH-ID.png for several)
          --help              print this and exit
        exit codes: 0 done (also after SIGTERM or SIGINT, which save the progress first), 1 the game could not
        start or run (a missing or damaged packaged file, a map that failed), 2 a bad command line or data folder
        """;

    public sealed class Options
    {
        public bool Headless;
        public int Frames;
        public string? Screenshot;
        public int Seed;
        public string? DataDir;
        public bool Log;
        public bool Help;
        /// <summary>Task and level position to start at (--play); null keeps the saved progress.</summary>
        public (int Task, int LevelIndex)? Play;
        /// <summary>Hold the joystick forward while a level is in play (developer flag, not in the usage).</summary>
        public bool Walk;
        /// <summary>The scripted player plays every task to the wrap (developer flag, not in the usage).</summary>
        public bool AutoPlay;
        /// <summary>Game seconds without progress after which the scripted player fails (developer flag).</summary>
        public float StuckSeconds = AutoPlayer.DefaultStuckSeconds;
        /// <summary>Game seconds one attempt at a level may last before the scripted player counts as stuck (developer flag).</summary>
        public float LevelSeconds = AttemptWatch.DefaultSeconds;
        /// <summary>With the scripted player: play on past the wrap for this many minutes of game time (developer flag).</summary>
        public double SoakMinutes;
        /// <summary>With the scripted player: end as finished after this many tasks (0: to the wrap; developer flag).</summary>
        public int AutoPlayTasks;
        /// <summary>Scene ids of the map tour (empty: every scene); null without --map.</summary>
        public int[]? Maps;
        /// <summary>Forms to open once the content is in (developer flag, not in the usage).</summary>
        public List<int> OpenForms = new();
        /// <summary>Position at which to ask for a rewarded ad once the ads are up (developer flag, not in the usage).</summary>
        public MyCommonEnum.ADPosition? ShowAd;
        /// <summary>Play the camera's opening move once the map shows (developer flag, not in the usage).</summary>
        public bool CameraOpening;
        /// <summary>Let the agent lock on as if the level's drag hint were closed (developer flag, not in the usage).</summary>
        public bool AutoAttack;
        /// <summary>As <see cref="AutoAttack"/>, and the agent's first attack kills the soldier (developer flag, not in the usage).</summary>
        public bool AutoKill;

        /// <summary>The packaged content folder; the one next to the program when null (tests set it).</summary>
        internal string? PackagedFolder;
    }

    public static int Main(string[] args)
    {
        var options = Parse(args, out var error);
        if (options == null)
        {
            if (error != null) Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(Usage);
            return 0;
        }
        return Run(options, Console.Out);
    }

    /// <summary>Reads the command line; null (with an error) when it is not understood.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 0)
                    { error = "--frames needs a number of frames"; return null; }
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Seed))
                    { error = "--seed needs an integer"; return null; }
                    break;
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrEmpty(o.Screenshot)) { error = "--screenshot needs a path"; return null; }
                    break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (string.IsNullOrEmpty(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--log": o.Log = true; break;
                case "--map":
                    o.Maps = ParseMaps(Next());
                    if (o.Maps == null) { error = "--map needs scene ids separated by commas, or \"all\""; return null; }
                    break;
                case "--open-form":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int formId))
                    { error = "--open-form needs a form id"; return null; }
                    o.OpenForms.Add(formId);
                    break;
                case "--show-ad":
                    if (!Enum.TryParse(Next(), false, out MyCommonEnum.ADPosition position) || position == MyCommonEnum.ADPosition.Node)
                    { error = "--show-ad needs an ad position such as Rebirth"; return null; }
                    o.ShowAd = position;
                    break;
                case "--play":
                    o.Play = ParsePlay(Next());
                    if (o.Play == null) { error = "--play needs a task id, optionally with a level position: TASK[:LEVEL]"; return null; }
                    break;
                case "--walk": o.Walk = true; break;
                case "--autoplay": o.AutoPlay = true; break;
                case "--level-seconds":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.LevelSeconds) || !(o.LevelSeconds > 0f))
                    { error = "--level-seconds needs a number of seconds above 0"; return null; }
                    break;
                case "--soak-minutes":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.SoakMinutes) || !(o.SoakMinutes > 0))
                    { error = "--soak-minutes needs a number of minutes above 0"; return null; }
                    break;
                case "--autoplay-tasks":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.AutoPlayTasks) || o.AutoPlayTasks < 1)
                    { error = "--autoplay-tasks needs a number of tasks from 1"; return null; }
                    break;
                case "--stuck-seconds":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.StuckSeconds) || !(o.StuckSeconds > 0f))
                    { error = "--stuck-seconds needs a number of seconds above 0"; return null; }
                    break;
                case "--camera-opening": o.CameraOpening = true; break;
                case "--auto-attack": o.AutoAttack = true; break;
                case "--auto-kill": o.AutoAttack = o.AutoKill = true; break;
                case "--help": case "-h": o.Help = true; return o;
                default: error = $"unknown option '{a}'"; return null;
            }
        }
        if (o.SoakMinutes > 0 && !o.AutoPlay) { error = "--soak-minutes needs --autoplay"; return null; }
        if (o.Screenshot != null && o.Headless) { error = "--screenshot needs the window (drop --headless)"; return null; }
        if (o.Screenshot != null && o.Frames <= 0) { error = "--screenshot needs --frames N"; return null; }
        return o;
    }

    private static (int, int)? ParsePlay(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        string[] parts = text.Split(':');
        if (parts.Length > 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int task)) return null;
        int level = 0;
        if (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out level)) return null;
        return (task, level);
    }

    private static int[]? ParseMaps(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (text.Trim() == "all") return [];
        var ids = new List<int>();
        foreach (string part in text.Split(','))
        {
            if (!int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || id <= 0) return null;
            ids.Add(id);
        }
        return ids.ToArray();
    }

    /// <summary>Runs the game; <paramref name="errors"/> (standard error when null) gets the one-line reason of a failure.</summary>
    public static int Run(Options o, TextWriter output, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        // headless frames wait for the loads they asked for, so a seed gives one run whatever the machine's speed
        BackgroundWork.Lockstep = o.Headless;
        try
        {
            return RunGame(o, output, errors);
        }
        finally
        {
            BackgroundWork.Reset();
            // a run in the same process after this one starts where its own options say
            ProcedureWorldMap.PlayOverride = null;
        }
    }

    private static int RunGame(Options o, TextWriter output, TextWriter errors)
    {
        EngineRandom.SetSeed(o.Seed);
        GameEntry.LogEnabled = o.Log;
        if (o.Log) Log.SetSink(static (level, message, _) => Console.Error.WriteLine($"[{level}] {message}"));
        try
        {
            AppPaths.Resolve(EngineServices.AppFolderName, o.DataDir, o.PackagedFolder);
        }
        catch (DataDirException e)
        {
            errors.WriteLine(e.Message);
            return 2;
        }
        if (o.DataDir != null) LoggerManager.WritableFolder = Path.GetFullPath(o.DataDir);
        using var signals = new StopSignals();
        IHost host;
        try
        {
            host = o.Headless ? new HeadlessHost() : new RaylibWindowHost("Agent", options: StartupScene.ReadWindowOptions(o.PackagedFolder));
        }
        catch (Exception e)
        {
            errors.WriteLine($"cannot open the window: {e.Message}");
            return 1;
        }
        using (host)
        {
            EngineServices.Start(o.DataDir, o.PackagedFolder, audioBackend: host.CreateAudioBackend());
            MapTour? tour = null;
            try
            {
                if (o.Maps != null)
                {
                    StartupScene.Load(o.PackagedFolder);
                    // the tour loads the tables, the banks and the maps itself: no start road beside it
                    GameEntry.Procedure.Halt();
                    tour = new GameObject("MapTour").AddComponent<MapTour>();
                    tour.SceneIds = o.Maps;
                    tour.FramesPerMap = o.Frames > 0 ? o.Frames : o.Headless ? 60 : 300;
                    tour.WaitForAdvance = o.Screenshot != null;
                }
                else
                {
                    StartupScene.Load(o.PackagedFolder);
                }
            }
            catch (PackagedFileException e)
            {
                errors.WriteLine(e.Message);
                EngineServices.Stop();
                return 1;
            }
            if (o.OpenForms.Count > 0) UIFormPreview.Create(o.OpenForms);
            if (o.ShowAd is { } adPosition) AdShowcase.Create(adPosition);
            if (o.CameraOpening) CameraShowcase.Create();
            ProcedureWorldMap.PlayOverride = o.Play;
            if (o.Walk && host is HeadlessHost headless) LevelWalk.Create(headless.Script);
            else if (o.Walk && host is RaylibWindowHost window) LevelWalk.Create(window.Script = new InputScript());
            if (o.AutoAttack) AttackShowcase.Create(o.AutoKill);
            AutoPlayer? player = null;
            if (o.AutoPlay && host is HeadlessHost playHost) player = AutoPlayer.Create(playHost.Script, o.StuckSeconds);
            else if (o.AutoPlay && host is RaylibWindowHost playWindow) player = AutoPlayer.Create(playWindow.Script = new InputScript(), o.StuckSeconds);
            if (player != null) player.TaskLimit = o.AutoPlayTasks;
            var soak = player != null && o.SoakMinutes > 0 ? new Soak(player, o.SoakMinutes) : null;
            var attempts = player != null ? new AttemptWatch(o.LevelSeconds) : null;
            var wall = Stopwatch.StartNew();
            long allocStart = 0;
            int steadyFrom = Math.Max(1, o.Frames / 2), measured = 0;
            double worldMapMs = -1;
            void AfterFrame()
            {
                if (Time.FrameCount == steadyFrom) allocStart = GC.GetAllocatedBytesForCurrentThread();
                else if (Time.FrameCount > steadyFrom) measured++;
                if (attempts != null && player!.StuckReason == null && !player.Finished) attempts.Frame(player);
                if (worldMapMs < 0 && GameEntry.Procedure?.CurrProcedure is ProcedureWorldMap { FirstFrameTime: >= 0 })
                    worldMapMs = SinceProcessStart();
            }
            int frames;
            if (tour == null)
            {
                frames = 0;
                while (!host.ShouldClose && !signals.Requested && MapFailure() == null && (o.Frames <= 0 || frames < o.Frames)
                    && (player == null || (!player.Finished && player.StuckReason == null && attempts!.Reason == null)))
                {
                    HostRunner.RunOne(host);
                    frames++;
                    AfterFrame();
                }
            }
            else
            {
                frames = RunTour(host, tour, o, signals, out string? failure, out allocStart, out measured);
                if (failure != null)
                {
                    errors.WriteLine(failure);
                    EngineServices.Stop();
                    return 1;
                }
            }
            long allocated = measured > 0 ? GC.GetAllocatedBytesForCurrentThread() - allocStart : 0;
            wall.Stop();
            // a stop asked for by a signal keeps what the player has done so far
            if (signals.Requested) SaveProgress();
            if (tour == null && !signals.Requested && o.Screenshot != null && !host.SaveScreenshot(o.Screenshot))
            {
                errors.WriteLine($"could not write the screenshot '{o.Screenshot}'");
                return 1;
            }
            string? mapFailure = tour == null ? MapFailure() : null;
            if (mapFailure != null) worldMapMs = -1;
            if (o.Headless)
            {
                string signal = signals.Name == null ? "" : ",\"signal\":\"" + signals.Name + "\"";
                if (mapFailure != null) signal += ",\"error\":\"" + JsonEncodedText.Encode(mapFailure) + "\"";
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{{\"frames\":{frames},\"procedure\":\"{CurrentProcedure()}\",\"worldmap_ms\":{worldMapMs:0.###},\"sim_seconds\":{Time.GameTimeDouble:0.######},\"wall_ms\":{wall.Elapsed.TotalMilliseconds:0.###},\"alloc_bytes_per_frame\":{(measured > 0 ? (double)allocated / measured : 0):0.##},\"seed\":{o.Seed},\"checksum\":{WorldChecksum():0.######}{LevelJson()}{PlayerJson(player, attempts)}{soak?.Json()}{signal}{MapsJson(tour)}}}"));
            }
            EngineServices.Stop();
            if (mapFailure != null)
            {
                errors.WriteLine(mapFailure);
                return 1;
            }
            if (player != null && Stuck(player, attempts) is { } stuck)
            {
                errors.WriteLine($"the scripted player is stuck in level {stuck.Level} of task {stuck.Task}: {stuck.Reason}");
                return 3;
            }
        }
        return 0;
    }

    /// <summary>Where the road through the tasks stands: task, level, game state, enemies left, the agent's HP, levels won.</summary>
    private static string LevelJson()
    {
        var data = GameEntry.Data;
        if (data == null) return "";
        var s = data.UserDataManager.ShareUserData;
        var level = data.PVEMapDataManager.OpenLevel;
        var agent = data.UserDataManager.CurrRoleCtrl;
        int hp = agent.IsAlive() && agent!.RoleInfo != null ? agent.RoleInfo.CurrHP : -1;
        return string.Create(CultureInfo.InvariantCulture,
            $",\"task\":{s.CurrTask},\"level_id\":{(level != null ? s.CurrLevelId : -1)},\"game_state\":\"{GameLogic.GameState}\",\"enemies_left\":{(level != null ? level.EnemyCount : -1)},\"agent_hp\":{hp},\"agent_shells\":{AgentShells(data.RoleDataManager)},\"levels_won\":{GameLogic.LevelsWon}");
    }

    /// <summary>Shells in the role registry marked the agent (one while an agent is set up; more means old ones were left).</summary>
    private static int AgentShells(RoleDataManager registry)
    {
        int n = 0;
        foreach (var role in registry.Roles)
            if (role.IsAlive() && role.IsMainPlayer) n++;
        return n;
    }

    /// <summary>The scripted player's figures: deaths, retries, frames per won level, whether it finished, where it got stuck.</summary>
    private static string PlayerJson(AutoPlayer? player, AttemptWatch? attempts)
    {
        if (player == null) return "";
        var stuck = Stuck(player, attempts);
        var b = new System.Text.StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $",\"autoplay\":\"{(player.Finished ? "finished" : stuck != null ? "stuck" : "stopped")}\",\"deaths\":{player.Deaths},\"retries\":{player.Retries},\"revives\":{player.Revives},\"tasks_done\":{player.TasksDone},\"passes\":{player.Passes},\"level_frames\":[");
        for (int i = 0; i < player.LevelFrames.Count; i++)
        {
            if (i > 0) b.Append(',');
            b.Append(player.LevelFrames[i]);
        }
        b.Append(']');
        player.AppendTaskFigures(b);
        if (stuck is { } st)
            b.Append(CultureInfo.InvariantCulture, $",\"stuck_level\":{st.Level},\"stuck_task\":{st.Task},\"stuck_reason\":\"{JsonEncodedText.Encode(st.Reason)}\"");
        return b.ToString();
    }

    /// <summary>Why and where the run counts as stuck: the player's own verdict first, else an attempt that lasted too long.</summary>
    private static (string Reason, int Level, int Task)? Stuck(AutoPlayer player, AttemptWatch? attempts)
    {
        if (player.StuckReason != null) return (player.StuckReason, player.StuckLevelId, player.StuckTask);
        if (attempts?.Reason != null) return (attempts.Reason, attempts.Level, attempts.Task);
        return null;
    }

    /// <summary>Writes the saved progress (the preferences are written when the engine services stop).</summary>
    private static void SaveProgress()
    {
        try
        {
            GameEntry.Data?.UserDataManager?.Save(true);
        }
        catch (Exception e)
        {
            Log.Error("the progress could not be saved: " + e.Message);
        }
    }

    /// <summary>Wall milliseconds since this process started.</summary>
    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>
    /// Runs the map tour to its end (the window: until it closes, when the last map stays), taking a screenshot of each
    /// map after it has shown its frames. Returns the frames run; <paramref name="failure"/> says why the tour stopped early.
    /// The allocation figures cover the frames of the last map from its tenth frame on.
    /// </summary>
    private static int RunTour(IHost host, MapTour tour, Options o, StopSignals signals, out string? failure, out long allocStart, out int measured)
    {
        const int HeadlessLimit = 1_000_000;
        const int SettleFrames = 10;
        failure = null;
        allocStart = 0;
        measured = 0;
        int frames = 0, visits = 0, sinceVisit = 0;
        bool several = o.Maps!.Length != 1;
        while (!host.ShouldClose && !tour.IsDone && !signals.Requested)
        {
            if (o.Headless && frames >= HeadlessLimit)
            {
                failure = "the map tour did not end";
                return frames;
            }
            HostRunner.RunOne(host);
            frames++;
            if (tour.Visits.Count != visits)
            {
                visits = tour.Visits.Count;
                sinceVisit = 0;
                measured = 0;
            }
            else if (++sinceVisit == SettleFrames) allocStart = GC.GetAllocatedBytesForCurrentThread();
            else if (sinceVisit > SettleFrames) measured++;
            if (tour.Ready is { } shown)
            {
                string path = several ? ShotPath(o.Screenshot!, shown.SceneId) : o.Screenshot!;
                if (!host.SaveScreenshot(path))
                {
                    failure = $"could not write the screenshot '{path}'";
                    return frames;
                }
                tour.Advance();
            }
        }
        if (tour.Error != null) failure = "map tour: " + tour.Error;
        return frames;
    }

    /// <summary>"shots/map.png" and 3 give "shots/map-3.png".</summary>
    public static string ShotPath(string path, int sceneId)
    {
        string ext = Path.GetExtension(path);
        return path[..^ext.Length] + "-" + sceneId.ToString(CultureInfo.InvariantCulture) + ext;
    }

    private static string MapsJson(MapTour? tour)
    {
        if (tour == null) return "";
        var sb = new System.Text.StringBuilder(",\"maps\":[");
        for (int i = 0; i < tour.Visits.Count; i++)
        {
            var v = tour.Visits[i];
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"id\":{v.SceneId},\"name\":\"{v.Name}\",\"parts\":{v.Parts},\"objects\":{v.Objects},\"switch_frames\":{v.SwitchFrames},\"switch_ms\":{v.SwitchMs:0.###}}}");
        }
        return sb.Append(']').ToString();
    }

    /// <summary>Where the start got to; a play procedure whose map did not load is "MapFailed", not "WorldMap".</summary>
    private static string CurrentProcedure()
        => GameEntry.Procedure?.CurrFsm == null ? "none"
            : MapFailure() != null ? "MapFailed"
            : GameEntry.Procedure.CurrProcedureState.ToString();

    /// <summary>Why the task's map did not load; null when it loads, loaded, or the play procedure is not reached.</summary>
    private static string? MapFailure()
        => GameEntry.Procedure?.CurrFsm == null ? null : (GameEntry.Procedure.CurrProcedure as ProcedureWorldMap)?.Failure;

    /// <summary>
    /// A number that changes with the pose of every active object in the loaded scenes, for comparing runs (the
    /// demonstration crates of the test scene are scattered from the seeded random source).
    /// </summary>
    private static double WorldChecksum()
    {
        double sum = 0;
        int n = 0;
        var roots = new List<GameObject>();
        var scenes = SceneManager.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++)
        {
            roots.Clear();
            scenes[i].GetRootGameObjects(roots);
            for (int r = 0; r < roots.Count; r++) sum += PoseSum(roots[r].Transform, ref n);
        }
        return Math.Round(sum, 6);
    }

    private static double PoseSum(Transform t, ref int n)
    {
        if (!t.GameObject.ActiveSelf) return 0;
        var p = t.Position;
        double sum = ++n * (p.X * 1.0 + p.Y * 3.0 + p.Z * 7.0);
        for (int i = 0; i < t.ChildCount; i++) sum += PoseSum(t.GetChild(i), ref n);
        return sum;
    }
}

/// <summary>
/// A backstop for the scripted player: one attempt at a level (from the level's opening until it is won, the agent
/// dies or another level opens) that lasts longer than <see cref="Seconds"/> of play stops the run as stuck, naming
/// the level, even while the player still counts something as progress.
/// </summary>
internal sealed class AttemptWatch(float seconds)
{
    /// <summary>Far beyond the longest won level (about 80 s of play).</summary>
    public const float DefaultSeconds = 600f;

    public readonly float Seconds = seconds;
    private int m_Task = -1, m_Level = -1, m_Deaths = -1, m_Won = -1;
    private double m_Since;

    /// <summary>Why the attempt counts as stuck; null while none has lasted too long.</summary>
    public string? Reason { get; private set; }
    public int Level { get; private set; } = -1;
    public int Task { get; private set; } = -1;

    /// <summary>Called once per frame while the player plays.</summary>
    public void Frame(AutoPlayer player)
    {
        var data = GameEntry.Data;
        if (data == null || Reason != null) return;
        if (data.PVEMapDataManager.OpenLevel == null)
        {
            m_Level = -1;
            return;
        }
        var s = data.UserDataManager.ShareUserData;
        double now = Time.GameTimeDouble;
        if (s.CurrTask != m_Task || s.CurrLevelId != m_Level || player.Deaths != m_Deaths || GameLogic.LevelsWon != m_Won)
        {
            m_Task = s.CurrTask;
            m_Level = s.CurrLevelId;
            m_Deaths = player.Deaths;
            m_Won = GameLogic.LevelsWon;
            m_Since = now;
            return;
        }
        if (now - m_Since <= Seconds) return;
        Level = m_Level;
        Task = m_Task;
        Reason = string.Create(CultureInfo.InvariantCulture, $"one attempt at the level has lasted {Seconds:0.##} s of play (game state {GameLogic.GameState})");
    }
}

/// <summary>
/// SIGTERM and SIGINT while the program runs: the first asks the frame loop to stop (the program then saves and ends
/// as after its last frame); a second one ends the process at once.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] m_Registrations;
    private volatile string? m_Name;

    public StopSignals()
    {
        m_Registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
        ];
    }

    /// <summary>"SIGTERM" or "SIGINT" once one arrived; null before.</summary>
    public string? Name => m_Name;

    public bool Requested => m_Name != null;

    private void Handle(PosixSignalContext context)
    {
        if (m_Name != null) return;
        context.Cancel = true;
        m_Name = context.Signal == PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT";
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in m_Registrations) r.Dispose();
    }
}
