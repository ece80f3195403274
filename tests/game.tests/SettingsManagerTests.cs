/*
 * Checks how the settings manager reads a stored record, repairs or replaces bad values, applies
 * the result to sound, quality, screen, camera, effects and language, and saves it again. Most
 * tests go through Manager, which supplies the scene's own record and runs one frame. Whatever the
 * start should see, such as preferences, platform, monitor or command-line language, has to be set
 * before that call. Tests about persistence open a second PrefsStore on the same path to see what
 * reached the disk.
 */
using Engine;
using Game;
using TestSupport;
using Game.Tests.Dialogue;

namespace Game.Tests;

public class SettingsManagerTests
{
    private static string TempPrefs() => Path.Combine(FileFixtures.TempDir("prefs"), "prefs.json");

    /// <summary>A hub-like object with the manager, the shipped mixer and a volume with the given profile.</summary>
    private static SettingsManager Manager(HeadlessWorld w, SettingsData record, PostProcessProfile? profile = null)
    {
        var go = new GameObject("Hub");
        // The object stays inactive while it is being filled, so that the manager wakes with its
        // record, mixer and volume already assigned.
        go.SetActive(false);
        var m = go.AddComponent<SettingsManager>();
        m.settings = record;
        m.mixer = w.world.content.Load<AudioMixer>("audio/Main.mixer.json");
        // Without a profile no volume is added, which is the case where the manager logs its
        // post-processing error.
        if (profile is not null)
        {
            var v = go.AddComponent<PostProcessVolume>();
            v.isGlobal = true;
            v.profile = profile;
            m.volume = v;
        }
        go.SetActive(true);
        // Runs the first frame, so callers get a manager that has already loaded and applied its
        // settings.
        w.Step();
        return m;
    }

    /// <summary>
    /// Stands for the record saved in the scene, used when nothing readable is stored. Each call
    /// creates a new object, so a test may change its copy freely. Several tests store values that
    /// differ from these, such as fov 75 against 60, to tell which record won.
    /// </summary>
    private static SettingsData Fresh() => new()
    {
        VSync = true, resolutionIndex = -1, FPS = 7, fov = 60, qualityIndex = 2, shadowIndex = 2, aaLevel = 2, bloom = true,
        masterVolume = 1, musicVolume = 0.8f, fxVolume = 1, vocalVolume = 1, ambient = 0.8f, sensitivity = 30,
    };

    [Fact]
    public void ARecordChangedAndAppliedIsWhatTheNextStartApplies()
    {
        // Both worlds use this one path, which makes the second a later start of the game.
        var file = TempPrefs();
        using (var w = new HeadlessWorld())
        {
            w.world.prefs = new PrefsStore(file);
            var m = Manager(w, Fresh());
            Assert.Same(m, SettingsManager.Instance);
            m.settings.fov = 75;
            m.settings.masterVolume = 0.5f;
            m.settings.FPS = 2;
            m.ApplyAllSettings();
        }
        using (var w = new HeadlessWorld())
        {
            w.world.prefs = new PrefsStore(file);
            // The scene's record again says fov 60, full volume and FPS 7, so 75, half volume and
            // a 60 frame target can come only from the file.
            var m = Manager(w, Fresh());
            Assert.Equal((75f, 75f), (m.settings.fov, m.fov));
            Assert.True(m.mixer!.GetFloat("Master", out var db));
            // Volume is converted as 20 * log10(v), and 20 * log10(0.5) is -6.0206 dB.
            Assert.Equal(-6.0206f, db, 3);
            Assert.Equal(60, App.targetFrameRate);
        }
    }

    /// <summary>
    /// Two levels of damage: in the first two cases the file parses but the stored text is no
    /// record, so that text is kept under a key with a ".bad-" suffix. In the other two the file
    /// itself does not parse, and no such key is expected in the new one. In all four the scene's
    /// record is applied and saved.
    /// </summary>
    [Theory]
    [InlineData("{\"SettingsData\": \"{broken\"}", "{broken")]      // a value that is no record, kept aside
    [InlineData("{\"SettingsData\": \"[1, 2, 3]\"}", "[1, 2, 3]")]
    [InlineData("{\"SettingsData\": \"{\\\"fov\\\": ", null)]  // the preference file itself cut short: the file is kept aside
    [InlineData("garbage", null)]
    public void ACorruptedStoreKeepsTheScenesRecordAndSavesOverIt(string fileText, string? keptAside)
    {
        var file = TempPrefs();
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, fileText);
        using var w = new HeadlessWorld();
        w.world.prefs = new PrefsStore(file);
        var m = Manager(w, Fresh());
        Assert.Equal(60f, m.settings.fov);
        // what is stored now reads back as the scene's record
        var stored = new PrefsStore(file).GetString(SettingsManager.PrefsKey);
        Assert.Equal(Fresh().ToJson(), stored);
        // The raw file is parsed because the end of the key's name is not known here; only its
        // prefix can be matched.
        var aside = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.EnumerateObject()
            .Where(p => p.Name.StartsWith(SettingsManager.PrefsKey + ".bad-")).Select(p => p.Value.GetString()).ToArray();
        Assert.Equal(keptAside is null ? Array.Empty<string>() : new[] { keptAside }, aside);
    }

    /// <summary>
    /// A value that does not read falls back to the scene's and the old text is kept aside; one
    /// that reads but is out of range moves to the nearest limit, and nothing is kept. So 1e39, too
    /// large for a float, is unreadable, while 1e30 is a valid float and becomes 1. A fov of 0
    /// becomes 40 and one of 1000 becomes 110.
    /// </summary>
    [Theory]
    // stored field and value -> what the start applies in its place, and whether the stored text is kept aside
    [InlineData("\"fov\": \"wide\"", "fov", 60f, true)]          // does not read: the scene's value
    [InlineData("\"fov\": NaN", "fov", 60f, true)]
    [InlineData("\"masterVolume\": 1e39", "masterVolume", 1f, true)]
    [InlineData("\"resolutionIndex\": 2.5", "resolutionIndex", -1f, true)]
    [InlineData("\"masterVolume\": 5", "masterVolume", 1f, false)]  // reads, but outside what the menu offers
    [InlineData("\"musicVolume\": 1e30", "musicVolume", 1f, false)]
    [InlineData("\"ambient\": -0.5", "ambient", 0f, false)]
    [InlineData("\"fov\": 0", "fov", 40f, false)]
    [InlineData("\"fov\": -60", "fov", 40f, false)]
    [InlineData("\"fov\": 1000", "fov", 110f, false)]
    [InlineData("\"brightness\": -1e30", "brightness", -50f, false)]
    public void OneBadStoredValueIsNamedAndTheRestOfTheRecordKept(string bad, string field, float applied, bool keptAside)
    {
        var file = TempPrefs();
        // These fields differ from the scene's record, so a start that dropped the whole stored
        // record because of one bad field would be noticed.
        var stored = Fresh(); stored.fov = 75; stored.masterVolume = 0.5f; stored.musicVolume = 0.25f; stored.ambient = 0.3f; stored.language = "de"; stored.VSync = false;
        var text = stored.ToJson().Replace($"\"{field}\":{stored.FieldText(field)}", bad);
        // Replace returns the text unchanged when it finds no match; this makes sure the bad value
        // really went in.
        Assert.Contains(bad, text);
        var expected = stored.Clone();
        // Reflection does not put a boxed float into an int field, so the one integer case is cast
        // first.
        typeof(SettingsData).GetField(field)!.SetValue(expected, field == "resolutionIndex" ? (object)(int)applied : (object)applied);
        using (var w = new HeadlessWorld())
        {
            w.world.prefs = new PrefsStore(file);
            Prefs.SetString(SettingsManager.PrefsKey, text);
            var m = Manager(w, Fresh());
            // Exactly one warning is allowed, and it must name the bad field.
            var warning = Assert.Single(w.Messages(LogLevel.Warning), x => x.StartsWith("[SettingsManager]"));
            Assert.Contains($"SettingsData: {field} ", warning);
            Assert.Equal(expected.ToJson(), m.settings.ToJson());
            Assert.Equal(expected.fov, m.fov);
            Assert.True(m.mixer!.GetFloat("Master", out var db));
            Assert.Equal(SettingsManager.VolumeToDecibels(expected.masterVolume), db, 3);
        }
        // what the game saved: the kept fields, and beside them the record as it was when a value did not read
        var after = new PrefsStore(file);
        Assert.Equal(expected.ToJson(), after.GetString(SettingsManager.PrefsKey));
        var aside = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.EnumerateObject()
            .Where(p => p.Name.StartsWith(SettingsManager.PrefsKey + ".bad-")).Select(p => p.Value.GetString()).ToArray();
        Assert.Equal(keptAside ? new[] { text } : Array.Empty<string>(), aside);
    }

    /// <summary>
    /// A missing field is not treated as a bad one: vocalVolume becomes 0 although the scene's
    /// record has 1, and no warning is logged. Field of view is the exception and ends at 60,
    /// whereas a stored 0 is raised to 40.
    /// </summary>
    [Fact]
    public void ARecordLackingFieldsGivesThemZeroButNeverAZeroFieldOfView()
    {
        using var w = new HeadlessWorld();
        Prefs.SetString(SettingsManager.PrefsKey, """{"masterVolume": 1, "musicVolume": 0.5, "language": "en"}""");
        var m = Manager(w, Fresh());
        Assert.Equal((1f, 0.5f, 0f, 0f, 60f), (m.settings.masterVolume, m.settings.musicVolume, m.settings.vocalVolume, m.settings.brightness, m.settings.fov));
        Assert.DoesNotContain(w.Messages(LogLevel.Warning), x => x.Contains("SettingsManager"));
    }

    /// <summary>
    /// The shadow index is limited to 0 to 2 but not rounded: 2.7 is stored as 2, while 1.5 stays
    /// 1.5 and acts like 1. Level 3 gives 8 samples on a desktop and 4 on a phone, and level -1
    /// gives none.
    /// </summary>
    [Theory]
    // shadowIndex, aaLevel, phone -> stored shadow index, shadows, resolution, samples
    [InlineData(2.7f, 3f, false, 2f, ShadowQuality.All, ShadowResolution.High, 8)]
    [InlineData(-3f, -1f, false, 0f, ShadowQuality.Disable, ShadowResolution.Low, 0)]
    [InlineData(1f, 3f, true, 1f, ShadowQuality.HardOnly, ShadowResolution.Medium, 4)]
    [InlineData(1.5f, 1.5f, false, 1.5f, ShadowQuality.HardOnly, ShadowResolution.Medium, 4)]
    public void ShadowsAndMultisamplingFollowTheRecord(float shadowIndex, float aa, bool phone, float stored, ShadowQuality q, ShadowResolution r, int samples)
    {
        using var w = new HeadlessWorld();
        if (phone) w.world.app.platform = RuntimePlatform.Android;
        var rec = Fresh(); rec.shadowIndex = shadowIndex; rec.aaLevel = aa;
        var m = Manager(w, rec);
        Assert.Equal(stored, m.settings.shadowIndex);
        Assert.Equal((q, r, samples), (QualitySettings.shadows, QualitySettings.shadowResolution, QualitySettings.antiAliasing));
        // The record asks for VSync, yet a phone must end with a count of 0. Only zero or non-zero
        // is compared.
        Assert.Equal(phone ? 0 : 1, QualitySettings.vSyncCount == 0 ? 0 : 1);
    }

    /// <summary>
    /// Three quarters of 2400 x 1080 is 1800 x 810. Had the second apply started from the resized
    /// window, it would have asked for a width of 1350.
    /// </summary>
    [Fact]
    public void APhoneGetsThreeQuartersOfItsScreenEveryApply()
    {
        using var w = new HeadlessWorld();
        w.world.app.platform = RuntimePlatform.IPhone;
        w.world.screen.SetMonitor(2400, 1080, 60);
        var m = Manager(w, Fresh());
        var s = w.world.screen;
        Assert.Equal((1800, 810, true), (s.requestedWidth, s.requestedHeight, s.fullScreen));
        // the window took the size; the next apply still starts from the phone's own screen
        s.width = 1800; s.height = 810;
        m.ApplyAllSettings();
        Assert.Equal((1800, 810), (s.requestedWidth, s.requestedHeight));
        Assert.Equal((2400, 1080), (SettingsManager.nativeWidth, SettingsManager.nativeHeight));
    }

    [Fact]
    public void ProfileEffectsAreTakenAndSwitchedByTheRecord()
    {
        using var w = new HeadlessWorld();
        var profile = new PostProcessProfile();
        var ae = profile.AddSettings<AutoExposure>(); ae.minLuminance = 0; ae.maxLuminance = 0; ae.keyValue = 1;
        var ao = profile.AddSettings<AmbientOcclusion>();
        var bloom = profile.AddSettings<Bloom>();
        var grading = profile.AddSettings<ColorGrading>();
        // Bloom is turned off and ambient occlusion on, so the two switches cannot pass by sharing
        // one value.
        var rec = Fresh(); rec.bloom = false; rec.ao = true; rec.brightness = 25;
        var m = Manager(w, rec, profile);
        Assert.Same(bloom, m.bloom);
        // The profile holds no depth of field, so the reference stays null and the remaining
        // effects must still be applied.
        Assert.Null(m.dof);
        Assert.False(ae.enabled.value);
        Assert.Equal(AmbientOcclusionMode.ScalableAmbientObscurance, ao.mode);
        Assert.Equal((true, false, 25f), (ao.enabled.value, bloom.enabled.value, grading.brightness));
        Assert.DoesNotContain(w.Messages(LogLevel.Error), e => e.Contains("post-processing"));
    }

    [Fact]
    public void WithoutAVolumeTheErrorIsLoggedAndTheRestApplies()
    {
        using var w = new HeadlessWorld();
        var m = Manager(w, Fresh());
        Assert.Contains("[SettingsManager] No post-processing volume or profile could be found.", w.Messages(LogLevel.Error));
        // Level 2 is the record's qualityIndex, which shows that the missing volume does not stop
        // the other settings.
        Assert.Equal(2, QualitySettings.GetQualityLevel());
    }

    /// <summary>
    /// The static lookup reads the preferences without a manager. Null means that no record is
    /// stored and, like an empty language, gives "en". Names are trimmed and turned into codes, and
    /// codes come back in lower case with a hyphen: "pt_BR" gives "pt-br".
    /// </summary>
    [Theory]
    [InlineData(null, "en")]
    [InlineData("", "en")]
    [InlineData("  English ", "en")]
    [InlineData("Portuguese", "pt-pt")]
    [InlineData("pt_BR", "pt-br")]
    [InlineData("FIL", "fil")]
    public void TheSavedLanguageComesFromTheStoredRecord(string? stored, string code)
    {
        using var w = new HeadlessWorld();
        if (stored is not null) Prefs.SetString(SettingsManager.PrefsKey, new SettingsData { language = stored }.ToJson());
        Assert.Equal(code, SettingsManager.GetSavedLanguageCode());
    }

    /// <summary>
    /// Without a command-line language the stored text selects the locale and stays as written, so
    /// "Portuguese" is not rewritten to "pt-PT". A command-line language wins and is saved in its
    /// resolved form: " english " is stored as "en".
    /// </summary>
    [Theory]
    // stored language, command line -> selected locale, language stored after the start
    [InlineData("Portuguese", null, "pt-PT", "Portuguese")]
    [InlineData("de_DE", null, "de", "de_DE")]
    [InlineData("", null, "en", "")]
    [InlineData("Polish", "uk", "uk", "uk")]   // the command line's language is taken as a choice
    [InlineData("de", " english ", "en", "en")]   // a word, as a stored record may hold it, stored as its code
    [InlineData("de", "PT_br", "pt-BR", "pt-BR")]
    public void TheSavedLanguageSelectsTheLocaleAtStart(string stored, string? commandLine, string locale, string after)
    {
        using var w = new HeadlessWorld();
        w.world.languageOverride = commandLine;
        var rec = Fresh(); rec.language = stored;
        Prefs.SetString(SettingsManager.PrefsKey, rec.ToJson());
        var m = Manager(w, rec);
        w.Step();
        Assert.Equal(locale, Engine.Localization.SelectedLocale?.code);
        Assert.Equal(after, SettingsData.FromJson(Prefs.GetString(SettingsManager.PrefsKey))!.language);
        Assert.Empty(w.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// All three override keys are filled first and must be gone after the start, and both
    /// localization systems must agree on the command line's language.
    /// </summary>
    [Fact]
    public void ALanguageFromTheCommandLineDropsTheTestersOverrides()
    {
        using var w = new HeadlessWorld();
        w.world.languageOverride = "fr";
        Prefs.SetString(DialogueTestLanguage.TextLanguagePrefsKey, "ja");
        Prefs.SetString(DialogueTestLanguage.VoiceLanguagePrefsKey, "de");
        Prefs.SetString(DialogueTestLanguage.OldLanguagePrefsKey, "ru");
        Manager(w, Fresh());
        w.Step();
        Assert.False(Prefs.HasKey(DialogueTestLanguage.TextLanguagePrefsKey) || Prefs.HasKey(DialogueTestLanguage.VoiceLanguagePrefsKey)
            || Prefs.HasKey(DialogueTestLanguage.OldLanguagePrefsKey));
        Assert.Equal("fr", Engine.Localization.SelectedLocale?.code);
        Assert.Equal("fr", UICsvLocalization.CurrentLanguageCode);
    }

    /// <summary>
    /// Spaces, case and underscores are tolerated, and the answer uses the spelling of the game's
    /// own code, so "es-mx" gives "es-MX". Unlike the saved-language lookup, an empty or unknown
    /// choice gives null and not "en".
    /// </summary>
    [Theory]
    [InlineData("ar", null)]
    [InlineData("english", "en")]
    [InlineData("Portuguese", "pt-PT")]
    [InlineData(" ru_OLD ", "ru-old")]
    [InlineData("es-mx", "es-MX")]
    [InlineData("pt", null)]       // a base no table holds
    [InlineData("", null)]
    public void ALanguageChoiceResolvesToOneOfTheGamesCodes(string given, string? code) =>
        Assert.Equal(code, SettingsManager.ResolveLanguageChoice(given));

    [Fact]
    public void AnApplyTurnsTheLiveCameraAndStopsTheVoiceWhenVoiceActingGoesOff()
    {
        using var rig = new DialogueRig();
        var tavo = new GameObject("Tavo");
        var cam = tavo.AddComponent<Camera>();
        // Equal to the scene record's fov, so the later 85 can come only from the apply.
        cam.fieldOfView = 60;
        tavo.AddComponent<PlayerManager>().playerCam = cam;
        var m = Manager(rig.w, Fresh());
        // The clip lasts 5 s, so it does not run out by itself between the checks.
        var tree = rig.Tree("Talk", DialogueRig.Node("First", "Hi.", clip: DialogueRig.Clip("long", 5f)));
        rig.w.Step();
        tree.StartDialogue();
        Assert.True(rig.w.RunUntil(() => rig.voice.isPlaying, 2f));

        m.settings.fov = 85;
        m.ApplyAllSettings();
        Assert.Equal(85f, cam.fieldOfView);
        // The first apply leaves the voice playing, which ties the later stop to the voice setting
        // and not to applying as such.
        Assert.True(rig.voice.isPlaying, "voice acting is still on");

        m.settings.voiceActingDisabled = true;
        m.ApplyAllSettings();
        Assert.False(rig.voice.isPlaying);
        // One more frame shows that the new field of view is not overwritten by the next update.
        rig.w.Step();
        Assert.Equal(85f, cam.fieldOfView);
    }
}
