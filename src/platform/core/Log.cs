namespace Engine;

public enum LogLevel { Log, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel level, string message, EngineObject? context, float time, int frame);

public sealed class LogState
{
    public readonly List<LogEntry> entries = new();
    public int maxEntries = 10000;
    public event Action<LogEntry>? MessageLogged;

    internal void Write(LogLevel level, string message, EngineObject? context, TimeState? time)
    {
        var e = new LogEntry(level, message, context, time?.realtimeSinceStartup ?? 0, time?.frameCount ?? 0);
        entries.Add(e);
        if (entries.Count > maxEntries) entries.RemoveRange(0, entries.Count - maxEntries);
        try { MessageLogged?.Invoke(e); } catch { /* a failing subscriber must not stop logging */ }
    }
}

/// <summary>The game's log: levels, an optional context object, and subscribers.</summary>
public static class Log
{
    private static readonly LogState fallback = new();
    private static LogState S => World.HasCurrent ? World.Current.log : fallback;
    private static TimeState? T => World.HasCurrent ? World.Current.time : null;

    public static void Info(string message, EngineObject? context = null) => S.Write(LogLevel.Log, message, context, T);
    public static void Warning(string message, EngineObject? context = null) => S.Write(LogLevel.Warning, message, context, T);
    public static void Error(string message, EngineObject? context = null) => S.Write(LogLevel.Error, message, context, T);
    public static void Exception(Exception e, EngineObject? context = null) => S.Write(LogLevel.Exception, e.ToString(), context, T);

    public static string Format(LogEntry e)
    {
        string lvl = e.level switch { LogLevel.Log => "INFO", LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "EXCEPTION" };
        string ctx = e.context is null ? "" : $" (context: {e.context.name})";
        return $"[{e.time,8:0.000}s f{e.frame}] {lvl}: {e.message}{ctx}";
    }
}
