/*
 * Decides once, at Start: in the alternate run the listed objects are left as they are; otherwise,
 * or without a hub, they are switched off.
 */
using Engine;

namespace Game;

/// <summary>Objects that only exist in the alternate run.</summary>
public class VoidAppear : Behaviour
{
    public List<GameObject> objects = new();

    protected override void Start()
    {
        var hub = Void.instance;
        if (hub.Exists() && hub.alternate)
        {
            gameObject.SetActive(true);
            Log.Error("FAILED TO CONTAIN LEAK. LEAVE INSTANCES IMMEDIATELY.", this);
            return;
        }
        foreach (var go in objects)
            if (go.Exists()) go.SetActive(false);
    }
}
