using System.Globalization;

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
    public string? logFile;
    public int? seed;
    public bool? alternate;
    public string platform = "desktop";
    public string? prefsFile;
    public string? lang;
    public int? bench;
    public string? content;
    public int width = 1280, height = 720;
    public bool fullScreen;

    public const string Usage = """
        Usage: dotnet run --project src/app -- [options]
          --headless              no window: fixed frame time, as fast as possible
          --seconds S             stop after S seconds of real (game) time
          --frames N              stop after N frames
          --scene NAME            start in that scene instead of the first loadable one
          --input FILE            play a script of timed key, mouse and touch events
          --screenshot FILE@SEC   write a PNG of the window at that time (repeatable)
          --log FILE              also write the log to FILE
          --seed N                seed the random source
          --alternate on|off      force the alternate run on or off
          --platform P            desktop, android or ios (simulated phone paths)
          --prefs FILE            preference file (default: the user's config folder)
          --lang CODE             start with this language code
          --bench [N]              draw N frames (default 600) uncapped and print frame times
          --content DIR           content folder (default: found above the program)
          --size WxH              window size (default 1280x720)
          --fullscreen            start in full screen
        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            float F(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : throw new ArgumentException($"{a}: '{s}' is not a number of seconds");
            int I(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException($"{a}: '{s}' is not a whole number");
            switch (a)
            {
                case "--headless": o.headless = true; break;
                case "--seconds": o.seconds = F(Next()); break;
                case "--frames": o.frames = I(Next()); break;
                case "--scene": o.scene = Next(); break;
                case "--input": o.inputFile = Next(); break;
                case "--screenshot":
                    var v = Next(); int at = v.LastIndexOf('@');
                    if (at <= 0) throw new ArgumentException("--screenshot wants FILE@SECONDS");
                    o.screenshots.Add((v[..at], F(v[(at + 1)..])));
                    break;
                case "--log": o.logFile = Next(); break;
                case "--seed": o.seed = I(Next()); break;
                case "--alternate":
                    o.alternate = Next() switch { "on" => true, "off" => false, var s => throw new ArgumentException($"--alternate: '{s}' is not on or off") };
                    break;
                case "--platform":
                    o.platform = Next();
                    if (o.platform is not ("desktop" or "android" or "ios")) throw new ArgumentException($"--platform: '{o.platform}' is not desktop, android or ios");
                    break;
                case "--prefs": o.prefsFile = Next(); break;
                case "--lang": o.lang = Next(); break;
                case "--bench":
                    o.bench = 600;
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--")) o.bench = Math.Max(1, I(Next()));
                    break;
                case "--content": o.content = Next(); break;
                case "--size":
                    var parts = Next().Split('x');
                    if (parts.Length != 2) throw new ArgumentException("--size wants WxH");
                    o.width = I(parts[0]); o.height = I(parts[1]);
                    break;
                case "--fullscreen": o.fullScreen = true; break;
                case "--help" or "-h": throw new HelpRequested();
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        return o;
    }
}

public sealed class HelpRequested : Exception { }
