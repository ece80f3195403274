namespace Engine;

/// <summary>Sends its markers' signals to the receivers on the bound object (the director's own object when the track
/// is not bound) when the clock passes them: once each, also when a long frame jumps over several.</summary>
public sealed class SignalTrack : TrackAsset
{
    public List<SignalMarker> markers = new();

    internal override double End()
    {
        double e = 0;
        foreach (var m in markers) e = Math.Max(e, m.time);
        return e;
    }

    internal override string? Check()
    {
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (m is null) return $"markers[{i}]: a marker cannot be null";
            if (m.time < 0) return $"markers[{i}].time: {m.time} is not a time of 0 or more";
            if (string.IsNullOrEmpty(m.signal)) return $"markers[{i}].signal: a marker names the signal it sends";
        }
        return null;
    }

    internal override void Sort()
    {
        // stable: markers at one time keep their order
        var sorted = markers.Select((m, i) => (m, i)).OrderBy(p => p.m.time).ThenBy(p => p.i).Select(p => p.m).ToList();
        markers.Clear();
        markers.AddRange(sorted);
    }

    internal override EngineObject? BindingFrom(GameObject go) => go;
    internal override string BindingKind => "an object";

    internal override void Begin(Director d, TrackState s, double time)
    {
        s.receivers = s.target is GameObject go && go.Exists() ? go.GetComponents<INotificationReceiver>().ToArray() : Array.Empty<INotificationReceiver>();
        if (s.receivers.Length == 0 && markers.Count > 0)
            d.Warn($"track '{name}' sends signals to '{(s.target is GameObject g ? g.name : "nothing")}', which has no receiver (a SignalReceiver)");
        s.next = First(time);
    }

    private int First(double time)
    {
        int i = 0;
        while (i < markers.Count && markers[i].time < time) i++;
        return i;
    }

    internal override void Evaluate(Director d, TrackState s, double from, double to, bool seek, bool held)
    {
        if (seek) { s.next = First(to); return; }
        int run = d.runId;
        while (s.next < markers.Count && markers[s.next].time <= to)
        {
            var m = markers[s.next++];
            for (int r = 0; r < s.receivers.Length; r++)
            {
                var rc = s.receivers[r];
                if (rc is Behaviour b && !b.isActiveAndEnabled) continue;
                try { rc.OnNotify(d, m); }
                catch (Exception e) { d.world?.ReportException(e, rc as Component, $"signal {m.signal}"); }
                // a reaction that stopped or restarted the director ends this pass
                if (d.runId != run) return;
            }
        }
    }
}
