namespace Engine;

public enum LogLevel { Log, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel level, string message, EngineObject? context, double time, int frame);

/// <summary>The game's log: levels, an optional context object, and subscribers. A message goes to the world of its
/// context object, else to the world the calling thread runs, else to a log of its own (<see cref="Orphans"/>).</summary>
public static class Log
{
    /// <summary>Messages logged where no world could be found.</summary>
    public static readonly LogState Orphans = new();

    private static World? Of(EngineObject? context) => context switch
    {
        GameObject g when g.world is not null => g.world,
        Component c when c.world is not null => c.world,
        _ => World.HasCurrent ? World.Current : null,
    };

    private static void Write(LogLevel level, string message, EngineObject? context)
    {
        var w = Of(context);
        if (w is null) Orphans.Write(level, message, context, null);
        else w.log.Write(level, message, context, w.time);
    }

    public static void Info(string message, EngineObject? context = null) => Write(LogLevel.Log, message, context);
    public static void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);
    public static void Exception(Exception e, EngineObject? context = null) => Write(LogLevel.Exception, e.ToString(), context);

    public static string Format(LogEntry e)
    {
        string lvl = e.level switch { LogLevel.Log => "INFO", LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "EXCEPTION" };
        string ctx = e.context is null ? "" : $" (context: {e.context.name})";
        return $"[{e.time,8:0.000}s f{e.frame}] {lvl}: {e.message}{ctx}";
    }
}
