using Engine;

namespace Game;

/// <summary>The short sound a speaker makes for a line without a voice recording.</summary>
public class ChirpData
{
    public string speakerName = "";
    public AudioClip? chirpSound;
}
