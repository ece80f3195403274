/*
 * Checks the text format that plays input into a world: which lines InputScript.Parse takes or
 * refuses, how its messages name the source and line, and what the events do once a world runs
 * them. The refusal tests need only the parser. The last two give a parsed script to a
 * HeadlessWorld and step it past the event times, where a missing object gives a warning in the
 * log instead of an exception.
 */
using System.Globalization;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class InputScriptInputTests
{
    /// <summary>
    /// The rows cover numbers that are not finite, such as 1e39, which is too large for a float,
    /// values past the bounds, key names that an enum parser might let through, and touch ids
    /// outside 0 to 99.
    /// </summary>
    [Theory]
    [InlineData("NaN quit")]
    [InlineData("Infinity quit")]
    [InlineData("1e39 quit")]
    [InlineData("1000001 quit")]
    [InlineData("1 mouse to NaN 5")]
    [InlineData("1 mouse to 5 -Infinity")]
    [InlineData("1 mouse move 1e7 0")]
    [InlineData("1 mouse scroll 1e39")]
    [InlineData("1 key down 5")]        // a key by number
    [InlineData("1 key down A,B")]      // flags: would be C
    [InlineData("1 key down None")]
    [InlineData("1 key down w")]
    [InlineData("1 key press 0x41")]
    [InlineData("1 touch down -1 10 10")]
    [InlineData("1 touch down 100 10 10")]
    [InlineData("1 touch down 99999999999 10 10")]
    [InlineData("1 touch down +1 10 10")]
    [InlineData("1 touch down \u22121 10 10")] // a minus sign some cultures read
    [InlineData("1 touch move 1 10 NaN")]
    public void BadLinesAreRefusedWithSourceAndLine(string line)
    {
        // The culture belongs to the running thread, so it is put back in the finally block even
        // when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE"); // its minus sign is U+2212
        try
        {
            var e = Assert.Throws<FormatException>(() => InputScript.Parse($"0 key down W\n# note\n{line}\n", "bad.input"));
            Assert.StartsWith("bad.input:3:", e.Message);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    // a bad word is echoed cut: a 10 MB line must not make a 10 MB message
    [Theory]
    [InlineData("{long} quit", "bad.input:1: expected a time in seconds from 0 to 1000000, got '")]
    [InlineData("1 key down {long}", "bad.input:1: unknown key '")]
    [InlineData("1 mouse {long} 1 2", "bad.input:1: unknown mouse event '")]
    [InlineData("1 {long}", "bad.input:1: unknown event '")]
    public void ALongBadWordIsEchoedCut(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(line.Replace("{long}", new string('x', 10_000_000)), "bad.input"));
        // The word is shown as 59 characters and the ellipsis, 60 in all.
        Assert.StartsWith($"{message}{new string('x', 59)}…'", e.Message);
        Assert.True(e.Message.Length < 200, $"{e.Message.Length} characters");
    }

    /// <summary>
    /// A word of exactly 60 characters stays whole and one of 61 becomes 59 and the ellipsis. In
    /// the last row 58 digits come before the emoji, which takes two chars; keeping 59 would split
    /// it, so the result is 58 and the ellipsis.
    /// </summary>
    [Theory]
    [InlineData("short", "short")]
    [InlineData("exactly-sixty-characters-exactly-sixty-characters-exactly-si", "exactly-sixty-characters-exactly-sixty-characters-exactly-si")]
    [InlineData("exactly-sixty-characters-exactly-sixty-characters-exactly-si!", "exactly-sixty-characters-exactly-sixty-characters-exactly-s…")]
    // the 59th character starts a pair: the pair goes whole
    [InlineData("0123456789012345678901234567890123456789012345678901234567😀abc", "0123456789012345678901234567890123456789012345678901234567…")]
    public void CutKeepsSixtyCharactersAndNeverHalfAPair(string word, string shown)
    {
        Assert.Equal(shown, InputScript.Cut(word));
        Assert.True(InputScript.Cut(word).Length <= InputScript.MaxEchoed);
    }

    /// <summary>
    /// These values sit on the limits, just inside what the refusal test rejects: 1000000 against
    /// 1000001 seconds, touch 99 against touch 100.
    /// </summary>
    [Fact]
    public void TheBoundsThemselvesAndDeclaredKeyNamesAreTaken()
    {
        var s = InputScript.Parse("1000000 quit\n0 mouse to -1000000 1000000\n0 touch down 99 0 0\n0 key down Alpha1\n0 key up F12\n0 key press LeftShift\n");
        Assert.Equal(6, s.Events.Count);
    }

    [Fact]
    public void AClickOnAMissingObjectNamesTheScriptLine()
    {
        using var w = new HeadlessWorld(frameTime: 0.1f);
        w.world.inputScript = InputScript.Parse("0 touch down 7 10 20\n# no such button\n0.1 click Nowhere Button\n", "menu.input");
        // Three frames of 0.1 seconds carry the script past its click at 0.1.
        w.Step(3);
        Assert.Contains("Input script menu.input:3: no active UI object named 'Nowhere Button' to click", w.Messages(LogLevel.Warning));
        // The touch has no matching release, so it is still held at its place after the failed
        // click.
        Assert.Equal(new System.Numerics.Vector2(10, 20), w.world.input.script.touches[7]);
    }

    [Fact]
    public void PointRestsThePointerOnAnObjectWithoutPressing()
    {
        using var w = new HeadlessWorld(frameTime: 0.1f);
        var canvas = w.Add<Canvas>("Canvas");
        var go = new GameObject("Website Button");
        go.transform.SetParent(canvas.transform, false);
        var events = go.AddComponent<Image>().gameObject.AddComponent<PointerEvents>();
        var seen = new List<string>();
        events.onEnter.AddListener(() => seen.Add("enter"));
        events.onDown.AddListener(() => seen.Add("down"));
        w.world.inputScript = InputScript.Parse("0.1 point Website Button\n0.3 point Nowhere Button\n", "menu.input");
        w.Step(4);
        Assert.Equal(new[] { "enter" }, seen);
        Assert.False(w.world.input.GetMouseButton(0));
        // The second point line names no existing object and only warns, so the pointer still
        // rests where the first one put it.
        Assert.Equal(w.world.ui.ScreenCentreOf("Website Button"), w.world.input.mousePosition);
        Assert.Contains("Input script menu.input:2: no active UI object named 'Nowhere Button' to point", w.Messages(LogLevel.Warning));
        Assert.Throws<FormatException>(() => InputScript.Parse("1 point"));
    }
}
