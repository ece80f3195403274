/*
 * Runs an Outline's fades as a single routine. EnableOutline and DisableOutline stop the running
 * fade before starting the next, and FadeOutline clears the stored routine when it ends.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>Fades an object's outline in and out; a new request reverses from the colour reached so far.</summary>
public class OutlineObject : Behaviour
{
    public Color outlineColor = new(1f, 1f, 1f, 1f);
    public float lerpDuration = 0.25f;
    public Outline? outlinable;
    public Routine? outlineRoutine;

    protected override void Awake()
    {
        outlinable = GetComponent<Outline>();
        // Renderers already listed on the Outline are kept; only an empty list is filled from the
        // children.
        if (outlinable.Exists() && outlinable!.renderers.Count == 0)
            outlinable.renderers.AddRange(GetComponentsInChildren<MeshRenderer>());
    }

    public void EnableOutline(Color color)
    {
        if (!outlinable.Exists() || !gameObject.activeInHierarchy) return;
        outlineColor = color;
        StopRoutine(outlineRoutine);
        outlineRoutine = StartRoutine(FadeOutline(true));
    }

    public void DisableOutline()
    {
        if (!outlinable.Exists()) return;
        if (gameObject.activeInHierarchy)
        {
            StopRoutine(outlineRoutine);
            outlineRoutine = StartRoutine(FadeOutline(false));
        }
        else
        {
            // An inactive object gets no fade; its outline goes off at once.
            outlinable!.enabled = false;
            outlineRoutine = null;
        }
    }

    public void ToggleOutline(bool enable)
    {
        if (enable) EnableOutline(outlineColor); else DisableOutline();
    }

    private IEnumerator FadeOutline(bool enable)
    {
        var o = outlinable!;
        float t = 0;
        if (enable)
        {
            o.enabled = true;
            // A fade-in begins at alpha 0 even if it cuts off a fade-out; only the fade-out starts
            // from the colour reached.
            o.color = outlineColor with { a = 0 };
        }
        var start = o.color;
        // the outline reads alpha above 1 as fully opaque
        var target = outlineColor with { a = enable ? 50f : 0f };
        while (t < lerpDuration)
        {
            t += Time.deltaTime;
            // With a target alpha of 50, a fade-in passes 1 at k = 0.02, about 0.005 s into a 0.25
            // s fade, so the outline appears almost at once.
            float k = Math.Clamp(t / lerpDuration, 0f, 1f);
            o.color = new Color(start.r + (target.r - start.r) * k, start.g + (target.g - start.g) * k,
                start.b + (target.b - start.b) * k, start.a + (target.a - start.a) * k);
            yield return null;
        }
        o.color = target;
        if (!enable)
        {
            // By now t has reached lerpDuration, so the outline stays enabled at alpha 0 for at
            // least another second: 0.26 / 0.25 waits 1.04 s.
            yield return new WaitSeconds(t / lerpDuration);
            o.enabled = false;
        }
        outlineRoutine = null;
    }

    protected override void OnDestroy()
    {
        if (outlinable.Exists()) Objects.Destroy(outlinable);
    }
}
