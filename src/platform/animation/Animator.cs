/*
 * Plays animation on one object through a graph built on demand from its controller. While
 * enabled, the animator is registered with the animation system, whose frame calls Update, and
 * that steps the graph. Parameter, layer and state calls first go through Ready, which builds or
 * reuses the graph, then turn a name, hash or index into a place in it; a failed lookup changes
 * nothing, and a getter then returns a default. Timelines hand in clips anew for a frame, and
 * Receivers turns a clip event into calls on the object's components.
 */
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Chooses the frame time the animation system passes to Update: UnscaledTime takes the world's
/// unscaledDeltaTime, Normal its deltaTime.
/// </summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>Plays a controller on the transforms below its object: each frame it advances every layer's states, takes the
/// transitions whose conditions hold, fires the clips' events and writes the blended pose.</summary>
public sealed partial class Animator : Behaviour
{
    /// <summary>
    /// Assigning another controller takes effect at the next call that goes through Ready, which
    /// compares it with the one the graph was built from.
    /// </summary>
    public RuntimeAnimatorController? runtimeAnimatorController;
    /// <summary>
    /// Multiplies the frame time in Update; a value that is not finite counts as 0.
    /// </summary>
    public float speed = 1f;
    public AnimatorUpdateMode updateMode;
    public bool fireEvents = true;

    /// <summary>
    /// Null until Ready first succeeds, and null again when the controller is removed or cannot
    /// play. The parameter calls use it with no null test because Param has just run Ready and
    /// found it.
    /// </summary>
    private Graph? graph;
    /// <summary>
    /// Keys of the warnings already logged, so a mistake repeated every frame is reported once per
    /// animator.
    /// </summary>
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    protected internal override void OnEnable() { if (world is { } w) AnimationSystem.Of(w).Add(this); }
    /// <summary>
    /// Looks the system up with null checks, so disabling does nothing when the world or its
    /// animation system is not there.
    /// </summary>
    protected internal override void OnDisable() => world?.GetSystem<AnimationSystem>()?.Remove(this);

    /// <summary>A stable number for a name, for the parameter calls that take one.</summary>
    public static int StringToHash(string name) => StringToHash("", name);

    /// <summary>
    /// A 32-bit FNV-1a hash taken over UTF-16 units, not bytes. Unlike string.GetHashCode it gives
    /// the same number in every run. The prefix is joined with a dot, so ("Base", "Run") hashes
    /// like "Base.Run". The multiplications are meant to wrap.
    /// </summary>
    internal static int StringToHash(string prefix, string name)
    {
        uint h = 2166136261;
        foreach (char ch in prefix) { h ^= ch; h *= 16777619; }
        if (prefix.Length > 0) { h ^= '.'; h *= 16777619; }
        foreach (char ch in name) { h ^= ch; h *= 16777619; }
        return (int)h;
    }

    /// <summary>
    /// Tests the field itself first, because Ready can also return a graph when only a timeline has
    /// played and there is no controller.
    /// </summary>
    public bool hasController => runtimeAnimatorController is not null && Ready() is not null;
    public int layerCount => Ready()?.layers.Length ?? 0;
    public int parameterCount => Ready()?.parameters.Length ?? 0;

    /// <summary>The graph of the current controller, built when the controller (or its overrides) changed; null with none.</summary>
    private Graph? Ready()
    {
        // once a timeline played on it, an animator without a controller keeps a graph of none, so the timeline's clips pose
        var c = runtimeAnimatorController ?? (timelineUsed ? NoController : null);
        if (c is null) { graph = null; return null; }
        // Reuses the graph while both the controller and its revision match. Rebind sets the
        // graph's revision to -1 to make this test fail and force a new build.
        if (graph is not null && graph.controller == c && graph.revision == c.revision) return graph;
        // The old graph goes to the new one so that parameters and states carry over. The field is
        // cleared first, so a failed check leaves no graph, and a later successful build then
        // starts with nothing to carry over.
        var old = graph;
        graph = null;
        string? why = null;
        // Check returns null when all is well, else the reason. The controller is asked first,
        // then its source; NoController has nothing to check. An InvalidOperationException becomes
        // a reason too, so a bad controller gives a warning instead of an exception in the caller.
        try { if (c != NoController) why = c.Check() ?? (c.source.Check() is string w ? $"base controller '{c.source.name}': {w}" : null); }
        catch (InvalidOperationException e) { why = e.Message; }
        if (why is not null)
        {
            Warn("controller:" + c.name, $"Animator on '{gameObject.name}': controller '{(c.assetPath.Length > 0 ? c.assetPath : c.name)}' cannot play: {why}");
            // The failure is not remembered, so the next call checks again and the animator starts
            // once the controller passes.
            return null;
        }
        graph = new Graph(this, c, old);
        return graph;
    }

    internal void Warn(string key, string message)
    {
        if (warned.Add(key)) Log.Warning(message, this);
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds and writes its pose (the frame calls it).</summary>
    public void Update(float deltaTime)
    {
        // A negative or NaN time becomes 0 instead of an early return, so the graph is still
        // stepped, by no time.
        if (float.IsNaN(deltaTime) || deltaTime < 0) deltaTime = 0;
        Ready()?.Step(deltaTime * (float.IsFinite(speed) ? speed : 0f));
    }

    // ---------------- timelines ----------------

    private static readonly RuntimeAnimatorController NoController = new() { name = "(none)" };
    private const int MaxTimelineClips = 4;
    /// <summary>
    /// Set by the first accepted timeline clip; from then on Ready falls back to NoController when
    /// there is no controller.
    /// </summary>
    private bool timelineUsed;
    private readonly TimelineClipAt[] timelineClips = new TimelineClipAt[MaxTimelineClips];
    /// <summary>
    /// The count holds only for the frame in timelineFrame. It starts at -1 so that it does not
    /// match frame 0, which is also the number used without a world.
    /// </summary>
    private int timelineCount, timelineFrame = -1;

    private struct TimelineClipAt
    {
        public AnimationClip clip;
        public float time, weight;
    }

    /// <summary>A timeline plays <paramref name="clip"/> at <paramref name="time"/> seconds on this animator in this frame,
    /// over what the controller poses, by <paramref name="weight"/> (0..1). Given anew every frame it plays; a frame
    /// without it hands the pose back to the controller.</summary>
    internal void AddTimelineClip(AnimationClip clip, float time, float weight)
    {
        int frame = world?.time.frameCount ?? 0;
        // The first call in a new frame drops the clips of the frame before, even if its own clip
        // is then refused below.
        if (timelineFrame != frame) { timelineFrame = frame; timelineCount = 0; }
        // Written as a negated comparison so that a NaN weight is refused along with zero and
        // negative ones.
        if (!float.IsFinite(time) || !(weight > 0)) return;
        if (timelineCount == MaxTimelineClips) { Warn("timeline-full", $"Animator on '{gameObject.name}': more than {MaxTimelineClips} timeline clips at once; '{clip.name}' is left out"); return; }
        timelineUsed = true;
        timelineClips[timelineCount++] = new TimelineClipAt { clip = clip, time = time, weight = Math.Min(weight, 1f) };
    }

    /// <summary>The timeline clips given for the frame being posed.</summary>
    private int TimelineCount => timelineFrame == (world?.time.frameCount ?? 0) ? timelineCount : 0;

    // ---------------- parameters ----------------

    public void SetFloat(string name, float value) { if (Param(name, AnimatorControllerParameterType.Float, "SetFloat") is { } p) SetFloatAt(p, value, name); }
    /// <summary>
    /// Passes no name, so the parameter's name is looked up only if a warning has to show it.
    /// </summary>
    public void SetFloat(int id, float value) { if (Param(id, AnimatorControllerParameterType.Float, "SetFloat") is { } p) SetFloatAt(p, value, null); }

    /// <summary>Moves the float toward <paramref name="value"/> over about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (Param(name, AnimatorControllerParameterType.Float, "SetFloat") is not { } p) return;
        // A value that is not finite would stay in the stored float and velocity and spoil later
        // damping, so the call is refused before either changes.
        if (!float.IsFinite(value) || !float.IsFinite(dampTime) || !float.IsFinite(deltaTime))
        {
            Warn("nan:" + name, $"Animator on '{gameObject.name}': SetFloat('{name}') was given a value, damp time or frame time that is not a number; ignored");
            return;
        }
        var g = graph!;
        // The velocity is kept per parameter between calls, so the motion continues smoothly when
        // this is called once a frame.
        g.floats[p] = SmoothDamp(g.floats[p], value, ref g.velocities[p], dampTime, deltaTime);
    }

    private void SetFloatAt(int p, float value, string? name)
    {
        if (!float.IsFinite(value))
        {
            Warn("nan:" + name, $"Animator on '{gameObject.name}': SetFloat('{name ?? graph!.parameters[p].name}', {value}): not a finite number; ignored");
            return;
        }
        graph!.floats[p] = value;
        // A direct set ends any damped motion, so a later damped call starts from rest.
        graph.velocities[p] = 0;
    }

    /// <summary>
    /// Integers share the float array with the Float parameters, so whole numbers are kept exactly
    /// up to 16777216 either way from zero.
    /// </summary>
    public void SetInteger(string name, int value) { if (Param(name, AnimatorControllerParameterType.Int, "SetInteger") is { } p) graph!.floats[p] = value; }
    public void SetInteger(int id, int value) { if (Param(id, AnimatorControllerParameterType.Int, "SetInteger") is { } p) graph!.floats[p] = value; }
    public void SetBool(string name, bool value) { if (Param(name, AnimatorControllerParameterType.Bool, "SetBool") is { } p) graph!.bools[p] = value; }
    public void SetBool(int id, bool value) { if (Param(id, AnimatorControllerParameterType.Bool, "SetBool") is { } p) graph!.bools[p] = value; }
    /// <summary>
    /// A trigger is stored as a bool that stays true until it is cleared; setting it twice before
    /// then counts once.
    /// </summary>
    public void SetTrigger(string name) { if (Param(name, AnimatorControllerParameterType.Trigger, "SetTrigger") is { } p) graph!.bools[p] = true; }
    public void SetTrigger(int id) { if (Param(id, AnimatorControllerParameterType.Trigger, "SetTrigger") is { } p) graph!.bools[p] = true; }
    public void ResetTrigger(string name) { if (Param(name, AnimatorControllerParameterType.Trigger, "ResetTrigger") is { } p) graph!.bools[p] = false; }
    public void ResetTrigger(int id) { if (Param(id, AnimatorControllerParameterType.Trigger, "ResetTrigger") is { } p) graph!.bools[p] = false; }

    public float GetFloat(string name) => Param(name, AnimatorControllerParameterType.Float, "GetFloat") is { } p ? graph!.floats[p] : 0f;
    public float GetFloat(int id) => Param(id, AnimatorControllerParameterType.Float, "GetFloat") is { } p ? graph!.floats[p] : 0f;
    public int GetInteger(string name) => Param(name, AnimatorControllerParameterType.Int, "GetInteger") is { } p ? (int)graph!.floats[p] : 0;
    public int GetInteger(int id) => Param(id, AnimatorControllerParameterType.Int, "GetInteger") is { } p ? (int)graph!.floats[p] : 0;
    public bool GetBool(string name) => Param(name, AnimatorControllerParameterType.Bool, "GetBool") is { } p && graph!.bools[p];
    public bool GetBool(int id) => Param(id, AnimatorControllerParameterType.Bool, "GetBool") is { } p && graph!.bools[p];

    /// <summary>Whether the controller has a parameter of that name (any type).</summary>
    public bool HasParameter(string name) => Ready()?.byName.ContainsKey(name) == true;

    /// <summary>
    /// Turns a name into an index into the graph's parameter arrays, or warns and returns null. The
    /// index belongs to the current graph, so look it up again for each call instead of keeping it.
    /// </summary>
    private int? Param(string name, AnimatorControllerParameterType type, string call)
    {
        var g = Ready();
        if (g is null) { Warn("nocontroller", $"Animator on '{gameObject.name}' has no controller that can play; {call}('{name}') is ignored"); return null; }
        // The null test comes first because a dictionary lookup throws on a null key.
        if (name is null || !g.byName.TryGetValue(name, out int p)) { Warn("param:" + name, $"Animator on '{gameObject.name}': parameter '{name}' does not exist"); return null; }
        return Typed(g, p, type, call, name);
    }

    private int? Param(int id, AnimatorControllerParameterType type, string call)
    {
        var g = Ready();
        if (g is null) { Warn("nocontroller", $"Animator on '{gameObject.name}' has no controller that can play; {call} is ignored"); return null; }
        if (!g.byHash.TryGetValue(id, out int p)) { Warn("hash:" + id, $"Animator on '{gameObject.name}': no parameter has the hash {id}"); return null; }
        return Typed(g, p, type, call, g.parameters[p].name);
    }

    /// <summary>
    /// The type must match exactly: SetFloat on an Int parameter is refused although both live in
    /// the same array. The warning key includes the call, so SetFloat and GetFloat on one wrong
    /// parameter each warn once.
    /// </summary>
    private int? Typed(Graph g, int p, AnimatorControllerParameterType type, string call, string name)
    {
        var actual = g.parameters[p].type;
        if (actual == type) return p;
        Warn("type:" + name + call, $"Animator on '{gameObject.name}': {call}('{name}'): the parameter is a {actual}, not a {type}");
        return null;
    }

    /// <summary>
    /// Moves current toward target like a critically damped spring, with a polynomial in place of
    /// the exponential. From 0 to 1 at rest, with smoothTime 1 and dt 0.5, x is 1 and exp about
    /// 0.368, which gives about 0.263 and a velocity of about 0.737.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        if (dt <= 0) return current;
        // The lower limit keeps omega finite, so a damp time of 0 or less moves almost at once.
        smoothTime = MathF.Max(1e-4f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target, temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Stops at the target when the step passed it: rising from 0 to 1, an output of 1.02
        // becomes 1 with velocity 0.
        if ((target - current > 0) == (output > target)) { output = target; velocity = 0; }
        return output;
    }

    // ---------------- layers and states ----------------

    public float GetLayerWeight(int layer) => Layer(layer, "GetLayerWeight") is { } l ? l.weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (Layer(layer, "SetLayerWeight") is not { } l) return;
        if (!float.IsFinite(weight)) { Warn("lw" + layer, $"Animator on '{gameObject.name}': SetLayerWeight({layer}, {weight}): not a finite number; ignored"); return; }
        // The finite test above is needed because Math.Clamp lets NaN through.
        l.weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>
    /// Returns the first layer with exactly this name, or -1 without a warning when none matches or
    /// no graph can be built.
    /// </summary>
    public int GetLayerIndex(string layerName)
    {
        var g = Ready();
        if (g is null) return -1;
        for (int i = 0; i < g.layers.Length; i++) if (g.layers[i].name == layerName) return i;
        return -1;
    }

    public string GetLayerName(int layer) => Layer(layer, "GetLayerName")?.name ?? "";

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        Layer(layer, "GetCurrentAnimatorStateInfo") is { } l ? l.Info(l.current, l.time) : default;

    /// <summary>The state a cross-fade is going to; empty when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        Layer(layer, "GetNextAnimatorStateInfo") is { previous: >= 0 } l ? l.Info(l.current, l.time) : default;

    /// <summary>
    /// A layer's previous is 0 or more while it fades; current is by then already the state it is
    /// going to.
    /// </summary>
    public bool IsInTransition(int layer) => Layer(layer, "IsInTransition") is { previous: >= 0 };

    public bool HasState(int layer, string stateName) => Layer(layer, "HasState") is { } l && l.Find(stateName) >= 0;

    /// <summary>Jumps to a state at once. <paramref name="layer"/> -1 takes the first layer that has it; a normalized time
    /// of -infinity keeps the time when the state is already playing, else starts it from 0.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (Target(stateName, layer, "Play") is not var (l, s)) return;
        // The time is kept only if the state is current and no fade is running; playing a state
        // that is still being faded to starts it from 0.
        float t = float.IsNegativeInfinity(normalizedTime) ? (l.current == s && l.previous < 0 ? l.time : 0f) : normalizedTime;
        if (!float.IsFinite(t)) t = 0;
        l.Jump(s, t, 0f);
    }

    /// <summary>Cross-fades to a state over <paramref name="normalizedTransitionDuration"/> of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (Target(stateName, layer, "CrossFade") is not var (l, s)) return;
        // Turns the fraction into seconds by the current state's length: 0.25 of a 2 second state
        // is 0.5 seconds.
        float seconds = normalizedTransitionDuration * l.states[l.current].Length(l.graph);
        l.Jump(s, float.IsFinite(normalizedTimeOffset) ? normalizedTimeOffset : 0f, float.IsFinite(seconds) ? MathF.Max(0, seconds) : 0f);
    }

    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (Target(stateName, layer, "CrossFadeInFixedTime") is not var (l, s)) return;
        // The duration is already in seconds, so the current state's length plays no part; a
        // negative or non-finite one becomes 0, an immediate jump.
        l.Jump(s, float.IsFinite(normalizedTimeOffset) ? normalizedTimeOffset : 0f,
            float.IsFinite(fixedTransitionDuration) ? MathF.Max(0, fixedTransitionDuration) : 0f);
    }

    /// <summary>Finds the curves' objects again (after objects below were added, renamed or moved); parameters and states are kept.</summary>
    public void Rebind() { if (graph is not null) graph.revision = -1; }

    private (LayerRt, int)? Target(string stateName, int layer, string call)
    {
        var g = Ready();
        if (g is null) { Warn("nocontroller", $"Animator on '{gameObject.name}' has no controller that can play; {call}('{stateName}') is ignored"); return null; }
        if (layer >= g.layers.Length || layer < -1) { Warn($"layer{layer}", $"Animator on '{gameObject.name}': {call}('{stateName}'): no layer {layer} (it has {g.layers.Length})"); return null; }
        // Covers all layers for -1, or just the one asked for: layer 2 runs from 2 up to but not
        // including 3. The first layer with the state wins.
        for (int i = layer < 0 ? 0 : layer; i < (layer < 0 ? g.layers.Length : layer + 1); i++)
        {
            int s = g.layers[i].Find(stateName);
            if (s >= 0) return (g.layers[i], s);
        }
        Warn("state:" + stateName, $"Animator on '{gameObject.name}': {call}: no state '{stateName}'{(layer >= 0 ? $" in layer {layer}" : "")}");
        return null;
    }

    private LayerRt? Layer(int layer, string call)
    {
        var g = Ready();
        if (g is null) return null;
        // The unsigned cast lets one comparison refuse negative indexes too, since -1 becomes
        // 4294967295.
        if ((uint)layer < (uint)g.layers.Length) return g.layers[layer];
        Warn($"layer{layer}", $"Animator on '{gameObject.name}': {call}({layer}): no layer {layer} (it has {g.layers.Length})");
        return null;
    }

    // ---------------- events ----------------

    /// <summary>The calls an event makes on the components of the animator's object, found by method name.</summary>
    internal Action[] Receivers(AnimationEvent e)
    {
        var list = new List<Action>();
        foreach (var c in gameObject.Components)
        {
            if (c is Transform) continue;
            foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                // The name must match in case as well, and a method that returns a value is passed
                // over.
                if (m.Name != e.functionName || m.ReturnType != typeof(void) || m.IsGenericMethod) continue;
                var ps = m.GetParameters();
                Action? call = ps.Length switch
                {
                    0 => m.CreateDelegate<Action>(c),
                    1 when ps[0].ParameterType == typeof(string) => Bind(m.CreateDelegate<Action<string>>(c), e.stringParameter),
                    1 when ps[0].ParameterType == typeof(float) => Bind(m.CreateDelegate<Action<float>>(c), e.floatParameter),
                    1 when ps[0].ParameterType == typeof(int) => Bind(m.CreateDelegate<Action<int>>(c), e.intParameter),
                    1 when ps[0].ParameterType == typeof(AnimationEvent) => Bind(m.CreateDelegate<Action<AnimationEvent>>(c), e),
                    // an enum takes the event's int, as the value the enum gives that number
                    1 when ps[0].ParameterType.IsEnum => (Action)BindEnumMethod.MakeGenericMethod(ps[0].ParameterType).Invoke(null, new object[] { m, c, e.intParameter })!,
                    _ => null,
                };
                // An overload with unsupported parameters is skipped and the search goes on, so a
                // usable one further along is still found.
                if (call is null) continue;
                var owner = c;
                // Enabled state is tested when the event fires, not when the calls are gathered,
                // so a behaviour disabled later stays silent. Components that are not behaviours
                // have no such test.
                list.Add(owner is Behaviour b ? () => { if (b.isActiveAndEnabled) call(); } : call);
                break; // one overload per component
            }
        }
        return list.ToArray();

        // The argument is captured at gathering, so later edits to the event's string, float or
        // int are not seen, except by a method that takes the event itself.
        static Action Bind<T>(Action<T> f, T arg) => () => f(arg);
    }

    /// <summary>
    /// Found by reflection because the enum type is known only at run time; the binding flags must
    /// match BindEnum being private and static.
    /// </summary>
    private static readonly MethodInfo BindEnumMethod = typeof(Animator).GetMethod(nameof(BindEnum), BindingFlags.NonPublic | BindingFlags.Static)!;

    // typed once when the receivers are gathered, so firing the event boxes nothing
    private static Action BindEnum<T>(MethodInfo m, object target, int value) where T : struct, Enum
    {
        var f = m.CreateDelegate<Action<T>>(target);
        // Enum.ToObject also accepts a number that has no named member, so the method can receive
        // such a value.
        var arg = (T)Enum.ToObject(typeof(T), value);
        return () => f(arg);
    }
}
