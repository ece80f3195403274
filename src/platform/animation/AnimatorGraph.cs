/*
 * Plays an animator controller on one object: it runs each layer's state machine, mixes the clips
 * into a pose and writes that pose to transforms and blend shapes. Building a Graph binds the
 * controller's clips, and Channel gives each driven property a number that indexes rest, pose and
 * layerPose. Step first calls LayerRt.Advance, which moves time, fires events and takes
 * transitions, and then Pose, which sums the playing clips as offsets from rest and lets Timeline
 * blend its clips on top. The arrays are sized once the layers are built; a timeline clip bound
 * later makes Bind grow them.
 */
using System.Numerics;

namespace Engine;

public sealed partial class Animator
{
    /// <summary>A controller made ready to play on one animator: parameter values, layer states, and the clips bound to
    /// this object's transforms as channels (one per transform and property group, or blend shape).</summary>
    private sealed class Graph
    {
        public readonly Animator animator;
        public readonly RuntimeAnimatorController controller;
        /// <summary>
        /// Copied from the controller at build time, so a later change to the controller's own
        /// revision leaves the two unequal.
        /// </summary>
        public int revision;
        public readonly AnimatorControllerParameter[] parameters;
        public readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
        public readonly Dictionary<int, int> byHash = new();
        // floats and ints share one array; bools and triggers the other
        public readonly float[] floats, velocities;
        public readonly bool[] bools;
        public readonly LayerRt[] layers;

        // channels
        public readonly List<Transform> targets = new();
        /// <summary>
        /// These lists run parallel to targets, one slot per channel number. Channel only appends
        /// to them, so a number stored in an Entry stays valid.
        /// </summary>
        public readonly List<ChannelKind> kinds = new();
        public readonly List<IBlendShapeTarget?> shapes = new();
        public readonly List<int> shapeIndex = new();
        /// <summary>
        /// Indexed by channel number. rest is the base the clips offset from, layerPose is scratch
        /// space for one layer or the timeline, and pose collects the result. Position and scale
        /// use X, Y and Z, a rotation uses all four, a blend shape weight only X.
        /// </summary>
        public Vector4[] rest = Array.Empty<Vector4>(), pose = Array.Empty<Vector4>(), layerPose = Array.Empty<Vector4>();
        private readonly Dictionary<(Transform, ChannelKind, int), int> channelOf = new();
        private readonly Dictionary<AnimationClip, BoundClip> bound = new();

        /// <summary>
        /// Parameters are filled in first because states and transitions look them up in byName
        /// while the layers are built. Building the layers binds their clips, which registers the
        /// channels, so the arrays can only be sized afterwards.
        /// </summary>
        public Graph(Animator animator, RuntimeAnimatorController controller, Graph? old)
        {
            this.animator = animator;
            this.controller = controller;
            revision = controller.revision;
            var src = controller.source;
            parameters = src.parameters.ToArray();
            floats = new float[parameters.Length];
            velocities = new float[parameters.Length];
            bools = new bool[parameters.Length];
            // Compares the source rather than the controller, so switching to an override of the
            // same base keeps parameter values, layer weights and playing states.
            bool same = old is not null && old.controller.source == src;
            for (int i = 0; i < parameters.Length; i++)
            {
                var p = parameters[i];
                byName[p.name] = i;
                byHash[StringToHash(p.name)] = i;
                floats[i] = p.type == AnimatorControllerParameterType.Int ? p.defaultInt : p.defaultFloat;
                bools[i] = p.type == AnimatorControllerParameterType.Bool && p.defaultBool;
                if (same) { floats[i] = old!.floats[i]; bools[i] = old.bools[i]; velocities[i] = old.velocities[i]; }
            }
            // the pose the clips leave alone: what the transforms held before any animator wrote them
            if (old is not null)
                for (int i = 0; i < old.targets.Count; i++)
                    restKept[(old.targets[i], old.kinds[i], old.shapeIndex[i])] = old.rest[i];

            layers = new LayerRt[src.layers.Count];
            for (int li = 0; li < layers.Length; li++) layers[li] = new LayerRt(this, src.layers[li], li);
            rest = restList.ToArray();
            pose = new Vector4[targets.Count];
            layerPose = new Vector4[targets.Count];
            for (int li = 0; li < layers.Length; li++)
            {
                var l = layers[li];
                if (same && li < old!.layers.Length)
                {
                    var o = old.layers[li];
                    l.weight = o.weight;
                    // Matched by name, so the state is found again even if its place in the list
                    // moved. A fade in progress is not carried over: previous stays -1 and the
                    // layer shows only its current state.
                    int s = l.Find(o.states[o.current].name);
                    if (s >= 0) { l.current = s; l.time = o.time; l.fresh = o.fresh; }
                }
                l.Channels();
            }
            // The kept values serve this build only. A channel added later by a timeline clip
            // takes its rest value from the live transform.
            restKept.Clear();
            built = true;
            ownChannels = targets.Count;
        }

        /// <summary>
        /// built is false while the constructor binds clips, so Bind leaves the sizing of the
        /// arrays to it. timelineLastFrame lets Pose write all channels for one more frame after
        /// the timeline stops.
        /// </summary>
        private bool built, timelineLastFrame;
        // the channels of the controller's own clips; a timeline's come after them
        private int ownChannels;
        // timeline channels blended this frame, by stamp, so a channel two clips share blends once
        private int[] stamp = Array.Empty<int>();
        private int stampNow;

        private readonly Dictionary<(Transform, ChannelKind, int), Vector4> restKept = new();
        /// <summary>
        /// Rest values in channel order as first captured. Timeline may refresh rest later, but not
        /// this list.
        /// </summary>
        private readonly List<Vector4> restList = new();

        /// <summary>
        /// Returns the channel number of a property, adding one on first sight, so clips that drive
        /// the same property meet in the same slot.
        /// </summary>
        private int Channel(Transform t, ChannelKind kind, IBlendShapeTarget? shape, int index)
        {
            if (channelOf.TryGetValue((t, kind, index), out int ch)) return ch;
            ch = targets.Count;
            targets.Add(t); kinds.Add(kind); shapes.Add(shape); shapeIndex.Add(index);
            channelOf[(t, kind, index)] = ch;
            // On a rebuild the transform may hold an animated value, so the rest value saved from
            // the old graph is preferred. Reading the live one would turn the animation into the
            // rest pose.
            if (!restKept.TryGetValue((t, kind, index), out var r)) r = Value(t, kind, shape, index);
            restList.Add(r);
            return ch;
        }

        private static Vector4 Value(Transform t, ChannelKind kind, IBlendShapeTarget? shape, int index) => kind switch
        {
            ChannelKind.Position => new Vector4(t.localPosition, 0),
            ChannelKind.Scale => new Vector4(t.localScale, 0),
            ChannelKind.Rotation => new Vector4(t.localRotation.X, t.localRotation.Y, t.localRotation.Z, t.localRotation.W),
            _ => new Vector4(shape!.GetBlendShapeWeight(index), 0, 0, 0),
        };

        private Vector4 Current(int ch) => Value(targets[ch], kinds[ch], shapes[ch], shapeIndex[ch]);

        /// <summary>The clip bound to this object's transforms, after the controller's overrides; null for none.</summary>
        public BoundClip? Bind(AnimationClip? placeholder, bool resolve = true)
        {
            // Timeline clips pass resolve as false and play as given, without the controller's
            // overrides.
            var clip = resolve ? controller.Resolve(placeholder) : placeholder;
            if (clip is null) return null;
            // Keyed by the resolved clip, so a clip used by several states is bound once and its
            // curves are not parsed again.
            if (bound.TryGetValue(clip, out var b)) return b;
            var root = animator.transform;
            var entries = new List<Entry>();
            var byChannel = new Dictionary<int, int>();
            foreach (var cb in clip.curves)
            {
                var prop = AnimationClip.Parse(cb.property, out var why);
                string where = $"Animator on '{animator.gameObject.name}': clip '{clip.name}', curve '{cb.path}' {cb.property}";
                // A curve that cannot be parsed or placed is skipped with a warning, and the
                // clip's other curves still play.
                if (prop is not { } p) { animator.Warn(where, $"{where}: {why}"); continue; }
                var t = cb.path.Length == 0 ? root : root.Find(cb.path);
                if (t is null) { animator.Warn(where, $"{where}: no object at that path below '{animator.gameObject.name}'"); continue; }
                IBlendShapeTarget? shape = null;
                int index = 0;
                if (p.kind == ChannelKind.BlendShape)
                {
                    shape = t.gameObject.GetComponent<IBlendShapeTarget>();
                    index = shape?.GetBlendShapeIndex(p.blendShape!) ?? -1;
                    if (index < 0) { animator.Warn(where, $"{where}: '{t.gameObject.name}' has no blend shape '{p.blendShape}'"); continue; }
                }
                int ch = Channel(t, p.kind, shape, index);
                // Curves for the axes of one channel share an entry: separate X, Y and Z curves of
                // a position fill three of its four slots. Of two curves for the same axis the
                // later one stays.
                if (!byChannel.TryGetValue(ch, out int ei)) { ei = entries.Count; entries.Add(new Entry { channel = ch, curves = new AnimationCurve?[4] }); byChannel[ch] = ei; }
                var e = entries[ei];
                e.curves[p.axis] = cb.curve;
                if (p.euler) e.euler = true;
                // Entry is a struct, so e is a copy and the euler flag would be lost without
                // storing it back.
                entries[ei] = e;
            }
            b = new BoundClip(clip, entries.ToArray());
            bound[clip] = b;
            // a timeline's clip may drive channels the controller's do not: the pose grows to hold them
            if (built && targets.Count > rest.Length)
            {
                int had = pose.Length;
                // rest values refreshed since stay: only the new channels come from the list
                var grown = new Vector4[targets.Count];
                Array.Copy(rest, grown, rest.Length);
                for (int k = rest.Length; k < grown.Length; k++) grown[k] = restList[k];
                rest = grown;
                Array.Resize(ref pose, targets.Count);
                Array.Resize(ref layerPose, targets.Count);
                // Pose has already copied rest into pose when Timeline binds a clip, so the new
                // slots are set here. Left at zero, they would be blended from and could put a
                // zero scale on a transform.
                for (int k = had; k < pose.Length; k++) pose[k] = layerPose[k] = rest[k];
            }
            return b;
        }

        /// <summary>
        /// Event receivers run inside Advance, so they see the transforms before this step's pose
        /// is written. Layers advance in list order and share the parameters, so a trigger used up
        /// by one layer is already false for the next.
        /// </summary>
        public void Step(float dt)
        {
            for (int i = 0; i < layers.Length; i++) layers[i].Advance(dt);
            Pose();
        }

        private void Pose()
        {
            // Starting from rest each time sends a channel that no active layer drives back to its
            // rest value instead of keeping the last frame's.
            Array.Copy(rest, pose, rest.Length);
            for (int li = 0; li < layers.Length; li++)
            {
                var l = layers[li];
                float w = li == 0 ? 1f : l.weight;
                if (w <= 0) continue;
                var chans = l.channels;
                // AddClip adds offsets, so the layer's slots must start at rest. With rest 1 and
                // clips at 3 and 5 weighted 0.25 and 0.75, the sum is 1 + 0.5 + 3 = 4.5, their
                // weighted mean. A clip that leaves a channel alone counts there as rest.
                for (int i = 0; i < chans.Length; i++) layerPose[chans[i]] = rest[chans[i]];
                if (l.previous >= 0)
                {
                    float f = l.fadeDuration <= 0 ? 1f : Math.Clamp(l.fadeTime / l.fadeDuration, 0f, 1f);
                    AddState(l.states[l.previous], l.previousTime, 1 - f);
                    AddState(l.states[l.current], l.time, f);
                }
                else AddState(l.states[l.current], l.time, 1f);
                for (int i = 0; i < chans.Length; i++)
                {
                    int ch = chans[i];
                    var v = layerPose[ch];
                    if (kinds[ch] == ChannelKind.Rotation) v = NormalizeQ(v);
                    // A partial weight moves from the layers below toward this one: pose 2, layer
                    // value 6 and weight 0.25 give 3.
                    pose[ch] = w >= 1f ? v : Blend(kinds[ch], pose[ch], v, w);
                }
            }
            // channels only a timeline drives are let go once it has put them back at rest, so other code may move them
            bool timeline = Timeline();
            int written = timeline || timelineLastFrame ? pose.Length : ownChannels;
            timelineLastFrame = timeline;
            for (int ch = 0; ch < written; ch++)
            {
                var v = pose[ch];
                var t = targets[ch];
                switch (kinds[ch])
                {
                    case ChannelKind.Position: t.localPosition = new Vector3(v.X, v.Y, v.Z); break;
                    case ChannelKind.Scale: t.localScale = new Vector3(v.X, v.Y, v.Z); break;
                    case ChannelKind.Rotation: t.localRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
                    default: shapes[ch]!.SetBlendShapeWeight(shapeIndex[ch], v.X); break;
                }
            }
        }

        /// <summary>The timeline's clips over the controller's pose: their mix by their weights, blended in by the sum of
        /// the weights (at most 1), so a clip fading out hands back to the state machine.</summary>
        private bool Timeline()
        {
            int n = animator.TimelineCount;
            if (n == 0) return false;
            var tl = animator.timelineClips;
            float total = 0;
            for (int i = 0; i < n; i++) total += tl[i].weight;
            // Past this point total is positive, so it can divide the weights below.
            if (total <= 0) return false;
            if (!timelineLastFrame)
            {
                // the channels let go of since the last timeline may have been moved meanwhile: they start from where they are
                for (int i = 0; i < n; i++) Bind(tl[i].clip, resolve: false);
                // Pose has already copied rest into pose, so the refreshed value goes into both.
                // The controller's own channels are left out because their live value is an
                // animated one.
                for (int ch = ownChannels; ch < targets.Count; ch++) pose[ch] = rest[ch] = Current(ch);
            }
            if (stamp.Length < targets.Count) stamp = new int[targets.Count];
            // Raising the number marks the channels as not yet blended without clearing the array.
            // New slots hold 0, which the first increment has already passed.
            stampNow++;
            for (int i = 0; i < n; i++)
            {
                if (Bind(tl[i].clip, resolve: false) is not { } b) continue;
                // This pass resets the slots of all clips before the first AddClip. Resetting each
                // clip just before adding it would wipe what an earlier clip had put in a shared
                // channel.
                foreach (ref readonly var e in b.entries.AsSpan()) layerPose[e.channel] = rest[e.channel];
            }
            // Binding in the loop above can add channels, so the size is checked again.
            if (stamp.Length < targets.Count) Array.Resize(ref stamp, targets.Count);
            for (int i = 0; i < n; i++)
            {
                var b = Bind(tl[i].clip, resolve: false);
                if (b is null) continue;
                // The shares sum to 1 here, and the total is applied as w below. Weights 0.2 and
                // 0.3 give shares 0.4 and 0.6, and their mix is then blended halfway over the
                // controller's pose.
                AddClip(b, tl[i].time / b.length, tl[i].weight / total);
            }
            float w = Math.Min(total, 1f);
            for (int i = 0; i < n; i++)
            {
                var b = Bind(tl[i].clip, resolve: false);
                if (b is null) continue;
                foreach (ref readonly var e in b.entries.AsSpan())
                {
                    int ch = e.channel;
                    if (stamp[ch] == stampNow) continue;
                    stamp[ch] = stampNow;
                    var v = layerPose[ch];
                    if (kinds[ch] == ChannelKind.Rotation) v = NormalizeQ(v);
                    pose[ch] = w >= 1f ? v : Blend(kinds[ch], pose[ch], v, w);
                }
            }
            return true;
        }

        private static Vector4 NormalizeQ(Vector4 q)
        {
            // Opposed quaternions can cancel to almost zero length; identity is returned then
            // instead of dividing by it.
            float len = q.Length();
            return len < 1e-8f ? new Vector4(0, 0, 0, 1) : q / len;
        }

        private static Vector4 Blend(ChannelKind kind, Vector4 a, Vector4 b, float w)
        {
            if (kind != ChannelKind.Rotation) return a + (b - a) * w;
            // q and -q are the same rotation, so b is flipped to a's side and the blend takes the
            // shorter way round.
            if (Vector4.Dot(a, b) < 0) b = -b;
            return NormalizeQ(a + (b - a) * w);
        }

        private void AddState(StateRt s, float normalized, float weight)
        {
            if (weight <= 0) return;
            // A state with neither tree nor clip adds nothing, which leaves the layer's channels
            // at rest.
            if (s.tree is null) { if (s.clip is { } c) AddClip(c, normalized, weight); return; }
            // A transition may have made this state current after the layer moved, so its weights
            // may not have been worked out for this step yet. The children share one normalized
            // time, which keeps clips of different lengths in step.
            s.Weigh(this);
            for (int i = 0; i < s.children.Length; i++)
                if (s.weights[i] > 0 && s.children[i] is { } c) AddClip(c, normalized, weight * s.weights[i]);
        }

        private void AddClip(BoundClip c, float normalized, float weight)
        {
            float t = c.LocalTime(normalized);
            var entries = c.entries;
            for (int i = 0; i < entries.Length; i++)
            {
                ref readonly var e = ref entries[i];
                var r = rest[e.channel];
                var v = r;
                // One euler curve is enough to make the whole entry read as angles.
                if (e.euler)
                {
                    var eu = MathUtil.ToEuler(new Quaternion(r.X, r.Y, r.Z, r.W));
                    // euler curves wrap freely: the rest angle only stands in for an axis the clip leaves alone
                    var q = MathUtil.FromEuler(new Vector3(
                        e.curves[0]?.Evaluate(t) ?? eu.X, e.curves[1]?.Evaluate(t) ?? eu.Y, e.curves[2]?.Evaluate(t) ?? eu.Z));
                    v = new Vector4(q.X, q.Y, q.Z, q.W);
                }
                else
                {
                    if (e.curves[0] is { } c0) v.X = c0.Evaluate(t);
                    if (e.curves[1] is { } c1) v.Y = c1.Evaluate(t);
                    if (e.curves[2] is { } c2) v.Z = c2.Evaluate(t);
                    if (e.curves[3] is { } c3) v.W = c3.Evaluate(t);
                }
                if (kinds[e.channel] == ChannelKind.Rotation)
                {
                    v = NormalizeQ(v);
                    // Both quaternions must be on the same side for the offset to make sense: a v
                    // equal to -r is the rest rotation itself, yet without the flip it would add
                    // -2r instead of nothing.
                    if (Vector4.Dot(v, r) < 0) v = -v;
                }
                layerPose[e.channel] += (v - r) * weight;
            }
        }

        /// <summary>
        /// p is the index of the condition's parameter. Triggers live in bools, so If and IfNot
        /// test them too. Ints are compared as floats, which are exact up to 16,777,216.
        /// </summary>
        public bool Holds(AnimatorCondition c, int p) => c.mode switch
        {
            AnimatorConditionMode.If => bools[p],
            AnimatorConditionMode.IfNot => !bools[p],
            AnimatorConditionMode.Greater => floats[p] > c.threshold,
            AnimatorConditionMode.Less => floats[p] < c.threshold,
            AnimatorConditionMode.Equals => floats[p] == c.threshold,
            _ => floats[p] != c.threshold,
        };
    }

    /// <summary>
    /// One channel's curves within a clip. curves has four slots indexed by axis, and a null slot
    /// leaves that axis at its rest value.
    /// </summary>
    private struct Entry
    {
        public int channel;
        public AnimationCurve?[] curves;
        public bool euler;
    }

    private sealed class BoundClip(AnimationClip clip, Entry[] entries)
    {
        public readonly AnimationClip clip = clip;
        public readonly Entry[] entries = entries;
        /// <summary>
        /// The lower bound keeps divisions by length finite for a clip of zero duration.
        /// </summary>
        public readonly float length = MathF.Max(clip.duration, 1e-4f);
        /// <summary>
        /// One slot per clip event, filled when the event first fires. A null slot has not been
        /// looked up yet; an empty array means the lookup found no receiver.
        /// </summary>
        public Action[]?[]? receivers;
        public int receiversVersion = -1;

        /// <summary>The clip's own time at a state's normalized time, by its wrap mode.</summary>
        public float LocalTime(float n)
        {
            // Loop turns 2.25 into 0.25 and -0.25 into 0.75. PingPong runs back in every second
            // pass, so 1.25 gives 0.75. Other modes hold the first or last moment.
            switch (clip.wrapMode)
            {
                case WrapMode.Loop: n -= MathF.Floor(n); break;
                case WrapMode.PingPong: n = Math.Abs(n) % 2; if (n > 1) n = 2 - n; break;
                default: n = Math.Clamp(n, 0, 1); break;
            }
            return n * length;
        }

        /// <summary>Fires the events whose time lies in the pass from normalized <paramref name="n0"/> to <paramref name="n1"/>
        /// (its start included on a state's first pass), each once per loop.</summary>
        public void Fire(Animator a, float n0, float n1, bool includeStart)
        {
            var evs = clip.events;
            if (evs.Count == 0 || n1 <= n0) return;
            // the receivers are the components of the animator's object: gathered again when that set changed
            if (receiversVersion != a.gameObject.componentsVersion)
            {
                receiversVersion = a.gameObject.componentsVersion;
                receivers = new Action[]?[evs.Count];
            }
            receivers ??= new Action[]?[evs.Count];
            if (receivers.Length != evs.Count) receivers = new Action[]?[evs.Count];
            bool looping = clip.wrapMode != WrapMode.Clamp;
            float first = looping ? MathF.Floor(n0) : 0, last = looping ? MathF.Floor(n1) : 0;
            if (last - first > 4) first = last - 4; // a huge step fires a few loops, not thousands
            for (float k = first; k <= last; k++)
                for (int i = 0; i < evs.Count; i++)
                {
                    var e = evs[i];
                    // In a 2 s looping clip an event at 0.5 s sits at 0.25 of each loop. A pass
                    // from 0.9 to 1.3 tries k = 0 and k = 1, skips 0.25 and fires at 1.25.
                    float at = k + e.time / length;
                    // The end of a pass is included and its start normally is not, so an event
                    // exactly on the border of two steps fires once.
                    if (at > n1 || at < n0 || (at == n0 && !includeStart)) continue;
                    var calls = receivers[i] ??= a.Receivers(e);
                    if (calls.Length == 0)
                        a.Warn($"event:{clip.name}:{i}", $"Animator on '{a.gameObject.name}': clip '{clip.name}' event '{e.functionName}' at {e.time} s has no receiver: no component there has a public method of that name");
                    for (int j = 0; j < calls.Length; j++)
                    {
                        // Caught per call, so a receiver that throws does not keep the others from
                        // running.
                        try { calls[j](); }
                        catch (Exception ex) { a.world?.ReportException(ex, a, $"animation event {e.functionName}"); }
                    }
                }
        }
    }

    private sealed class StateRt
    {
        public readonly string name;
        public readonly AnimatorState def;
        public readonly BoundClip? clip;
        public readonly BlendTree? tree;
        public readonly BoundClip?[] children = Array.Empty<BoundClip?>();
        public readonly float[] weights = Array.Empty<float>();
        public readonly int treeParam = -1, speedParam = -1;
        public TransitionRt[] transitions = Array.Empty<TransitionRt>();

        /// <summary>
        /// Parameter names must exist in the controller, as the dictionary indexer throws for an
        /// unknown one. A blend tree wins over a clip: clip then stays null, and the other methods
        /// test tree to tell the two kinds apart.
        /// </summary>
        public StateRt(Graph g, AnimatorState def)
        {
            this.def = def;
            name = def.name;
            if (def.speedParameter.Length > 0) speedParam = g.byName[def.speedParameter];
            if (def.blendTree is { } t)
            {
                tree = t;
                treeParam = g.byName[t.parameter];
                children = new BoundClip?[t.children.Count];
                weights = new float[t.children.Count];
                for (int i = 0; i < children.Length; i++) children[i] = g.Bind(t.children[i].clip);
            }
            else clip = g.Bind(def.clip);
        }

        /// <summary>The 1D blend: the two children whose thresholds bracket the parameter share the weight.</summary>
        public void Weigh(Graph g)
        {
            // Needs at least one child and ascending thresholds. With thresholds 0, 2 and 6 and a
            // value of 3, the pair 2 and 6 is chosen, f is 0.25 and the weights become 0, 0.75 and
            // 0.25.
            var kids = tree!.children;
            float v = g.floats[treeParam];
            Array.Clear(weights);
            int n = kids.Count;
            if (v <= kids[0].threshold) { weights[0] = 1; return; }
            if (v >= kids[n - 1].threshold) { weights[n - 1] = 1; return; }
            for (int i = 0; i < n - 1; i++)
            {
                float a = kids[i].threshold, b = kids[i + 1].threshold;
                if (v > b) continue;
                float f = b > a ? (v - a) / (b - a) : 1f;
                weights[i] = 1 - f; weights[i + 1] = f;
                return;
            }
        }

        /// <summary>
        /// The time one pass takes at speed 1. For a tree it is the weighted mean of the children:
        /// weights 0.75 and 0.25 over 1 s and 2 s give 1.25 s, and a timeScale of 2 on the second
        /// makes it 1 s. A missing clip counts as 1 s.
        /// </summary>
        public float Length(Graph g)
        {
            if (tree is null) return clip?.length ?? 1f;
            Weigh(g);
            float len = 0;
            for (int i = 0; i < children.Length; i++)
                len += weights[i] * (children[i]?.length ?? 1f) / MathF.Max(1e-4f, Math.Abs(tree.children[i].timeScale));
            return MathF.Max(len, 1e-4f);
        }

        /// <summary>
        /// For a tree this reads the weights left by Weigh, so Length must run first, as it does in
        /// Move. On a tie the earlier child fires.
        /// </summary>
        public void Fire(Animator a, float n0, float n1, bool includeStart)
        {
            if (tree is null) { clip?.Fire(a, n0, n1, includeStart); return; }
            // a blend fires the events of its heaviest clip only
            int best = 0;
            for (int i = 1; i < weights.Length; i++) if (weights[i] > weights[best]) best = i;
            children[best]?.Fire(a, n0, n1, includeStart);
        }
    }

    /// <summary>
    /// A transition with its names turned into indices; parameters runs parallel to def.conditions.
    /// </summary>
    private sealed class TransitionRt(AnimatorStateTransition def, int destination, int[] parameters)
    {
        public readonly AnimatorStateTransition def = def;
        public readonly int destination = destination;
        public readonly int[] parameters = parameters;
    }

    private sealed class LayerRt
    {
        public readonly Graph graph;
        public readonly string name;
        public readonly StateRt[] states;
        public readonly TransitionRt[] any;
        public int[] channels = Array.Empty<int>();
        public float weight;
        /// <summary>
        /// previous is -1 when no fade is running.
        /// </summary>
        public int current, previous = -1;
        /// <summary>
        /// time and previousTime are normalized and run past 1 as a state loops; fadeTime and
        /// fadeDuration are in the same unit as dt.
        /// </summary>
        public float time, previousTime, fadeTime, fadeDuration;
        /// <summary>
        /// True until the state's first move, so events at its very start are not missed.
        /// </summary>
        public bool fresh = true, previousFresh;

        public LayerRt(Graph g, AnimatorControllerLayer def, int index)
        {
            graph = g;
            name = def.name;
            weight = Math.Clamp(def.defaultWeight, 0f, 1f);
            states = new StateRt[def.states.Count];
            for (int i = 0; i < states.Length; i++) states[i] = new StateRt(g, def.states[i]);
            // A second pass, because a transition may lead to a state later in the list and Find
            // needs them all built.
            for (int i = 0; i < states.Length; i++) states[i].transitions = Transitions(def.states[i].transitions);
            any = Transitions(def.anyStateTransitions);
            current = def.defaultState.Length > 0 ? Find(def.defaultState) : 0;
        }

        private TransitionRt[] Transitions(List<AnimatorStateTransition> list)
        {
            var r = new TransitionRt[list.Count];
            for (int i = 0; i < r.Length; i++)
            {
                var t = list[i];
                var ps = new int[t.conditions.Count];
                for (int c = 0; c < ps.Length; c++) ps[c] = graph.byName[t.conditions[c].parameter];
                r[i] = new TransitionRt(t, Find(t.destination), ps);
            }
            return r;
        }

        /// <summary>The channels any of the layer's clips drive: those it writes at its weight.</summary>
        public void Channels()
        {
            // The set drops duplicates. Pose blends once per listed channel, so a repeated one
            // would get the layer's weight twice.
            var set = new SortedSet<int>();
            foreach (var s in states)
            {
                if (s.clip is { } c) foreach (var e in c.entries) set.Add(e.channel);
                foreach (var k in s.children) if (k is not null) foreach (var e in k.entries) set.Add(e.channel);
            }
            channels = set.ToArray();
        }

        /// <summary>
        /// Returns the first exact, case-sensitive match, or -1. Names used as a default state or a
        /// destination must exist, since the result is used to index states.
        /// </summary>
        public int Find(string state)
        {
            for (int i = 0; i < states.Length; i++) if (states[i].name == state) return i;
            return -1;
        }

        public AnimatorStateInfo Info(int s, float n)
        {
            var st = states[s];
            float len = st.Length(graph);
            // A blend tree reports the looping of its first child.
            bool loop = st.clip?.clip.isLooping ?? (st.children.Length > 0 && st.children[0]?.clip.isLooping == true);
            return new AnimatorStateInfo(st.name, name, n, len, st.def.speed, loop);
        }

        public void Jump(int state, float normalizedTime, float fade)
        {
            // Only one outgoing state is kept: a jump during a fade drops the older one and fades
            // from the current state. Jumping to the state already playing restarts it without a
            // fade.
            if (fade > 0 && state != current) { previous = current; previousTime = time; previousFresh = fresh; fadeTime = 0; fadeDuration = fade; }
            else previous = -1;
            current = state;
            time = normalizedTime;
            fresh = true;
        }

        /// <summary>
        /// The outgoing state keeps moving and firing events while it fades. Transitions are tested
        /// only when no fade is running, and after the move, so a step takes at most one and the
        /// new state is posed at time 0 before it first advances.
        /// </summary>
        public void Advance(float dt)
        {
            var a = graph.animator;
            if (previous >= 0)
            {
                Move(states[previous], ref previousTime, ref previousFresh, dt, a);
                fadeTime += dt;
            }
            Move(states[current], ref time, ref fresh, dt, a);
            if (previous >= 0 && fadeTime >= fadeDuration) previous = -1;
            if (previous < 0) Transit();
        }

        private void Move(StateRt s, ref float n, ref bool first, float dt, Animator a)
        {
            float rate = s.def.speed * (s.speedParam >= 0 ? graph.floats[s.speedParam] : 1f);
            // Steps are fractions of the state's length: 0.1 s at speed 1 in a 2 s state adds
            // 0.05.
            float n0 = n, n1 = n0 + dt * rate / s.Length(graph);
            // A non-finite step is dropped, since a NaN stored as the time would carry into the
            // following steps.
            if (!float.IsFinite(n1)) n1 = n0;
            // Fire needs an ascending range, so backward play passes its bounds swapped.
            if (a.fireEvents) { if (n1 >= n0) s.Fire(a, n0, n1, first); else s.Fire(a, n1, n0, first); }
            n = n1;
            first = false;
        }

        private void Transit()
        {
            // Any-state transitions are tried before the state's own, and within a list the first
            // ready one wins.
            for (int i = 0; i < any.Length; i++)
            {
                var t = any[i];
                if (t.destination == current && !t.def.canTransitionToSelf) continue;
                if (Ready(t)) { Take(t); return; }
            }
            var own = states[current].transitions;
            for (int i = 0; i < own.Length; i++)
                if (Ready(own[i])) { Take(own[i]); return; }
        }

        private bool Ready(TransitionRt t)
        {
            // time is not wrapped, so an exitTime of 0.9 holds from there on and 2.5 waits for the
            // middle of the third loop. Without exit time or conditions a transition is ready at
            // once.
            if (t.def.hasExitTime && time < t.def.exitTime) return false;
            var conds = t.def.conditions;
            for (int c = 0; c < conds.Count; c++) if (!graph.Holds(conds[c], t.parameters[c])) return false;
            return true;
        }

        private void Take(TransitionRt t)
        {
            // a trigger is used up by the transition it starts
            var conds = t.def.conditions;
            // Only triggers named in this transition's conditions are cleared; others stay set, so
            // one raised during a fade can still be used after it.
            for (int c = 0; c < conds.Count; c++)
                if (graph.parameters[t.parameters[c]].type == AnimatorControllerParameterType.Trigger) graph.bools[t.parameters[c]] = false;
            Jump(t.destination, 0f, t.def.duration);
        }
    }
}
