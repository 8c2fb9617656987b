using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Input;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Tweening;
using Plane = WildVigil.Engine.Plane;

/// <summary>
/// The home city's camera rig: the object moved to pan, with a tilted child holding the main orthographic
/// camera and a second camera that follows its size. Turns screen points into ground points, picks
/// buildings and blocks, pans within the scope box and zooms within limits.
/// </summary>
public sealed class CameraScript : Behaviour
{
    public class OnMoveEndHandler : EngineEvent { }

    [ScriptCallable] public OnMoveEndHandler onMoveEnd = new();
    public Transform? cameraTrans;
    public Transform? SecondaryCameraTrans;
    public float minCameraSize = 3f;
    public float maxCameraSize = 9f;
    public BoxCollider? cityScope;

    Camera? _camera;
    Camera? _secondaryCamera;
    float _rawOrthographicSize;
    float _yawDeg;
    float _pitchDeg;
    CameraScope? _scope;
    Plane _ground;
    Vector2 _screenWorldSize;
    Vector2 _posScreen2World;

    public const float MoveSeconds = 0.5f, PoseSeconds = 1.5f;

    [ScriptCallable] public Camera? Camera => _camera;
    [ScriptCallable] public float RawOrthographicSize => _rawOrthographicSize;
    [ScriptCallable] public float YawDeg => _yawDeg;
    [ScriptCallable] public float PitchDeg => _pitchDeg;
    [ScriptCallable] public Vector2 ScreenWorldSize => _screenWorldSize;
    [ScriptCallable] public Vector2 PosScreen2World => _posScreen2World;
    internal CameraScope? Scope => _scope;

    /// <summary>Touch 0's screen position as (x, y, 0); zero while no touch is down.</summary>
    [ScriptCallable]
    public Vector3 TouchScreenPoint
    {
        get
        {
            var touches = TouchState.For(Host).Touches;
            return touches.Count > 0 ? new Vector3(touches[0].Position, 0) : Vector3.Zero;
        }
    }

    [ScriptCallable] public Ray TouchRay => ScreenRay(TouchScreenPoint);
    [ScriptCallable] public Vector3 TouchGroundPos => ScreenPoint2Ground(TouchScreenPoint);
    [ScriptCallable] public Vector3 CenterGroundPos => ScreenPoint2Ground(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0));
    [ScriptCallable] public Vector3 CenterGroundGrid => GridTool.AlignToGrid(CenterGroundPos);

    /// <summary>The building under touch 0; a building being dragged wins over the others.</summary>
    [ScriptCallable]
    public MovableScript? TouchMovable
    {
        get
        {
            var ray = TouchRay;
            if (Physics.Raycast(ray, out var hit, HomeData.TouchRayDistance, 1 << Layer.DragMovable) ||
                Physics.Raycast(ray, out hit, HomeData.TouchRayDistance, 1 << Layer.Movable))
                return hit.Collider?.GetComponent<MovableScript>();
            return null;
        }
    }

    [ScriptCallable]
    public BlockScript? TouchBlock =>
        Physics.Raycast(TouchRay, out var hit, HomeData.TouchRayDistance, 1 << Layer.Block) ? hit.Collider?.GetComponent<BlockScript>() : null;

    static EngineHost Host => EngineHost.Current;

    protected override void Start()
    {
        TouchState.For(Host).MultiTouchEnabled = true;
        _camera = cameraTrans?.GetComponent<Camera>();
        _secondaryCamera = SecondaryCameraTrans?.GetComponent<Camera>();
        if (_secondaryCamera != null) _secondaryCamera.Enabled = false;
        if (_camera != null) _rawOrthographicSize = _camera.OrthographicSize;
        _yawDeg = Transform.EulerAngles.Y;
        _pitchDeg = cameraTrans?.LocalEulerAngles.X ?? 0f;
        _scope = new CameraScope(this, cityScope);
        _ground = new Plane(Vector3.UnitY, 0f);
        CalcScreenWorldSize();
    }

    Ray ScreenRay(Vector3 p) => _camera != null ? _camera.ScreenPointToRay(p) : new Ray(Vector3.Zero, Vector3.Zero);

    /// <summary>The ground point under a screen point; zero when the ray does not meet the ground in front.</summary>
    [ScriptCallable]
    public Vector3 ScreenPoint2Ground(Vector3 p)
    {
        if (_camera == null) return Vector3.Zero;
        var ray = _camera.ScreenPointToRay(p);
        return _ground.Raycast(ray, out float enter) ? ray.GetPoint(enter) : Vector3.Zero;
    }

    /// <summary>
    /// Ground lengths under the bottom and left screen edges and ground units per pixel. A view that shows
    /// no ground (no tilt, no screen) keeps the last finite values.
    /// </summary>
    internal void CalcScreenWorldSize()
    {
        float w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;
        var o = ScreenPoint2Ground(Vector3.Zero);
        var size = new Vector2(Vector3.Distance(o, ScreenPoint2Ground(new Vector3(w, 0, 0))), Vector3.Distance(o, ScreenPoint2Ground(new Vector3(0, h, 0))));
        var per = size / new Vector2(w, h);
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(per.X) || !float.IsFinite(per.Y)) return;
        _screenWorldSize = size;
        _posScreen2World = per;
    }

    /// <summary>Immediate zoom by a size difference; zooming out pulls the rig back inside the bounds.</summary>
    [ScriptCallable]
    public void ChangeOrthographicSize(float changeValue)
    {
        if (_camera == null || !(MathF.Abs(changeValue) > float.Epsilon)) return;
        float size = ClampSize(_camera.OrthographicSize + changeValue);
        if (!(size > 0)) return;
        _camera.OrthographicSize = size;
        if (_secondaryCamera != null) _secondaryCamera.OrthographicSize = size;
        CalcScreenWorldSize();
        if (changeValue > 0 && _scope != null) Transform.LocalPosition += _scope.ZoomOutCorrection(Transform.LocalPosition);
    }

    float ClampSize(float size) => MathF.Max(MathF.Min(size, maxCameraSize), minCameraSize);

    [ScriptCallable]
    public Vector3 TranslateScreenMotion(Vector3 screenMotion) =>
        new(_posScreen2World.X * screenMotion.X, 0, _posScreen2World.Y * screenMotion.Y);

    /// <summary>Bounded pan; returns the motion applied.</summary>
    [ScriptCallable]
    public Vector3 Move(Vector3 motion)
    {
        if (_scope == null) return Vector3.Zero;
        var applied = _scope.Move(Transform.LocalPosition, motion);
        if (!float.IsFinite(applied.X) || !float.IsFinite(applied.Y) || !float.IsFinite(applied.Z)) return Vector3.Zero;
        Transform.LocalPosition += applied;
        return applied;
    }

    void KillTweens()
    {
        Tweens.Kill(Transform);
        if (_camera != null) Tweens.Kill(_camera);
    }

    void AfterZoom()
    {
        if (_camera != null && _secondaryCamera != null) _secondaryCamera.OrthographicSize = _camera.OrthographicSize;
        CalcScreenWorldSize();
    }

    /// <summary>A size ≤ 0 (or not a number) keeps the current size.</summary>
    float TargetSize(float size, bool clamp)
    {
        float s = clamp ? ClampSize(size) : size;
        return s > 0 && float.IsFinite(s) ? s : _camera!.OrthographicSize;
    }

    /// <summary>Animated zoom to a size within the limits.</summary>
    [ScriptCallable]
    public void ChangeOrthoSize(float cameraSize)
    {
        if (_camera == null) return;
        KillTweens();
        _camera.TweenOrthographicSize(TargetSize(cameraSize, true), MoveSeconds).OnComplete(() =>
        {
            AfterZoom();
            onMoveEnd.Invoke();
        });
    }

    /// <summary>Animated move of the rig to a local pose with a zoom (size not limited).</summary>
    [ScriptCallable]
    public void ChangeLocalPositionRotationAndOrthoSize(Vector3 position, Quaternion rotation, float orthoSize)
    {
        if (_camera == null) return;
        KillTweens();
        _camera.TweenOrthographicSize(TargetSize(orthoSize, false), PoseSeconds);
        Transform.TweenLocalPosition(position, PoseSeconds);
        Transform.TweenLocalRotation(rotation, PoseSeconds).OnComplete(() =>
        {
            AfterZoom();
            onMoveEnd.Invoke();
        });
    }

    /// <summary>Brings a ground point under the screen centre (its height ignored, no bounds), zooming when the size is above 0.</summary>
    [ScriptCallable]
    public void FocusAt(Vector3 position, float cameraSize)
    {
        if (_camera == null) return;
        KillTweens();
        var c = CenterGroundPos;
        if (cameraSize > 0)
            _camera.TweenOrthographicSize(TargetSize(cameraSize, true), MoveSeconds).OnComplete(AfterZoom);
        Transform.TweenPosition(Transform.Position + (new Vector3(position.X, 0, position.Z) - c), MoveSeconds)
            .OnComplete(() => onMoveEnd.Invoke());
    }

    /// <summary>Focus on a target; a building's footprint size is added to its position.</summary>
    [ScriptCallable]
    public void FocusAt(Transform target, float cameraSize) => FocusAtWithOffset(target, Vector3.Zero, cameraSize);

    [ScriptCallable]
    public void FocusAtWithOffset(Transform target, Vector3 offset, float cameraSize)
    {
        if (target.IsMissing())
        {
            EngineLog.LogError("CameraScript.FocusAt: the target is missing.");
            return;
        }
        var p = target.Position;
        if (target.GetComponent<MovableScript>() is { } m)
        {
            var s = m.Size;
            p += new Vector3(s.X, 0, s.Z);
        }
        FocusAt(p + offset, cameraSize);
    }

    [ScriptCallable] public Vector3 GetLocalPosition() => Transform.LocalPosition;
    [ScriptCallable] public Quaternion GetLocalRotation() => Transform.LocalRotation;
    [ScriptCallable] public float GetOrthoSize() => _camera?.OrthographicSize ?? 0f;

    [ScriptCallable]
    public void SetSecondaryCameraActive(int active)
    {
        if (_secondaryCamera != null) _secondaryCamera.Enabled = active > 0;
    }
}

/// <summary>
/// The pan bounds: the scope box moved down to the ground along the camera's view, as the lowest and
/// highest x and z that a screen edge may reach in the rig's parent space.
/// </summary>
public sealed class CameraScope
{
    readonly CameraScript _main;
    readonly BoxCollider? _cityScope;
    readonly Vector3 _minPoint, _maxPoint;

    public CameraScope(CameraScript main, BoxCollider? cityScope)
    {
        _main = main;
        if (cityScope.IsMissing()) return;
        _cityScope = cityScope;
        var c = cityScope!.Transform.LocalPosition;
        var s = cityScope.Size;
        float h = c.Y;
        float back = h / MathF.Tan(main.PitchDeg * MathEx.Deg2Rad);
        // An untilted camera sees no ground: the box is taken straight down.
        if (!float.IsFinite(back)) back = 0f;
        var offset = new Vector3(0, -h, back);
        _minPoint = c - s / 2f + offset;
        _maxPoint = c + s / 2f + offset;
    }

    public Vector3 MinPoint => _minPoint;
    public Vector3 MaxPoint => _maxPoint;

    /// <summary>The motion that keeps the leading screen edges within the bounds.</summary>
    public Vector3 Move(Vector3 cur, Vector3 motion)
    {
        if (_cityScope == null) return motion; // no scope box: the pan is unbounded
        var half = _main.ScreenWorldSize / 2f;
        float edgeX = cur.X + (motion.X >= 0 ? half.X : -half.X);
        float edgeZ = cur.Z + (motion.Z >= 0 ? half.Y : -half.Y);
        return new Vector3(Clamp(edgeX + motion.X, _minPoint.X, _maxPoint.X) - edgeX, motion.Y, Clamp(edgeZ + motion.Z, _minPoint.Z, _maxPoint.Z) - edgeZ);
    }

    static float Clamp(float v, float min, float max) => v < min ? min : MathF.Min(v, max);

    /// <summary>After zooming out: the sum of the pulls that bring each screen edge back inside.</summary>
    public Vector3 ZoomOutCorrection(Vector3 cur)
    {
        if (_cityScope == null) return Vector3.Zero;
        var half = new Vector3(_main.ScreenWorldSize.X / 2f, 0, _main.ScreenWorldSize.Y / 2f);
        var left = cur - half;
        var right = cur + half;
        var d = Vector3.Zero;
        if (left.X < _minPoint.X) d.X += _minPoint.X - left.X;
        if (left.Z < _minPoint.Z) d.Z += _minPoint.Z - left.Z;
        if (right.X > _maxPoint.X) d.X += _maxPoint.X - right.X;
        if (right.Z > _maxPoint.Z) d.Z += _maxPoint.Z - right.Z;
        return d;
    }
}
