/*
 * Keeps interface rectangles in step with what they belong to: widgets over world objects, a
 * rectangle beside its anchor, and a city panel's fade. The three followers share one path: Init
 * stores parent and target and places the widget at once, then LateUpdate repeats that follow
 * step. The step turns a world point into a position in the parent rectangle and writes it to
 * AnchoredPosition. TrackPoint supplies the point for hover panels and location markers, while
 * UIBangScript adds an offset fixed in Init. Until Init has given a parent and a target, the step
 * returns early.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Tweening;
using WildVigil.Engine.UI;

/// <summary>Where the tracking widgets aim at a followed object.</summary>
static class TrackPoint
{
    /// <summary>Part of a building's footprint (up to 3 cells each way) is added so the widget sits over its middle.</summary>
    public static Vector3 Of(Transform target, MovableScript? movable)
    {
        var p = target.Position;
        if (EngineObject.IsMissing(movable)) return p;
        var size = movable.Size;
        // The cap works per axis and height is left alone: a 5 by 2 footprint at (10, 0, 10) gives
        // (13, 0, 12).
        return new Vector3(p.X + MathF.Min(size.X, 3f), p.Y, p.Z + MathF.Min(size.Z, 3f));
    }
}

/// <summary>Pins a panel over a scene object (or an interface object) and pops it in.</summary>
public sealed class UIHoverScript : Behaviour
{
    public const float PopDuration = 0.3f;

    RectTransform? _parentRect;
    Transform? _targetTrans;
    MovableScript? _targetMovable;
    RectTransform? _rectTransform;
    Camera? _mainCamera;
    bool _isUITarget;

    [ScriptCallable]
    public void Init(RectTransform parent, GameObject? target, bool isUITarget) =>
        Init(parent, EngineObject.IsMissing(target) ? null : target.Transform, isUITarget);

    [ScriptCallable]
    public void Init(RectTransform parent, Transform? target, bool isUITarget)
    {
        _parentRect = parent;
        // A null target leaves the earlier target and its MovableScript in place as a pair, unlike
        // ChangeHoverTarget, which clears both.
        if (target != null)
        {
            _targetTrans = target;
            _targetMovable = target.GameObject.GetComponent<MovableScript>();
        }
        _rectTransform = Transform as RectTransform;
        _isUITarget = isUITarget;
        // TakeCamera reads _isUITarget, so the flag has to be stored before this call.
        _mainCamera = TakeCamera();
        // Placed before the pop-in starts, so the panel grows at its target and not where it last
        // stood.
        LateUpdateFollow();

        // The animator is off while the tween drives the scale, and the completion callback turns
        // it on again.
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
        // A second pop-in replaces the first rather than racing it.
        Tweens.Kill(Transform);
        Transform.LocalScale = Vector3.Zero;
        Transform.TweenScale(1f, PopDuration).SetEase(Ease.InCirc).OnComplete(() =>
        {
            // Checked again because the animator can be gone by the time the tween ends; this also
            // covers a panel that had none.
            if (!EngineObject.IsMissing(animator)) animator.Enabled = true;
        });
    }

    /// <summary>Follows another object from where the panel stands, without a pop-in.</summary>
    [ScriptCallable]
    public void ChangeHoverTarget(GameObject? target)
    {
        // A missing target stops the following: LateUpdateFollow then returns early and the panel
        // stays where it is.
        _targetTrans = EngineObject.IsMissing(target) ? null : target.Transform;
        _targetMovable = _targetTrans?.GameObject.GetComponent<MovableScript>();
    }

    Camera? TakeCamera() => _isUITarget ? UITool.camera : Camera.Main;

    protected override void LateUpdate() => LateUpdateFollow();

    /// <summary>The after-frame follow step; held still while a dialog is up.</summary>
    [ScriptCallable]
    public void LateUpdateFollow()
    {
        if (MiscData.Dialoging || EngineObject.IsMissing(_targetTrans) || EngineObject.IsMissing(_parentRect) || _rectTransform == null) return;
        // The camera is looked up again when the stored one has gone, so the panel goes on
        // following with the current one.
        if (EngineObject.IsMissing(_mainCamera)) _mainCamera = TakeCamera();
        var world = TrackPoint.Of(_targetTrans, _targetMovable);
        // When the conversion reports failure the panel keeps its last position.
        if (UITool.CheckWorldPositionToLocalRect(_parentRect, world, _mainCamera, out var local))
            _rectTransform.AnchoredPosition = local;
    }
}

/// <summary>
/// Marks a scene target: over it while it is on screen (IN), clamped inside the screen's edge with an arrow
/// turned toward it while it is off screen (OUT).
/// </summary>
[Patchable]
public partial class UILocationScript : Behaviour
{
    Transform? _target;
    RectTransform? _parentRectTransform;
    RectTransform? _rectTransform;
    Camera? _mainCamera;
    MovableScript? _targetMovable;
    Vector3 _arrowEulerAngles;
    public GameObject? IN;
    public GameObject? OUT;
    public RectTransform? Arrow;
    public Vector2 Padding = new(56f, 56f);
    /// <summary>
    /// Corners of the inner rectangle, measured from the parent's centre: top left, top right,
    /// bottom left, bottom right.
    /// </summary>
    Vector2 _p1, _p2, _p3, _p4;
    bool _isCalcEdge;
    Vector2 _crossPoint;

    /// <summary>
    /// In this class a filled PatchSlots entry runs instead of the member's own body, so a change
    /// to a body has no effect while its slot is set. The constructor differs: its slot is an extra
    /// call, made after the field initialisers, so Padding already has its default.
    /// </summary>
    public UILocationScript() { PatchSlots.ctor?.Invoke(this); }

    /// <summary>The arrow's last turn (z only).</summary>
    internal Vector3 ArrowEulerAngles { get { if (PatchSlots.get_ArrowEulerAngles is { } p) return p(this); return _arrowEulerAngles; } }

    [ScriptCallable]
    public void Init(RectTransform parent, GameObject? target, bool isCalcEdge)
    {
        if (PatchSlots.Init_RectTransform_GameObject_bool is { } p) { p(this, parent, target, isCalcEdge); return; }
        Init(parent, EngineObject.IsMissing(target) ? null : target.Transform, isCalcEdge);
    }

    [ScriptCallable]
    public void Init(RectTransform parent, Transform? target, bool isCalcEdge)
    {
        if (PatchSlots.Init_RectTransform_Transform_bool is { } p) { p(this, parent, target, isCalcEdge); return; }
        _target = target;
        _parentRectTransform = parent;
        _targetMovable = target?.GameObject.GetComponent<MovableScript>();
        _rectTransform = Transform as RectTransform;
        _crossPoint = Vector2.Zero;
        var size = parent.Rect;
        // Half the parent's size less the padding: a 1920 by 1080 parent with padding 56 gives w =
        // 904 and h = 484. This is worked out in Init alone, so a later change of Padding or of
        // the parent's size counts from the next Init.
        float w = size.Width / 2f - Padding.X, h = size.Height / 2f - Padding.Y;
        _p1 = new Vector2(-w, h);
        _p2 = new Vector2(w, h);
        _p3 = new Vector2(-w, -h);
        _p4 = new Vector2(w, -h);
        _isCalcEdge = isCalcEdge;
        // Comes last because the follow step may clamp at once and needs the corners and the flag.
        LateUpdateFollow();
    }

    [ScriptCallable]
    public void IsCalcEdge(bool on)
    {
        if (PatchSlots.IsCalcEdge is { } p) { p(this, on); return; }
        // Takes effect at the next follow step. When off, the marker goes to the projected point
        // even outside the screen, and IN stays shown.
        _isCalcEdge = on;
    }

    protected override void LateUpdate()
    {
        if (PatchSlots.LateUpdate is { } p) { p(this); return; }
        LateUpdateFollow();
    }

    /// <summary>The after-frame follow step.</summary>
    public void LateUpdateFollow()
    {
        if (PatchSlots.LateUpdateFollow is { } p) { p(this); return; }
        if (EngineObject.IsMissing(_target) || EngineObject.IsMissing(_parentRectTransform) || _rectTransform == null) return;
        if (EngineObject.IsMissing(_mainCamera)) _mainCamera = Camera.Main;
        if (_mainCamera == null) return;
        var screen = _mainCamera.WorldToScreenPoint(TrackPoint.Of(_target, _targetMovable));
        // Two cameras take part: the main camera projects the world point to the screen, and the
        // interface camera maps that screen point into the parent rectangle.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(_parentRectTransform, new Vector2(screen.X, screen.Y), UITool.camera, out var local);
        // A point behind the camera projects mirrored into the screen; it is not in view.
        bool offScreen = screen.X < 0 || screen.X > Screen.Width || screen.Y < 0 || screen.Y > Screen.Height || screen.Z < 0;
        if (_isCalcEdge && offScreen)
        {
            // Without a usable direction the marker and arrow keep their last placing, but OUT is
            // still shown below.
            if (ClampToEdge(local) is { } edge)
            {
                _rectTransform.AnchoredPosition = edge;
                // Atan2 gives 0 degrees for a target to the right and the added 90 shifts the zero
                // to straight down: below gives 0, right 90, above 180.
                _arrowEulerAngles = new Vector3(0, 0, MathF.Atan2(local.Y, local.X) * (180f / MathF.PI) + 90f);
                if (Arrow != null) Arrow.LocalRotation = MathEx.Euler(0, 0, _arrowEulerAngles.Z);
            }
            Show(OUT, IN);
        }
        else
        {
            _rectTransform.AnchoredPosition = local;
            Show(IN, OUT);
        }
    }

    /// <summary>
    /// The point where the direction of <paramref name="local"/> meets the inner edges. Both axes bound it,
    /// so a steep direction stops at the top or bottom edge; no direction gives none.
    /// </summary>
    Vector2? ClampToEdge(Vector2 local)
    {
        if (PatchSlots.ClampToEdge is { } p) return p(this, local);
        // A zero vector has no direction, and a non-finite one would carry NaN or infinity into
        // the position.
        if (local == Vector2.Zero || !float.IsFinite(local.X) || !float.IsFinite(local.Y)) return null;
        // Starts at the maximum so that an axis with a zero component sets no bound.
        float k = float.MaxValue;
        // Edge and component share a sign, so k is positive. With w = 904 and h = 484, (1200, 900)
        // gives 0.753 for X and 0.538 for Y; the smaller wins and the result is about (645, 484).
        // k can exceed 1: (100, 0), as from a point behind the camera, is pushed out to (904, 0).
        if (local.X > 0) k = _p2.X / local.X;
        else if (local.X < 0) k = _p1.X / local.X;
        if (local.Y > 0) k = MathF.Min(k, _p1.Y / local.Y);
        else if (local.Y < 0) k = MathF.Min(k, _p3.Y / local.Y);
        return local * k;
    }

    static void Show(GameObject? on, GameObject? off)
    {
        if (PatchSlots.Show is { } p) { p(on, off); return; }
        // This runs after every placed frame, so SetActive is called just when the state has to
        // change.
        if (on != null && !on.ActiveSelf) on.SetActive(true);
        if (off != null && off.ActiveSelf) off.SetActive(false);
    }
}

/// <summary>An attack icon over a unit that plays the trigger of the unit's weapon kind.</summary>
public sealed class UIBangScript : Behaviour
{
    /// <summary>
    /// Used for tags missing from AnimTriggerTag; it is the same trigger as tag 3.
    /// </summary>
    public static readonly int AnimTriggerDefault = Animator.StringToHash("SanDan");
    public static readonly IReadOnlyDictionary<int, int> AnimTriggerTag = new Dictionary<int, int>
    {
        [1] = Animator.StringToHash("JiQiang"),
        [2] = Animator.StringToHash("LiuDan"),
        [3] = Animator.StringToHash("SanDan"),
        [4] = Animator.StringToHash("PenHuo"),
        [5] = Animator.StringToHash("ShouQiang"),
    };

    /// <summary>One sprite per attack tag, tag 1 first.</summary>
    public Sprite?[] Sprites = [];
    RectTransform? _rectTransform;
    RectTransform? _parentRect;
    Transform? _targetTrans;
    Vector3 _targetPosition;
    Vector3 _followOffset;
    Animator? _animator;
    Image? _image;
    Camera? _mainCamera;

    protected override void Awake()
    {
        _rectTransform = Transform as RectTransform;
        // The animator and the image sit on the child named "bang". Without that child both stay
        // null, and Show then skips them.
        var bang = Transform.Find("bang");
        _animator = bang?.GameObject.GetComponent<Animator>();
        _image = bang?.GameObject.GetComponent<Image>();
        _mainCamera = Camera.Main;
    }

    internal Image? Icon => _image;

    /// <summary>
    /// The offset is fixed here: a target with local Y scale 2 and a zero offset is followed 3
    /// units above its position. A later change of scale is not picked up until the next Init.
    /// </summary>
    [ScriptCallable]
    public void Init(RectTransform parent, GameObject? target, Vector3 offset)
    {
        _parentRect = parent;
        _targetTrans = EngineObject.IsMissing(target) ? null : target.Transform;
        // The local scale on purpose: units are scaled at their own root.
        _followOffset = offset + new Vector3(0, (_targetTrans?.LocalScale.Y ?? 0f) + 1f, 0);
        LateUpdateFollow();
    }

    [ScriptCallable]
    public void Show(int attackTag)
    {
        _animator?.SetTrigger(AnimTriggerTag.TryGetValue(attackTag, out var hash) ? hash : AnimTriggerDefault);
        // Tags count from 1 and sprites from 0, so tag 2 takes Sprites[1]. A tag outside the array
        // leaves the current sprite, though the default trigger may still play.
        int i = attackTag - 1;
        if (_image != null && i >= 0 && i < Sprites.Length) _image.Sprite = Sprites[i];
    }

    protected override void LateUpdate() => LateUpdateFollow();

    /// <summary>The after-frame follow step.</summary>
    public void LateUpdateFollow()
    {
        if (EngineObject.IsMissing(_targetTrans) || EngineObject.IsMissing(_parentRect) || _rectTransform == null) return;
        if (EngineObject.IsMissing(_mainCamera)) _mainCamera = Camera.Main;
        if (_mainCamera == null) return;
        _targetPosition = _targetTrans.Position + _followOffset;
        if (UITool.CheckWorldPositionToLocalRect(_parentRect, _targetPosition, _mainCamera, out var local))
            _rectTransform.AnchoredPosition = local;
    }

    protected override void OnDisable()
    {
        // A disabled icon lets go of its target, so after being enabled again it stays put until
        // Init is called.
        _parentRect = null;
        _targetTrans = null;
    }
}

public enum AlignHorizontalFit { None = 0, Right = 1, Left = 2 }

public enum AlignVerticalFit { None = 0, Top = 1, Bottom = 2 }

/// <summary>Keeps a rectangle beside an anchor rectangle, placing it again only when the anchor moves or resizes.</summary>
public sealed class UIAutoAlignScript : Behaviour
{
    public RectTransform? anchor;
    public AlignHorizontalFit horizontalFit;
    public float offsetX;
    public AlignVerticalFit verticalFit;
    public float offsetY;
    RectTransform? _my;
    RectTransform? _myParent;
    /// <summary>
    /// The anchor's position and size at the last check, compared each frame to skip needless work.
    /// </summary>
    Vector2 _anchorPos;
    Vector2 _anchorSize;

    protected override void Awake()
    {
        _my = Transform as RectTransform;
        _myParent = Transform.Parent as RectTransform;
    }

    protected override void LateUpdate()
    {
        if (EngineObject.IsMissing(anchor) || _my == null || _myParent == null) return;
        if (anchor.SizeDelta == _anchorSize && anchor.AnchoredPosition == _anchorPos) return;
        // Stored before the fit check, so a new fit or offset shows the next time the anchor moves
        // or resizes, not at once.
        _anchorSize = anchor.SizeDelta;
        _anchorPos = anchor.AnchoredPosition;
        if (horizontalFit == AlignHorizontalFit.None && verticalFit == AlignVerticalFit.None) return;

        var pos = _my.AnchoredPosition;
        var size = _my.SizeDelta;
        var pivot = _my.Pivot;
        var c = UITool.CalcRectCenterInOtherRect(anchor, _myParent);
        var a = anchor.SizeDelta;
        // The pivot term puts the facing edges together whatever the pivot is. With centre 100,
        // anchor width 80, own width 50 and pivot 0.5, Right gives 100 + 40 + 25 = 165, so the
        // left edge is at 140, the anchor's right edge. Left gives 35, with the right edge at 60.
        if (horizontalFit == AlignHorizontalFit.Right) pos.X = c.X + a.X / 2 + pivot.X * size.X;
        else if (horizontalFit == AlignHorizontalFit.Left) pos.X = c.X - a.X / 2 - (1 - pivot.X) * size.X;
        // The offset is added in the positive direction on either side, so a positive one moves a
        // Left fit toward the anchor. An axis set to None ignores it and keeps its position.
        if (horizontalFit != AlignHorizontalFit.None) pos.X += offsetX;
        if (verticalFit == AlignVerticalFit.Top) pos.Y = c.Y + a.Y / 2 + pivot.Y * size.Y;
        else if (verticalFit == AlignVerticalFit.Bottom) pos.Y = c.Y - a.Y / 2 - (1 - pivot.Y) * size.Y;
        if (verticalFit != AlignVerticalFit.None) pos.Y += offsetY;
        _my.AnchoredPosition = pos;
    }
}

/// <summary>Fades a city panel in or out through its canvas group.</summary>
public sealed class UICityHoverScript : Behaviour
{
    public const float FadeDuration = 0.5f;
    CanvasGroup? _canvasGroup;

    protected override void Awake() => _canvasGroup = GetComponent<CanvasGroup>();

    [ScriptCallable]
    public void DoShowOrHide(bool show)
    {
        if (EngineObject.IsMissing(_canvasGroup)) return;
        // Stops a running fade first, or two tweens would drive the same alpha in opposite
        // directions.
        Tweens.Kill(_canvasGroup);
        _canvasGroup.TweenAlpha(show ? 1f : 0f, FadeDuration);
        // Input switches at once, not at the end of the fade, so a panel that is fading out no
        // longer reacts.
        _canvasGroup.Interactable = show;
    }
}
