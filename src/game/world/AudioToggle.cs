using Engine;

namespace Game;

/// <summary>A main action that switches a sound on and off where it stands (the kitchen radio): the audio source on the
/// same object plays its clip from the start, or stops.</summary>
public class AudioToggle : Behaviour, EInteract
{
    public AudioSource? source;

    protected override void Awake()
    {
        if (!source.Exists()) source = GetComponent<AudioSource>();
    }

    public void EInteract()
    {
        if (!source.Exists() || source.clip is null)
        {
            Log.Warning("[AudioToggle] Nothing to play: no AudioSource with a clip.", this);
            return;
        }
        if (source.isPlaying)
        {
            source.Stop();
            Log.Info("[AudioToggle] Stopped.", this);
        }
        else
        {
            source.Play();
            Log.Info($"[AudioToggle] Playing {source.clip.name}.", this);
        }
    }
}
