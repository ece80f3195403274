/*
 * Checks which graphics settings a first start picks from the graphics device's name, and that a
 * saved record replaces them on later starts. GraphicsDefaults.For is tested alone with device
 * names; then Start brings up a SettingsManager in a fresh world, twice over one prefs file.
 * Nothing but that file passes from the first world to the second.
 */
using Engine;
using Game;
using TestSupport;

namespace Game.Tests;

public class FirstStartQualityTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("AMD Radeon RX 6800 (radeonsi, navi21, LLVM 15.0.6, DRM 3.49, 6.1.0)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("Headless", false)]
    [InlineData("", false)]
    public void ASoftwareRendererStartsWithoutMultisamplingAndWithTheCheapBloom(string device, bool software)
    {
        // The Radeon name also contains "LLVM", so that word alone must not mark a device as
        // software.
        var d = GraphicsDefaults.For(device);
        Assert.Equal(software, d.software);
        Assert.Equal(software ? (2, 0, true) : (2, 4, false), (d.qualityLevel, d.antiAliasing, d.cheapBloom));
    }

    /// <summary>
    /// Prefs and device name are set before the manager exists, and its object stays inactive until
    /// settings and volume are filled in, so it wakes with everything in place.
    /// </summary>
    private static SettingsManager Start(HeadlessWorld w, string prefsFile, string device)
    {
        w.world.prefs = new PrefsStore(prefsFile);
        w.world.app.graphicsDeviceName = device;
        var go = new GameObject("Hub");
        go.SetActive(false);
        var m = go.AddComponent<SettingsManager>();
        // aaLevel 2 is passed on every start, yet the software device ends with 0 samples, so the
        // device's choice overrides this value.
        m.settings = new SettingsData { VSync = true, resolutionIndex = -1, FPS = 7, fov = 60, qualityIndex = 2, shadowIndex = 2, aaLevel = 2, bloom = true, masterVolume = 1, sensitivity = 30 };
        var profile = new PostProcessProfile();
        profile.AddSettings<Bloom>();
        var v = go.AddComponent<PostProcessVolume>();
        v.isGlobal = true;
        v.profile = profile;
        m.volume = v;
        go.SetActive(true);
        w.Step();
        return m;
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", 2, 0, true, "[SettingsManager] Graphics device 'llvmpipe (LLVM 19.1.7, 256 bits)' is a software renderer: starting at quality High, without multisampling and with the cheap bloom.")]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 2, 4, false, "[SettingsManager] Graphics device 'NVIDIA GeForce RTX 3060/PCIe/SSE2': starting at quality High.")]
    public void TheFirstStartTakesTheDevicesQualityAndAStoredRecordWinsAfterwards(string device, int level, int samples, bool cheapBloom, string line)
    {
        // One file for both worlds: absent in the first, written by the time the second opens.
        var file = Path.Combine(FileFixtures.TempDir("prefs"), "prefs.json");
        using (var w = new HeadlessWorld())
        {
            var m = Start(w, file, device);
            Assert.Equal((level, samples), (QualitySettings.GetQualityLevel(), QualitySettings.antiAliasing));
            Assert.True(m.bloom!.enabled.value);
            Assert.Equal(cheapBloom, m.bloom.fastMode);
            Assert.Single(w.Messages(LogLevel.Log), s => s.StartsWith("[SettingsManager] Graphics device"));
            Assert.Contains(line, w.Messages(LogLevel.Log));
            // the player picks the highest level with eight samples
            m.settings.qualityIndex = 2; m.settings.aaLevel = 3;
            // Applying also has to store the record, since the second start reads it from the
            // file.
            m.ApplyAllSettings();
        }
        using (var w = new HeadlessWorld())
        {
            var m = Start(w, file, device);
            // Start passed aaLevel 2 again, so 8 samples can only come from the stored aaLevel 3.
            Assert.Equal((2, 8), (QualitySettings.GetQualityLevel(), QualitySettings.antiAliasing));
            // The device line is logged only when the device decides, so its absence shows the
            // record was used.
            Assert.DoesNotContain(w.Messages(LogLevel.Log), s => s.StartsWith("[SettingsManager] Graphics device"));
            // the bloom's form is the device's, not the record's
            Assert.Equal(cheapBloom, m.bloom!.fastMode);
        }
    }
}
