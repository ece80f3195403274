namespace Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

/// <summary>A test on one parameter: If / IfNot for bools and triggers, Greater / Less for floats and ints,
/// Equals / NotEqual for ints.</summary>
public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter = "";
    public float threshold;
}

public sealed class AnimatorStateTransition
{
    public string destination = "";
    public List<AnimatorCondition> conditions = new();
    /// <summary>Cross-fade time, in seconds.</summary>
    public float duration = 0.25f;
    /// <summary>With an exit time the transition waits until the state's normalized time reaches <see cref="exitTime"/>.</summary>
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>Any-state transitions only: whether the transition may start while its destination is playing.</summary>
    public bool canTransitionToSelf;
}

/// <summary>A child of a 1D blend tree: a clip at a threshold of the tree's parameter.</summary>
public sealed class BlendTreeChild
{
    public AnimationClip? clip;
    public float threshold;
    public float timeScale = 1f;
}

/// <summary>Blends its children by one float parameter: the two whose thresholds bracket the value, linearly.</summary>
public sealed class BlendTree
{
    public string parameter = "";
    public List<BlendTreeChild> children = new();
}

public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public BlendTree? blendTree;
    public float speed = 1f;
    /// <summary>Optional float parameter multiplying <see cref="speed"/>.</summary>
    public string speedParameter = "";
    public List<AnimatorStateTransition> transitions = new();
}

public enum AnimatorLayerBlendingMode { Override }

public sealed class AnimatorControllerLayer
{
    public string name = "";
    /// <summary>The weight the layer starts with; the first layer always plays at full weight.</summary>
    public float defaultWeight = 1f;
    public AnimatorLayerBlendingMode blendingMode;
    /// <summary>The state the layer starts in; empty takes the first.</summary>
    public string defaultState = "";
    public List<AnimatorState> states = new();
    public List<AnimatorStateTransition> anyStateTransitions = new();
}

/// <summary>An animator controller as data: parameters, and layers of states with their transitions.</summary>
public class RuntimeAnimatorController : DataAsset
{
    public List<AnimatorControllerParameter> parameters = new();
    public List<AnimatorControllerLayer> layers = new();
    /// <summary>Bumped by changes animators must pick up while playing (an override's clips).</summary>
    public int revision { get; protected set; }

    /// <summary>The controller whose parameters and layers play (an override's base, else this one).</summary>
    public virtual RuntimeAnimatorController source => this;

    /// <summary>The clip that plays where the controller names <paramref name="clip"/>.</summary>
    public virtual AnimationClip? Resolve(AnimationClip? clip) => clip;

    /// <summary>Every clip the controller's states name, after overrides, once each.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var l in source.layers)
                foreach (var s in l.states)
                {
                    if (Resolve(s.clip) is { } c && !list.Contains(c)) list.Add(c);
                    if (s.blendTree is { } t)
                        foreach (var ch in t.children)
                            if (Resolve(ch.clip) is { } cc && !list.Contains(cc)) list.Add(cc);
                }
            return list.ToArray();
        }
    }

    protected internal override void OnLoaded()
    {
        if (Check() is string why) throw new ContentException($"{assetPath}: {why}");
    }

    /// <summary>The first fault of the controller, naming its place ("layers[0].states[1].transitions[0]: ..."), or null.</summary>
    public virtual string? Check()
    {
        var kinds = new Dictionary<string, AnimatorControllerParameterType>(StringComparer.Ordinal);
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            if (string.IsNullOrEmpty(p.name)) return $"parameters[{i}]: a parameter needs a name";
            if (!kinds.TryAdd(p.name, p.type)) return $"parameters[{i}]: parameter '{p.name}' is defined twice";
            if (!float.IsFinite(p.defaultFloat)) return $"parameters[{i}].defaultFloat: {p.defaultFloat} is not a finite number";
        }
        if (layers.Count == 0) return "layers: a controller needs at least one layer";
        for (int li = 0; li < layers.Count; li++)
        {
            var l = layers[li];
            string at = $"layers[{li}]";
            if (l.states.Count == 0) return $"{at}: layer '{l.name}' has no states";
            if (!float.IsFinite(l.defaultWeight)) return $"{at}.defaultWeight: {l.defaultWeight} is not a finite number";
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (int si = 0; si < l.states.Count; si++)
            {
                var s = l.states[si];
                if (string.IsNullOrEmpty(s.name)) return $"{at}.states[{si}]: a state needs a name";
                if (!names.Add(s.name)) return $"{at}.states[{si}]: state '{s.name}' is defined twice in layer '{l.name}'";
            }
            if (l.defaultState.Length > 0 && !names.Contains(l.defaultState))
                return $"{at}.defaultState: layer '{l.name}' has no state '{l.defaultState}'";
            for (int si = 0; si < l.states.Count; si++)
            {
                var s = l.states[si];
                string sat = $"{at}.states[{si}]";
                if (!float.IsFinite(s.speed)) return $"{sat}.speed: {s.speed} is not a finite number";
                if (s.speedParameter.Length > 0 && !Is(s.speedParameter, AnimatorControllerParameterType.Float))
                    return $"{sat}.speedParameter: no float parameter '{s.speedParameter}'";
                if (s.blendTree is { } tree)
                {
                    if (!Is(tree.parameter, AnimatorControllerParameterType.Float))
                        return $"{sat}.blendTree.parameter: no float parameter '{tree.parameter}'";
                    if (tree.children.Count == 0) return $"{sat}.blendTree.children: a blend tree needs a child";
                    for (int ci = 1; ci < tree.children.Count; ci++)
                        if (tree.children[ci].threshold < tree.children[ci - 1].threshold)
                            return $"{sat}.blendTree.children[{ci}].threshold: thresholds must rise ({tree.children[ci].threshold} after {tree.children[ci - 1].threshold})";
                }
                for (int ti = 0; ti < s.transitions.Count; ti++)
                    if (CheckTransition(s.transitions[ti], $"{sat}.transitions[{ti}]") is string why) return why;
            }
            for (int ti = 0; ti < l.anyStateTransitions.Count; ti++)
                if (CheckTransition(l.anyStateTransitions[ti], $"{at}.anyStateTransitions[{ti}]") is string why) return why;

            string? CheckTransition(AnimatorStateTransition t, string tat)
            {
                if (!names.Contains(t.destination)) return $"{tat}.destination: layer '{l.name}' has no state '{t.destination}'";
                if (!float.IsFinite(t.duration) || t.duration < 0) return $"{tat}.duration: {t.duration} is not a time of 0 or more";
                if (!float.IsFinite(t.exitTime)) return $"{tat}.exitTime: {t.exitTime} is not a finite number";
                if (!t.hasExitTime && t.conditions.Count == 0) return $"{tat}: a transition without exit time needs a condition";
                for (int ci = 0; ci < t.conditions.Count; ci++)
                {
                    var c = t.conditions[ci];
                    string cat = $"{tat}.conditions[{ci}]";
                    if (!kinds.TryGetValue(c.parameter, out var kind)) return $"{cat}.parameter: no parameter '{c.parameter}'";
                    bool fits = c.mode switch
                    {
                        AnimatorConditionMode.If or AnimatorConditionMode.IfNot => kind is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                        AnimatorConditionMode.Greater or AnimatorConditionMode.Less => kind is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
                        _ => kind is AnimatorControllerParameterType.Int,
                    };
                    if (!fits) return $"{cat}.mode: {c.mode} does not apply to {kind} parameter '{c.parameter}'";
                    if (!float.IsFinite(c.threshold)) return $"{cat}.threshold: {c.threshold} is not a finite number";
                }
                return null;
            }
        }
        return null;

        bool Is(string name, AnimatorControllerParameterType t) => kinds.TryGetValue(name, out var k) && k == t;
    }
}

/// <summary>A clip of the base controller and the clip that plays in its place.</summary>
public sealed class AnimationClipOverride
{
    /// <summary>The name of the base controller's clip (its asset file name, unless the clip sets "name").</summary>
    public string original = "";
    public AnimationClip? clip;
}

/// <summary>Plays another controller's states with some of its clips replaced, matched by clip name.</summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    public RuntimeAnimatorController? runtimeAnimatorController;
    public List<AnimationClipOverride> overrides = new();

    public AnimatorOverrideController() { }
    public AnimatorOverrideController(RuntimeAnimatorController controller) { runtimeAnimatorController = controller; }

    public override RuntimeAnimatorController source =>
        runtimeAnimatorController?.source ?? throw new InvalidOperationException($"override controller '{name}' has no base controller");

    /// <summary>The clip playing in place of the base controller's clip named <paramref name="originalName"/>; set null to restore it.</summary>
    public AnimationClip? this[string originalName]
    {
        get { foreach (var o in overrides) if (o.original == originalName) return o.clip; return null; }
        set
        {
            overrides.RemoveAll(o => o.original == originalName);
            if (value is not null) overrides.Add(new AnimationClipOverride { original = originalName, clip = value });
            revision++;
        }
    }

    public override AnimationClip? Resolve(AnimationClip? clip)
    {
        if (clip is null) return null;
        if (runtimeAnimatorController is { } inner) clip = inner.Resolve(clip);
        if (clip is null) return null;
        foreach (var o in overrides) if (o.original == clip.name && o.clip is not null) return o.clip;
        return clip;
    }

    public override string? Check()
    {
        if (runtimeAnimatorController is null) return "runtimeAnimatorController: an override controller needs a base controller";
        if (parameters.Count > 0 || layers.Count > 0) return "an override controller takes its parameters and layers from its base; list only overrides";
        for (int i = 0; i < overrides.Count; i++)
            if (string.IsNullOrEmpty(overrides[i].original)) return $"overrides[{i}].original: names no clip";
        return null;
    }
}
