/*
 * Drives screen, quality and post-processing state through a headless world and checks the values
 * that come out. Screen, QualitySettings and App are static and take no world, so a HeadlessWorld
 * has to exist, or be entered, before they are used. Screen requests wait until Frame runs the
 * backend, while quality settings can be read back at once. The post-processing half builds
 * profiles in code or reads them from JSON, hangs them on volumes and asks the render world's
 * stack to evaluate them at a view position.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class ScreenAndQualityTests
{
    private static (HeadlessWorld w, HeadlessBackend b) Windowless()
    {
        var w = new HeadlessWorld();
        var b = new HeadlessBackend();
        // The attached size is the starting size the tests rely on: 1280x720 is what Screen
        // reports until a request is applied.
        b.Attach(w.world, new BackendOptions { width = 1280, height = 720 });
        return (w, b);
    }

    /// <summary>
    /// The argument is evaluated first, so the order is BeginFrame, Step, EndFrame. A pending
    /// screen request has been applied by the time this returns.
    /// </summary>
    private static void Frame(HeadlessWorld w, HeadlessBackend b) { w.world.Step(b.BeginFrame(w.world)); b.EndFrame(w.world); }

    [Fact]
    public void ResolutionRequestsApplyAtTheNextFrameAndBadSizesAreRefused()
    {
        var (w, b) = Windowless();
        // A deconstructed tuple element cannot itself be declared with using, so this second
        // variable is what disposes the world when the test ends.
        using var _ = w;
        w.world.screen.SetMonitor(1920, 1080, 144);
        Screen.SetResolution(800, 600, false);
        Assert.Equal(1280, Screen.width);              // not before the backend applies it
        Frame(w, b);
        Assert.Equal((800, 600, false), (Screen.width, Screen.height, Screen.fullScreen));

        // Each request has one bad side, and the good one is not taken by itself: neither 600 nor
        // 1024 changes anything. Each refusal logs its own warning, hence the count of 2 below.
        Screen.SetResolution(0, 600, false);
        Screen.SetResolution(1024, -1, false);
        Frame(w, b);
        Assert.Equal((800, 600), (Screen.width, Screen.height));
        Assert.Equal(2, w.Messages(LogLevel.Warning).Count(m => m.Contains("a side of 0 or less is not a size; the size stays 800x600")));

        // a window larger than the monitor is shrunk to it; in full screen the asked size is the display mode
        Screen.SetResolution(100000, 2000, false);
        Frame(w, b);
        // Both sides are over the monitor's, so 100000x2000 ends as 1920x1080. The same request
        // also trips the MaxSide limit, which is what the warning checked next reports.
        Assert.Equal((1920, 1080), (Screen.width, Screen.height));
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.Contains($"sides are at most {ScreenState.MaxSide}"));
        Screen.SetResolution(1600, 900, true);
        Frame(w, b);
        Assert.Equal((1600, 900, true), (Screen.width, Screen.height, Screen.fullScreen));
        // Only the mode is changed here. The window keeps 1600x900 because that size was asked
        // for, unlike in the next test, where none was.
        Screen.fullScreen = false;
        Frame(w, b);
        Assert.Equal((1600, 900, false), (Screen.width, Screen.height, Screen.fullScreen));
        // currentResolution is the monitor's own mode and refresh rate, whatever size the window
        // has.
        Assert.Equal(new Resolution(1920, 1080, 144), Screen.currentResolution);
    }

    [Fact]
    public void FullScreenWithoutAnAskedSizeTakesTheMonitorAndGivesTheWindowBack()
    {
        var (w, b) = Windowless();
        using var _ = w;
        w.world.screen.SetMonitor(2560, 1440, 60);
        // SetResolution has not been called, so full screen has no asked size to use and takes the
        // monitor's 2560x1440. Leaving it brings back the 1280x720 the backend was attached with.
        Screen.fullScreen = true;
        Frame(w, b);
        Assert.Equal((2560, 1440), (Screen.width, Screen.height));
        Screen.fullScreen = false;
        Frame(w, b);
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
    }

    /// <summary>
    /// A mode is listed only if both sides fit: 1366x768 drops 1280x800 because 800 is over 768.
    /// The monitor's own mode comes last even when it is no common size, and 640x480, smaller than
    /// the rest, is left with just itself.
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
        // Overwriting an element and reading the property again shows that callers get their own
        // array and cannot spoil the list for others.
        modes[0] = default;
        Assert.NotEqual(default, Screen.resolutions[0]);
    }

    /// <summary>
    /// The last two rows repeat the values of levels 0 and 2, because -3 is clamped up to 0 and 9
    /// down to 2.
    /// </summary>
    [Theory]
    [InlineData(0, 2, ShadowQuality.Disable, ShadowResolution.Low, 0)]
    [InlineData(1, 4, ShadowQuality.HardOnly, ShadowResolution.Medium, 2)]
    [InlineData(2, 8, ShadowQuality.All, ShadowResolution.High, 4)]
    [InlineData(-3, 2, ShadowQuality.Disable, ShadowResolution.Low, 0)]
    [InlineData(9, 8, ShadowQuality.All, ShadowResolution.High, 4)]
    public void QualityLevelsSetTheirValuesAndOutOfRangeIsClamped(int index, int lights, ShadowQuality shadows, ShadowResolution res, int aa)
    {
        using var w = new HeadlessWorld();
        // VeryHigh belongs to none of the tested levels, so a level that failed to set the shadow
        // resolution would show.
        QualitySettings.shadowResolution = ShadowResolution.VeryHigh;
        QualitySettings.SetQualityLevel(index);
        Assert.Equal(Math.Clamp(index, 0, 2), QualitySettings.GetQualityLevel());
        Assert.Equal((lights, shadows, res, aa), (QualitySettings.pixelLightCount, QualitySettings.shadows, QualitySettings.shadowResolution, QualitySettings.antiAliasing));
        // The warning quotes the index that was asked for, not the clamped one, and an index from
        // 0 to 2 gives no warning.
        Assert.Equal(index is >= 0 and <= 2 ? 0 : 1, w.Messages(LogLevel.Warning).Count(m => m.StartsWith($"Quality level {index} does not exist")));
        Assert.Equal(new[] { "Low", "Medium", "High" }, QualitySettings.names);
    }

    [Fact]
    public void CheapChangesOnlyLeaveSamplesAndShadowSizeAlone()
    {
        using var w = new HeadlessWorld();
        // A full change to level 0 would give Low and 0 samples, as the theory above shows. With
        // the flag off, the light count and shadow mode still change, while High and 4 stay from
        // the world's starting state.
        QualitySettings.SetQualityLevel(0, applyExpensiveChanges: false);
        Assert.Equal((0, 2, ShadowQuality.Disable), (QualitySettings.GetQualityLevel(), QualitySettings.pixelLightCount, QualitySettings.shadows));
        Assert.Equal((ShadowResolution.High, 4), (QualitySettings.shadowResolution, QualitySettings.antiAliasing));
    }

    /// <summary>
    /// Counts go down, never to a nearer higher one: 3 becomes 2 rather than 4, and 1 becomes 0.
    /// Negative counts end at 0 and large ones at 8.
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
        // A warning is logged only when the count had to be changed, so 8 passes silently.
        Assert.Equal(asked == used ? 0 : 1, w.Messages(LogLevel.Warning).Count(m => m.StartsWith($"antiAliasing {asked} ")));
    }

    [Fact]
    public void ASampleCountChangeIsKeptForTheNextStartAndSaidOnce()
    {
        // The fresh GUID gives a path where no file exists yet, which the File.Exists check below
        // depends on.
        var file = Path.Combine(Path.GetTempPath(), $"prefs-{Guid.NewGuid():N}.json");
        try
        {
            using (var w = new HeadlessWorld())
            {
                w.world.prefs = new PrefsStore(file);
                // The prefs must be replaced first, since the stored count is read from them. With
                // no file the count is 4, and StartedWith records it as what the window has, so
                // later changes are compared with it.
                w.world.quality.StartedWith(QualityState.StoredMultisampleCount(w.world.prefs));
                Assert.Equal(4, QualitySettings.antiAliasing);
                QualitySettings.antiAliasing = 4;                 // what the window has: nothing to keep
                Assert.False(File.Exists(file));
                // The same value is set twice on purpose: the message may appear only once.
                QualitySettings.antiAliasing = 8;
                QualitySettings.antiAliasing = 8;
                Assert.Single(w.Messages(), m => m == "Multisampling change to 8 samples takes effect at the next start.");
            }
            // This world plays the next start. The first one is already disposed, so the 8 can
            // only have come through the file. It is disposed in turn when the try block ends,
            // before the file is deleted.
            using var next = new HeadlessWorld();
            next.world.prefs = new PrefsStore(file);
            Assert.Equal(8, QualityState.StoredMultisampleCount(next.world.prefs));
            // A stored value that is not a number falls back to 4, the same as no stored value.
            next.world.prefs.SetString(QualityState.MultisampleKey, "lots");
            Assert.Equal(4, QualityState.StoredMultisampleCount(next.world.prefs));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void VSyncAndEnumsOutOfRangeAreClampedOrKeptAndEachWorldHasItsOwn()
    {
        using var a = new HeadlessWorld();
        using var b = new HeadlessWorld();
        // Two worlds are alive, so Enter decides which one the static calls act on until its
        // result is disposed.
        using (a.world.Enter())
        {
            QualitySettings.vSyncCount = 9;
            // C# lets any integer be cast to an enum, so the setter has to check the value itself.
            // The refusal shows in the warning; the Disable asserted later is what
            // SetQualityLevel(0) sets afterwards.
            QualitySettings.shadows = (ShadowQuality)7;
            QualitySettings.SetQualityLevel(0);
            Screen.SetResolution(640, 480, true);
            App.targetFrameRate = 30;
        }
        // The 9 is clamped to the maximum, and the later change to level 0 leaves that value
        // alone.
        Assert.Equal(QualityState.MaxVSyncCount, a.world.quality.vSyncCount);
        Assert.Contains(a.Messages(LogLevel.Warning), m => m.StartsWith("vSyncCount 9 is not 0 to 4"));
        Assert.Contains(a.Messages(LogLevel.Warning), m => m.StartsWith("shadows 7 is not one of Disable, HardOnly, All"));
        Assert.Equal(ShadowQuality.Disable, a.world.quality.shadows);
        using (b.world.Enter())
        {
            // World b still has its starting values: level 2, one vertical sync, no requested
            // width and a target frame rate of -1. Nothing set while a was entered has leaked into
            // it.
            Assert.Equal((1, 2, ShadowQuality.All), (QualitySettings.vSyncCount, QualitySettings.GetQualityLevel(), QualitySettings.shadows));
            Assert.Equal((0, false, -1), (b.world.screen.requestedWidth, Screen.fullScreen, App.targetFrameRate));
        }
    }
}

public class PostProcessTests
{
    /// <summary>
    /// The two enabled switches differ on purpose: depthOfField gives only a value, motionBlur
    /// gives both value and overrideState. Bloom's softKnee and the motion blur sampleCount are
    /// left out so that their defaults can be checked.
    /// </summary>
    private const string FullProfile = """
        { "type": "PostProcessProfile",
          "ambientOcclusion": { "mode": "ScalableAmbientObscurance", "intensity": 0.7 },
          "autoExposure": { "minLuminance": -2, "maxLuminance": 3, "keyValue": 1.5 },
          "bloom": { "intensity": 2.5, "threshold": 0.8, "fastMode": true, "color": "#FFCC88" },
          "colorGrading": { "postExposure": 0.5, "brightness": 20 },
          "depthOfField": { "enabled": { "value": false }, "focusDistance": 3 },
          "motionBlur": { "enabled": { "value": true, "overrideState": false }, "shutterAngle": 180 } }
        """;

    [Fact]
    public void AProfileReadsFromContentAndFindsEachEffect()
    {
        var content = HeadlessWorld.TempContent(new Dictionary<string, string>
        {
            ["post/Room.json"] = FullProfile,
            ["post/Grade.json"] = """{ "type": "PostProcessProfile", "colorGrading": { "brightness": -40 } }""",
            ["scenes/S.json"] = """
                { "objects": [ { "name": "Volume", "components": [
                  { "type": "PostProcessVolume", "isGlobal": true, "weight": 0.5, "priority": 2, "profile": "post/Room.json" } ] } ] }
                """,
        }, "S");
        using var w = new HeadlessWorld(contentRoot: content);
        w.world.scenes.LoadNow("S");
        w.Step();
        var v = GameObject.Find("Volume")!.GetComponent<PostProcessVolume>()!;
        Assert.Equal((true, 0.5f, 2f), (v.isGlobal, v.weight, v.priority));
        var p = v.profile!;
        // The volume holds the very instance the content store hands out, so a change made through
        // one is seen through the other. Copy, tested at the end, is the way to avoid that.
        Assert.Same(p, w.world.content.Load<PostProcessProfile>("post/Room.json"));

        Assert.True(p.TryGetSettings(out AmbientOcclusion ao));
        Assert.Equal((AmbientOcclusionMode.ScalableAmbientObscurance, 0.7f, true), (ao.mode, ao.intensity, ao.enabled.value));
        Assert.True(p.TryGetSettings(out AutoExposure ae));
        Assert.Equal((-2f, 3f, 1.5f), (ae.minLuminance, ae.maxLuminance, ae.keyValue));
        Assert.True(p.TryGetSettings(out Bloom bloom));
        // The 0.5 is softKnee's default, as the JSON does not name it.
        Assert.Equal((2.5f, 0.8f, 0.5f, true), (bloom.intensity, bloom.threshold, bloom.softKnee, bloom.fastMode));
        // The hex pair CC is 204, and 204 / 255 = 0.8; the pair 88 is 136.
        Assert.Equal(new Color(1, 0.8f, 136 / 255f), bloom.color);
        Assert.True(p.TryGetSettings(out ColorGrading cg));
        Assert.Equal((0.5f, 20f), (cg.postExposure, cg.brightness));
        Assert.True(p.TryGetSettings(out DepthOfField dof));
        // Writing a value without an overrideState counts as overriding, so the second item is
        // true.
        Assert.Equal((false, true, 3f), (dof.enabled.value, dof.enabled.overrideState, dof.focusDistance));
        Assert.True(p.TryGetSettings(out MotionBlur mb));
        Assert.Equal((true, false, 180f, 10), (mb.enabled.value, mb.enabled.overrideState, mb.shutterAngle, mb.sampleCount));

        var grade = w.world.content.Load<PostProcessProfile>("post/Grade.json");
        Assert.False(grade.TryGetSettings(out Bloom none));
        Assert.Null(none);
        Assert.False(grade.HasSettings<MotionBlur>());
        // Adding an effect the profile already has returns the existing one, so its settings are
        // not reset.
        var added = grade.AddSettings<Bloom>();
        Assert.Same(added, grade.AddSettings<Bloom>());
        Assert.True(grade.TryGetSettings(out Bloom found) && found == added);

        var copy = p.Copy();
        copy.TryGetSettings(out Bloom copied);
        // One plain field and one nested inside enabled are changed, because a shallow copy would
        // pass the first check and still share the switch object.
        copied.intensity = 9; copied.enabled.value = false;
        Assert.Equal((2.5f, true), (bloom.intensity, bloom.enabled.value));
    }

    /// <summary>
    /// The rows are a misspelt key, an unknown enum name and an unknown effect. A field inside an
    /// effect is named with its path, a top-level one by its name alone.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "PostProcessProfile", "bloom": { "intensty": 2 } }""", "bloom.intensty")]
    [InlineData("""{ "type": "PostProcessProfile", "ambientOcclusion": { "mode": "Fancy" } }""", "ambientOcclusion.mode")]
    [InlineData("""{ "type": "PostProcessProfile", "vignette": { } }""", "vignette")]
    public void ABadProfileNamesTheField(string json, string field)
    {
        var content = HeadlessWorld.TempContent(new Dictionary<string, string> { ["post/Bad.json"] = json });
        using var w = new HeadlessWorld(contentRoot: content);
        var e = Assert.Throws<ContentException>(() => w.world.content.Load<PostProcessProfile>("post/Bad.json"));
        Assert.Contains("post/Bad.json", e.Message);
        Assert.Contains($"'{field}'", e.Message);
    }

    private static PostProcessVolume Volume(string name, PostProcessProfile profile, float priority = 0, float weight = 1, bool global = true)
    {
        // The object is created in the current world, so the caller must have made one first.
        var v = new GameObject(name).AddComponent<PostProcessVolume>();
        v.profile = profile; v.priority = priority; v.weight = weight; v.isGlobal = global;
        return v;
    }

    private static PostProcessProfile Bloomy(float intensity, bool? on = true)
    {
        var p = new PostProcessProfile();
        var b = p.AddSettings<Bloom>();
        b.intensity = intensity;
        // True or false sets the switch's value; null clears overrideState instead, so the profile
        // has no say in whether bloom is on.
        if (on is bool v) b.enabled.value = v; else b.enabled.overrideState = false;
        return p;
    }

    [Fact]
    public void VolumesApplyByPriorityAndWeight()
    {
        using var w = new HeadlessWorld();
        var stack = w.world.render.postProcess;
        Assert.False(stack.Evaluate(Vector3.Zero).anyPass);

        // added high priority first: the order is by priority, not by arrival
        var top = Volume("Top", Bloomy(4), priority: 1, weight: 0.5f);
        var bottom = Volume("Bottom", Bloomy(2));
        var f = stack.Evaluate(Vector3.Zero);
        Assert.True(f.bloomPass);
        // Bottom applies first at full weight and gives 2, then Top moves halfway to its 4: 2 + (4
        // - 2) * 0.5 = 3. In order of arrival, Bottom would come last and the result would be 2.
        Assert.Equal(3f, f.bloomIntensity, 4);

        top.profile!.bloom!.enabled.value = false;
        // The switch is not blended: Top turns bloom off outright although its weight is only 0.5.
        Assert.False(stack.Evaluate(Vector3.Zero).bloom);

        // a switch left alone keeps the one below; its values still mix in
        top.profile.bloom.enabled.overrideState = false;
        f = stack.Evaluate(Vector3.Zero);
        Assert.True(f.bloom);
        Assert.Equal(3f, f.bloomIntensity, 4);

        top.enabled = false;
        Assert.Equal(2f, stack.Evaluate(Vector3.Zero).bloomIntensity, 4);
        bottom.gameObject.SetActive(false);
        Assert.False(stack.Evaluate(Vector3.Zero).bloom);
        // Bottom is brought back first, so that the last check can fail to find bloom only because
        // of the effect's own active flag.
        bottom.gameObject.SetActive(true);
        bottom.profile!.bloom!.active = false;
        Assert.False(stack.Evaluate(Vector3.Zero).bloom);
    }

    [Fact]
    public void NotANumberCountsAsNothing()
    {
        using var w = new HeadlessWorld();
        var v = Volume("V", Bloomy(float.NaN), priority: float.NaN);
        var g = v.profile!.AddSettings<ColorGrading>();
        // Infinity is treated like NaN and gives 0; it is not cut to the largest exposure.
        g.postExposure = float.PositiveInfinity; g.brightness = float.NaN;
        var f = w.world.render.postProcess.Evaluate(Vector3.Zero);
        Assert.Equal((0f, 0f, 0f), (f.bloomIntensity, f.postExposure, f.brightness));
        Assert.False(f.anyPass);
        v.weight = float.NaN;
        // Brightness is now a usable 50, so only the NaN weight can keep grading off.
        g.brightness = 50;
        Assert.False(w.world.render.postProcess.Evaluate(Vector3.Zero).colorGrading);
    }

    /// <summary>
    /// The box is a unit cube scaled by 5, 3 and 4, so its x face is 2.5 from the centre. At 3.5
    /// the view is 1 outside with a blend distance of 2, giving 1 - 1/2 = 0.5. Along z the face is
    /// at 2, so 6 is 4 outside and the weight is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1)]          // inside
    [InlineData(2.4f, 0, 0, 1)]       // inside the scaled box
    [InlineData(3.5f, 0, 0, 0.5f)]    // half of the blend distance out
    [InlineData(0, 0, 6, 0)]          // beyond it
    public void ALocalVolumeFadesOutsideItsBox(float x, float y, float z, float expected)
    {
        using var w = new HeadlessWorld();
        var v = Volume("Room", Bloomy(2), global: false);
        v.transform.position = new Vector3(10, 0, 0);
        v.transform.localScale = new Vector3(5, 3, 4);
        v.blendDistance = 2;
        var view = new Vector3(10 + x, y, z);
        Assert.Equal(expected, PostProcessStack.Weight(v, view), 4);
        // No other volume lies below, so the intensity rises from 0 and is simply 2 times the
        // weight.
        Assert.Equal(2 * expected, w.world.render.postProcess.Evaluate(view).bloomIntensity, 4);
    }

    /// <summary>
    /// The multiplier is 2^ev * (1 + brightness / 100): for 1 and 50 it is 2 * 1.5 = 3. Brightness
    /// of 400 counts as 100 and gives 2, exposure of 25 counts as 10 and gives 1024, and NaN counts
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 2)]
    [InlineData(-1, 0, 0.5f)]
    [InlineData(0, 50, 1.5f)]
    [InlineData(0, -50, 0.5f)]
    [InlineData(0, -100, 0)]
    [InlineData(1, 50, 3)]
    [InlineData(0, 400, 2)]           // brightness stops at 100
    [InlineData(25, 0, 1024)]         // exposure stops at 10 EV
    [InlineData(float.NaN, float.NaN, 1)]
    public void GradingMultipliesByExposureAndBrightness(float ev, float brightness, float expected)
    {
        Assert.Equal(expected, ColorGradingMath.Multiplier(ev, brightness), 4);
        // Apply also stops at 1: 0.25 times 3 stays 0.75, but 0.25 times 1024 becomes 1.
        Assert.Equal(Math.Min(1f, 0.25f * expected), ColorGradingMath.Apply(0.25f, ev, brightness), 4);
    }
}
