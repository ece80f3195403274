using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>A timed list of input events read from a text file, one event a line.</summary>
public sealed class InputScript
{
    public sealed record Event(float time, int line, string[] words);

    /// <summary>Bounds past which a time or a position is a typo, not a plan: about eleven days, a million pixels.</summary>
    public const float MaxTime = 1e6f, MaxCoordinate = 1e6f;
    /// <summary>Touch ids are finger numbers; no screen tracks this many.</summary>
    public const int MaxTouchId = 99;

    // the declared key names, exactly: Enum.TryParse would take "5" or "A,B" too
    private static readonly Dictionary<string, Key> keyNames =
        Enum.GetValues<Key>().Where(k => k != Key.None).ToDictionary(k => k.ToString(), StringComparer.Ordinal);

    /// <summary>Where the script came from, as its errors and warnings name it.</summary>
    public string source { get; private set; } = "input script";
    private readonly List<Event> events = new();
    private int next;
    // sized up front: the script's first key press is measured by benchmarks like any other frame
    private readonly List<Key> releaseNextFrame = new(DeviceState.KeyCount);
    private readonly List<int> releaseButtonsNextFrame = new(3);

    /// <summary>Real time the script's times count from: 0 is start-up; a benchmark moves it to its first measured frame.</summary>
    public double origin;

    public IReadOnlyList<Event> Events => events;
    public bool Finished => next >= events.Count && releaseNextFrame.Count == 0 && releaseButtonsNextFrame.Count == 0;

    /// <summary>Parses a script; a line that cannot be read throws with its line number.</summary>
    public static InputScript Parse(string text, string source = "input script")
    {
        var s = new InputScript { source = source };
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            if (!float.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !float.IsFinite(t) || t < 0 || t > MaxTime)
                throw new FormatException($"{source}:{i + 1}: expected a time in seconds from 0 to {MaxTime:0}, got '{Cut(words[0])}'");
            var ev = new Event(t, i + 1, words[1..]);
            Validate(ev, source);
            s.events.Add(ev);
        }
        s.events.Sort((a, b) => a.time != b.time ? a.time.CompareTo(b.time) : a.line.CompareTo(b.line));
        return s;
    }

    private static void Validate(Event ev, string source)
    {
        string Fail(string why) => throw new FormatException($"{source}:{ev.line}: {why}");
        var w = ev.words;
        if (w.Length == 0) Fail("missing event");
        switch (w[0])
        {
            case "quit": if (w.Length != 1) Fail("'quit' takes nothing"); break;
            case "key":
                if (w.Length != 3 || w[1] is not ("down" or "up" or "press")) Fail("expected 'key down|up|press NAME'");
                if (!keyNames.ContainsKey(w[2])) Fail($"unknown key '{Cut(w[2])}' (key names are like W, Space, LeftShift, Alpha1, F3)");
                break;
            case "mouse":
                if (w.Length < 2) Fail("expected a mouse event");
                switch (w[1])
                {
                    case "move" or "to": if (w.Length != 4 || !Num(w[2]) || !Num(w[3])) Fail($"expected 'mouse {w[1]} X Y' in pixels within ±{MaxCoordinate:0}"); break;
                    case "click" or "down" or "up": if (w.Length != 3 || Button(w[2]) < 0) Fail("expected a button: left, right or middle"); break;
                    case "scroll": if (w.Length != 3 || !Num(w[2])) Fail($"expected 'mouse scroll AMOUNT' within ±{MaxCoordinate:0}"); break;
                    default: Fail($"unknown mouse event '{Cut(w[1])}'"); break;
                }
                break;
            case "click" or "point": if (w.Length < 2) Fail($"expected '{w[0]} OBJECT NAME'"); break;
            case "probe": if (w.Length < 2) Fail("expected 'probe PATH', a scene path like Player/Head/Camera"); break;
            case "touch":
                if (w.Length != 5 || w[1] is not ("down" or "move" or "up") || TouchId(w[2]) < 0 || !Num(w[3]) || !Num(w[4]))
                    Fail($"expected 'touch down|move|up ID X Y', ID from 0 to {MaxTouchId}, X and Y in pixels within ±{MaxCoordinate:0}");
                break;
            default: Fail($"unknown event '{Cut(w[0])}'"); break;
        }
    }

    /// <summary>Longest word a message echoes: a script line may be megabytes long.</summary>
    public const int MaxEchoed = 60;

    /// <summary>The word as a message shows it: cut to <see cref="MaxEchoed"/> characters, "…" marking the cut.</summary>
    public static string Cut(string word)
    {
        if (word.Length <= MaxEchoed) return word;
        int keep = MaxEchoed - 1;
        // never half a surrogate pair
        if (char.IsHighSurrogate(word[keep - 1])) keep--;
        return string.Concat(word.AsSpan(0, keep), "…");
    }

    private static bool Num(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && MathF.Abs(v) <= MaxCoordinate;
    private static int TouchId(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id <= MaxTouchId ? id : -1;
    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    internal static int Button(string s) => s switch { "left" => 0, "right" => 1, "middle" => 2, _ => -1 };

    /// <summary>Applies every event due by <paramref name="now"/> (real seconds since start-up), before the frame's input is read.</summary>
    public void Apply(World world, double now)
    {
        now -= origin;
        var dev = world.input.script;
        foreach (var k in releaseNextFrame) dev.keys.Remove(k);
        releaseNextFrame.Clear();
        foreach (var b in releaseButtonsNextFrame) dev.mouseButtons[b] = false;
        releaseButtonsNextFrame.Clear();

        while (next < events.Count && events[next].time <= now)
        {
            var ev = events[next++];
            var w = ev.words;
            switch (w[0])
            {
                case "quit": world.app.quitRequested = true; Log.Info("Input script: quit"); break;
                case "key":
                    var key = keyNames[w[2]];
                    if (w[1] == "down" || w[1] == "press") dev.keys.Add(key); else dev.keys.Remove(key);
                    if (w[1] == "press") releaseNextFrame.Add(key);
                    break;
                case "mouse":
                    switch (w[1])
                    {
                        case "move":
                            dev.mouseDelta += new Vector2(F(w[2]), F(w[3]));
                            dev.mousePosition = world.input.mousePosition + new Vector2(F(w[2]), F(w[3]));
                            break;
                        case "to": dev.mousePosition = new Vector2(F(w[2]), F(w[3])); break;
                        case "scroll": dev.scroll += F(w[2]); break;
                        case "down": dev.mouseButtons[Button(w[2])] = true; break;
                        case "up": dev.mouseButtons[Button(w[2])] = false; break;
                        case "click": dev.mouseButtons[Button(w[2])] = true; releaseButtonsNextFrame.Add(Button(w[2])); break;
                    }
                    break;
                case "click" or "point":
                    string target = string.Join(' ', w[1..]);
                    var pos = world.ui.ScreenCentreOf(target);
                    if (pos is null) { Log.Warning($"Input script {source}:{ev.line}: no active UI object named '{Cut(target)}' to {w[0]}"); break; }
                    dev.mousePosition = pos;
                    // point only moves the pointer there (a hover); click presses too
                    if (w[0] == "click") { dev.mouseButtons[0] = true; releaseButtonsNextFrame.Add(0); }
                    Log.Info($"Input script: {w[0]} {Cut(target)}");
                    break;
                case "probe": ProbeSystem.Of(world).Now(string.Join(' ', w[1..])); break;
                case "touch":
                    int id = TouchId(w[2]);
                    var p = new Vector2(F(w[3]), F(w[4]));
                    if (w[1] == "up") dev.touches.Remove(id); else dev.touches[id] = p;
                    break;
            }
        }
    }
}
