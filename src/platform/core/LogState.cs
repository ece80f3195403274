namespace Engine;

public sealed class LogState
{
    public readonly List<LogEntry> entries = new();
    public int maxEntries = 10000;
    public event Action<LogEntry>? MessageLogged;

    internal void Write(LogLevel level, string message, EngineObject? context, TimeState? time)
    {
        var e = new LogEntry(level, message, context, time?.realtimeSinceStartup ?? 0, time?.frameCount ?? 0);
        // a worker thread (a background read) may log while the frame does
        lock (entries)
        {
            entries.Add(e);
            if (entries.Count > maxEntries) entries.RemoveRange(0, entries.Count - maxEntries);
            try { MessageLogged?.Invoke(e); } catch { /* a failing subscriber must not stop logging */ }
        }
    }
}
