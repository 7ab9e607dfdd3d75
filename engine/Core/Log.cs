namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Engine log. The sink is replaceable (tests capture it); the default writes errors and warnings to stderr.</summary>
public static class Log
{
    public delegate void Sink(LogLevel level, string message, EngineObject? context);

    private static readonly object s_lock = new();
    private static Sink s_sink = DefaultSink;

    public static void SetSink(Sink? sink)
    {
        lock (s_lock) s_sink = sink ?? DefaultSink;
    }

    public static void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>Sees every exception passed to <see cref="Exception"/> (a crash reporter), on the thread that logged it.</summary>
    public static event Action<Exception, string>? ExceptionLogged;

    /// <summary>Logs an exception raised by a callback, naming the object it ran on.</summary>
    public static void Exception(Exception e, EngineObject? context, string where)
    {
        try
        {
            ExceptionLogged?.Invoke(e, where + " on '" + Describe(context) + "'");
        }
        catch (System.Exception observerFailure)
        {
            Write(LogLevel.Error, "exception observer failed: " + observerFailure.Message, null);
        }
        Write(LogLevel.Error, $"{where} failed on '{Describe(context)}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}", context);
    }

    public static string Describe(EngineObject? o) => o switch
    {
        null => "(none)",
        Component c => $"{c.GameObject.Name} ({c.GetType().Name})",
        _ => o.Name,
    };

    private static void Write(LogLevel level, string message, EngineObject? context)
    {
        Sink sink;
        lock (s_lock) sink = s_sink;
        sink(level, message, context);
    }

    private static void DefaultSink(LogLevel level, string message, EngineObject? context)
    {
        if (level == LogLevel.Info) return;
        Console.Error.WriteLine($"[{level}] {message}");
    }
}
