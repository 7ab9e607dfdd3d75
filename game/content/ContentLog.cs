using Engine;

/// <summary>The content layer's messages: load notes are informational, failures are errors on the engine's log.</summary>
internal static class ContentLog
{
    public static void Info(string message) => Log.Info("[Resource] " + message);

    public static void Error(string message) => Log.Error("[Resource] " + message);
}
