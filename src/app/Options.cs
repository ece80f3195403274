using System.Globalization;
using Engine;

namespace App;

/// <summary>The command line of the game.</summary>
public sealed class Options
{
    public bool headless;
    public float? seconds;
    public int? frames;
    public string? scene;
    public string? inputFile;
    public readonly List<(string file, float at)> screenshots = new();
    /// <summary>Scene paths whose world pose is logged at a time.</summary>
    public readonly List<(string path, float at)> probes = new();
    public string? logFile;
    public int? seed;
    public bool? alternate;
    public string platform = "desktop";
    public string? prefsFile;
    public string? lang;
    public int? bench;
    public string? content;
    /// <summary>A WAV file the master mix is written to.</summary>
    public string? audioOut;
    /// <summary>The window size asked for; it may be larger than the screen, which the window backend clamps to.</summary>
    public int width = 1280, height = 720;
    public bool fullScreen;
    /// <summary>Starts with the navigation mesh drawn.</summary>
    public bool navmesh;
    /// <summary>Frames a second of game time: each frame advances 1/N s whatever the real frame time, so a window run repeats.</summary>
    public int? captureFps;
    /// <summary>Prints the frame's table of phases and exits.</summary>
    public bool phases;

    // past these a value is a typo, not a plan
    public const float MaxSeconds = 1e6f;                 // about eleven days of game time
    public const int MaxFrames = 60_000_000;              // MaxSeconds at 60 frames a second
    public const int MaxBenchFrames = 1_000_000;
    public const int MaxWindowSide = 16384;
    public const int MaxCaptureFps = 1000;
    public const long MaxInputScriptBytes = 16 * 1024 * 1024;

    public const string Usage = """
        Usage: dotnet run --project src/app -- [options]
          --headless              no window: fixed frame time, as fast as possible
          --seconds S             stop after S seconds of real (game) time (up to 1e6)
          --frames N              stop after N frames (1 to 60000000)
          --scene NAME            start in that scene instead of the first loadable one
          --input FILE            play a script of timed key, mouse and touch events
          --screenshot FILE@SEC   write a PNG (FILE ends in .png) of the window at that time (repeatable)
          --probe PATH@SEC        log the world pose of the object at that scene path at that time (repeatable)
          --log FILE              also write the log to FILE
          --seed N                seed the random source
          --alternate on|off      force the alternate run on or off
          --platform P            desktop, android or ios (simulated phone paths)
          --prefs FILE            preference file (default: the user's config folder)
          --lang CODE             start with this language code (one of the 22, e.g. de, pt-BR, ru-old)
          --bench [N]             draw N frames (default 600, at most 1000000) uncapped and print frame times
          --content DIR           content folder (default: found above the program)
          --audio-out FILE.wav    write the master mix to a 16-bit stereo 48 kHz WAV file
          --size WxH              window size (default 1280x720, each side 1 to 16384)
          --fullscreen            start in full screen
          --navmesh               show the navigation mesh (F9 switches it)
          --capture-fps N         each frame advances 1/N s of game time (1 to 1000), drawn as fast as it can be
          --phases                print the frame's phases and what runs in each, in order, and exit
        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        string? running = null; // the first option that asks for a run
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is not ("--phases" or "--headless" or "--help" or "-h")) running ??= a;
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                var v = args[++i];
                return string.IsNullOrWhiteSpace(v) ? throw new ArgumentException($"{a}: the value is empty") : v;
            }
            float Seconds(string s, bool zeroToo, string what) =>
                float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && (zeroToo ? v >= 0 : v > 0) && v <= MaxSeconds
                    ? v : throw new ArgumentException($"{what}: '{s}' is not a number of seconds {(zeroToo ? "from 0" : "above 0, up")} to {MaxSeconds:0}");
            int Whole(string s, int min, int max, string what) =>
                int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
                    ? v : throw new ArgumentException($"{what}: '{s}' is not a whole number from {min} to {max}");
            switch (a)
            {
                case "--headless": o.headless = true; break;
                case "--seconds": o.seconds = Seconds(Next(), false, a); break;
                case "--frames": o.frames = Whole(Next(), 1, MaxFrames, a); break;
                case "--scene": o.scene = Next(); break;
                case "--input": o.inputFile = Next(); CheckReadable(a, o.inputFile, MaxInputScriptBytes); break;
                case "--screenshot":
                    var v = Next(); int at = v.LastIndexOf('@');
                    if (at <= 0) throw new ArgumentException($"--screenshot: '{v}' is not FILE@SECONDS");
                    var shot = v[..at];
                    // the window backend writes PNG only
                    if (!Path.GetExtension(shot).Equals(".png", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"--screenshot: '{shot}' is not a .png file");
                    // writing a PNG into a pipe blocks the window until something reads it
                    if (Files.KindOf(shot) is not (FileKind.Missing or FileKind.Regular) and var shotKind) throw new ArgumentException($"--screenshot: '{shot}' {Files.Describe(shotKind)}");
                    o.screenshots.Add((shot, Seconds(v[(at + 1)..], true, $"--screenshot {shot}")));
                    break;
                case "--probe":
                    var pv = Next(); int pat = pv.LastIndexOf('@');
                    if (pat <= 0 || string.IsNullOrWhiteSpace(pv[..pat])) throw new ArgumentException($"--probe: '{pv}' is not PATH@SECONDS");
                    o.probes.Add((pv[..pat], Seconds(pv[(pat + 1)..], true, $"--probe {pv[..pat]}")));
                    break;
                case "--log":
                    o.logFile = Next();
                    // a pipe would block the start until something reads it
                    if (Files.KindOf(o.logFile) is FileKind.Folder or FileKind.Pipe) throw new ArgumentException($"--log: '{o.logFile}' {Files.Describe(Files.KindOf(o.logFile))}");
                    break;
                case "--seed": o.seed = Whole(Next(), int.MinValue, int.MaxValue, a); break;
                case "--alternate":
                    o.alternate = Next() switch { "on" => true, "off" => false, var s => throw new ArgumentException($"--alternate: '{s}' is not on or off") };
                    break;
                case "--platform":
                    o.platform = Next();
                    if (o.platform is not ("desktop" or "android" or "ios")) throw new ArgumentException($"--platform: '{o.platform}' is not desktop, android or ios");
                    break;
                case "--prefs": o.prefsFile = Next(); break; // checked at start-up (PrefsStore.Problem): it looks at the disk
                case "--lang":
                    var lang = Next();
                    o.lang = Game.SettingsManager.ResolveLanguageChoice(lang) ?? throw new ArgumentException(
                        $"--lang: '{lang}' is not one of the game's languages: {string.Join(", ", Game.DialogueTestLanguage.Languages.Select(l => l.code))}");
                    break;
                case "--bench":
                    o.bench = 600;
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--")) o.bench = Whole(args[++i], 1, MaxBenchFrames, a);
                    break;
                case "--content": o.content = Next(); break;
                case "--audio-out":
                    o.audioOut = Next();
                    if (!Path.GetExtension(o.audioOut).Equals(".wav", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"--audio-out: '{o.audioOut}' is not a .wav file");
                    // a pipe would block the start until something reads it; the folder is checked when the file is made
                    if (Files.KindOf(o.audioOut) is FileKind.Folder or FileKind.Pipe or FileKind.Device) throw new ArgumentException($"--audio-out: '{o.audioOut}' {Files.Describe(Files.KindOf(o.audioOut))}");
                    break;
                case "--size":
                    var size = Next();
                    var parts = size.Split('x');
                    if (parts.Length != 2) throw new ArgumentException($"--size: '{size}' is not WxH");
                    o.width = Whole(parts[0], 1, MaxWindowSide, "--size width");
                    o.height = Whole(parts[1], 1, MaxWindowSide, "--size height");
                    break;
                case "--fullscreen": o.fullScreen = true; break;
                case "--navmesh": o.navmesh = true; break;
                case "--capture-fps": o.captureFps = Whole(Next(), 1, MaxCaptureFps, a); break;
                case "--phases": o.phases = true; break;
                case "--help" or "-h": throw new HelpRequested();
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        if (o.phases && running is not null) throw new ArgumentException($"--phases and {running} cannot be used together: --phases prints the frame's phases and exits without a run");
        // the benchmark runs its own count of frames, and a capture inside it would be measured too
        if (o.bench is not null)
            foreach (var (given, other, why) in new[] { (o.seconds is not null, "--seconds", "it runs its own count of frames"),
                         (o.frames is not null, "--frames", "it runs its own count of frames"), (o.screenshots.Count > 0, "--screenshot", "it takes no screenshots") })
                if (given) throw new ArgumentException($"--bench and {other} cannot be used together: {why}");
        SameFileCheck(o);
        if (o.seconds is float end)
            foreach (var (file, at) in o.screenshots)
                if (at > end) throw new ArgumentException($"--screenshot {file}@{at.ToString(CultureInfo.InvariantCulture)}: that time never comes, --seconds {end.ToString(CultureInfo.InvariantCulture)} ends the run first");
        if (o.seconds is float last)
            foreach (var (path, at) in o.probes)
                if (at > last) throw new ArgumentException($"--probe {path}@{at.ToString(CultureInfo.InvariantCulture)}: that time never comes, --seconds {last.ToString(CultureInfo.InvariantCulture)} ends the run first");
        return o;
    }

    /// <summary>Refuses two options that name one file: opening the log or the mix truncates it before the other is read,
    /// and that one may be the player's preferences. The preference file counts even when it is the default one.</summary>
    private static void SameFileCheck(Options o)
    {
        var named = new List<(string option, string file)>();
        named.Add(o.prefsFile is null ? ("the preference file", PrefsStore.DefaultPath("TavoAndNela")) : ("--prefs", o.prefsFile));
        if (o.inputFile is not null) named.Add(("--input", o.inputFile));
        if (o.logFile is not null) named.Add(("--log", o.logFile));
        if (o.audioOut is not null) named.Add(("--audio-out", o.audioOut));
        foreach (var (shot, _) in o.screenshots) named.Add(("--screenshot", shot));
        var seen = new Dictionary<string, (string option, string file)>(StringComparer.Ordinal);
        foreach (var (option, file) in named)
        {
            // through links, so two names of one file meet: an existing file by its inode (hard links too), one still
            // to be made by its path
            var real = Files.Identity(file) is var (device, inode) ? $"inode {device}:{inode}" : Files.RealPath(file) ?? Path.GetFullPath(file);
            if (seen.TryGetValue(real, out var first))
                throw new ArgumentException(first.option.StartsWith("--")
                    ? $"{option} '{file}' and {first.option} '{first.file}' are the same file"
                    : $"{option} '{file}' is {first.option} ({first.file})");
            seen[real] = (option, file);
        }
    }

    /// <summary>Refuses a file that is missing, a folder, a pipe or a device, or larger than <paramref name="maxBytes"/>.</summary>
    private static void CheckReadable(string option, string file, long maxBytes)
    {
        var kind = Files.KindOf(file, out long size);
        if (kind == FileKind.Missing) throw new ArgumentException($"{option}: no file '{file}'");
        if (kind != FileKind.Regular) throw new ArgumentException($"{option}: '{file}' {Files.Describe(kind)}");
        if (size > maxBytes) throw new ArgumentException($"{option}: '{file}' holds {size} bytes, more than {maxBytes / (1024 * 1024)} MiB");
    }
}

public sealed class HelpRequested : Exception { }
