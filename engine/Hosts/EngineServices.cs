namespace Engine;

/// <summary>
/// The engine's per-run services: folders, preferences, device facts, web requests, bundles and audio.
/// <see cref="Start"/> makes them and hooks their per-frame work into the frame driver
/// (the wait for background work in lockstep, web and bundle polls early in the frame, audio and the preferences' delayed save late); <see cref="Stop"/> saves and closes.
/// </summary>
public static class EngineServices
{
    public const string AppFolderName = "StealthAgent";

    private static Services? s_current;

    public static bool IsStarted => s_current != null;
    public static AppPaths Paths => Current.Paths;
    public static Preferences Prefs => Current.Prefs;
    public static DeviceInfo Device => Current.Device;
    public static WebRequests Web => Current.Web;
    public static BundleSystem Bundles => Current.Bundles;
    public static AudioSystem Audio => Current.Audio;

    private static Services Current => s_current ?? throw new InvalidOperationException("engine services are not started");

    /// <param name="dataDir">The --data-dir value, or null for the environment variable or the user's data folder.</param>
    /// <param name="packagedFolder">Overrides the packaged content folder (tests).</param>
    /// <param name="audioBackend">Sound output (the host's); silent when null.</param>
    public static void Start(string? dataDir = null, string? packagedFolder = null, IAudioBackend? audioBackend = null)
    {
        Stop();
        var paths = AppPaths.Resolve(AppFolderName, dataDir, packagedFolder);
        var audio = new AudioSystem(audioBackend) { OnError = m => Log.Error(m) };
        var s = new Services(paths, new Preferences(paths.WritableFolder), new DeviceInfo(paths.WritableFolder), new WebRequests(), new BundleSystem(), audio);
        s_current = s;
        FrameDriver.AddSystem(s);
    }

    public static void Stop()
    {
        var s = s_current;
        if (s == null) return;
        s_current = null;
        FrameDriver.RemoveSystem(s);
        try { s.Prefs.Save(); }
        catch (Exception e) { Log.Error($"preferences could not be saved: {e.Message}"); }
        s.Web.Dispose();
        s.Bundles.UnloadAll(false);
        s.Audio.Dispose();
    }

    private sealed class Services(AppPaths paths, Preferences prefs, DeviceInfo device, WebRequests web, BundleSystem bundles, AudioSystem audio) : IFrameSystem
    {
        public readonly AppPaths Paths = paths;
        public readonly Preferences Prefs = prefs;
        public readonly DeviceInfo Device = device;
        public readonly WebRequests Web = web;
        public readonly BundleSystem Bundles = bundles;
        public readonly AudioSystem Audio = audio;

        public void EarlyFrame()
        {
            // before any poll, so work finished in lockstep is delivered by this frame's polls
            BackgroundWork.Settle();
            Web.Poll();
            Bundles.Poll();
        }

        public void LateFrame()
        {
            Audio.Update(Time.UnscaledDeltaTime);
            Prefs.Update(Time.UnscaledTimeDouble);
        }
    }
}
