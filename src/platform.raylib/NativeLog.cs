using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Sends what the native libraries say into the game's log instead of onto the console: Raylib's trace lines,
/// and ALSA's error lines (libasound prints a dozen lines a probe when there is no sound card). While a device is being
/// opened the lines are gathered, so the caller can say what went wrong in one line.</summary>
internal static unsafe class NativeLog
{
    private static bool installed;
    private static int mainThread;
    private static World? world;
    private static readonly object gate = new();
    // lines from other threads wait here for the main thread: the log finds its world through the calling thread
    private static readonly List<(LogLevel level, string text)> pending = new();
    private static int pendingCount;
    private static List<string>? gathered;
    private static int alsaLines;
    private static string? firstAlsa;

    public static void Install(World w)
    {
        world = w;
        mainThread = Environment.CurrentManagedThreadId;
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogCallback(&OnRaylib);
        if (OperatingSystem.IsLinux())
        {
            try { snd_lib_error_set_handler(&OnAlsa); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* no ALSA here: nothing to quiet */ }
        }
    }

    /// <summary>From now on lines are kept for <see cref="EndGather"/> instead of being logged.</summary>
    public static void BeginGather()
    {
        lock (gate) { gathered = new List<string>(); alsaLines = 0; firstAlsa = null; }
    }

    /// <summary>What was said since <see cref="BeginGather"/>, as one clause ("" when nothing was).</summary>
    public static string EndGather()
    {
        lock (gate)
        {
            var parts = gathered ?? new List<string>();
            gathered = null;
            if (alsaLines > 0) parts.Add($"ALSA: {alsaLines} error line{(alsaLines == 1 ? "" : "s")}, the first {firstAlsa}");
            return string.Join("; ", parts);
        }
    }

    /// <summary>Logs lines that other threads left, on the main thread.</summary>
    public static void Drain()
    {
        if (Volatile.Read(ref pendingCount) == 0) return;
        (LogLevel, string)[] lines;
        lock (gate) { lines = pending.ToArray(); pending.Clear(); pendingCount = 0; }
        foreach (var (level, text) in lines) Write(level, text);
    }

    private static void Say(LogLevel level, string text)
    {
        lock (gate)
        {
            if (gathered is not null) { gathered.Add(text); return; }
            if (Environment.CurrentManagedThreadId != mainThread)
            {
                pending.Add((level, text));
                pendingCount = pending.Count;
                return;
            }
        }
        Write(level, text);
    }

    private static void Write(LogLevel level, string text)
    {
        switch (level)
        {
            case LogLevel.Log: Log.Info(text); break;
            case LogLevel.Warning: Log.Warning(text); break;
            default: Log.Error(text); break;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylib(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Format(format, args);
            var lvl = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                _ => LogLevel.Log,
            };
            Say(lvl, "Raylib: " + text);
        }
        catch { /* nothing may unwind into native code */ }
    }

    private static bool noFormatter;

    // the line as printf would write it; where the C library cannot be reached, the bare format
    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        if (!noFormatter)
        {
            try
            {
                const int size = 1024;
                byte* buf = stackalloc byte[size];
                int n = vsnprintf(buf, size, format, args);
                if (n >= 0) return Encoding.UTF8.GetString(buf, Math.Min(n, size - 1));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { noFormatter = true; }
        }
        return new string(format);
    }

    // libasound calls its handler as a variadic function. On the Linux ABIs (x86-64, arm64) the fixed arguments arrive
    // where a non-variadic function reads them, so taking the first five and leaving the rest is safe; the format's
    // arguments are not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            lock (gate)
            {
                if (gathered is null) { pending.Add((LogLevel.Log, $"ALSA: {Describe(file, line, function, format)}")); pendingCount = pending.Count; return; }
                if (alsaLines++ == 0) firstAlsa = Describe(file, line, function, format);
            }
        }
        catch { /* nothing may unwind into native code */ }
    }

    private static string Describe(sbyte* file, int line, sbyte* function, sbyte* format) =>
        $"'{(format == null ? "" : new string(format))}' ({(file == null ? "?" : Path.GetFileName(new string(file)))}:{line}, {(function == null ? "?" : new string(function))})";

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
