using System.Numerics;

namespace WildVigil.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2 }

/// <summary>
/// A camera: projection settings, a normalised viewport rectangle and the conversions between world,
/// viewport and screen. Conventions: the camera looks along +z of its transform (left-handed); screen
/// points are pixels of the target (the screen, or the target texture) with the origin bottom-left and
/// y up; a screen or viewport point's z is the distance in front of the camera along its forward axis.
/// Matrices use the row-vector convention of System.Numerics (clip = point * view * projection).
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public partial class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [Serialized] float _fieldOfView = 60f;
    [Serialized] bool _orthographic;
    [Serialized] float _orthographicSize = 5f;
    [Serialized] float _nearClipPlane = 0.3f;
    [Serialized] float _farClipPlane = 1000f;
    [Serialized] Rect _rect = new(0, 0, 1, 1);
    [Serialized] float _depth;
    [Serialized] int _cullingMask = -1;
    [Serialized] CameraClearFlags _clearFlags = CameraClearFlags.Skybox;
    [Serialized] bool _clearFullScreen;
    [Serialized] Color _fullScreenClearColor = Color.Black;
    [Serialized] Color _backgroundColor = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    [Serialized] RenderTexture? _targetTexture;
    [Serialized] DepthTextureMode _depthTextureMode;

    /// <summary>Vertical field of view in degrees (perspective), kept within 1e-5..179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1e-5f, 179f) : _fieldOfView;
    }

    public bool Orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set { if (float.IsFinite(value)) _orthographicSize = value; }
    }

    public float NearClipPlane { get => _nearClipPlane; set { if (float.IsFinite(value)) _nearClipPlane = value; } }
    public float FarClipPlane { get => _farClipPlane; set { if (float.IsFinite(value)) _farClipPlane = value; } }

    /// <summary>The viewport as fractions of the target (0..1 each); stored as given, clamped when used.</summary>
    public Rect Rect { get => _rect; set => _rect = value; }

    /// <summary>Higher depth renders later (on top).</summary>
    public float Depth { get => _depth; set => _depth = value; }

    /// <summary>Bit mask of the layers this camera draws; -1 draws all.</summary>
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }

    public CameraClearFlags ClearFlags { get => _clearFlags; set => _clearFlags = value; }
    public Color BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    /// <summary>
    /// Clears the whole screen to <see cref="FullScreenClearColor"/> before drawing into its viewport, so the
    /// bars beside a narrowed view show that colour rather than what was drawn there before (screen cameras only).
    /// </summary>
    public bool ClearFullScreen { get => _clearFullScreen; set => _clearFullScreen = value; }
    public Color FullScreenClearColor { get => _fullScreenClearColor; set => _fullScreenClearColor = value; }

    /// <summary>Draws into this texture instead of the screen when set; screen maths then use its size.</summary>
    public RenderTexture? TargetTexture { get => _targetTexture.IsMissing() ? null : _targetTexture; set => _targetTexture = value; }

    public DepthTextureMode DepthTextureMode { get => _depthTextureMode; set => _depthTextureMode = value; }

    // ------------------------------------------------------------ viewport in pixels

    /// <summary>Size of what the camera draws into: its target texture, or the screen.</summary>
    public Vector2 TargetSize
    {
        get
        {
            var t = TargetTexture;
            if (t != null) return new Vector2(t.Width, t.Height);
            var s = ScreenState.For(EngineHost.Current);
            return new Vector2(s.Width, s.Height);
        }
    }

    /// <summary>The viewport rectangle clamped to 0..1.</summary>
    public Rect ClampedRect
    {
        get
        {
            var r = _rect;
            float x0 = MathEx.Clamp01(r.XMin), y0 = MathEx.Clamp01(r.YMin);
            float x1 = MathEx.Clamp01(r.XMax), y1 = MathEx.Clamp01(r.YMax);
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var r = ClampedRect;
            var s = TargetSize;
            return new Rect(r.X * s.X, r.Y * s.Y, r.Width * s.X, r.Height * s.Y);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of the pixel viewport (1 when it has no height).</summary>
    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.Height > 0f && p.Width > 0f ? p.Width / p.Height : 1f;
        }
    }

    // ------------------------------------------------------------ matrices

    /// <summary>World to camera space: the camera's position and rotation undone (its scale is ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    /// <summary>
    /// Camera space to clip space; after the divide by w, x and y run -1..1 across the viewport and z runs
    /// -1 at the near plane to 1 at the far plane. Perspective: w is the camera-space z.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = _nearClipPlane, f = _farClipPlane;
            float depth = f - n;
            if (MathF.Abs(depth) < 1e-6f) depth = 1e-6f;
            float aspect = Aspect;
            var m = new Matrix4x4();
            if (_orthographic)
            {
                float size = MathF.Abs(_orthographicSize) < 1e-6f ? 1e-6f : _orthographicSize;
                m.M11 = 1f / (size * aspect);
                m.M22 = 1f / size;
                m.M33 = 2f / depth;
                m.M43 = -(f + n) / depth;
                m.M44 = 1f;
            }
            else
            {
                float cot = 1f / MathF.Tan(_fieldOfView * MathF.PI / 360f);
                m.M11 = cot / aspect;
                m.M22 = cot;
                m.M33 = (f + n) / depth;
                m.M34 = 1f;
                m.M43 = -2f * f * n / depth;
            }
            return m;
        }
    }

    /// <summary>World to clip space: view then projection.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    // ------------------------------------------------------------ conversions

    /// <summary>Viewport point (0..1 across the viewport, z = distance in front) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => GetScreenProjection().WorldToViewport(world);

    /// <summary>
    /// This camera's world-to-screen mapping as it stands now, for projecting many points: the camera
    /// matrix is built and inverted once instead of for every point.
    /// </summary>
    public ScreenProjection GetScreenProjection() =>
        new(WorldToCameraMatrix, _orthographic, _orthographicSize, MathF.Tan(_fieldOfView * MathF.PI / 360f), Aspect, PixelRect);

    /// <summary>World point at a viewport point whose z is the distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        float hy = _orthographic ? _orthographicSize : MathF.Tan(_fieldOfView * MathF.PI / 360f) * z;
        float hx = hy * Aspect;
        return Vector3.Transform(new Vector3(nx * hx, ny * hy, z), CameraToWorldMatrix);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = PixelRect;
        return new Vector3(p.Width == 0f ? 0f : (screen.X - p.X) / p.Width, p.Height == 0f ? 0f : (screen.Y - p.Y) / p.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = PixelRect;
        return new Vector3(p.X + viewport.X * p.Width, p.Y + viewport.Y * p.Height, viewport.Z);
    }

    /// <summary>Screen point in pixels of a world point; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => GetScreenProjection().WorldToScreen(world);

    /// <summary>World point at a screen point whose z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>
    /// The ray through a viewport point, starting on the near plane: from the camera outwards for a
    /// perspective camera, along the camera's forward axis for an orthographic one.
    /// </summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, _nearClipPlane));
        if (_orthographic) return new Ray(near, Transform.Forward);
        var dir = near - Transform.Position;
        if (dir.LengthSquared() < 1e-12f)
            dir = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 1f)) - Transform.Position;
        return new Ray(near, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    // ------------------------------------------------------------ registry

    /// <summary>The first enabled camera whose object is tagged "MainCamera" (lowest depth first), or null.</summary>
    public static Camera? Main
    {
        get
        {
            var host = EngineHost.CurrentOrNull;
            if (host == null) return null;
            var sorted = CameraRegistry.For(host).Sorted();
            for (int i = 0; i < sorted.Count; i++)
                if (sorted[i].GameObject.CompareTag(MainCameraTag)) return sorted[i];
            return null;
        }
    }

    /// <summary>Enabled cameras on active objects, by depth (ties in the order they were enabled).</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            var host = EngineHost.CurrentOrNull;
            return host == null ? Array.Empty<Camera>() : CameraRegistry.For(host).Sorted();
        }
    }

    public static int AllCamerasCount => AllCameras.Count;

    protected override void OnEnable()
    {
        var host = EngineHost.CurrentOrNull;
        if (host != null) CameraRegistry.For(host).Add(this);
    }

    protected override void OnDisable()
    {
        var host = EngineHost.CurrentOrNull;
        if (host != null) CameraRegistry.For(host).Remove(this);
    }
}

/// <summary>Enabled cameras of one host in enable order, with a depth-sorted view rebuilt on change.</summary>
internal sealed class CameraRegistry
{
    readonly List<Camera> _enabled = new();
    Camera[]? _sorted;
    float[]? _depths;

    public static CameraRegistry For(EngineHost host) => HostLocal<CameraRegistry>.Get(host, static _ => new CameraRegistry());

    public void Add(Camera c)
    {
        if (_enabled.Contains(c)) return;
        _enabled.Add(c);
        _sorted = null;
    }

    public void Remove(Camera c)
    {
        if (_enabled.Remove(c)) _sorted = null;
    }

    public IReadOnlyList<Camera> Sorted()
    {
        // Asked several times a frame: plain loops, no allocation while nothing changed.
        for (int i = _enabled.Count - 1; i >= 0; i--)
            if (_enabled[i].IsDestroyed || !_enabled[i].IsActiveAndEnabled) _enabled.RemoveAt(i);
        if (_sorted != null && _sorted.Length == _enabled.Count && DepthsUnchanged()) return _sorted;
        return Sort();
    }

    // Apart from the check above: the sort's closure would otherwise be made on every call.
    Camera[] Sort()
    {
        var list = _enabled.ToArray();
        var order = new int[list.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            int d = list[a].Depth.CompareTo(list[b].Depth);
            return d != 0 ? d : a.CompareTo(b);
        });
        _sorted = new Camera[list.Length];
        _depths = new float[list.Length];
        for (int i = 0; i < order.Length; i++)
        {
            _sorted[i] = list[order[i]];
            _depths[i] = _sorted[i].Depth;
        }
        return _sorted;
    }

    bool Enabled(Camera c)
    {
        foreach (var e in _enabled)
            if (ReferenceEquals(e, c)) return true;
        return false;
    }

    bool DepthsUnchanged()
    {
        for (int i = 0; i < _sorted!.Length; i++)
            if (_sorted[i].Depth != _depths![i] || !Enabled(_sorted[i])) return false;
        return true;
    }
}

/// <summary>A camera's world-to-viewport and world-to-screen mapping, captured once (see <see cref="Camera.GetScreenProjection"/>).</summary>
public readonly struct ScreenProjection
{
    readonly Matrix4x4 _worldToCamera;
    readonly bool _orthographic;
    readonly float _orthographicSize, _tanHalfFov, _aspect;
    readonly Rect _pixels;

    public ScreenProjection(Matrix4x4 worldToCamera, bool orthographic, float orthographicSize, float tanHalfFov, float aspect, Rect pixels)
    {
        _worldToCamera = worldToCamera;
        _orthographic = orthographic;
        _orthographicSize = orthographicSize;
        _tanHalfFov = tanHalfFov;
        _aspect = aspect;
        _pixels = pixels;
    }

    public Vector3 WorldToViewport(Vector3 world)
    {
        var c = Vector3.Transform(world, _worldToCamera);
        float hx, hy;
        if (_orthographic)
        {
            hy = _orthographicSize;
            hx = hy * _aspect;
        }
        else
        {
            // A point on the camera's plane has no projection; keep the sign and avoid infinities.
            float z = MathF.Abs(c.Z) < 1e-7f ? (c.Z < 0f ? -1e-7f : 1e-7f) : c.Z;
            hy = _tanHalfFov * z;
            hx = hy * _aspect;
        }
        float nx = hx == 0f ? 0f : c.X / hx, ny = hy == 0f ? 0f : c.Y / hy;
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, c.Z);
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        return new Vector3(_pixels.X + v.X * _pixels.Width, _pixels.Y + v.Y * _pixels.Height, v.Z);
    }
}
