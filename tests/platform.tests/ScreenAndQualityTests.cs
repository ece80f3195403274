/*
 * Checks the screen size, display modes, quality levels and multisampling that a game sets through
 * static properties. Those properties act on the world that is current, and each world holds its
 * own state. Size changes are only requests until a backend runs a frame, so those tests pair a
 * world with a headless backend and drive both through Frame. Values out of range are clamped,
 * rounded down or refused, with a warning in the log that several tests count.
 */
using Engine;
using TestSupport;

namespace Platform.Tests;

public class ScreenAndQualityTests
{
    /// <summary>
    /// The caller owns the world and has to dispose it. The backend starts at 1280x720, the size
    /// later checks fall back on.
    /// </summary>
    private static (HeadlessWorld w, HeadlessBackend b) Windowless()
    {
        var w = new HeadlessWorld();
        var b = new HeadlessBackend();
        b.Attach(w.world, new BackendOptions { width = 1280, height = 720 });
        return (w, b);
    }

    /// <summary>
    /// BeginFrame comes first because its result is what Step advances the world by.
    /// </summary>
    private static void Frame(HeadlessWorld w, HeadlessBackend b) { w.world.Step(b.BeginFrame(w.world)); b.EndFrame(w.world); }

    [Fact]
    public void ResolutionRequestsApplyAtTheNextFrameAndBadSizesAreRefused()
    {
        var (w, b) = Windowless();
        using var _ = w;
        w.world.screen.SetMonitor(1920, 1080, 144);
        Screen.SetResolution(800, 600, false);
        Assert.Equal(1280, Screen.width);              // not before the backend applies it
        Frame(w, b);
        Assert.Equal((800, 600, false), (Screen.width, Screen.height, Screen.fullScreen));

        Screen.SetResolution(0, 600, false);
        Screen.SetResolution(1024, -1, false);
        Frame(w, b);
        Assert.Equal((800, 600), (Screen.width, Screen.height));
        // Each of the two bad requests warns once, and neither replaces the size already in use.
        Assert.Equal(2, w.Messages(LogLevel.Warning).Count(m => m.Contains("a side of 0 or less is not a size; the size stays 800x600")));

        // a window larger than the monitor is shrunk to it; in full screen the asked size is the display mode
        Screen.SetResolution(100000, 2000, false);
        Frame(w, b);
        // 100000 is first cut to MaxSide, which gives the warning, and then both sides to the
        // monitor: 1920 and 1080.
        Assert.Equal((1920, 1080), (Screen.width, Screen.height));
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.Contains($"sides are at most {ScreenState.MaxSide}"));
        Screen.SetResolution(1600, 900, true);
        Frame(w, b);
        Assert.Equal((1600, 900, true), (Screen.width, Screen.height, Screen.fullScreen));
        Screen.fullScreen = false;
        Frame(w, b);
        // Leaving full screen keeps the 1600x900 that was asked for with it.
        Assert.Equal((1600, 900, false), (Screen.width, Screen.height, Screen.fullScreen));
        // The monitor's own mode, whatever size the window has had.
        Assert.Equal(new Resolution(1920, 1080, 144), Screen.currentResolution);
    }

    [Fact]
    public void FullScreenWithoutAnAskedSizeTakesTheMonitorAndGivesTheWindowBack()
    {
        var (w, b) = Windowless();
        using var _ = w;
        w.world.screen.SetMonitor(2560, 1440, 60);
        Screen.fullScreen = true;
        Frame(w, b);
        // No size was asked for here, so full screen takes the monitor's, and the window's size is
        // remembered for the way back.
        Assert.Equal((2560, 1440), (Screen.width, Screen.height));
        Screen.fullScreen = false;
        Frame(w, b);
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
    }

    /// <summary>
    /// A mode is listed only if both sides fit: 1366x768 has no 1280x800 because 800 is more than
    /// 768. On 640x480 none of the usual modes fit, which leaves the monitor's own.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "800x600 1280x720")]            // 1024x768 is taller than the monitor
    [InlineData(1366, 768, "800x600 1024x768 1280x720 1366x768")]
    [InlineData(1920, 1200, "800x600 1024x768 1280x720 1280x800 1366x768 1440x900 1600x900 1680x1050 1920x1080 1920x1200")]
    [InlineData(640, 480, "640x480")]
    public void ModesFitTheMonitorAndEndWithItsOwn(int mw, int mh, string expected)
    {
        using var w = new HeadlessWorld();
        w.world.screen.SetMonitor(mw, mh, 75);
        var modes = Screen.resolutions;
        Assert.Equal(expected, string.Join(" ", modes.Select(r => $"{r.width}x{r.height}")));
        Assert.All(modes, r => Assert.Equal(75, r.refreshRate));
        // Overwriting an entry must not show in the next read, so callers get an array of their
        // own.
        modes[0] = default;
        Assert.NotEqual(default, Screen.resolutions[0]);
    }

    [Theory]
    [InlineData(0, 2, ShadowQuality.Disable, ShadowResolution.Low, 0)]
    [InlineData(1, 4, ShadowQuality.HardOnly, ShadowResolution.Medium, 2)]
    [InlineData(2, 8, ShadowQuality.All, ShadowResolution.High, 4)]
    [InlineData(-3, 2, ShadowQuality.Disable, ShadowResolution.Low, 0)]
    [InlineData(9, 8, ShadowQuality.All, ShadowResolution.High, 4)]
    public void QualityLevelsSetTheirValuesAndOutOfRangeIsClamped(int index, int lights, ShadowQuality shadows, ShadowResolution res, int aa)
    {
        using var w = new HeadlessWorld();
        // None of the levels uses VeryHigh, so the value expected below can only come from
        // SetQualityLevel.
        QualitySettings.shadowResolution = ShadowResolution.VeryHigh;
        QualitySettings.SetQualityLevel(index);
        Assert.Equal(Math.Clamp(index, 0, 2), QualitySettings.GetQualityLevel());
        Assert.Equal((lights, shadows, res, aa), (QualitySettings.pixelLightCount, QualitySettings.shadows, QualitySettings.shadowResolution, QualitySettings.antiAliasing));
        // Only an index outside 0 to 2 warns, once: -3 is taken as 0 and 9 as 2.
        Assert.Equal(index is >= 0 and <= 2 ? 0 : 1, w.Messages(LogLevel.Warning).Count(m => m.StartsWith($"Quality level {index} does not exist")));
        Assert.Equal(new[] { "Low", "Medium", "High" }, QualitySettings.names);
    }

    [Fact]
    public void CheapChangesOnlyLeaveSamplesAndShadowSizeAlone()
    {
        using var w = new HeadlessWorld();
        QualitySettings.SetQualityLevel(0, applyExpensiveChanges: false);
        Assert.Equal((0, 2, ShadowQuality.Disable), (QualitySettings.GetQualityLevel(), QualitySettings.pixelLightCount, QualitySettings.shadows));
        // These are still the values of the starting level 2; a full change to level 0 would make
        // them Low and 0.
        Assert.Equal((ShadowResolution.High, 4), (QualitySettings.shadowResolution, QualitySettings.antiAliasing));
    }

    /// <summary>
    /// A count goes down to the nearest usable one: 3 becomes 2, 16 becomes 8, and a single sample
    /// or less means 0, no multisampling.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(8, 8)]
    [InlineData(16, 8)]
    public void SampleCountsAreTakenDownToOneMultisamplingCanDo(int asked, int used)
    {
        using var w = new HeadlessWorld();
        QualitySettings.antiAliasing = asked;
        Assert.Equal(used, QualitySettings.antiAliasing);
        Assert.Equal(asked == used ? 0 : 1, w.Messages(LogLevel.Warning).Count(m => m.StartsWith($"antiAliasing {asked} ")));
    }

    [Fact]
    public void ASampleCountChangeIsKeptForTheNextStartAndSaidOnce()
    {
        var file = Path.Combine(FileFixtures.TempDir("prefs"), "prefs.json");
        try
        {
            using (var w = new HeadlessWorld())
            {
                w.world.prefs = new PrefsStore(file);
                // Tells the quality state which count the window was opened with. Nothing is
                // stored yet, so the default of 4 is used.
                w.world.quality.StartedWith(QualityState.StoredMultisampleCount(w.world.prefs));
                Assert.Equal(4, QualitySettings.antiAliasing);
                QualitySettings.antiAliasing = 4;                 // what the window has: nothing to keep
                Assert.False(File.Exists(file));
                QualitySettings.antiAliasing = 8;
                // The same request again must not repeat the message.
                QualitySettings.antiAliasing = 8;
                Assert.Single(w.Messages(), m => m == "Multisampling change to 8 samples takes effect at the next start.");
            }
            // A second world on the same file plays the part of the next start.
            using var next = new HeadlessWorld();
            next.world.prefs = new PrefsStore(file);
            Assert.Equal(8, QualityState.StoredMultisampleCount(next.world.prefs));
            next.world.prefs.SetString(QualityState.MultisampleKey, "lots");
            // A stored text that is not a number falls back to the default of 4.
            Assert.Equal(4, QualityState.StoredMultisampleCount(next.world.prefs));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void VSyncAndEnumsOutOfRangeAreClampedOrKeptAndEachWorldHasItsOwn()
    {
        using var a = new HeadlessWorld();
        using var b = new HeadlessWorld();
        // The static properties reach whichever world is entered, so these settings must land in a
        // alone.
        using (a.world.Enter())
        {
            QualitySettings.vSyncCount = 9;
            QualitySettings.shadows = (ShadowQuality)7;
            QualitySettings.SetQualityLevel(0);
            Screen.SetResolution(640, 480, true);
            App.targetFrameRate = 30;
        }
        // Clamped to the maximum, and the later change of quality level leaves it as it is.
        Assert.Equal(QualityState.MaxVSyncCount, a.world.quality.vSyncCount);
        Assert.Contains(a.Messages(LogLevel.Warning), m => m.StartsWith("vSyncCount 9 is not 0 to 4"));
        Assert.Contains(a.Messages(LogLevel.Warning), m => m.StartsWith("shadows 7 is not one of Disable, HardOnly, All"));
        // Comes from level 0: the undefined value 7 was refused, not stored.
        Assert.Equal(ShadowQuality.Disable, a.world.quality.shadows);
        using (b.world.Enter())
        {
            // b still has its defaults, so nothing set while a was entered has leaked into it.
            Assert.Equal((1, 2, ShadowQuality.All), (QualitySettings.vSyncCount, QualitySettings.GetQualityLevel(), QualitySettings.shadows));
            Assert.Equal((0, false, -1), (b.world.screen.requestedWidth, Screen.fullScreen, App.targetFrameRate));
        }
    }
}
