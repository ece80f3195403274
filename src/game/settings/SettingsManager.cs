using Engine;

namespace Game;

/// <summary>Keeps the live settings record on the hub, stores it under "SettingsData" and applies it to the engine:
/// screen, quality, frame rate, field of view, shadows, multisampling, post-processing and the five mixer volumes.</summary>
public class SettingsManager : Behaviour
{
    public static readonly int[] MobileFrameRates = { 30, 60, 120 };
    public static readonly int[] DesktopFrameRates = { 30, 60, 90, 120, 144, 240, -1 };
    public const float MinimumSensitivity = 15f;
    public const float MaximumSensitivity = 150f;
    public const float DefaultSensitivity = 30f;
    public const string PrefsKey = "SettingsData";

    public List<ResolutionOption> supportedResolutions = new()
    {
        new(3840, 2160), new(3440, 1440), new(2560, 1440), new(1920, 1080), new(1680, 1050), new(1600, 900), new(1280, 720), new(800, 600),
    };

    private static readonly WorldLocal<SettingsManager> instance = new();
    /// <summary>The first manager of the running world; cleared when that one is destroyed.</summary>
    public static SettingsManager? Instance { get => instance.Value; private set => instance.Value = value; }

    /// <summary>The live record: the scene data's values until a stored record replaces them.</summary>
    public SettingsData settings = new();
    public bool bob;
    public float fov;

    // the phone's own resolution, captured once so that repeated applies never compound the 75 % scale
    private sealed class Native { public int width = -1, height = -1; }
    private static readonly WorldLocal<Native> native = new();
    public static int nativeWidth => native.Value?.width ?? -1;
    public static int nativeHeight => native.Value?.height ?? -1;

    public ColorGrading? colorGrading;
    public PostProcessVolume? volume;
    public AmbientOcclusion? ao;
    public Bloom? bloom;
    public MotionBlur? motionBlur;
    public DepthOfField? dof;
    public AudioMixer? mixer;
    public bool lowerLoud;

    protected override void Awake()
    {
        if (!Instance.Exists()) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        LoadSettings();
        // a language from the command line is chosen before the menu is: the record takes it like a menu choice,
        // and like one it drops the testers' overrides
        if (ResolveLanguageChoice(world?.languageOverride) is { } chosen)
        {
            // the locale the engine starts with follows the code, not a word it does not know
            world!.languageOverride = chosen;
            settings.language = chosen;
            SaveSettings();
            DialogueTestLanguage.ClearAllOverrides();
        }
        else if (!string.IsNullOrWhiteSpace(world?.languageOverride))
            Log.Warning($"[SettingsManager] '{world.languageOverride}' is none of the game's languages; the stored language stays.", this);
        DialogueTestLanguage.ApplySavedTextOverrideToLocale(GetSavedLanguageCode());
        if (volume.Exists() && volume.profile.Exists())
        {
            var p = volume.profile;
            ao = p.TryGetSettings<AmbientOcclusion>(out var a) ? a : null;
            bloom = p.TryGetSettings<Bloom>(out var b) ? b : null;
            motionBlur = p.TryGetSettings<MotionBlur>(out var m) ? m : null;
            dof = p.TryGetSettings<DepthOfField>(out var d) ? d : null;
            colorGrading = p.TryGetSettings<ColorGrading>(out var c) ? c : null;
            if (!App.isMobilePlatform) ConfigureDesktopPostProcessing(p);
        }
        else Log.Error("[SettingsManager] No post-processing volume or profile could be found.", this);
        ApplyAllSettings();
    }

    private void ConfigureDesktopPostProcessing(PostProcessProfile p)
    {
        if (p.TryGetSettings<AutoExposure>(out var ae) && ae.minLuminance == 0 && ae.maxLuminance == 0 && ae.keyValue == 1)
        {
            ae.enabled.overrideState = true;
            ae.enabled.value = false;
        }
        // the engine has no compute shaders: the multi-scale kernels are never there
        if (ao is { mode: AmbientOcclusionMode.MultiScaleVolumetricObscurance })
            ao.mode = AmbientOcclusionMode.ScalableAmbientObscurance;
    }

    /// <summary>Reads the stored record, when there is one that reads, and brings the sensitivity into range.</summary>
    public void LoadSettings()
    {
        if (Prefs.HasKey(PrefsKey))
        {
            var text = Prefs.GetString(PrefsKey);
            var problems = new List<string>();
            var present = new HashSet<string>(StringComparer.Ordinal);
            var stored = SettingsData.FromJson(text, settings, problems, present);
            if (stored is null || problems.Count > 0)
            {
                // what the player had stays beside the record that is saved over it
                var aside = AsideKey();
                Prefs.SetString(aside, text);
                if (stored is null) Log.Warning($"[SettingsManager] {PrefsKey} does not read as a settings record; the scene's settings are used, the stored text is kept as {aside}.", this);
                foreach (var p in problems)
                {
                    var field = p[..p.IndexOf(' ')];
                    Log.Warning($"[SettingsManager] {PrefsKey}: {field} holds {p[(field.Length + 1)..]}, which does not read; it stays {settings.FieldText(field)}, the stored record is kept as {aside}.", this);
                }
            }
            if (stored is not null)
            {
                // an older or hand-written record that lacks the field of view would show nothing usable at its zero:
                // such a field takes the scene's value instead
                if (!present.Contains(nameof(settings.fov)) && !InRange(stored.fov, MinimumFov, MaximumFov)) stored.fov = settings.fov;
                settings = stored;
            }
        }
        else FirstStartQuality.Choose(settings, SystemInfo.graphicsDeviceName, this);
        KeepInRange(settings, this);
        settings.sensitivity = LoadSensitivity(settings.sensitivity);
    }

    private static string AsideKey()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var key = $"{PrefsKey}.bad-{stamp}";
        for (int n = 2; Prefs.HasKey(key); n++) key = $"{PrefsKey}.bad-{stamp}-{n}";
        return key;
    }

    // the ranges the settings menu's controls offer; a record outside them clips the sound or spoils the picture
    public const float MinimumFov = 40f, MaximumFov = 110f;
    public const float MinimumBrightness = -50f, MaximumBrightness = 50f;

    /// <summary>Brings the volumes, field of view and brightness into the ranges the menu offers, warning for each
    /// field that was outside.</summary>
    public static void KeepInRange(SettingsData d, EngineObject? context = null)
    {
        d.masterVolume = InRange(nameof(d.masterVolume), d.masterVolume, 0f, 1f, context);
        d.musicVolume = InRange(nameof(d.musicVolume), d.musicVolume, 0f, 1f, context);
        d.fxVolume = InRange(nameof(d.fxVolume), d.fxVolume, 0f, 1f, context);
        d.vocalVolume = InRange(nameof(d.vocalVolume), d.vocalVolume, 0f, 1f, context);
        d.ambient = InRange(nameof(d.ambient), d.ambient, 0f, 1f, context);
        d.fov = InRange(nameof(d.fov), d.fov, MinimumFov, MaximumFov, context);
        d.brightness = InRange(nameof(d.brightness), d.brightness, MinimumBrightness, MaximumBrightness, context);
    }

    private static bool InRange(float v, float min, float max) => v >= min && v <= max;

    private static float InRange(string field, float v, float min, float max, EngineObject? context)
    {
        if (InRange(v, min, max)) return v;
        float kept = float.IsNaN(v) ? min : Math.Clamp(v, min, max);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Log.Warning($"[SettingsManager] {PrefsKey}: {field} {v.ToString("R", inv)} is outside {min.ToString(inv)} to {max.ToString(inv)}; using {kept.ToString(inv)}.", context);
        return kept;
    }

    public void SaveSettings()
    {
        Prefs.SetString(PrefsKey, settings.ToJson());
        Prefs.Save();
    }

    /// <summary>Older records stored the sensitivity from 0 to 4; anything outside both scales falls back to the default.</summary>
    public static float LoadSensitivity(float value)
    {
        if (value >= 0 && value <= 4) return MinimumSensitivity + value / 4f * (MaximumSensitivity - MinimumSensitivity);
        if (value >= MinimumSensitivity && value <= MaximumSensitivity) return value;
        return DefaultSensitivity;
    }

    /// <summary>The frame rate for a slider position (1-based, rounded half to even); -1 is no limit.</summary>
    public static int GetFrameRateLimit(float value, bool mobile)
    {
        var table = mobile ? MobileFrameRates : DesktopFrameRates;
        double i = float.IsNaN(value) ? 0 : Math.Round((double)value, MidpointRounding.ToEven) - 1;
        return table[(int)Math.Clamp(i, 0, table.Length - 1)];
    }

    /// <summary>A mixer volume from 0 to 1 in decibels: 1 is 0 dB, 0.5 about -6 dB, 0.0001 and below -80 dB.</summary>
    public static float VolumeToDecibels(float volume) => 20f * MathF.Log10(MathF.Max(float.IsNaN(volume) ? 0 : volume, 0.0001f));

    private static readonly Dictionary<string, string> languageWords = new(StringComparer.Ordinal)
    {
        ["english"] = "en", ["russian"] = "ru", ["portuguese"] = "pt-pt", ["japanese"] = "ja",
        ["polish"] = "pl", ["spanish"] = "es", ["filipino"] = "fil", ["dutch"] = "nl",
    };

    /// <summary>The language code of the stored record (not the live one): "en" when none is stored.</summary>
    public static string GetSavedLanguageCode()
    {
        var text = Prefs.HasKey(PrefsKey) ? Prefs.GetString(PrefsKey) : "";
        if (string.IsNullOrWhiteSpace(text)) return "en";
        var lang = SettingsData.FromJson(text)?.language ?? "";
        if (string.IsNullOrWhiteSpace(lang)) return "en";
        if (languageWords.TryGetValue(lang.Trim().ToLowerInvariant(), out var code)) return code;
        return NormalizeLanguageCode(lang);
    }

    internal static string NormalizeLanguageCode(string? code) => DialogueTestLanguage.NormalizeLanguageCode(code);

    /// <summary>The game's own code ("pt-BR") for a language given as a code in any case or separator form, or as one of
    /// the words a stored record may hold ("English"); null when it names none of the game's languages.</summary>
    public static string? ResolveLanguageChoice(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var wanted = languageWords.TryGetValue(value.Trim().ToLowerInvariant(), out var word) ? word : NormalizeLanguageCode(value);
        foreach (var l in DialogueTestLanguage.Languages)
            if (NormalizeLanguageCode(l.code) == wanted) return l.code;
        return null;
    }

    /// <summary>The words a stored record may hold instead of a code.</summary>
    public static IEnumerable<string> LanguageWords => languageWords.Keys;

    /// <summary>False only when a manager exists, has a record and the record turns voice acting off.</summary>
    public static bool VoiceActingEnabled => Instance is not { settings.voiceActingDisabled: true };

    public void ApplyAllSettings()
    {
        bool phone = App.isMobilePlatform;
        KeepInRange(settings, this);
        var player = PlayerManager.instance;
        var cam = player.Exists() ? player.playerCam : null;
        // the phone image effects join with the camera's effects
        bool mobileBloomSupported = false;

        if (phone)
        {
            var n = native.Value;
            if (n is null) native.Value = n = new Native();
            if (n.width == -1) { n.width = Screen.currentResolution.width; n.height = Screen.currentResolution.height; }
            Screen.SetResolution((int)Math.Round(n.width * 0.75, MidpointRounding.ToEven), (int)Math.Round(n.height * 0.75, MidpointRounding.ToEven), true);
        }
        else
        {
            bool modeChanged = Screen.fullScreen != settings.fullscreen;
            if (settings.resolutionIndex >= 0 && settings.resolutionIndex < supportedResolutions.Count)
            {
                var r = supportedResolutions[settings.resolutionIndex];
                if (modeChanged || Screen.width != r.width || Screen.height != r.height) Screen.SetResolution(r.width, r.height, settings.fullscreen);
            }
            else if (modeChanged) Screen.fullScreen = settings.fullscreen;
        }

        // the record sets the shadow size and the samples itself, just below: the level's own would only be undone
        QualitySettings.SetQualityLevel(RoundEven(settings.qualityIndex), false);
        QualitySettings.vSyncCount = !phone && settings.VSync ? 1 : 0;
        App.targetFrameRate = GetFrameRateLimit(settings.FPS, phone);
        fov = settings.fov;
        if (cam.Exists()) cam.fieldOfView = fov;
        if (colorGrading is not null) colorGrading.brightness = settings.brightness;

        settings.shadowIndex = Math.Clamp(float.IsNaN(settings.shadowIndex) ? 0 : settings.shadowIndex, 0f, 2f);
        int shadow = (int)settings.shadowIndex;
        QualitySettings.shadowResolution = (ShadowResolution)shadow;
        QualitySettings.shadows = (ShadowQuality)shadow;

        int aa = Math.Clamp(RoundEven(settings.aaLevel), 0, 3);
        if (phone) aa = Math.Min(aa, 2);
        QualitySettings.antiAliasing = new[] { 0, 2, 4, 8 }[aa];

        if (ao is not null) ao.enabled.value = settings.ao;
        if (bloom is not null)
        {
            bloom.enabled.value = settings.bloom && !mobileBloomSupported;
            if (phone || FirstStartQuality.CheapBloom(SystemInfo.graphicsDeviceName)) bloom.fastMode = true;
        }
        if (motionBlur is not null) motionBlur.enabled.value = !phone && settings.motionBlur;
        if (dof is not null)
        {
            if (!phone) dof.active = true;
            dof.enabled.value = settings.DOF;
        }

        if (mixer.Exists())
        {
            mixer.SetFloat("Master", VolumeToDecibels(settings.masterVolume));
            mixer.SetFloat("Music", VolumeToDecibels(settings.musicVolume));
            mixer.SetFloat("SFX", VolumeToDecibels(settings.fxVolume));
            mixer.SetFloat("Vocals", VolumeToDecibels(settings.vocalVolume));
            mixer.SetFloat("Ambience", VolumeToDecibels(settings.ambient));
        }
        lowerLoud = settings.lowerLoud;
        if (settings.voiceActingDisabled && DialogueManager.instance.Exists()) DialogueManager.instance.StopVoiceActing();
        if (player.Exists() && player.look.Exists()) player.look.UpdateSensitivity();
        SaveSettings();
    }

    private static int RoundEven(float v) => float.IsNaN(v) ? 0 : (int)Math.Clamp(Math.Round((double)v, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
}
