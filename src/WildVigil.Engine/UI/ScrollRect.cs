/*
 * Maps pointer drags, bar values and leftover speed to one thing, the position of a content
 * rectangle inside a view. A drag on the view moves the content directly, while a drag on a bar
 * raises its event, which reaches SetNormalizedPosition through the listeners attached in Listen.
 * After each frame, LateUpdate applies spring-back and inertia, then writes size and value to the
 * bars silently so they do not drive the content in return. Offsets and normalised positions are
 * read from content and view bounds cached in the view's local space, so UpdateBounds must run
 * after a move and before they are used.
 */
using System.Numerics;

namespace WildVigil.Engine.UI;

/// <summary>
/// A draggable scrollbar: <see cref="Value"/> (0..1) places the handle inside its container (the handle's
/// parent) and <see cref="Size"/> is the share of the container the handle covers.
/// </summary>
public class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    public enum ScrollDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public sealed class ScrollEvent : EngineEvent<float> { }

    [Serialized] RectTransform? _handleRect;
    [Serialized] ScrollDirection _direction = ScrollDirection.LeftToRight;
    /// <summary>
    /// Set keeps this within 0..1 but does not round it. The steps are applied only when Value is
    /// read, so a change of step count loses no precision.
    /// </summary>
    [Serialized] float _value;
    [Serialized] float _size = 0.2f;
    [Serialized] int _numberOfSteps;

    /// <summary>
    /// Cursor position relative to the handle's centre at the start of a drag, in the handle's
    /// local units. OnDrag subtracts it so that a handle grabbed off-centre does not jump.
    /// </summary>
    Vector2 _offset;

    public ScrollEvent OnValueChanged { get; set; } = new();

    /// <summary>
    /// A handle reported as missing reads as null, so the methods below need only a null check.
    /// </summary>
    public RectTransform? HandleRect { get => _handleRect.IsMissing() ? null : _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public ScrollDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>Position of the handle, 0..1 (rounded to the steps when there are more than one).</summary>
    public float Value
    {
        get
        {
            float v = _value;
            // Snaps to the nearest of evenly spaced stops that include both ends. With 5 steps,
            // 0.3 * 4 = 1.2 rounds to 1 and reads as 0.25. The test for more than one step also
            // keeps the divisor from being zero.
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float Size { get => _size; set { _size = MathEx.Clamp01(value); UpdateVisuals(); } }

    public int NumberOfSteps { get => _numberOfSteps; set { _numberOfSteps = Math.Max(0, value); Set(_value, true); } }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>
    /// Compares the stepped value before and after, so the event is raised only when the visible
    /// position changes: with 5 steps, going from 0.30 to 0.35 reads 0.25 both times and stays
    /// silent. NaN becomes 0 and so never reaches the anchors. The handle is placed before
    /// listeners run, so they see it up to date.
    /// </summary>
    void Set(float input, bool notify)
    {
        float before = Value;
        _value = float.IsNaN(input) ? 0f : MathEx.Clamp01(input);
        if (before == Value) { UpdateVisuals(); return; }
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(Value);
    }

    int Axis => _direction is ScrollDirection.LeftToRight or ScrollDirection.RightToLeft ? 0 : 1;
    bool Reversed => _direction is ScrollDirection.RightToLeft or ScrollDirection.TopToBottom;

    /// <summary>
    /// Places the handle through its anchors alone, so it follows a resize of the container without
    /// another call. On the other axis the anchors stay at 0..1.
    /// </summary>
    void UpdateVisuals()
    {
        var h = HandleRect;
        if (h == null) return;
        var min = Vector2.Zero;
        var max = Vector2.One;
        // The handle can travel only the share it does not cover. With value 0.5 and size 0.2 the
        // movement is 0.4 and the anchors run from 0.4 to 0.6; reversed, value 0 gives 0.8 to 1.
        float movement = MathEx.Clamp01(Value) * (1f - _size);
        float a = Reversed ? 1f - movement - _size : movement;
        if (Axis == 0) { min.X = a; max.X = a + _size; }
        else { min.Y = a; max.Y = a + _size; }
        h.AnchorMin = min;
        h.AnchorMax = max;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // Stays zero when the press lands outside the handle, in which case the drag brings the
        // handle's centre to the cursor.
        _offset = Vector2.Zero;
        var h = HandleRect;
        if (h == null || !IsInteractable()) return;
        if (RectTransformUtility.RectangleContainsScreenPoint(h, eventData.Position, eventData.EnterEventCamera) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(h, eventData.Position, eventData.PressEventCamera, out var local))
            _offset = local - h.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        var h = HandleRect;
        if (h == null || !IsInteractable() || h.Parent is not RectTransform container) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.Position, eventData.PressEventCamera, out var cursor)) return;
        var cr = container.Rect;
        // Finds the lower-left corner of the handle's anchored area, measured from the container's
        // own corner. Size minus SizeDelta is the part of the handle that comes from the anchors,
        // and half of it leads from centre to corner.
        var handleCorner = cursor - _offset - cr.Position - (h.Rect.Size - h.SizeDelta) * 0.5f;
        float parentSize = Axis == 0 ? cr.Width : cr.Height;
        // Travel in container units. For a container 200 wide and size 0.2 it is 160, so a cursor
        // 100 from the left with no offset puts the corner at 80 and gives 0.5. A handle that
        // fills the container has no travel, and leaving early avoids dividing by zero.
        float remaining = parentSize * (1f - _size);
        if (remaining <= 0f) return;
        float v = (Axis == 0 ? handleCorner.X : handleCorner.Y) / remaining;
        Set(Reversed ? 1f - v : v, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}

/// <summary>
/// A scrolling view: the content rectangle moves inside the viewport (its own rectangle when none is set)
/// by drags, with elastic, clamped or unrestricted edges and inertia. The normalised position is 0..1 per axis
/// (0 = content's left / bottom edge at the view's). <see cref="OnValueChanged"/> is raised in the after-frame
/// step of any frame in which the content or the bounds moved.
/// </summary>
public class ScrollRect : UIBehaviour, IClipRegion, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public sealed class ScrollRectEvent : EngineEvent<Vector2> { }

    [Serialized] RectTransform? _content;
    [Serialized] RectTransform? _viewport;
    [Serialized] bool _horizontal = true;
    [Serialized] bool _vertical = true;
    [Serialized] MovementType _movementType = MovementType.Elastic;
    [Serialized] float _elasticity = 0.1f;
    [Serialized] bool _inertia = true;
    [Serialized] float _decelerationRate = 0.135f;
    [Serialized] Scrollbar? _horizontalScrollbar;
    [Serialized] Scrollbar? _verticalScrollbar;

    /// <summary>
    /// The two start values are fixed in OnBeginDrag: the pointer in the view's local space, the
    /// content as an anchored position. Velocity is in units per second. _prevPosition is the
    /// anchored position at the last change report and serves both to detect changes and to measure
    /// drag speed.
    /// </summary>
    Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
    bool _dragging;
    Bounds _contentBounds, _viewBounds, _prevContentBounds, _prevViewBounds;
    /// <summary>
    /// The bars that currently hold the listeners. They are remembered apart from the properties
    /// because a setter has already replaced the field by the time Listen detaches the old bar.
    /// </summary>
    Scrollbar? _listenH, _listenV;
    readonly Action<float> _onH, _onV;

    public ScrollRect()
    {
        // Kept in fields so that RemoveListener receives the same delegate instances that
        // AddListener was given.
        _onH = v => SetNormalizedPosition(v, 0);
        _onV = v => SetNormalizedPosition(v, 1);
    }

    public ScrollRectEvent OnValueChanged { get; set; } = new();

    public RectTransform? Content { get => _content.IsMissing() ? null : _content; set => _content = value; }
    public RectTransform? Viewport { get => _viewport.IsMissing() ? null : _viewport; set => _viewport = value; }
    public RectTransform ViewRect => Viewport ?? RectTransform;

    bool IClipRegion.ClipsNow => IsActiveAndEnabled;
    RectTransform IClipRegion.ClipRect => ViewRect;
    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public MovementType Movement { get => _movementType; set => _movementType = value; }
    public float Elasticity { get => _elasticity; set => _elasticity = value; }
    public bool Inertia { get => _inertia; set => _inertia = value; }
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = value; }
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar.IsMissing() ? null : _horizontalScrollbar;
        set { _horizontalScrollbar = value; Listen(); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar.IsMissing() ? null : _verticalScrollbar;
        set { _verticalScrollbar = value; Listen(); }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    // ------------------------------------------------------------ normalised position

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Share of the hidden length lying before the view's lower edge. Content 300 long starting at
    /// -50 under a view of 100 starting at 0 gives 50 / 200 = 0.25. The result is not clamped, so
    /// content pulled past an edge reads below 0 or above 1. When nothing is hidden the division is
    /// skipped and the answer is 0 or 1.
    /// </summary>
    float GetNormalized(int axis)
    {
        UpdateBounds();
        float cs = Get(_contentBounds.Size, axis), vs = Get(_viewBounds.Size, axis);
        float cmin = Get(_contentBounds.Min, axis), vmin = Get(_viewBounds.Min, axis);
        if (cs <= vs || MathF.Abs(cs - vs) < 1e-5f) return vmin > cmin ? 1f : 0f;
        return (vmin - cmin) / (cs - vs);
    }

    /// <summary>
    /// Inverse of GetNormalized: works out where the content's lower edge must lie and shifts the
    /// local position by the difference. That difference is measured in view space, so the
    /// content's parent needs the same scale and axes as the view. The value is not clamped.
    /// </summary>
    protected void SetNormalizedPosition(float value, int axis)
    {
        var content = Content;
        if (content == null) return;
        UpdateBounds();
        float hidden = Get(_contentBounds.Size, axis) - Get(_viewBounds.Size, axis);
        float contentMin = Get(_viewBounds.Min, axis) - value * hidden;
        var lp = content.LocalPosition;
        float newLocal = Get(lp, axis) + contentMin - Get(_contentBounds.Min, axis);
        // Ignores shifts of 0.01 or less, so rounding noise neither moves the content nor stops
        // it. A real move clears the speed on this axis, otherwise inertia would carry on from the
        // new place.
        if (MathF.Abs(Get(lp, axis) - newLocal) > 0.01f)
        {
            if (axis == 0) lp.X = newLocal; else lp.Y = newLocal;
            content.LocalPosition = lp;
            if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
            UpdateBounds();
        }
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : v.Y;

    // ------------------------------------------------------------ bounds

    void UpdateBounds()
    {
        var view = ViewRect;
        var vr = view.Rect;
        _viewBounds = new Bounds(new Vector3(vr.Center, 0), new Vector3(vr.Size, 0));
        var content = Content;
        if (content == null) { _contentBounds = default; return; }
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        // All four corners go through the view's matrix, and their extremes are taken, because a
        // rotated or flipped content may have any corner as its minimum.
        var toView = view.WorldToLocalMatrix;
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p);
        }
        var b = Bounds.FromMinMax(mn, mx);
        // Content smaller than the view is treated as view-sized, around its pivot.
        var size = b.Size; var centre = b.Center; var pivot = content.Pivot;
        // The padding goes to the side away from the pivot. Content spanning 0..60 with pivot 0 in
        // a view of 100 has an excess of 40; its centre moves from 30 to 50 and the bounds become
        // 0..100, leaving the left edge in place.
        var excess = _viewBounds.Size - size;
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Size.X; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Size.Y; }
        _contentBounds = new Bounds(centre, size);
    }

    /// <summary>
    /// Returns the correction that, added to a planned move, closes the gap between content and
    /// view edges. Content at -50..250 in a view of 0..100, moved by +80, would start at 30, so the
    /// X offset is -30. Axes that are switched off, gaps within 0.001 and unrestricted movement
    /// give zero. Reads the cached bounds, which must match the content's current position.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (_movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min; var max = _contentBounds.Max;
        if (_horizontal)
        {
            float minX = min.X + delta.X, maxX = max.X + delta.X;
            float maxOffset = _viewBounds.Max.X - maxX, minOffset = _viewBounds.Min.X - minX;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (_vertical)
        {
            float minY = min.Y + delta.Y, maxY = max.Y + delta.Y;
            float maxOffset = _viewBounds.Max.Y - maxY, minOffset = _viewBounds.Min.Y - minY;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Compresses an overshoot so that it grows ever more slowly and stays below the view's size.
    /// In a view of 100, an overshoot of 50 shows as about 21.6. The sign follows the input.
    /// </summary>
    static float RubberDelta(float over, float viewSize) =>
        (1f - 1f / (MathF.Abs(over) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(over);

    void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content;
        if (content == null) return;
        // An axis that is switched off keeps its present coordinate, so callers may pass a full
        // position.
        if (!_horizontal) position.X = content.AnchoredPosition.X;
        if (!_vertical) position.Y = content.AnchoredPosition.Y;
        if (position == content.AnchoredPosition) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ------------------------------------------------------------ dragging

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActive() || Content == null) return;
        UpdateBounds();
        _pointerStart = Vector2.Zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStart);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        var content = Content;
        if (!_dragging || !IsActive() || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var cursor)) return;
        UpdateBounds();
        // Measured from the drag's start rather than added up per event, so the content stays
        // aligned with the pointer when it returns from beyond an edge.
        var position = _contentStart + (cursor - _pointerStart);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        // This puts the content exactly at the edge, which is the final result for clamped
        // movement. The elastic case then lets it out again by the compressed overshoot; the
        // offset points back inwards, so subtracting moves outwards.
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    // ------------------------------------------------------------ after-frame step

    protected override void LateUpdate()
    {
        var content = Content;
        if (content == null) return;
        UpdateBounds();
        // Unscaled time keeps scrolling alive while the game's time scale is zero. The check below
        // also protects the division by dt.
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0f)
        {
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = content.AnchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = axis == 0 ? offset.X : offset.Y;
                    float cur = axis == 0 ? position.X : position.Y;
                    float vel = axis == 0 ? _velocity.X : _velocity.Y;
                    if (_movementType == MovementType.Elastic && off != 0f)
                    {
                        // Springs towards the edge, with the elasticity as smoothing time. Speeds
                        // under one unit per second are cut to zero here and in the inertia
                        // branch, so motion ends instead of creeping.
                        cur = MathEx.SmoothDamp(cur, cur + off, ref vel, _elasticity, dt);
                        if (MathF.Abs(vel) < 1f) vel = 0f;
                    }
                    else if (_inertia)
                    {
                        // Raising the rate to the power dt makes the slowdown independent of frame
                        // rate: at 0.135, a speed of 1000 falls to 135 after one second.
                        vel *= MathF.Pow(_decelerationRate, dt);
                        if (MathF.Abs(vel) < 1f) vel = 0f;
                        cur += vel * dt;
                    }
                    else vel = 0f;
                    if (axis == 0) { position.X = cur; _velocity.X = vel; } else { position.Y = cur; _velocity.Y = vel; }
                }
                if (_movementType == MovementType.Clamped)
                {
                    // The inertia step may have overrun an edge, so the planned move is checked
                    // again before it is applied.
                    offset = CalculateOffset(position - content.AnchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (_dragging && _inertia)
            {
                // Tracks the drag's speed for use as inertia after release. Each frame blends in a
                // share of dt * 10, for example 20% at 0.02 s, so one jerky frame counts little
                // and holding still before release lets the speed fade. Needs _prevPosition from
                // before the update below.
                var newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, newVelocity, MathEx.Clamp01(dt * 10f));
            }
        }
        // Includes the view's bounds, so a resize also refreshes the bars and raises the event
        // when the content has not moved.
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            _prevPosition = content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
        }
    }

    void UpdateScrollbars(Vector2 offset)
    {
        if (HorizontalScrollbar is { } h)
        {
            // The overshoot is taken off the visible length, so the handle shrinks while content
            // is pulled past an edge: view 100, content 300 and overshoot 30 give 70 / 300, about
            // 0.23 instead of 0.33. Empty content gives a full handle.
            h.Size = _contentBounds.Size.X > 0 ? MathEx.Clamp01((_viewBounds.Size.X - MathF.Abs(offset.X)) / _contentBounds.Size.X) : 1f;
            h.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (VerticalScrollbar is { } v)
        {
            v.Size = _contentBounds.Size.Y > 0 ? MathEx.Clamp01((_viewBounds.Size.Y - MathF.Abs(offset.Y)) / _contentBounds.Size.Y) : 1f;
            v.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    /// <summary>
    /// Detaches first, then attaches only while active, so repeated calls never leave a bar with
    /// two subscriptions. A bar assigned while disabled is picked up by OnEnable.
    /// </summary>
    void Listen()
    {
        _listenH?.OnValueChanged.RemoveListener(_onH);
        _listenV?.OnValueChanged.RemoveListener(_onV);
        _listenH = _listenV = null;
        if (!IsActiveAndEnabled) return;
        _listenH = HorizontalScrollbar;
        _listenV = VerticalScrollbar;
        _listenH?.OnValueChanged.AddListener(_onH);
        _listenV?.OnValueChanged.AddListener(_onV);
    }

    protected override void OnEnable() => Listen();

    protected override void OnDisable()
    {
        // Only detaches if IsActiveAndEnabled already reads false at this point. Ending the drag
        // here matters because OnDrag would otherwise resume from old start values once enabled
        // again.
        Listen();
        _dragging = false;
        _velocity = Vector2.Zero;
    }
}
