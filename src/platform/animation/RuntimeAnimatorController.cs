/*
 * Holds an animator controller as data and vets it when it loads as content. OnLoaded runs Check,
 * which tests the parameters first and then layer by layer, and turns the first fault into a
 * ContentException prefixed with the asset path. Conditions, blend trees and transitions refer to
 * parameters and states by name, so Check gathers those names before it tests anything that uses
 * them. A derived controller can override source and Resolve to play another controller's layers
 * with other clips; animationClips goes through both, while Check reads this instance's own lists.
 */
namespace Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    /// <summary>
    /// Must be finite whatever the type says: Check refuses a NaN here even on a Bool parameter.
    /// </summary>
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

/// <summary>A test on one parameter: If / IfNot for bools and triggers, Greater / Less for floats and ints,
/// Equals / NotEqual for ints.</summary>
public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode;
    /// <summary>
    /// Matched by ordinal comparison, so case counts.
    /// </summary>
    public string parameter = "";
    /// <summary>
    /// Must be finite even for If and IfNot.
    /// </summary>
    public float threshold;
}

/// <summary>An animator controller as data: parameters, and layers of states with their transitions.</summary>
public class RuntimeAnimatorController : DataAsset
{
    public List<AnimatorControllerParameter> parameters = new();
    /// <summary>
    /// Check wants at least one layer, and at least one state in each.
    /// </summary>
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
        // Builds a new array on each call, in the order the clips are met: a state's own clip,
        // then those of its blend tree. Null clips are skipped. Duplicates are tested after
        // Resolve, so two clips overridden by the same one are listed once.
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
        // Must be filled before the layers are walked, because Is and CheckTransition look
        // parameters up here. Names compare ordinally: "Speed" and "speed" are two parameters.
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
            // State names are unique per layer only, so two layers may both have an "Idle", and a
            // transition can only name a state of its own layer. The set is completed in a pass of
            // its own because state 0 may lead to state 3.
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (int si = 0; si < l.states.Count; si++)
            {
                var s = l.states[si];
                if (string.IsNullOrEmpty(s.name)) return $"{at}.states[{si}]: a state needs a name";
                if (!names.Add(s.name)) return $"{at}.states[{si}]: state '{s.name}' is defined twice in layer '{l.name}'";
            }
            // An empty defaultState is accepted; a name must exist in this layer.
            if (l.defaultState.Length > 0 && !names.Contains(l.defaultState))
                return $"{at}.defaultState: layer '{l.name}' has no state '{l.defaultState}'";
            for (int si = 0; si < l.states.Count; si++)
            {
                var s = l.states[si];
                string sat = $"{at}.states[{si}]";
                if (!float.IsFinite(s.speed)) return $"{sat}.speed: {s.speed} is not a finite number";
                // Empty means no speed parameter, while a blend tree must always name its float
                // parameter.
                if (s.speedParameter.Length > 0 && !Is(s.speedParameter, AnimatorControllerParameterType.Float))
                    return $"{sat}.speedParameter: no float parameter '{s.speedParameter}'";
                if (s.blendTree is { } tree)
                {
                    if (!Is(tree.parameter, AnimatorControllerParameterType.Float))
                        return $"{sat}.blendTree.parameter: no float parameter '{tree.parameter}'";
                    if (tree.children.Count == 0) return $"{sat}.blendTree.children: a blend tree needs a child";
                    // Starts at 1 to compare each child with the one before. Thresholds 0, 0.5,
                    // 0.5, 1 pass, as equal neighbours are allowed; 0, 1, 0.5 is reported at
                    // children[2].
                    for (int ci = 1; ci < tree.children.Count; ci++)
                        if (tree.children[ci].threshold < tree.children[ci - 1].threshold)
                            return $"{sat}.blendTree.children[{ci}].threshold: thresholds must rise ({tree.children[ci].threshold} after {tree.children[ci - 1].threshold})";
                }
                for (int ti = 0; ti < s.transitions.Count; ti++)
                    if (CheckTransition(s.transitions[ti], $"{sat}.transitions[{ti}]") is string why) return why;
            }
            for (int ti = 0; ti < l.anyStateTransitions.Count; ti++)
                if (CheckTransition(l.anyStateTransitions[ti], $"{at}.anyStateTransitions[{ti}]") is string why) return why;

            // Shared by state and any-state transitions; it captures this layer's names and the
            // controller's kinds, and returns null when the transition passes.
            string? CheckTransition(AnimatorStateTransition t, string tat)
            {
                if (!names.Contains(t.destination)) return $"{tat}.destination: layer '{l.name}' has no state '{t.destination}'";
                // Zero is allowed. NaN < 0 is false, hence the separate finite test.
                if (!float.IsFinite(t.duration) || t.duration < 0) return $"{tat}.duration: {t.duration} is not a time of 0 or more";
                if (!float.IsFinite(t.exitTime)) return $"{tat}.exitTime: {t.exitTime} is not a finite number";
                // With neither an exit time nor a condition, nothing would say when the transition
                // starts. With an exit time the condition list may be empty.
                if (!t.hasExitTime && t.conditions.Count == 0) return $"{tat}: a transition without exit time needs a condition";
                for (int ci = 0; ci < t.conditions.Count; ci++)
                {
                    var c = t.conditions[ci];
                    string cat = $"{tat}.conditions[{ci}]";
                    if (!kinds.TryGetValue(c.parameter, out var kind)) return $"{cat}.parameter: no parameter '{c.parameter}'";
                    // The last arm takes Equals and NotEqual, for ints only. Greater on a Float
                    // "speed" fits, but Equals on it is reported as "Equals does not apply to
                    // Float parameter 'speed'".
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

        // False for an unknown name as well as for a wrong type, so both give the same message.
        bool Is(string name, AnimatorControllerParameterType t) => kinds.TryGetValue(name, out var k) && k == t;
    }
}
