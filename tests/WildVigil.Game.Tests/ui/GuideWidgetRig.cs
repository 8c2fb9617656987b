using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Input;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.ui;

/// <summary>
/// A 750 × 1334 screen drawn like the game's: a main camera over the scene, an orthographic interface
/// camera tagged "GuiCamera" and a camera-mode canvas (scale 1) with a raycaster, plus an event system.
/// </summary>
public sealed class GuideWidgetRig : IDisposable
{
    public const int Width = 750, Height = 1334;
    public TestHost T { get; } = new();
    public Camera Main { get; }
    public Camera? Ui { get; }
    public Canvas Canvas { get; }
    public TouchState Touches { get; }

    /// <param name="overlay">
    /// An overlay canvas without an interface camera, and an orthographic main camera looking along +z at the
    /// origin: then world x, y, screen pixels and the canvas's units differ by exact offsets, so a point can
    /// be put exactly on an edge.
    /// </param>
    public GuideWidgetRig(bool overlay = false)
    {
        ScreenState.For(T.Host).SetSize(Width, Height);
        var mainGo = new GameObject("Main Camera") { Tag = Tag.MainCamera };
        Main = mainGo.AddComponent<Camera>();
        var canvasGo = new GameObject("Layer", typeof(RectTransform));
        Canvas = canvasGo.AddComponent<Canvas>();
        if (overlay)
        {
            Ui = null;
            Main.Orthographic = true;
            Main.OrthographicSize = Height / 2f;
            mainGo.Transform.Position = new Vector3(0, 0, -10);
        }
        else
        {
            var uiGo = new GameObject("UICamera") { Tag = Tag.GuiCamera };
            Ui = uiGo.AddComponent<Camera>();
            Ui.Orthographic = true;
            Ui.OrthographicSize = Height / 2f;
            uiGo.Transform.Position = new Vector3(0, 0, -1000);
            Ui.NearClipPlane = 1;
            Ui.FarClipPlane = 2000;
            mainGo.Transform.Position = new Vector3(0, 10, -10);
            mainGo.Transform.LookAt(Vector3.Zero);
            Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            Canvas.WorldCamera = Ui;
        }
        canvasGo.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Touches = TouchState.For(T.Host);
        UITool.Init();
        Canvas.ForceUpdateCanvases();
        MiscData.Guiding = false;
    }

    public RectTransform Layer => Canvas.RectTransform;

    /// <summary>A rectangle centred on the canvas at an offset from its middle.</summary>
    public RectTransform Rect(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent ?? Layer, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        return rt;
    }

    /// <summary>Screen pixels of a point given relative to the canvas's middle (the canvas is at scale 1).</summary>
    public static Vector2 Screen(Vector2 centreOffset) => centreOffset + new Vector2(Width / 2f, Height / 2f);

    public void Tap(Vector2 screen, int finger = 0)
    {
        Touches.Press(finger, screen);
        T.Frames(1);
        Touches.Release(finger);
        T.Frames(1);
    }

    public void Dispose()
    {
        MiscData.Guiding = false;
        T.Dispose();
    }
}
