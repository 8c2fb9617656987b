using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;

/// <summary>The node both shakes move: the child "Shake" of the object tagged "GameCameraRoot".</summary>
static class CameraShakeNode
{
    public const string Name = "Shake";

    public static Transform? Find() =>
        SceneObjectTool.Find(GameObject.FindWithTag(Tag.GameCameraRoot), Name)?.Transform;
}

/// <summary>
/// A frame-counted kick of the camera against a projectile's direction: the offset at step F, half of it
/// back the other way at step 2F, at rest at 3F. The scripts create it and call <see cref="Update"/> once a frame.
/// </summary>
[ScriptCallable]
public class ShakeCameraAnim
{
    readonly Transform? _cameraShakeTrans;
    internal int _frame;
    // Idle from the start, so that a kick asked for before the first step is not dropped.
    internal bool _over = true;
    internal Vector3 _toLocalPos;
    internal int _toLocalPosFrame;
    internal Vector3 _inverseToLocalPos;
    internal int _inverseToLocalPosFrame;
    internal int _overFrame;

    public ShakeCameraAnim() => _cameraShakeTrans = CameraShakeNode.Find();

    internal bool IsOver => _over;

    /// <summary>Starts a kick of <paramref name="range"/> units against <paramref name="bulletDir"/>; ignored while one runs.</summary>
    public void Start(Vector3 bulletDir, float range, int frame)
    {
        var node = _cameraShakeTrans;
        if (node == null || node.IsDestroyed || !_over) return;
        var d = bulletDir == Vector3.Zero ? Vector3.Zero : -Vector3.Normalize(bulletDir);
        _toLocalPos = node.InverseTransformPoint(node.Position + d * range);
        _toLocalPosFrame = frame;
        _inverseToLocalPos = _toLocalPos * -0.5f;
        _frame = 0;
        _over = false;
        _inverseToLocalPosFrame = 2 * frame;
        _overFrame = 3 * frame;
    }

    public void Update()
    {
        var node = _cameraShakeTrans;
        if (node == null || node.IsDestroyed || _over) return;
        _frame++;
        if (_frame == _toLocalPosFrame) node.LocalPosition = _toLocalPos;
        else if (_frame == _inverseToLocalPosFrame) node.LocalPosition = _inverseToLocalPos;
        else if (_frame >= _overFrame) Stop();
    }

    public void Stop()
    {
        var node = _cameraShakeTrans;
        if (node == null || node.IsDestroyed) return;
        node.LocalPosition = Vector3.Zero;
        _over = true;
    }
}

/// <summary>A continuous jitter of the camera within a radius, from <see cref="Start"/> until <see cref="Stop"/>.</summary>
[ScriptCallable]
public class LoopShakeCameraAnim
{
    readonly Transform? _cameraShakeTrans;
    bool _over;
    float _range;

    public LoopShakeCameraAnim()
    {
        _cameraShakeTrans = CameraShakeNode.Find();
        if (_cameraShakeTrans != null) _over = true;
    }

    internal bool IsOver => _over;

    public void Start(float range)
    {
        if (_cameraShakeTrans == null) return;
        _over = false;
        _range = range;
    }

    public void Update()
    {
        var node = _cameraShakeTrans;
        if (node == null || node.IsDestroyed || _over) return;
        var p = EngineRandom.InsideUnitCircle * _range;
        node.LocalPosition = new Vector3(p.X, p.Y, 0f);
    }

    public void Stop()
    {
        var node = _cameraShakeTrans;
        if (node == null || node.IsDestroyed) return;
        node.LocalPosition = Vector3.Zero;
        _over = true;
    }
}

/// <summary>
/// Narrows its camera to a centred band on screens wider than the design aspect and has the bars beside
/// it cleared to black before the camera draws.
/// </summary>
public class CameraAdapt : Behaviour
{
    internal bool _adapt;

    protected override void Awake()
    {
        if (GetComponent<Camera>() is not { } cam || DesignBand.Current() is not { } band) return;
        cam.Rect = band;
        _adapt = true;
    }

    protected override void OnPreRender()
    {
        if (!_adapt || GetComponent<Camera>() is not { } cam) return;
        // The renderer clears the whole screen (colour only) right after this step when asked to.
        cam.ClearFullScreen = true;
        cam.FullScreenClearColor = new Color(0f, 0f, 0f, 1f);
    }
}
