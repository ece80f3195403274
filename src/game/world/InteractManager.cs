using System.Collections;
using Engine;

namespace Game;

/// <summary>Offers or withdraws one interactable by moving its collider object between layers: the interaction ray only
/// sees the interaction layer.</summary>
public class InteractManager : Behaviour
{
    public GameObject? targetObj;
    public bool availableOnAwake = true;
    public bool retainObj;
    public int normalLayerIndex = 0;
    public int interactLayerIndex = 15;
    public OutlineObject? outline;
    public bool active;
    public InteractiveIcon? icon;

    public GameObject target => targetObj.Exists() ? targetObj! : gameObject;

    protected override void Awake()
    {
        outline = target.GetComponent<OutlineObject>();
        icon = target.GetComponentInChildren<InteractiveIcon>();
        gameObject.layer = availableOnAwake ? interactLayerIndex : normalLayerIndex;
    }

    public void ToggleInteractive(bool enable)
    {
        active = enable;
        // only this object: the children keep their own layers
        gameObject.layer = enable ? interactLayerIndex : normalLayerIndex;
        if (!enable && outline.Exists()) outline!.ToggleOutline(false);
        if (icon.Exists())
        {
            icon!.show = enable;
            if (!enable) icon.targetAlpha = 0;
        }
    }

    public void DestroyInteractive(bool trueDestroy)
    {
        ToggleInteractive(false);
        if (!retainObj)
        {
            // the outline and the icon go once their fades had time to finish
            if (outline.Exists()) StartRoutine(DestroyAfter(outline!, outline!.lerpDuration));
            if (icon.Exists()) StartRoutine(DestroyAfter(icon!, icon!.fadeSpeed));
            foreach (var c in gameObject.GetComponents<Collider>()) Objects.Destroy(c);
        }
        if (trueDestroy)
        {
            foreach (var c in gameObject.GetComponents<Component>())
                if (c is EInteract or QInteract) Objects.Destroy(c);
            var body = GetComponent<Rigidbody>();
            if (body.Exists()) Objects.Destroy(body);
            StartRoutine(DestroyAfter(this, 5f));
        }
    }

    private static IEnumerator DestroyAfter(Component c, float seconds)
    {
        yield return new WaitSeconds(seconds);
        Objects.Destroy(c);
    }
}
