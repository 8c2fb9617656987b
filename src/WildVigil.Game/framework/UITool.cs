/*
 * Converts positions in two legs: a world point is projected to the screen through one camera,
 * then turned into local coordinates of a rectangle through the interface camera. The first leg is
 * what differs: scene points go through the main camera, interface points through the interface
 * camera. Init has to find that camera beforehand, and it stays cached for later calls. Adapt
 * stands apart and compares the screen with the design size.
 */
using System.Globalization;
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;
using WildVigil.Engine.Lua;

/// <summary>Conversions between scene points, interface rectangles and the main camera's viewport.</summary>
[ScriptCallable]
[Patchable]
public partial class UITool
{
    // Written out so that it carries its patch slot like every other method.
    public UITool() { PatchSlots.ctor?.Invoke(this); }

    static Camera? _uiCamera;
    public static Vector2 HalfVec2 = new(0.5f, 0.5f);

    /// <summary>The interface camera; a destroyed one reads as none.</summary>
    public static Camera? camera
    {
        get
        {
            if (PatchSlots.get_camera is { } p) return p();
            return EngineObject.IsMissing(_uiCamera) ? null : _uiCamera;
        }
    }

    /// <summary>Takes the camera of the object tagged "GuiCamera" (null when there is none).</summary>
    public static void Init()
    {
        if (PatchSlots.Init is { } p) { p(); return; }
        // Call this again when the interface camera is replaced: the conversions use the cached
        // one, and camera gives null once that one is destroyed.
        _uiCamera = GameObject.FindWithTag(Tag.GuiCamera)?.GetComponent<Camera>();
    }

    /// <summary>
    /// Every conversion here makes its first leg through this method, so a patch on it changes them
    /// all.
    /// </summary>
    static Vector2 ScreenOf(Camera? cam, Vector3 world)
    {
        if (PatchSlots.ScreenOf is { } p) return p(cam, world);
        return RectTransformUtility.WorldToScreenPoint(cam, world);
    }

    public static bool CheckWorldPositionToLocalRect(RectTransform rect, Vector3 worldPosition, out Vector2 localPoint)
    {
        if (PatchSlots.CheckWorldPositionToLocalRect_RectTransform_Vector3_refVector2 is { } p) return p(rect, worldPosition, out localPoint);
        return CheckWorldPositionToLocalRect(rect, worldPosition, Camera.Main, out localPoint);
    }

    public static bool CheckWorldPositionToLocalRect(RectTransform rect, Vector3 worldPosition, Camera? mainCamera, out Vector2 localPoint)
    {
        if (PatchSlots.CheckWorldPositionToLocalRect_RectTransform_Vector3_Camera_refVector2 is { } p) return p(rect, worldPosition, mainCamera, out localPoint);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, ScreenOf(mainCamera, worldPosition), camera, out localPoint);
    }

    public static Vector2 WorldPositionToLocalRect(RectTransform rect, Vector3 worldPosition)
    {
        if (PatchSlots.WorldPositionToLocalRect is { } p) return p(rect, worldPosition);
        // The success flag is not passed on; on failure the caller gets the point that the
        // conversion left in local.
        CheckWorldPositionToLocalRect(rect, worldPosition, out var local);
        return local;
    }

    public static Vector2 ScenePositionTrans(Vector3 worldPosition, RectTransform to)
    {
        if (PatchSlots.ScenePositionTrans is { } p) return p(worldPosition, to);
        // Gives the same point as WorldPositionToLocalRect without going through
        // CheckWorldPositionToLocalRect, so patches on that method have no effect here.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(to, ScreenOf(Camera.Main, worldPosition), camera, out var local);
        return local;
    }

    public static Vector2 UIPositionTrans(RectTransform from, RectTransform to)
    {
        if (PatchSlots.UIPositionTrans_RectTransform_RectTransform is { } p) return p(from, to);
        return UIPositionTrans(from.Position, to);
    }

    public static Vector2 UIPositionTrans(Vector3 worldPosition, RectTransform to)
    {
        if (PatchSlots.UIPositionTrans_Vector3_RectTransform is { } p) return p(worldPosition, to);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(to, ScreenOf(camera, worldPosition), camera, out var local);
        return local;
    }

    /// <summary>The centre of <paramref name="from"/> (not its pivot) in the local space of <paramref name="to"/>.</summary>
    public static Vector2 CalcRectCenterInOtherRect(RectTransform from, RectTransform to)
    {
        if (PatchSlots.CalcRectCenterInOtherRect is { } p) return p(from, to);
        var local = UIPositionTrans(from.Position, to);
        if (from.Pivot == HalfVec2) return local;
        // Moves from pivot to centre by the pivot's distance from the middle times the size: pivot
        // (0,0) and size (100,40) add (50,20), pivot (1,0.5) adds (-50,0).
        return local + (HalfVec2 - from.Pivot) * from.SizeDelta;
    }

    public static Vector3 UIPositionToWorldViewportPoint(RectTransform rect)
    {
        if (PatchSlots.UIPositionToWorldViewportPoint is { } p) return p(rect);
        var s = ScreenOf(camera, rect.Position);
        var main = Camera.Main;
        var screenPoint = new Vector3(s.X, s.Y, 0f);
        // Without a main camera the share of the screen is worked out directly: (375,667) on 750 ×
        // 1334 gives (0.5,0.5). The lower bound of 1 keeps a zero screen size from becoming the
        // divisor.
        return main != null ? main.ScreenToViewportPoint(screenPoint)
                            : new Vector3(s.X / Math.Max(1, Screen.Width), s.Y / Math.Max(1, Screen.Height), 0f);
    }

    public static string CastNumToUIText(int num, string? prefix)
    {
        if (PatchSlots.CastNumToUIText is { } p) return p(num, prefix);
        return num.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The design resolution (750 × 1334) and the screen's proportions against it, taken once.</summary>
[ScriptCallable]
public class Adapt
{
    public static float DevWidth = 750f;
    public static float DevHeight = 1334f;
    public static int ScreenWidth;
    public static int ScreenHeight;
    public static float ScreenRate;
    public static float CameraRectHeightRate;
    public static float CameraRectWidthRate;
    public static float SafeAreaY = 20f;

    /// <summary>
    /// Field initialisers run before this, so DevWidth and DevHeight hold their values when Measure
    /// reads them.
    /// </summary>
    static Adapt() => Measure();

    public static float DevRate => DevHeight / DevWidth;

    /// <summary>True when the screen is wider than the design aspect (bars at the sides).</summary>
    public static bool WidthBlackAdapt => ScreenRate < DevRate;

    /// <summary>Takes the screen's proportions now (done once on first use; tests call it again).</summary>
    internal static void Measure()
    {
        ScreenWidth = Screen.Width;
        ScreenHeight = Screen.Height;
        // Copied to float because dividing the int fields would cut off the fraction.
        float w = ScreenWidth, h = ScreenHeight;
        ScreenRate = h / w;
        // Equals DevRate / ScreenRate, and the next line is its inverse. At 1000 × 1334 they are
        // about 1.333 and 0.75: the screen is wider than the design, so the width rate is the one
        // below 1, in step with WidthBlackAdapt.
        CameraRectHeightRate = DevHeight / (DevWidth / w * h);
        CameraRectWidthRate = DevWidth / (DevHeight / h * w);
    }
}
