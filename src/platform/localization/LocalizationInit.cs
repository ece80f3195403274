namespace Engine;

/// <summary>A running initialization: done on a later frame; callbacks registered after that run at once.</summary>
public sealed class LocalizationInit
{
    private List<Action>? pending = new();
    public bool IsDone => pending is null;

    public void OnCompleted(Action callback)
    {
        if (pending is null) { callback(); return; }
        pending.Add(callback);
    }

    internal void Complete()
    {
        var run = pending;
        pending = null;
        if (run is null) return;
        foreach (var c in run)
        {
            try { c(); } catch (Exception e) { Log.Error($"Localization: a completion callback failed: {e.Message}"); }
        }
    }
}
