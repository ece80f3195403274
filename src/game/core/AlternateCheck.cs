using Engine;

namespace Game;

/// <summary>Lets a scene react to the alternate run through a bound event.</summary>
public class AlternateCheck : Behaviour
{
    public SceneEvent ev = new();
    public bool onAwake;
    public bool alternate;

    protected override void Awake()
    {
        var hub = Void.instance;
        if (!hub.Exists()) return;
        alternate = hub.alternate;
        if (alternate && onAwake) ev.Invoke();
    }

    public void TriggerEvent()
    {
        if (alternate) ev.Invoke();
    }
}
