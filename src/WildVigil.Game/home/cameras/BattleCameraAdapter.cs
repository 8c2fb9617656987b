using WildVigil.Engine;
using WildVigil.Engine.Rendering;

namespace GameLogic.Battle;

/// <summary>Scales the battle camera's vertical field of view by the design aspect over the screen's.</summary>
public class BattleCameraAdapter : Behaviour
{
    /// <summary>The design width over the design height (750 / 1334).</summary>
    public const float DesignAspect = 0.5622189f;

    internal Camera? _camera;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        // A zero height (a minimised window) has no aspect: keep the field of view as it is.
        if (_camera == null || Screen.Height <= 0) return;
        _camera.FieldOfView = _camera.FieldOfView * DesignAspect / ((float)Screen.Width / Screen.Height);
    }
}
