namespace Engine;

/// <summary>A call a clip makes when its time passes <see cref="time"/>: the public method <see cref="functionName"/> on
/// the components of the animator's object, with no argument, or the one argument its parameter type asks for
/// (string, float, int or an enum given by intParameter, or this event).</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
}

/// <summary>One curve of a clip, bound to a transform below the animator by its relative path ("" is the animator's own
/// object, "Hips/Spine") and a property: localPosition.x|y|z, localRotation.x|y|z|w (quaternion), localEulerAngles.x|y|z
/// (degrees), localScale.x|y|z, or blendShape.NAME (a weight, on the object's <see cref="IBlendShapeTarget"/>).</summary>
public sealed class CurveBinding
{
    public string path = "";
    public string property = "";
    public AnimationCurve curve = new();
}

/// <summary>Keyframe curves on transform paths and blend shapes, and events on the clip's time. Plain data: fill
/// <see cref="curves"/> and <see cref="events"/> from any source (a JSON asset, a model file).</summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>Seconds; 0 takes the time of the latest key.</summary>
    public float length;
    public float frameRate = 30f;
    public WrapMode wrapMode = WrapMode.Clamp;
    public List<CurveBinding> curves = new();
    public List<AnimationEvent> events = new();

    public bool loop { get => wrapMode == WrapMode.Loop; set => wrapMode = value ? WrapMode.Loop : WrapMode.Clamp; }
    public bool isLooping => wrapMode == WrapMode.Loop;

    /// <summary>The playing length: <see cref="length"/>, else the latest key or event time.</summary>
    public float duration
    {
        get
        {
            if (length > 0) return length;
            float end = 0;
            foreach (var b in curves) if (b.curve.length > 0) end = MathF.Max(end, b.curve[b.curve.length - 1].time);
            foreach (var e in events) end = MathF.Max(end, e.time);
            return end;
        }
    }

    public void SetCurve(string path, string property, AnimationCurve curve)
    {
        curves.RemoveAll(b => b.path == path && b.property == property);
        curves.Add(new CurveBinding { path = path, property = property, curve = curve });
    }

    public void AddEvent(AnimationEvent e) => events.Add(e);

    protected internal override void OnLoaded()
    {
        if (!float.IsFinite(length) || length < 0) throw new ContentException($"{assetPath}: field 'length': {length} is not a time of 0 or more");
        if (!float.IsFinite(frameRate) || frameRate <= 0) throw new ContentException($"{assetPath}: field 'frameRate': {frameRate} is not above 0");
        for (int i = 0; i < curves.Count; i++)
            if (Parse(curves[i].property, out var why) is null) throw new ContentException($"{assetPath}: field 'curves[{i}].property': {why}");
        for (int i = 0; i < events.Count; i++)
            if (string.IsNullOrEmpty(events[i].functionName)) throw new ContentException($"{assetPath}: field 'events[{i}].functionName': an event needs a method name");
    }

    /// <summary>What a curve's property names, or null with a message for one the animator cannot drive.</summary>
    internal static ClipProperty? Parse(string property, out string? error)
    {
        error = null;
        int dot = property.IndexOf('.');
        string head = dot < 0 ? property : property[..dot], tail = dot < 0 ? "" : property[(dot + 1)..];
        switch (head)
        {
            case "localPosition": return Axis(ChannelKind.Position, tail, 3, false, out error, property);
            case "localScale": return Axis(ChannelKind.Scale, tail, 3, false, out error, property);
            case "localRotation": return Axis(ChannelKind.Rotation, tail, 4, false, out error, property);
            case "localEulerAngles": case "localEulerAnglesRaw": return Axis(ChannelKind.Rotation, tail, 3, true, out error, property);
            case "blendShape":
                if (tail.Length == 0) { error = $"'{property}' names no blend shape (blendShape.NAME)"; return null; }
                return new ClipProperty(ChannelKind.BlendShape, 0, false, tail);
        }
        error = $"'{property}' is not a property the animator drives (localPosition.x|y|z, localRotation.x|y|z|w, localEulerAngles.x|y|z, localScale.x|y|z, blendShape.NAME)";
        return null;

        static ClipProperty? Axis(ChannelKind kind, string tail, int n, bool euler, out string? error, string property)
        {
            int i = tail switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
            if (i < 0 || i >= n) { error = $"'{property}' needs an axis ({(n == 4 ? "x, y, z or w" : "x, y or z")})"; return null; }
            error = null;
            return new ClipProperty(kind, i, euler, null);
        }
    }
}

internal enum ChannelKind { Position, Rotation, Scale, BlendShape }

internal readonly record struct ClipProperty(ChannelKind kind, int axis, bool euler, string? blendShape);

/// <summary>A mesh with named blend shapes whose weights clips can drive ("blendShape.NAME" curves).</summary>
public interface IBlendShapeTarget
{
    /// <summary>The index of a blend shape by name, or -1.</summary>
    int GetBlendShapeIndex(string name);
    float GetBlendShapeWeight(int index);
    void SetBlendShapeWeight(int index, float weight);
}
