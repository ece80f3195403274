/*
 * A RenderWorld owns one as its live values; SceneRenderSettings fills another and copies it over
 * on Awake.
 */
namespace Engine;

/// <summary>Ambient light and fog of one world.</summary>
public sealed class RenderSettingsState
{
    public Color ambientLight = new(0.212f, 0.227f, 0.259f, 1f);
    public bool fog;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public FogMode fogMode = FogMode.ExponentialSquared;
    public float fogDensity = 0.01f;
    public float fogStartDistance = 0f;
    public float fogEndDistance = 300f;

    /// <summary>
    /// Copies in place, since RenderWorld.settings is readonly; a field left out here would keep
    /// the world's old value.
    /// </summary>
    public void CopyFrom(RenderSettingsState o)
    {
        ambientLight = o.ambientLight; fog = o.fog; fogColor = o.fogColor; fogMode = o.fogMode;
        fogDensity = o.fogDensity; fogStartDistance = o.fogStartDistance; fogEndDistance = o.fogEndDistance;
    }
}
