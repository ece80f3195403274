
namespace Engine;

public enum LightType { Directional, Point, Spot }

/// <summary>A light: directional lights shine along the object's forward, point and spot lights fade out at their range.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Full cone angle in degrees.</summary>
    public float spotAngle = 30f;

    protected internal override void OnEnable() { var l = world!.render.lights; if (!l.Contains(this)) l.Add(this); }
    protected internal override void OnDisable() => world?.render.lights.Remove(this);
}
