using System.Numerics;
using WildVigil.Engine.Lua;

/// <summary>
/// Input values shared by the city input, the camera rig, the buildings and the product buttons. A plain
/// class of static fields rather than a static class: a static constructor cannot hold a patch slot, so the
/// class is instantiable solely so that a script patch can hook its constructor.
/// </summary>
[Patchable]
public partial class HomeData
{
    /// <summary>Length of the picking ray for buildings and blocks, world units.</summary>
    public static float TouchRayDistance = 1000f;
    /// <summary>Press time after which the drag check opens, seconds.</summary>
    public static float CheckPickMovableTime = 0.2f;
    /// <summary>Press time after which the drag starts, seconds.</summary>
    public static float PickMovableTime = 0.8f;
    /// <summary>Height of a dragged building above the ground, world units.</summary>
    public static float DragFloatHeight = 0.1f;
    /// <summary>Glide deceleration: each glide frame changes the speed by this × the physics step length.</summary>
    public static float CameraMoveInertia = -30f;
    /// <summary>Pan speed below which gliding stops, world units per second.</summary>
    public static float CameraMinSpeed = 0.1f;
    public static float CameraDefaultOrthoSize = 6f;
    /// <summary>Press time before a held product button starts repeating, seconds.</summary>
    public static float PressStartTime = 0.5f;
    /// <summary>Interval between the repeats of a held product button, seconds.</summary>
    public static float PressTriggerInterval = 0.2f;

    public HomeData()
    {
        PatchSlots.ctor?.Invoke(this);
    }
}

/// <summary>The city's one-unit ground grid.</summary>
public static class GridTool
{
    /// <summary>x and z rounded to the nearest whole number, halves to the even neighbour; y kept.</summary>
    public static Vector3 AlignToGrid(Vector3 position) =>
        new(MathF.Round(position.X, MidpointRounding.ToEven), position.Y, MathF.Round(position.Z, MidpointRounding.ToEven));
}
