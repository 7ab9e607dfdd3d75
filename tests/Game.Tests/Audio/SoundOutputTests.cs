/*
 * Checks that sound leaves the process, by recording the sound server's output while the game
 * runs. SoundFactAttribute skips such a test where there is nothing to record with; SoundRecorder
 * runs parec and collects its bytes on a background task, and Mark and Level pick out a stretch
 * and measure it. The main test paces headless frames to wall time, measures the map's music,
 * stops it, then compares a button click with the quiet before it. A second test starts the game
 * as its own process with no sound device in reach and looks for its message.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Kalmir;
using Xunit.Abstractions;

namespace Game.Tests.Audio;

/// <summary>
/// A test that records the sound server's output: it runs where <c>GAME_SOUND_MONITOR</c> names the monitor source of
/// the sink the game plays to (.ci/run sets it up with a PulseAudio null sink) and <c>parec</c> is installed.
/// </summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public const string MonitorVariable = "GAME_SOUND_MONITOR";

    public SoundFactAttribute()
    {
        // Skip is set while the attribute is constructed, so the test is reported as skipped with
        // the reason and its body does not run.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(MonitorVariable)))
            Skip = $"no sound server to record ({MonitorVariable} is not set)";
        else if (SoundRecorder.FindTool("parec") == null)
            Skip = "parec is not installed";
    }
}

/// <summary>Records a monitor source as 16-bit stereo at 44.1 kHz; positions are bytes received so far.</summary>
internal sealed class SoundRecorder : IDisposable
{
    public const int Rate = 44100;
    /// <summary>
    /// Two channels of two bytes each; this and Rate must agree with the format arguments given to
    /// parec, or Seconds would be wrong.
    /// </summary>
    private const int BytesPerFrame = 4;

    private readonly Process m_Process;
    /// <summary>
    /// Written by the pump and read by the test, so each access takes the lock on this stream.
    /// </summary>
    private readonly MemoryStream m_Data = new();
    private readonly Task m_Pump;

    public SoundRecorder(string monitor)
    {
        var psi = new ProcessStartInfo(FindTool("parec")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-d", monitor, "--format=s16le", "--rate=" + Rate, "--channels=2", "--latency-msec=20" }) psi.ArgumentList.Add(a);
        m_Process = Process.Start(psi)!;
        var output = m_Process.StandardOutput.BaseStream;
        m_Pump = Task.Run(() =>
        {
            var buffer = new byte[8192];
            int n;
            // Read returns 0 when parec closes its output, which is how the pump comes to its end.
            while ((n = output.Read(buffer, 0, buffer.Length)) > 0)
                lock (m_Data) m_Data.Write(buffer, 0, n);
        });
    }

    public static string? FindTool(string name)
    {
        // Looks through PATH in order and takes the first hit, as a shell would; empty entries are
        // passed over and null means not found.
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    /// <summary>Where the recording has got to.</summary>
    public long Mark()
    {
        lock (m_Data) return m_Data.Length;
    }

    /// <summary>Waits (wall time) until the recording has at least <paramref name="position"/> bytes.</summary>
    public void WaitFor(long position)
    {
        // Gives up after five seconds without an error, so a recorder that has stalled shows up in
        // the levels measured afterwards.
        var clock = Stopwatch.StartNew();
        while (Mark() < position && clock.ElapsedMilliseconds < 5000) Thread.Sleep(10);
    }

    /// <summary>
    /// Cut to whole frames before the multiplication, so the result stays on a frame boundary: 0.1
    /// seconds are 4410 frames, or 17640 bytes.
    /// </summary>
    public static long Seconds(double s) => (long)(s * Rate) * BytesPerFrame;

    /// <summary>Peak and RMS amplitude (full scale 1) of the samples between two positions.</summary>
    public (double Peak, double Rms) Level(long from, long to)
    {
        byte[] bytes;
        // The stream's buffer can be longer than its content, hence the limit to its length. The
        // range makes a copy, so the loop below can work outside the lock while the pump goes on
        // writing.
        lock (m_Data) bytes = m_Data.GetBuffer()[..(int)Math.Min(m_Data.Length, to)];
        // A sample has two bytes, so an odd start is moved back by one; otherwise the halves of
        // neighbouring samples would be paired.
        from -= from % 2;
        double peak = 0, sum = 0;
        long n = 0;
        for (long i = from; i + 1 < bytes.Length; i += 2, n++)
        {
            // The low byte comes first: the bytes 0x00 and 0x40 give 16384, which is 0.5 of full
            // scale. The cast to short brings back the sign.
            double v = (short)(bytes[i] | bytes[i + 1] << 8) / 32768.0;
            peak = Math.Max(peak, Math.Abs(v));
            sum += v * v;
        }
        // An empty stretch gives zero for both values and avoids a division by zero.
        return (peak, n > 0 ? Math.Sqrt(sum / n) : 0);
    }

    public void Dispose()
    {
        // Killing the process ends its output, which lets the pump finish before the process
        // object is disposed. The process may exit between the check and the kill, hence the
        // catch.
        try { if (!m_Process.HasExited) m_Process.Kill(); }
        catch (InvalidOperationException) { }
        m_Process.WaitForExit(5000);
        m_Pump.Wait(5000);
        m_Process.Dispose();
    }
}

/// <summary>The start's sound reaching a real sound output, recorded from the sound server.</summary>
public sealed class SoundOutputTests : IDisposable
{
    /// <summary>
    /// Amplitudes on a scale where 1 is full: the least that counts as music or as a click.
    /// </summary>
    private const double MusicPeak = 0.1, MusicRms = 0.02, ClickPeak = 0.05;
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "sound-output-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper m_Output;

    public SoundOutputTests(ITestOutputHelper output)
    {
        m_Output = output;
        // The engine and game keep their state in statics, so it is cleared before the test as
        // well as after it.
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
    }

    public void Dispose()
    {
        EngineServices.Stop();
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>Runs headless frames at the pace of real time (the device plays in real time).</summary>
    private static void RunPaced(HeadlessHost host, Func<bool> until, double maxSeconds)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (!until() && clock.Elapsed.TotalSeconds < maxSeconds)
        {
            HostRunner.RunOne(host);
            frames++;
            // Frame 30 is due at 0.5 seconds; if it is done at 0.3, the loop sleeps for 0.2. A
            // loop that is late does not sleep and so catches up. Reaching maxSeconds ends it
            // silently, so callers assert the outcome themselves.
            double ahead = frames / 60.0 - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    private static void RunPacedFor(HeadlessHost host, double seconds)
    {
        var clock = Stopwatch.StartNew();
        // The extra second keeps the limit from cutting in before the condition, which has its own
        // clock.
        RunPaced(host, () => clock.Elapsed.TotalSeconds >= seconds, seconds + 1);
    }

    [SoundFact]
    public void The_start_music_and_a_button_click_reach_the_sound_output()
    {
        using var recorder = new SoundRecorder(Environment.GetEnvironmentVariable(SoundFactAttribute.MonitorVariable)!);
        var reasons = new List<string>();
        var backend = RaylibAudioBackend.CreateOrSilent(reasons.Add);
        // The backend falls back to silence instead of throwing, so this has to be checked first,
        // or the failure would look like missing music.
        Assert.False(backend.IsSilent, "the sound device did not open: " + string.Join("; ", reasons));
        var host = new HeadlessHost();
        EngineServices.Start(Path.Combine(m_Dir, "data"), StartupScene.PackagedFolder, audioBackend: backend);
        StartupScene.Load();

        RunPaced(host, () => GameEntry.Procedure.CurrProcedure is ProcedureWorldMap { IsTaskReady: true }, 30);
        Assert.True(GameEntry.Audio.BGMEvent.IsValid, "the map's music did not start");
        // Gives the music time to fade in and pass through the sound server before the measured
        // stretch begins.
        RunPacedFor(host, 0.5);
        long musicFrom = recorder.Mark();
        RunPacedFor(host, 1.5);
        long musicTo = recorder.Mark();
        var music = recorder.Level(musicFrom, musicTo);
        m_Output.WriteLine($"music: peak {music.Peak:0.000}, RMS {music.Rms:0.000}");
        Assert.True(music.Peak >= MusicPeak && music.Rms >= MusicRms, $"the music recorded at peak {music.Peak:0.000}, RMS {music.Rms:0.000}");

        // a wired button on a canvas over everything (the start screen too), tapped through the input path
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>().SortingOrder = 5000;
        var rect = GameObject.Create<RectTransform>("Button").Transform as RectTransform;
        rect!.SetParent(canvas.Transform, false);
        rect.SizeDelta = new Vector2(200, 80);
        rect.GameObject.AddComponent<Image>();
        int clicks = 0;
        GameUtil.AddListener(rect.GameObject.AddComponent<Button>(), () => clicks++);
        // Stopped without a fade, then half a second for what is already buffered to drain, so
        // that the quiet stretch holds no music.
        GameEntry.Audio.StopBGM(true);
        RunPacedFor(host, 0.5);

        long quietFrom = recorder.Mark();
        RunPacedFor(host, 0.4);
        long quietTo = recorder.Mark();
        host.Script.Tap(InputScript.NextFrame, 0, new Vector2(640, 360));
        long clickFrom = recorder.Mark();
        RunPacedFor(host, 0.8);
        // What was played last is still on its way through the server, so another 0.1 seconds of
        // recording are awaited before measuring.
        recorder.WaitFor(recorder.Mark() + SoundRecorder.Seconds(0.1));
        var quiet = recorder.Level(quietFrom, quietTo);
        var click = recorder.Level(clickFrom, recorder.Mark());
        m_Output.WriteLine($"click: peak {click.Peak:0.000}, RMS {click.Rms:0.000}; before it: peak {quiet.Peak:0.000}");
        Assert.Equal(1, clicks);
        // The click must be loud in itself and stand out from what came before: over a quiet peak
        // of 0.02 it has to exceed 0.08, not just 0.05.
        Assert.True(click.Peak >= ClickPeak && click.Peak > 4 * quiet.Peak,
            $"the click recorded at peak {click.Peak:0.000} over a quiet peak of {quiet.Peak:0.000}");
    }

    [WindowFact]
    public void Without_any_sound_device_the_game_reports_that_it_plays_silently()
    {
        Directory.CreateDirectory(m_Dir);
        string noDevices = Path.Combine(m_Dir, "alsa.conf");
        File.WriteAllText(noDevices, "");
        var launcher = WindowRunner.Launcher()!;
        // An empty launcher means that dotnet is started directly. Otherwise its first entry is
        // the program, the rest are its arguments, and dotnet follows as the command to run.
        var psi = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in launcher.Skip(1)) psi.ArgumentList.Add(a);
        if (launcher.Length > 0) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Game.dll"));
        foreach (var a in new[] { "--frames", "5", "--log", "--data-dir", Path.Combine(m_Dir, "data") }) psi.ArgumentList.Add(a);
        // no sound server, no card the sound library could find, no other server started on demand
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(m_Dir, "no-server");
        psi.Environment["ALSA_CONFIG_PATH"] = noDevices;
        psi.Environment["JACK_NO_START_SERVER"] = "1";
        using var p = Process.Start(psi)!;
        // Standard output is read in the background while standard error is read to its end;
        // reading them one after the other could leave the game blocked on a full pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the windowed run did not finish");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr}");
        // The message may come on either stream, so both are searched.
        Assert.Contains("playing silently", stderr + stdout.Result);
    }
}
