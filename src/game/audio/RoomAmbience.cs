using System.Numerics;
using Engine;

namespace Game;

/// <summary>A room's ambience bed: its source plays at <see cref="volume"/> while the ears are inside the room's box and
/// crosses over to the next room's bed in a band <see cref="edgeWidth"/> wide centred on the box's faces. Two rooms
/// sharing a wall cross with equal power, so a doorway is neither louder nor quieter than a room.</summary>
public class RoomAmbience : Behaviour
{
    public AudioSource? source;
    /// <summary>The room's extent in metres, an axis-aligned box centred on this object.</summary>
    public Vector3 size = new(4f, 3f, 4f);
    public float volume = 0.4f;
    /// <summary>Width in metres of the band, half inside and half outside the box, over which the bed fades.</summary>
    public float edgeWidth = 1.2f;

    protected override void Awake()
    {
        if (!source.Exists()) source = GetComponent<AudioSource>();
        if (!source.Exists()) Log.Warning("[RoomAmbience] No AudioSource to play the room's bed.", this);
    }

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (!source.Exists()) return;
        // the mixer hears from the listener, or from the origin without one
        var ears = AudioSystem.Of(world!).listener;
        var at = ears.Exists() && ears.isActiveAndEnabled ? ears.transform.position : Vector3.Zero;
        source.volume = volume * Audibility(at - transform.position, size, edgeWidth);
    }

    /// <summary>The bed's gain at an offset from the box's centre: 1 deeper inside than half the band, 0 further outside
    /// than half the band, and between them the sine of an equal-power cross-fade.</summary>
    public static float Audibility(Vector3 offset, Vector3 size, float edgeWidth)
    {
        var q = Vector3.Abs(offset) - Vector3.Abs(size) * 0.5f;
        // signed distance to the box's surface: negative inside
        float d = Vector3.Max(q, Vector3.Zero).Length() + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
        if (!(edgeWidth > 0f)) return d <= 0f ? 1f : 0f;
        float u = Math.Clamp(0.5f - d / edgeWidth, 0f, 1f);
        return MathF.Sin(u * MathF.PI * 0.5f);
    }
}
