using System.Numerics;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.UI;

/// <summary>
/// Conversions between screen pixels and rectangles. A null camera means an overlay canvas, whose world
/// space is the screen's pixels: the point's ray then runs along +z from z = -100.
/// </summary>
public static class RectTransformUtility
{
    public static Ray ScreenPointToRay(Camera? camera, Vector2 screenPoint) =>
        camera != null ? camera.ScreenPointToRay(screenPoint) : new Ray(new Vector3(screenPoint, -100f), Vector3.UnitZ);

    /// <summary>The screen point of a world point (x and y only); through no camera, the world x and y.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Where the ray through a screen point meets the rectangle's plane, in world space. False (and the zero
    /// point) when the ray runs parallel to the plane or meets it behind its start.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        var ray = ScreenPointToRay(camera, screenPoint);
        var plane = new Plane(Vector3.Transform(-Vector3.UnitZ, rect.Rotation), rect.Position);
        if (!plane.Raycast(ray, out float enter)) return false;
        worldPoint = ray.GetPoint(enter);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (its pivot at the origin); false as above, with (0, 0).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var l = rect.InverseTransformPoint(world);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>True when the screen point lies in the rectangle (minimum edges in, maximum edges out).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);
}
