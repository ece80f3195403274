using System.Collections;
using Engine;

namespace Game;

/// <summary>The face overlay (a blush, tears): one material copy on this object's renderer, whose picture follows the
/// expression and whose "_Opacity" fades in and out.</summary>
public class ExpressionAddonController : Behaviour
{
    public List<ExpressionAddonData> addons = new();
    public Material? baseMaterial;
    public Material? overlayMat;
    public float currentAlpha;
    public float targetAlpha;
    public Dictionary<string, ExpressionAddonData> addonMap = new();

    protected override void Awake()
    {
        var r = GetComponent<MeshRenderer>();
        if (baseMaterial is null && r.Exists()) baseMaterial = r.sharedMaterial;
        if (baseMaterial.Exists())
        {
            overlayMat = baseMaterial.Clone();
            if (r.Exists()) r.material = overlayMat;
            overlayMat.SetFloat("_Opacity", 0f);
            overlayMat.SetTexture("_MainTex", null);
        }
        addonMap.Clear();
        if (addons is null) return;
        foreach (var a in addons)
            if (a?.expressionName is { } n) addonMap[n] = a;
    }

    /// <summary>Fades to the overlay of that expression, or out when it has none; no name at all does nothing.</summary>
    public void ApplyAddon(string? expressionName)
    {
        if (expressionName is null) return;
        float target = 0f, speed = 5f;
        if (addonMap.TryGetValue(expressionName, out var data))
        {
            overlayMat?.SetTexture("_MainTex", data.overlayTexture);
            target = data.targetAlpha; speed = data.fadeSpeed;
        }
        targetAlpha = target;
        StartRoutine(LerpOverlay(speed));
    }

    /// <summary>Fades out at speed 5.</summary>
    public void ClearAddon()
    {
        targetAlpha = 0f;
        StartRoutine(LerpOverlay(5f));
    }

    /// <summary>One fade toward <see cref="targetAlpha"/>; several may run, each stepping toward the same target.</summary>
    public IEnumerator LerpOverlay(float speed)
    {
        while (true)
        {
            if (Fades.Approximately(currentAlpha, targetAlpha))
            {
                if (targetAlpha == 0f) overlayMat?.SetFloat("_Opacity", 0f);
                yield break;
            }
            float next = currentAlpha + (targetAlpha - currentAlpha) * Math.Clamp(Time.deltaTime * speed, 0f, 1f);
            // the step can round away before the values count as equal (0.8 stops at 0.7999991 at 60 frames a second):
            // land on the target, or the fade would run for ever
            if (next == currentAlpha && Time.deltaTime > 0f && speed > 0f) next = targetAlpha;
            currentAlpha = next;
            overlayMat?.SetFloat("_Opacity", currentAlpha);
            yield return null;
        }
    }
}
