namespace Engine;

/// <summary>What one director keeps of one track while it plays it.</summary>
internal sealed class TrackState
{
    /// <summary>Set by SetGenericBinding; wins over the scene's bindings.</summary>
    public EngineObject? explicitBinding;
    public bool hasExplicit;
    /// <summary>What the track drives in this play.</summary>
    public EngineObject? target;
    /// <summary>Signals: the next marker due. Audio: the clip playing, or -1.</summary>
    public int next = -1;
    /// <summary>Activation: whether the object was active when playing began.</summary>
    public bool wasActive;
    /// <summary>Audio: the source's own clip, put back when the track lets go.</summary>
    public AudioClip? ownClip;
    /// <summary>Signals: the receivers on the bound object.</summary>
    public INotificationReceiver[] receivers = Array.Empty<INotificationReceiver>();
}
