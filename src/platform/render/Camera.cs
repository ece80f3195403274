using System.Numerics;

namespace Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>A view of the world. Cameras draw lowest depth first; the highest depth ends on top.
/// Screen points are window pixels with the origin at the top-left, as the mouse reports them.</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public float depth;
    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int cullingMask = -1;

    protected internal override void OnEnable() { var l = world!.render.cameras; if (!l.Contains(this)) l.Add(this); }
    protected internal override void OnDisable() => world?.render.cameras.Remove(this);

    /// <summary>The enabled camera on an object tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            if (!World.HasCurrent) return null;
            var cams = RenderWorld.Current.cameras;
            foreach (var c in cams) if (c.isActiveAndEnabled && c.gameObject.CompareTag("MainCamera")) return c;
            foreach (var c in cams) if (c.isActiveAndEnabled) return c;
            return null;
        }
    }

    public static Camera[] allCameras => RenderWorld.Current.CamerasByDepth().ToArray();

    public int pixelWidth => Math.Max(1, (world ?? World.Current).screen.width);
    public int pixelHeight => Math.Max(1, (world ?? World.Current).screen.height);
    public float aspect => pixelWidth / (float)pixelHeight;

    /// <summary>World to view space: +Z forward, +Y up, +X right.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(pose, out var inv);
            return inv;
        }
    }

    /// <summary>View space to clip space (row vectors, depth -1 at near to 1 at far).</summary>
    public Matrix4x4 projectionMatrix => Projection(aspect);

    public Matrix4x4 Projection(float aspectRatio)
    {
        float n = nearClipPlane, f = MathF.Max(farClipPlane, nearClipPlane + 1e-3f);
        var m = new Matrix4x4();
        if (orthographic)
        {
            float h = MathF.Max(orthographicSize, 1e-5f);
            m.M11 = 1f / (h * aspectRatio); m.M22 = 1f / h;
            m.M33 = 2f / (f - n); m.M43 = -(f + n) / (f - n); m.M44 = 1f;
        }
        else
        {
            float t = 1f / MathF.Tan(Math.Clamp(fieldOfView, 1e-3f, 179f) * MathUtil.Deg2Rad / 2f);
            m.M11 = t / aspectRatio; m.M22 = t;
            m.M33 = (f + n) / (f - n); m.M34 = 1f; m.M43 = -2f * f * n / (f - n);
        }
        return m;
    }

    /// <summary>x, y in window pixels (top-left origin); z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var v = Vector3.Transform(p, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx + 1f) * 0.5f * pixelWidth, (1f - ny) * 0.5f * pixelHeight, v.Z);
    }

    /// <summary>Viewport space: (0,0) top-left, (1,1) bottom-right.</summary>
    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var s = WorldToScreenPoint(p);
        return new Vector3(s.X / pixelWidth, s.Y / pixelHeight, s.Z);
    }

    /// <summary>The ray from the near plane through a window pixel (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, 0));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = 1f - viewport.Y * 2f;
        var rot = transform.rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var pos = transform.position;
        if (orthographic)
        {
            var o = pos + right * (nx * orthographicSize * aspect) + up * (ny * orthographicSize) + fwd * nearClipPlane;
            return new Ray(o, fwd);
        }
        float t = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        var dir = Vector3.Normalize(fwd + right * (nx * t * aspect) + up * (ny * t));
        return new Ray(pos + dir * (nearClipPlane / Vector3.Dot(dir, fwd)), dir);
    }

    /// <summary>The world point at a window pixel and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = ScreenPointToRay(screen);
        var fwd = transform.forward;
        if (orthographic) return r.origin + fwd * (screen.Z - nearClipPlane);
        return transform.position + r.direction * (screen.Z / MathF.Max(Vector3.Dot(r.direction, fwd), 1e-6f));
    }
}
