using System.Numerics;

namespace WildVigil.Engine.Rendering;

// Temporary stand-in so the desktop backend builds before the interface toolkit's camera lands.
// The toolkit branch owns this file; its version replaces this one at merge.

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

[Flags] public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2 }

public class Camera : Behaviour
{
    static readonly List<Camera> s_enabled = new();

    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Rect Rect { get; set; } = new(0, 0, 1, 1);
    public float Depth { get; set; }
    public int CullingMask { get; set; } = -1;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public RenderTexture? TargetTexture { get; set; }
    public DepthTextureMode DepthTextureMode { get; set; }

    public Rect PixelRect
    {
        get
        {
            float w = TargetTexture?.Width ?? Screen.Width, h = TargetTexture?.Height ?? Screen.Height;
            var r = Rect;
            float x0 = Math.Clamp(r.X, 0f, 1f), y0 = Math.Clamp(r.Y, 0f, 1f);
            float x1 = Math.Clamp(r.X + r.Width, 0f, 1f), y1 = Math.Clamp(r.Y + r.Height, 0f, 1f);
            return new Rect(x0 * w, y0 * h, (x1 - x0) * w, (y1 - y0) * h);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    public float Aspect { get { var p = PixelRect; return p.Height > 0 ? p.Width / p.Height : 1f; } }

    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, a = Aspect;
            var m = new Matrix4x4();
            if (Orthographic)
            {
                float s = OrthographicSize;
                m.M11 = 1f / (s * a); m.M22 = 1f / s; m.M33 = 2f / (f - n); m.M43 = -(f + n) / (f - n); m.M44 = 1f;
            }
            else
            {
                float t = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
                m.M11 = t / a; m.M22 = t; m.M33 = (f + n) / (f - n); m.M34 = 1f; m.M43 = -2f * f * n / (f - n);
            }
            return m;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(Vector3.Transform(p, WorldToCameraMatrix), 1f), ProjectionMatrix);
        float w = c.W == 0 ? 1e-6f : c.W;
        return new Vector3(c.X / w * 0.5f + 0.5f, c.Y / w * 0.5f + 0.5f, Vector3.Transform(p, WorldToCameraMatrix).Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var ray = ViewportPointToRay(v);
        if (Orthographic) return ray.Origin + ray.Direction * v.Z;
        float cos = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * (v.Z / MathF.Max(cos, 1e-6f));
    }

    public Vector3 WorldToScreenPoint(Vector3 p) => ViewportToScreenPoint(WorldToViewportPoint(p));
    public Vector3 ScreenToWorldPoint(Vector3 p) => ViewportToWorldPoint(ScreenToViewportPoint(p));

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var r = PixelRect;
        return new Vector3(r.Width == 0 ? 0 : (p.X - r.X) / r.Width, r.Height == 0 ? 0 : (p.Y - r.Y) / r.Height, p.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Ray ScreenPointToRay(Vector3 p) => ViewportPointToRay(ScreenToViewportPoint(p));
    public Ray ScreenPointToRay(Vector2 p) => ScreenPointToRay(new Vector3(p, 0));

    public Ray ViewportPointToRay(Vector3 v)
    {
        float nx = v.X * 2f - 1f, ny = v.Y * 2f - 1f;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var off = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClipPlane);
            return new Ray(Transform.Position + Vector3.Transform(off, rot), Transform.Forward);
        }
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = new Vector3(nx * t * Aspect, ny * t, 1f);
        return new Ray(Transform.Position, Vector3.Transform(dir, rot));
    }

    public static Camera? Main
    {
        get
        {
            foreach (var c in AllCameras) if (c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            s_enabled.RemoveAll(c => c.IsDestroyed || c._host != EngineHost.CurrentOrNull && c._host?.IsRunning != true);
            var list = s_enabled.Where(c => c._host == EngineHost.CurrentOrNull).ToList();
            list.Sort((a, b) => a.Depth.CompareTo(b.Depth));
            return list;
        }
    }

    EngineHost? _host;

    protected override void OnEnable() { _host = EngineHost.CurrentOrNull; if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    protected override void OnDisable() => s_enabled.Remove(this);
}
