namespace Engine;

/// <summary>
/// The engine's per-run services: folders, preferences, device facts, web requests and bundles.
/// <see cref="Start"/> makes them and hooks their per-frame work into the frame driver
/// (web and bundle polls early in the frame, the preferences' delayed save late); <see cref="Stop"/> saves and closes.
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

    private static Services Current => s_current ?? throw new InvalidOperationException("engine services are not started");

    /// <param name="dataDir">The --data-dir value, or null for the environment variable or the user's data folder.</param>
    /// <param name="packagedFolder">Overrides the packaged content folder (tests).</param>
    public static void Start(string? dataDir = null, string? packagedFolder = null)
    {
        Stop();
        var paths = AppPaths.Resolve(AppFolderName, dataDir, packagedFolder);
        var s = new Services(paths, new Preferences(paths.WritableFolder), new DeviceInfo(paths.WritableFolder), new WebRequests(), new BundleSystem());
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
    }

    private sealed class Services(AppPaths paths, Preferences prefs, DeviceInfo device, WebRequests web, BundleSystem bundles) : IFrameSystem
    {
        public readonly AppPaths Paths = paths;
        public readonly Preferences Prefs = prefs;
        public readonly DeviceInfo Device = device;
        public readonly WebRequests Web = web;
        public readonly BundleSystem Bundles = bundles;

        public void EarlyFrame()
        {
            Web.Poll();
            Bundles.Poll();
        }

        public void LateFrame() => Prefs.Update(Time.UnscaledTimeDouble);
    }
}
