namespace Engine;

/// <summary>Scene data for a model: its objects are made under this one when it wakes (or, added from code, at Build or
/// Start), so other components can find its bones by path from Start on.</summary>
public sealed class ModelInstance : Behaviour, IContentRead
{
    public Model? model;
    /// <summary>A clip of the model to pose the skeleton with once, at <see cref="poseTime"/> seconds (previews, still scenes).</summary>
    public string pose = "";
    public float poseTime;
    private bool built;

    protected internal override void Awake() { if (model is not null) Build(); }

    // read from a scene file: the bones exist before the file's references are resolved, so components can name them
    void IContentRead.OnContentRead() { if (model is not null) Build(); }

    // added from code, the model is set after Awake: build then, or say it is missing
    protected internal override void Start()
    {
        if (built) return;
        if (model is null) Log.Warning($"ModelInstance on '{gameObject.Path}': no model set.", this);
        else Build();
    }

    /// <summary>Makes the model's objects now (once), when code needs the bones before Start.</summary>
    public void Build()
    {
        if (built || model is null) return;
        built = true;
        model.Instantiate(transform);
        if (pose.Length == 0) return;
        if (model.GetClip(pose) is { } clip) AnimationSampling.Sample(clip, float.IsFinite(poseTime) ? poseTime : 0f, transform);
        else Log.Warning($"ModelInstance on '{gameObject.Path}': model '{model.name}' has no clip '{pose}'.", this);
    }
}
