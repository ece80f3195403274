using System.Globalization;

namespace Engine;

/// <summary>The quality settings of one world. Levels set the point lights a surface takes, the shadow switches (kept for
/// a shadow renderer, none draws yet) and multisampling, which only a new window can change: the count is kept in the
/// preferences under <see cref="MultisampleKey"/> and the window reads it at the next start.</summary>
public sealed class QualityState
{
    public const string MultisampleKey = "Engine.MultisampleCount";
    /// <summary>The most point lights a surface takes (the lit shader's array).</summary>
    public const int MaxPixelLights = 8;
    public const int MaxVSyncCount = 4;
    private static readonly int[] SampleCounts = { 0, 2, 4, 8 };

    public static readonly QualityLevel[] Levels =
    {
        new("Low", 2, ShadowQuality.Disable, ShadowResolution.Low, 0),
        new("Medium", 4, ShadowQuality.HardOnly, ShadowResolution.Medium, 2),
        new("High", MaxPixelLights, ShadowQuality.All, ShadowResolution.High, 4),
    };

    private readonly World world;
    private readonly string[] names = Array.ConvertAll(Levels, l => l.name);
    private int level = Levels.Length - 1;
    private int _vSyncCount = 1, _pixelLightCount = MaxPixelLights, _antiAliasing = 4;
    private ShadowQuality _shadows = ShadowQuality.All;
    private ShadowResolution _shadowResolution = ShadowResolution.High;
    /// <summary>The samples the window opened with; null without a window. Set by the backend.</summary>
    public int? runningMultisample;

    internal QualityState(World world) { this.world = world; }

    public string[] Names => names;
    public int Level => level;

    public void SetLevel(int index, bool applyExpensiveChanges)
    {
        if (index < 0 || index >= Levels.Length)
        {
            int c = Math.Clamp(index, 0, Levels.Length - 1);
            Warn($"Quality level {index} does not exist (0 to {Levels.Length - 1}); using {c} ({names[c]}).");
            index = c;
        }
        level = index;
        var l = Levels[index];
        _pixelLightCount = l.pixelLightCount;
        _shadows = l.shadows;
        // the ones that rebuild things: a new window for samples, new maps for the shadow size
        if (!applyExpensiveChanges) return;
        _shadowResolution = l.shadowResolution;
        antiAliasing = l.antiAliasing;
    }

    public ShadowQuality shadows
    {
        get => _shadows;
        set { if (Enum.IsDefined(value)) _shadows = value; else Warn($"shadows {(int)value} is not one of {string.Join(", ", Enum.GetNames<ShadowQuality>())}; it stays {_shadows}."); }
    }

    public ShadowResolution shadowResolution
    {
        get => _shadowResolution;
        set { if (Enum.IsDefined(value)) _shadowResolution = value; else Warn($"shadowResolution {(int)value} is not one of {string.Join(", ", Enum.GetNames<ShadowResolution>())}; it stays {_shadowResolution}."); }
    }

    /// <summary>0 off; 1 every frame waits for the display; n paces frames to one in n of the display's refreshes.</summary>
    public int vSyncCount
    {
        get => _vSyncCount;
        set
        {
            int c = Math.Clamp(value, 0, MaxVSyncCount);
            if (c != value) Warn($"vSyncCount {value} is not 0 to {MaxVSyncCount}; using {c}.");
            _vSyncCount = c;
        }
    }

    /// <summary>The vertical sync the device is to use: <see cref="vSyncCount"/>, or none while frames run unpaced.</summary>
    public int effectiveVSyncCount => world.app.unpaced ? 0 : _vSyncCount;

    public int pixelLightCount
    {
        get => _pixelLightCount;
        set
        {
            int c = Math.Clamp(value, 0, MaxPixelLights);
            if (c != value) Warn($"pixelLightCount {value} is not 0 to {MaxPixelLights}; using {c}.");
            _pixelLightCount = c;
        }
    }

    /// <summary>Multisample count: 0, 2, 4 or 8 (others are taken down to the nearest of those). A change is kept for the next start.</summary>
    public int antiAliasing
    {
        get => _antiAliasing;
        set
        {
            int c = NearestSampleCount(value);
            if (c != value) Warn($"antiAliasing {value} is not 0, 2, 4 or 8; using {c}.");
            if (c == _antiAliasing) return;
            _antiAliasing = c;
            world.prefs.SetString(MultisampleKey, c.ToString(CultureInfo.InvariantCulture));
            world.prefs.Save();
            if (runningMultisample is int running && running != c)
                world.log.Write(LogLevel.Log, $"Multisampling change to {c} samples takes effect at the next start.", null, world.time);
        }
    }

    /// <summary>Sets what the window opened with, without keeping it as a change.</summary>
    public void StartedWith(int samples) { _antiAliasing = NearestSampleCount(samples); runningMultisample = _antiAliasing; }

    public static int NearestSampleCount(int samples)
    {
        int best = 0;
        foreach (var s in SampleCounts) if (s <= samples) best = s;
        return best;
    }

    /// <summary>The multisample count kept by an earlier run, else 4.</summary>
    public static int StoredMultisampleCount(PrefsStore prefs) =>
        int.TryParse(prefs.GetString(MultisampleKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? NearestSampleCount(n) : 4;

    private void Warn(string message) => world.log.Write(LogLevel.Warning, message, null, world.time);
}
