using System.Numerics;

namespace WildVigil.Engine.Input;

/// <summary>
/// Turns a mouse into touches for the desktop: the left button is finger 0. While the pinch modifier is
/// held with the button down, a second finger (1) mirrors finger 0 through the point where the modifier
/// took effect, so moving the mouse away from or towards that point spreads or pinches. The backend calls
/// <see cref="Update"/> once per frame, before the host steps, with y already flipped to bottom-left.
/// </summary>
public sealed class MouseTouchAdapter
{
    public const int PrimaryFinger = 0, MirrorFinger = 1;

    readonly TouchState _touches;
    bool _down, _mirror;
    Vector2 _pivot;

    public MouseTouchAdapter(TouchState touches) => _touches = touches;

    public bool IsMirroring => _mirror;

    public void Update(Vector2 mousePosition, bool buttonDown, bool pinchModifier)
    {
        if (buttonDown && !_down) _touches.Press(PrimaryFinger, mousePosition);
        else if (buttonDown) _touches.MoveTo(PrimaryFinger, mousePosition);

        bool wantMirror = buttonDown && pinchModifier;
        if (wantMirror && !_mirror)
        {
            _pivot = mousePosition;
            // Start a little apart so the two fingers are distinct points.
            _touches.Press(MirrorFinger, _pivot + new Vector2(1f, 1f));
            _mirror = true;
        }
        else if (wantMirror)
        {
            _touches.MoveTo(MirrorFinger, 2f * _pivot - mousePosition + new Vector2(1f, 1f));
        }
        else if (_mirror)
        {
            _touches.Release(MirrorFinger);
            _mirror = false;
        }

        if (!buttonDown && _down) _touches.Release(PrimaryFinger, mousePosition);
        _down = buttonDown;
    }

    /// <summary>Lifts everything as cancelled (focus lost).</summary>
    public void Reset()
    {
        if (_down || _mirror) _touches.CancelAll();
        _down = _mirror = false;
    }
}
