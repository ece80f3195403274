/*
 * Exercises link opening, scripted input and saved preferences through the engine's own calls. The
 * link and key tests build a headless world first, since the static App and Input calls are
 * checked against what was set on that world. Parsing and preferences need no world and work on
 * their own objects.
 */
using Engine;
using TestSupport;

namespace Platform.Tests;

public class ApplicationTests
{
    /// <summary>
    /// The recorder replaces the world's opener before the call, so an accepted link is only
    /// counted. A refused one must return false, leave the recorder empty and log a warning.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:team@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf /", false)]
    [InlineData("", false)]
    public void OnlyWebAndMailLinksOpen(string url, bool opens)
    {
        using var w = new HeadlessWorld();
        var rec = new RecordingUrlOpener();
        w.world.app.urlOpener = rec;
        Assert.Equal(opens, App.OpenURL(url));
        Assert.Equal(opens ? 1 : 0, rec.opened.Count);
        if (!opens) Assert.Contains(w.Messages(LogLevel.Warning), m => m.StartsWith("Refused to open URL"));
    }

    [Fact]
    public void InputScriptReadsEventsAndNamesTheBadLine()
    {
        // Five lines give four events: the comment line yields none, and the trailing "# look"
        // does not spoil the mouse line.
        var s = InputScript.Parse("# comment\n0.5 key down W\n1 mouse move 10 -4  # look\n2 click Start Button\n3 quit\n");
        Assert.Equal(4, s.Events.Count);
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("0.5 key down W\n1 key sideways W\n", "run.txt"));
        Assert.StartsWith("run.txt:2:", e.Message);
        Assert.Throws<FormatException>(() => InputScript.Parse("x key down W"));
        Assert.Throws<FormatException>(() => InputScript.Parse("1 key down NoSuchKey"));
    }

    [Fact]
    public void InputScriptDrivesKeysAndQuits()
    {
        using var w = new HeadlessWorld(frameTime: 0.1f);
        // At 0.1 s a step, the quit at 0.9 falls inside the ten-step cap. W has no release event,
        // so it is still held afterwards.
        w.world.inputScript = InputScript.Parse("0.2 key press E\n0.5 key down W\n0.9 quit\n");
        var downs = new List<int>();
        for (int i = 0; i < 10 && !w.world.app.quitRequested; i++)
        {
            w.Step();
            if (Input.GetKeyDown(Key.E)) downs.Add(Time.frameCount);
        }
        Assert.Single(downs);
        Assert.True(Input.GetKey(Key.W));
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        Assert.True(w.world.app.quitRequested);
    }

    [Fact]
    public void PreferencesSurviveARestartAndWriteAtomically()
    {
        var path = Path.Combine(FileFixtures.TempDir("prefs"), "p.json");
        var a = new PrefsStore(path);
        a.SetString("k", "v");
        a.Save();
        // Finding just p.json shows that saving leaves no temporary file beside it.
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
        Assert.Equal("v", new PrefsStore(path).GetString("k"));
        // Broken JSON must load as an empty store instead of throwing.
        File.WriteAllText(path, "{ broken");
        Assert.False(new PrefsStore(path).HasKey("k"));
    }
}
