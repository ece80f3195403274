namespace Engine;

/// <summary>The game's mixer: Master, and Music, SFX, Vocals and Ambience feeding it. Each group's volume is an exposed
/// parameter of the group's own name, in decibels (-80 dB is silence, 0 dB unity). As content it is a data asset,
/// <c>{ "type": "AudioMixer" }</c>; the world mixes through the one at <see cref="AudioSystem.MixerPath"/>.</summary>
public sealed class AudioMixer : DataAsset
{
    public const float MinDb = -80f, MaxDb = 20f;
    private readonly AudioMixerGroup[] groups;

    public AudioMixer()
    {
        var master = new AudioMixerGroup(this, "Master", null);
        groups = new[]
        {
            master,
            new AudioMixerGroup(this, "Music", master),
            new AudioMixerGroup(this, "SFX", master),
            new AudioMixerGroup(this, "Vocals", master),
            new AudioMixerGroup(this, "Ambience", master),
        };
    }

    public AudioMixerGroup master => groups[0];
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public static float DbToGain(float db) => db <= MinDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>Sets an exposed parameter (a group's volume in dB, clamped to -80..20); false for a name that is not one.</summary>
    public bool SetFloat(string name, float value)
    {
        var g = Exposed(name);
        if (g is null || float.IsNaN(value)) return false;
        g.volumeDb = Math.Clamp(value, MinDb, MaxDb);
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        var g = Exposed(name);
        value = g?.volumeDb ?? 0f;
        return g is not null;
    }

    /// <summary>Puts a parameter back to its default (0 dB).</summary>
    public bool ClearFloat(string name) => SetFloat(name, 0f);

    private AudioMixerGroup? Exposed(string name)
    {
        foreach (var g in groups) if (g.name == name) return g;
        return null;
    }

    /// <summary>Groups whose path holds <paramref name="subPath"/> as whole segments ("Music", "Master/SFX"; "Master" matches all).</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        foreach (var g in groups) if (Matches(g.path, subPath)) found.Add(g);
        return found.ToArray();
    }

    /// <summary>The group a name or path names, first match (no allocation; the mixer calls it).</summary>
    public AudioMixerGroup? FindGroup(string subPath)
    {
        foreach (var g in groups) if (g.name == subPath || g.path == subPath) return g;
        foreach (var g in groups) if (Matches(g.path, subPath)) return g;
        return null;
    }

    private static bool Matches(string path, string sub)
    {
        sub = sub.Trim('/');
        if (sub.Length == 0) return true;
        for (int at = path.IndexOf(sub, StringComparison.Ordinal); at >= 0; at = path.IndexOf(sub, at + 1, StringComparison.Ordinal))
        {
            bool startOk = at == 0 || path[at - 1] == '/';
            int end = at + sub.Length;
            if (startOk && (end == path.Length || path[end] == '/')) return true;
        }
        return false;
    }
}
