using System.Collections;
using Engine;

namespace Game;

/// <summary>A character's face: named sets of blend-shape weights, blended toward the current one after every frame's
/// updates, or shown for some seconds before the previous one returns.</summary>
public class Expressions : Behaviour
{
    public HashSet<string> allExpressionShapes = new();
    public SkinnedMeshRenderer? headRenderer;
    public ExpressionAddonController? overlayController;
    public List<Expression>? expressionLibrary;
    public string? currentExpression;
    public bool expressionPaused;
    public string? baseExpression;
    public string? startEmotion;
    public bool playStartEmotion;
    /// <summary>Share per second of the remaining way covered each frame.</summary>
    public float lerpSpeed = 5f;
    public Dictionary<string, float> currentValues = new();
    public Dictionary<string, float> targetValues = new();
    public Dictionary<string, int> blendShapeIndices = new();
    public Mesh? cachedMesh;
    public int cachedBlendShapeCount;

    // content may name a library file for expressionLibrary
    static Expressions() => ExpressionLibrary.RegisterConverter();

    protected override void Start()
    {
        ClearAll();
        if (!headRenderer.Exists()) return;
        if (expressionLibrary is not null)
        {
            foreach (var e in expressionLibrary)
            {
                if (e?.targets is null) continue;
                foreach (var t in e.targets)
                    if (t is not null && !string.IsNullOrEmpty(t.shapeName)) allExpressionShapes.Add(t.shapeName);
            }
            foreach (var shape in allExpressionShapes) currentValues.TryAdd(shape, 0f);
        }
        if (playStartEmotion && startEmotion is not null) PlayExpression(startEmotion);
    }

    protected override void LateUpdate()
    {
        if (!string.IsNullOrEmpty(currentExpression) && !expressionPaused) LerpExpression(currentExpression);
    }

    /// <summary>Makes the face move toward <paramref name="name"/> from the next step, with its overlay if it has one.</summary>
    public void PlayExpression(string? name)
    {
        currentExpression = name;
        if (overlayController.Exists()) overlayController.ApplyAddon(name);
    }

    /// <summary>Shows <paramref name="name"/> for <paramref name="seconds"/>, then returns to the expression before it.
    /// A timed expression already running is cancelled without restoring anything.</summary>
    public void PlayExpressionForSeconds(string? name, float seconds)
    {
        StopAllRoutines();
        StartRoutine(ExpressionRoutine(name, seconds));
    }

    private IEnumerator ExpressionRoutine(string? name, float seconds)
    {
        var previous = currentExpression;
        currentExpression = name;
        float timer = 0f;
        while (timer < seconds)
        {
            // on top of the step after the frame's updates, and even while paused
            if (name is not null) LerpExpression(name);
            yield return null;
            timer += Time.deltaTime;
        }
        if (string.IsNullOrEmpty(previous)) ClearAll();
        else currentExpression = previous;
    }

    /// <summary>Every shape to 0, then back to the base expression.</summary>
    public void ClearAll()
    {
        foreach (var shape in allExpressionShapes) currentValues[shape] = 0f;
        if (headRenderer.Exists() && headRenderer.sharedMesh is { } mesh)
            for (int i = 0; i < mesh.blendShapeCount; i++) headRenderer.SetBlendShapeWeight(i, 0f);
        if (baseExpression is null && overlayController.Exists())
        {
            overlayController.targetAlpha = 0f;
            overlayController.StartRoutine(overlayController.LerpOverlay(5f));
        }
        PlayExpression(baseExpression);
    }

    /// <summary>Sets the named expression's weights at once, without blending; the next blending step goes on from the
    /// weights it had stored.</summary>
    public void ApplyExpression(string? name)
    {
        if (!headRenderer.Exists() || expressionLibrary is null || headRenderer.sharedMesh is not { } mesh) return;
        var e = Find(name);
        if (e is null) { Log.Warning("Expression not found: " + name, this); return; }
        PrepareMeshCache(mesh);
        foreach (var shape in allExpressionShapes)
        {
            int i = GetBlendShapeIndex(shape);
            if (i >= 0) headRenderer.SetBlendShapeWeight(i, 0f);
        }
        foreach (var t in e.targets)
        {
            if (t is null || string.IsNullOrEmpty(t.shapeName)) continue;
            int i = GetBlendShapeIndex(t.shapeName);
            if (i < 0) Log.Warning("Blendshape not found: " + t.shapeName, this);
            else headRenderer.SetBlendShapeWeight(i, t.weight);
        }
    }

    /// <summary>One blending step toward <paramref name="name"/>: each known shape covers frame time × lerpSpeed of its way.</summary>
    public void LerpExpression(string name)
    {
        if (!headRenderer.Exists() || expressionLibrary is null || headRenderer.sharedMesh is not { } mesh) return;
        var e = Find(name);
        if (e is null) return;
        targetValues.Clear();
        foreach (var shape in allExpressionShapes) targetValues[shape] = 0f;
        foreach (var t in e.targets)
            if (t is not null && !string.IsNullOrEmpty(t.shapeName)) targetValues[t.shapeName] = t.weight;
        PrepareMeshCache(mesh);
        float k = Math.Clamp(Time.deltaTime * lerpSpeed, 0f, 1f);
        foreach (var shape in allExpressionShapes)
        {
            int i = GetBlendShapeIndex(shape);
            if (i < 0) continue;
            float current = currentValues.GetValueOrDefault(shape);
            float next = current + (targetValues[shape] - current) * k;
            currentValues[shape] = next;
            headRenderer.SetBlendShapeWeight(i, next);
        }
    }

    /// <summary>Keeps the index cache while the mesh and its shape count stay the same.</summary>
    public void PrepareMeshCache(Mesh mesh)
    {
        if (ReferenceEquals(mesh, cachedMesh) && mesh.blendShapeCount == cachedBlendShapeCount) return;
        cachedMesh = mesh;
        cachedBlendShapeCount = mesh.blendShapeCount;
        blendShapeIndices.Clear();
    }

    /// <summary>The shape's index in the cached mesh, looked up once by name (a miss is remembered as -1).</summary>
    public int GetBlendShapeIndex(string shape)
    {
        if (blendShapeIndices.TryGetValue(shape, out int i)) return i;
        i = cachedMesh?.GetBlendShapeIndex(shape) ?? -1;
        blendShapeIndices[shape] = i;
        return i;
    }

    private Expression? Find(string? name)
    {
        if (expressionLibrary is null) return null;
        foreach (var e in expressionLibrary)
            if (e is not null && e.expressionName == name) return e;
        return null;
    }
}
