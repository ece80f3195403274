namespace Engine;

/// <summary>The ears of the world: 3D sources are heard from its position, panned by its right vector. The statics act on
/// the world the calling thread runs.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => AudioSystem.Of(world!).AddListener(this);
    protected internal override void OnDisable() => world?.GetSystem<AudioSystem>()?.listeners.Remove(this);

    private static AudioSystem S => AudioSystem.Of(World.Current);

    /// <summary>Pauses every source that does not ignore listener pause.</summary>
    public static bool pause { get => S.paused; set => S.paused = value; }

    /// <summary>Output volume, 0..1.</summary>
    public static float volume { get => S.volume; set => S.volume = value; }
}
