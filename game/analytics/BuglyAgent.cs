using Engine;

namespace Kalmir;

/// <summary>The crash-reporter agent's calls, carried by the engine's crash-reporter stand-in (reports are files in the data folder).</summary>
public static class BuglyAgent
{
    public static void ConfigDebugMode(bool enable) => CrashReporterService.ConfigDebugMode(enable);

    public static void InitWithAppId(string appId) => CrashReporterService.InitWithAppId(appId);

    public static void EnableExceptionHandler() => CrashReporterService.EnableExceptionHandler();
}
