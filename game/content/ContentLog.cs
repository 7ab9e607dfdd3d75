using Engine;
using Kalmir;

/// <summary>The content layer's messages: load notes go to the framework log, failures are errors on the engine's log.</summary>
internal static class ContentLog
{
    public static void Info(string message) => GameEntry.Log(LogCategory.Resource, message);

    public static void Error(string message) => Log.Error("[Resource] " + message);
}
