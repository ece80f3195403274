namespace Engine;

/// <summary>A bus a source plays into; its volume (decibels) and its parents' multiply what reaches the output.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    public readonly AudioMixer audioMixer;
    public readonly AudioMixerGroup? parent;
    /// <summary>"Master", "Master/Music", ...</summary>
    public readonly string path;
    internal float volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        path = parent is null ? name : parent.path + "/" + name;
    }

    /// <summary>Linear gain of this group and every group above it.</summary>
    internal float ChainGain()
    {
        float g = 1f;
        for (var x = this; x is not null; x = x.parent) g *= AudioMixer.DbToGain(x.volumeDb);
        return g;
    }
}
