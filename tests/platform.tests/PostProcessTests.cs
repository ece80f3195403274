/*
 * Checks how post-process settings are read from JSON content and how the volumes in a world
 * combine into one result for a view position. The reading tests write a temporary content folder
 * and load it through a HeadlessWorld. The blending tests build volumes in code with Volume and
 * Bloomy, then call Evaluate again after each change, so every assertion sees the volumes as they
 * stand at that moment. The world has to exist before Volume is called, because the volumes it
 * creates are what that world's stack evaluates.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Platform.Tests;

public class PostProcessTests
{
    /// <summary>
    /// Some fields are left out on purpose: bloom has no softKnee and motionBlur no sampleCount, so
    /// the test also pins their defaults. The two "enabled" objects differ so that value and
    /// overrideState are checked separately.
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
        // Loading the same path gives the same instance, so the volume shares its profile with
        // other users of that path and an edit to it reaches them all.
        Assert.Same(p, w.world.content.Load<PostProcessProfile>("post/Room.json"));

        Assert.True(p.TryGetSettings(out AmbientOcclusion ao));
        // The JSON gives ambientOcclusion no "enabled", yet it reads as true: naming an effect in
        // a profile switches it on.
        Assert.Equal((AmbientOcclusionMode.ScalableAmbientObscurance, 0.7f, true), (ao.mode, ao.intensity, ao.enabled.value));
        Assert.True(p.TryGetSettings(out AutoExposure ae));
        Assert.Equal((-2f, 3f, 1.5f), (ae.minLuminance, ae.maxLuminance, ae.keyValue));
        Assert.True(p.TryGetSettings(out Bloom bloom));
        Assert.Equal((2.5f, 0.8f, 0.5f, true), (bloom.intensity, bloom.threshold, bloom.softKnee, bloom.fastMode));
        // Each hex pair is divided by 255: FF gives 1, CC is 204 / 255 = 0.8, and 88 is 136 / 255.
        Assert.Equal(new Color(1, 0.8f, 136 / 255f), bloom.color);
        Assert.True(p.TryGetSettings(out ColorGrading cg));
        Assert.Equal((0.5f, 20f), (cg.postExposure, cg.brightness));
        Assert.True(p.TryGetSettings(out DepthOfField dof));
        // Only "value" is given here, and overrideState still reads true, so a profile can switch
        // an effect off without spelling out the override.
        Assert.Equal((false, true, 3f), (dof.enabled.value, dof.enabled.overrideState, dof.focusDistance));
        Assert.True(p.TryGetSettings(out MotionBlur mb));
        Assert.Equal((true, false, 180f, 10), (mb.enabled.value, mb.enabled.overrideState, mb.shutterAngle, mb.sampleCount));

        var grade = w.world.content.Load<PostProcessProfile>("post/Grade.json");
        Assert.False(grade.TryGetSettings(out Bloom none));
        Assert.Null(none);
        Assert.False(grade.HasSettings<MotionBlur>());
        // Adding an effect that is already there returns the existing settings, so a second call
        // cannot reset them or leave two of a kind.
        var added = grade.AddSettings<Bloom>();
        Assert.Same(added, grade.AddSettings<Bloom>());
        Assert.True(grade.TryGetSettings(out Bloom found) && found == added);

        // The copy must be deep. Both a plain field and the nested enabled object are changed,
        // since a shallow copy would still share the latter with p.
        var copy = p.Copy();
        copy.TryGetSettings(out Bloom copied);
        copied.intensity = 9; copied.enabled.value = false;
        Assert.Equal((2.5f, true), (bloom.intensity, bloom.enabled.value));
    }

    /// <summary>
    /// The rows are a misspelt field, an unknown enum name and an unknown effect. Each must fail
    /// the load, with the dotted path of the field in quotes, rather than be skipped.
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
        var v = new GameObject(name).AddComponent<PostProcessVolume>();
        v.profile = profile; v.priority = priority; v.weight = weight; v.isGlobal = global;
        return v;
    }

    /// <summary>
    /// Passing null for on clears the override, so the profile supplies bloom values without
    /// deciding whether bloom is on.
    /// </summary>
    private static PostProcessProfile Bloomy(float intensity, bool? on = true)
    {
        var p = new PostProcessProfile();
        var b = p.AddSettings<Bloom>();
        b.intensity = intensity;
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
        // Bottom applies first at full weight and gives 2, then Top goes half the way from 2 to 4,
        // which is 3. In order of arrival, Bottom would come last and the result would be 2.
        Assert.Equal(3f, f.bloomIntensity, 4);

        // The switch is not blended: Top has a weight of only 0.5, but its override turns bloom
        // off outright.
        top.profile!.bloom!.enabled.value = false;
        Assert.False(stack.Evaluate(Vector3.Zero).bloom);

        // a switch left alone keeps the one below; its values still mix in
        top.profile.bloom.enabled.overrideState = false;
        f = stack.Evaluate(Vector3.Zero);
        Assert.True(f.bloom);
        Assert.Equal(3f, f.bloomIntensity, 4);

        // Three ways to take a volume's bloom out follow: disabling the component, deactivating
        // its object, and clearing active on the settings while the volume itself stays on.
        top.enabled = false;
        Assert.Equal(2f, stack.Evaluate(Vector3.Zero).bloomIntensity, 4);
        bottom.gameObject.SetActive(false);
        Assert.False(stack.Evaluate(Vector3.Zero).bloom);
        bottom.gameObject.SetActive(true);
        bottom.profile!.bloom!.active = false;
        Assert.False(stack.Evaluate(Vector3.Zero).bloom);
    }

    [Fact]
    public void NotANumberCountsAsNothing()
    {
        using var w = new HeadlessWorld();
        // The weight stays 1, so nothing but the handling of the bad numbers can bring the result
        // to zero. The NaN priority also has to get through the ordering by priority.
        var v = Volume("V", Bloomy(float.NaN), priority: float.NaN);
        var g = v.profile!.AddSettings<ColorGrading>();
        g.postExposure = float.PositiveInfinity; g.brightness = float.NaN;
        var f = w.world.render.postProcess.Evaluate(Vector3.Zero);
        Assert.Equal((0f, 0f, 0f), (f.bloomIntensity, f.postExposure, f.brightness));
        Assert.False(f.anyPass);
        // The brightness is now valid, so colour grading stays off only because a NaN weight
        // counts as zero.
        v.weight = float.NaN;
        g.brightness = 50;
        Assert.False(w.world.render.postProcess.Evaluate(Vector3.Zero).colorGrading);
    }

    /// <summary>
    /// The offsets are from the volume's centre. A scale of (5, 3, 4) puts the faces 2.5 away on x
    /// and 2 on z. At x = 3.5 the view is 1 outside, so with a blendDistance of 2 the weight is 1 -
    /// 1 / 2 = 0.5; at z = 6 it is 4 outside, which gives 0.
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
        Assert.Equal(2 * expected, w.world.render.postProcess.Evaluate(view).bloomIntensity, 4);
    }

    /// <summary>
    /// The expected factor is 2^ev * (1 + brightness / 100), so ev 1 with brightness 50 gives 2 *
    /// 1.5 = 3. Both inputs are limited first: 400 counts as 100, and 25 as 10, giving 2^10 = 1024.
    /// NaN counts as 0.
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
        // Apply also caps the result at 1: a factor of 3 gives 0.75, while 1024 would give 256 and
        // is cut to 1.
        Assert.Equal(Math.Min(1f, 0.25f * expected), ColorGradingMath.Apply(0.25f, ev, brightness), 4);
    }
}
