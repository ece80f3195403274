namespace Engine;

/// <summary>A signal's name and the scene event it calls.</summary>
public sealed class SignalReaction
{
    public string signal = "";
    public SceneEvent reaction = new();
}

/// <summary>Calls scene events for the signals a timeline sends to its object, by signal name.</summary>
public sealed class SignalReceiver : Behaviour, INotificationReceiver
{
    public List<SignalReaction> events = new();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public void OnNotify(Director origin, SignalMarker marker)
    {
        bool heard = false;
        for (int i = 0; i < events.Count; i++)
            if (events[i].signal == marker.signal) { events[i].reaction.Invoke(); heard = true; }
        if (!heard && warned.Add(marker.signal))
            Log.Warning($"SignalReceiver on '{gameObject.name}' has no reaction to the signal '{marker.signal}' of the timeline '{origin.playableAsset?.assetPath}'", this);
    }
}
