using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Input;
using WildVigil.Engine.Lua;
using WildVigil.Engine.UI;

/// <summary>The home city's root component: creates the touch interpreter for the rig and steps it each frame.</summary>
[Patchable]
public partial class CityScript : Behaviour
{
    bool _running;
    [Serialized] internal Transform? _center;
    CityOperator? _operator;

    public CityScript()
    {
        PatchSlots.ctor?.Invoke(this);
    }

    [ScriptCallable]
    public Transform? Center
    {
        get
        {
            if (PatchSlots.get_Center is { } p) return p(this);
            return _center;
        }
    }

    [ScriptCallable]
    public CityOperator? CityOperator
    {
        get
        {
            if (PatchSlots.get_CityOperator is { } p) return p(this);
            return _operator;
        }
    }

    /// <summary>A new operator for the rig; listeners on a previous operator are not carried over.</summary>
    [ScriptCallable]
    public void Init(CameraScript cameraScript)
    {
        if (PatchSlots.Init is { } p) { p(this, cameraScript); return; }
        _operator = new CityOperator(cameraScript);
        _running = true;
    }

    protected override void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        if (_running) _operator?.Update();
    }
}

/// <summary>
/// Turns the touches into taps on buildings and blocks, a press that opens a drag check and then drags a
/// building over the grid, pans with a glide after the finger lifts, and two-finger zoom. The scripts
/// listen to the five events and end drags themselves.
/// </summary>
[Patchable]
public partial class CityOperator
{
    public class OnDragCheck : EngineEvent<int, bool> { }
    public class OnDragStart : EngineEvent<int, bool> { }
    public class OnDragMove : EngineEvent { }
    public class OnClickMovable : EngineEvent<int> { }
    public class OnClickBlock : EngineEvent<int> { }

    /// <summary>A touch farther than this from where it began, in pixels, has moved.</summary>
    public const float MoveThreshold = 20f;

    [ScriptCallable] public OnDragCheck onDragCheck;
    [ScriptCallable] public OnDragStart onDragStart;
    [ScriptCallable] public OnDragMove onDragMove;
    [ScriptCallable] public OnClickMovable onClickMovable;
    [ScriptCallable] public OnClickBlock onClickBlock;
    readonly CameraScript _cameraScript;
    Vector3 _preScreenPoint;
    Vector3 _startGroundPos;
    bool _holdPos;
    MovableScript? _selectedMovable;
    BlockScript? _selectedBlock;
    float _startTime;
    bool _checkDrag;
    internal bool _drag;
    internal MovableScript? _dragMovable;
    Vector3 _dragStartGrid;
    internal Vector3 _cameraMoveSpeed;
    internal bool _cameraMove;
    bool _touchScaleRunning;
    bool _pauseOperate;
    Vector2 _touchBeginPos;

    public CityOperator(CameraScript cameraScript)
    {
        _cameraScript = cameraScript;
        onDragCheck = new OnDragCheck();
        onDragStart = new OnDragStart();
        onDragMove = new OnDragMove();
        onClickMovable = new OnClickMovable();
        onClickBlock = new OnClickBlock();
        PatchSlots.ctor?.Invoke(this, cameraScript);
    }

    public void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        if (_pauseOperate || _cameraScript.IsMissing()) return;
        ForgetDestroyed();
        var touches = TouchState.For(EngineHost.Current).Touches;
        switch (touches.Count)
        {
            case 2: Pinch(); break;
            case 1: OneTouch(); break;
            case 0:
                _touchScaleRunning = false;
                Glide();
                break;
        }
    }

    /// <summary>While paused nothing runs, gliding included; the touch state is kept for afterwards.</summary>
    [ScriptCallable]
    public void Pause(bool isPause)
    {
        if (PatchSlots.Pause is { } p) { p(this, isPause); return; }
        _pauseOperate = isPause;
    }

    /// <summary>Starts dragging a building without a press.</summary>
    [ScriptCallable]
    public void StartDrag(MovableScript movable)
    {
        if (PatchSlots.StartDrag is { } p) { p(this, movable); return; }
        if (movable.IsMissing()) return;
        _dragMovable = movable;
        _checkDrag = false;
        _drag = true;
        _dragStartGrid = movable.CurGrid;
        movable.StartDrag();
    }

    /// <summary>Forgets the dragged building; the scripts settle it with its own StopDrag.</summary>
    [ScriptCallable]
    public void StopDrag()
    {
        if (PatchSlots.StopDrag is { } p) { p(this); return; }
        if (!_drag) return;
        _dragMovable = null;
        _drag = false;
    }

    /// <summary>A building destroyed under a press or a drag ends them rather than being touched again.</summary>
    void ForgetDestroyed()
    {
        if (PatchSlots.ForgetDestroyed is { } p) { p(this); return; }
        if (_drag && _dragMovable.IsMissing())
        {
            _drag = false;
            _dragMovable = null;
        }
        if (_selectedMovable is not null && _selectedMovable.IsMissing())
        {
            _selectedMovable = null;
            _checkDrag = false;
        }
        if (_selectedBlock is not null && _selectedBlock.IsMissing()) _selectedBlock = null;
    }

    void OneTouch()
    {
        if (PatchSlots.OneTouch is { } p) { p(this); return; }
        // A finger left over from a pinch does nothing until every finger has lifted.
        if (_touchScaleRunning) return;
        var t = TouchState.For(EngineHost.Current).Touches[0];
        bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Cancelled;
        if (CityTouches.OverInterface(t.FingerId))
        {
            if (ended) LiftOverInterface();
            return;
        }
        switch (t.Phase)
        {
            case TouchPhase.Began:
                _touchBeginPos = t.Position;
                FingerDown();
                break;
            case TouchPhase.Moved:
                FingerHold(Vector2.Distance(t.Position, _touchBeginPos) > MoveThreshold);
                break;
            case TouchPhase.Stationary:
                FingerHold(false);
                break;
            default:
                FingerUp();
                break;
        }
    }

    /// <summary>A finger lifted over the interface: no tap, but an open drag check closes.</summary>
    void LiftOverInterface()
    {
        if (PatchSlots.LiftOverInterface is { } p) { p(this); return; }
        CloseCheck();
        _selectedMovable = null;
        _selectedBlock = null;
        _holdPos = false;
    }

    void CloseCheck()
    {
        if (PatchSlots.CloseCheck is { } p) { p(this); return; }
        if (!_checkDrag) return;
        _checkDrag = false;
        onDragCheck.Invoke(_selectedMovable?.ID ?? 0, false);
    }

    void FingerDown()
    {
        if (PatchSlots.FingerDown is { } p) { p(this); return; }
        _preScreenPoint = _cameraScript.TouchScreenPoint;
        _startGroundPos = _cameraScript.TouchGroundPos;
        _holdPos = true;
        _selectedMovable = _cameraScript.TouchMovable;
        _selectedBlock = _cameraScript.TouchBlock;
        _startTime = Time.time;
        _checkDrag = false;
        _cameraMove = false;
        _cameraMoveSpeed = Vector3.Zero;
        if (_drag && !_dragMovable.IsMissing()) _dragStartGrid = _dragMovable!.CurGrid;
    }

    void FingerHold(bool moved)
    {
        if (PatchSlots.FingerHold is { } p) { p(this, moved); return; }
        _holdPos = _holdPos && !moved;
        if (_holdPos && !MiscData.Guiding && !_drag && _selectedMovable != null) Press(_selectedMovable);
        if (!moved || MiscData.Guiding) return;
        CloseCheck();
        if (_drag && _dragMovable != null && _selectedMovable != null && _selectedMovable.ID == _dragMovable.ID)
        {
            DragTo(_dragMovable);
            return;
        }
        Pan();
    }

    void Press(MovableScript m)
    {
        if (PatchSlots.Press is { } p) { p(this, m); return; }
        float elapsed = Time.time - _startTime;
        if (elapsed > HomeData.PickMovableTime)
        {
            if (!m.Dragable)
            {
                onDragStart.Invoke(m.ID, false);
                return;
            }
            _dragMovable = m;
            onDragStart.Invoke(m.ID, true);
            m.StartDrag();
            _drag = true;
            _dragStartGrid = GridTool.AlignToGrid(m.Transform.Position);
            CloseCheck();
        }
        else if (elapsed > HomeData.CheckPickMovableTime && !_checkDrag)
        {
            onDragCheck.Invoke(m.ID, true);
            _checkDrag = true;
        }
    }

    void DragTo(MovableScript m)
    {
        if (PatchSlots.DragTo is { } p) { p(this, m); return; }
        var before = m.Transform.Position;
        var g = _cameraScript.TouchGroundPos;
        var at = GridTool.AlignToGrid(_dragStartGrid + g - _startGroundPos);
        m.Transform.Position = new Vector3(at.X, HomeData.DragFloatHeight, at.Z);
        if (!MathEx.Approximately(before, m.Transform.Position)) onDragMove.Invoke();
    }

    /// <summary>The ground follows the finger; the speed of this step starts the glide.</summary>
    void Pan()
    {
        if (PatchSlots.Pan is { } p) { p(this); return; }
        var c = _cameraScript.TouchScreenPoint;
        var d = c - _preScreenPoint;
        var perPixel = _cameraScript.PosScreen2World;
        var applied = _cameraScript.Move(-new Vector3(d.X * perPixel.X, 0, d.Y * perPixel.Y));
        float dt = Time.deltaTime;
        if (dt > 0) _cameraMoveSpeed = applied / dt; // a zero frame time keeps the last speed
        _preScreenPoint = c;
        _cameraMove = true;
    }

    void FingerUp()
    {
        if (PatchSlots.FingerUp is { } p) { p(this); return; }
        if (!MiscData.Guiding) CloseCheck();
        if (!_drag)
        {
            if (!_holdPos)
            {
                _selectedMovable = null;
                _selectedBlock = null;
                _holdPos = false;
                return;
            }
            if (_selectedMovable != null)
            {
                var m = _selectedMovable;
                m.Shake();
                onClickMovable.Invoke(m.ID);
            }
        }
        if (_holdPos && _selectedBlock != null && !_selectedBlock.IsMissing()) onClickBlock.Invoke(_selectedBlock.Key);
        _selectedMovable = null;
        _selectedBlock = null;
        _holdPos = false;
    }

    /// <summary>Once per frame without touches; slows by the inertia × the physics step, moves by the frame time.</summary>
    void Glide()
    {
        if (PatchSlots.Glide is { } p) { p(this); return; }
        if (!_cameraMove) return;
        float dt = Time.deltaTime;
        if (!(dt > 0)) return;
        if (_cameraMoveSpeed.Length() < HomeData.CameraMinSpeed)
        {
            _cameraMove = false;
            return;
        }
        var next = _cameraMoveSpeed + MathEx.SafeNormalize(_cameraMoveSpeed) * (HomeData.CameraMoveInertia * Time.fixedDeltaTime);
        if (Vector3.Dot(_cameraMoveSpeed, next) < 0)
        {
            _cameraMove = false;
            return;
        }
        _cameraMoveSpeed = next;
        _cameraScript.Move(next * dt);
    }

    /// <summary>Spreading the fingers makes the size smaller (zooms in), by the spread over the screen width.</summary>
    void Pinch()
    {
        if (PatchSlots.Pinch is { } p) { p(this); return; }
        var touches = TouchState.For(EngineHost.Current).Touches;
        if (!CityTouches.ReadPinchTouch(touches[0], out var c0, out var p0)) return;
        _touchScaleRunning = true;
        if (!CityTouches.ReadPinchTouch(touches[1], out var c1, out var p1)) return;
        float w = Screen.Width;
        // A finger that has just gone down (or was cancelled) has no movement to measure.
        if (!(w > 0) || !CityTouches.IsHeld(touches[0]) || !CityTouches.IsHeld(touches[1])) return;
        float change = -((Vector2.Distance(c0, c1) - Vector2.Distance(p0, p1)) / w * _cameraScript.RawOrthographicSize);
        _cameraScript.ChangeOrthographicSize(change);
    }
}

/// <summary>How the city input reads single touches.</summary>
internal static class CityTouches
{
    public static bool OverInterface(int fingerId) => EventSystem.Current?.IsPointerOverGameObject(fingerId) ?? false;

    public static bool IsHeld(Touch t) => t.Phase is TouchPhase.Moved or TouchPhase.Stationary;

    public static bool ReadPinchTouch(Touch t, out Vector2 current, out Vector2 previous)
    {
        current = previous = Vector2.Zero;
        if (t.Phase == TouchPhase.Ended || OverInterface(t.FingerId)) return false;
        if (IsHeld(t))
        {
            current = t.Position;
            previous = t.Position - t.DeltaPosition;
        }
        return true;
    }
}
