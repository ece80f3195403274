namespace Engine;

/// <summary>Scene data for the world's ambient light and fog: applied when the scene object wakes.</summary>
public sealed class SceneRenderSettings : Behaviour
{
    // the scene's values, with the world's defaults; the properties are the scene file's keys
    public readonly RenderSettingsState values = new();
    public Color ambientLight { get => values.ambientLight; set => values.ambientLight = value; }
    public bool fog { get => values.fog; set => values.fog = value; }
    public Color fogColor { get => values.fogColor; set => values.fogColor = value; }
    public FogMode fogMode { get => values.fogMode; set => values.fogMode = value; }
    public float fogDensity { get => values.fogDensity; set => values.fogDensity = value; }
    public float fogStartDistance { get => values.fogStartDistance; set => values.fogStartDistance = value; }
    public float fogEndDistance { get => values.fogEndDistance; set => values.fogEndDistance = value; }

    protected internal override void Awake() => Apply();

    public void Apply() => (world ?? World.Current).render.settings.CopyFrom(values);
}
