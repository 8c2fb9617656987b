/*
 * Builds the launch scene from scratch: Register files Build with the host's scenes under Name,
 * and running that builder creates the objects. The two cameras share the picture by layer, one
 * drawing layer 5 alone and the other all layers but that one, so an object's Layer decides which
 * camera shows it. Build returns the GameLaunch component, which is added last, once the cameras,
 * canvas and event system exist.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

/// <summary>
/// The first scene, built in code: "UIRoot" with the interface camera (tagged "GuiCamera") and the canvas
/// "LuanchLayer" (scaled against 750 × 1334), the main camera (tagged "MainCamera") with a light, the
/// event system, and the object that carries <see cref="GameLaunch"/>.
/// </summary>
public static class LaunchScene
{
    public const string Name = "Launch";
    public const int UiLayer = 5;

    public static void Register(EngineHost host) => host.Scenes.AddBuilder(Name, _ => Build());

    public static GameLaunch Build()
    {
        var uiRoot = new GameObject("UIRoot");
        var camGo = new GameObject("UICamera") { Tag = Tag.GuiCamera, Layer = UiLayer };
        camGo.Transform.SetParent(uiRoot.Transform, false);
        camGo.Transform.LocalPosition = new Vector3(0, 0, -1000);
        var uiCamera = camGo.AddComponent<Camera>();
        uiCamera.Orthographic = true;
        // Half of the 1334 reference height given to the canvas scaler below, so the two numbers
        // have to change together.
        uiCamera.OrthographicSize = 667;
        uiCamera.Depth = 1;
        // Clears depth but not colour, so the interface is laid over the picture already drawn.
        uiCamera.ClearFlags = CameraClearFlags.Depth;
        // 1 << 5 is 32, a mask with bit 5 alone; the main camera takes its complement, so
        // interface objects are not drawn twice.
        uiCamera.CullingMask = 1 << UiLayer;
        uiCamera.NearClipPlane = 1;
        uiCamera.FarClipPlane = 2000;
        camGo.AddComponent<UICameraAdapt>();

        var layerGo = new GameObject("LuanchLayer", typeof(RectTransform)) { Layer = UiLayer };
        layerGo.Transform.SetParent(uiRoot.Transform, false);
        var canvas = layerGo.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = uiCamera;
        var scaler = layerGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        layerGo.AddComponent<GraphicRaycaster>();

        new GameObject("EventSystem").AddComponent<EventSystem>();

        var mainGo = new GameObject("Main Camera") { Tag = Tag.MainCamera };
        mainGo.Transform.Position = new Vector3(0, 6, -8);
        mainGo.Transform.LookAt(new Vector3(0, 0, 3));
        var main = mainGo.AddComponent<Camera>();
        main.ClearFlags = CameraClearFlags.SolidColor;
        main.BackgroundColor = new Color(0.55f, 0.72f, 0.86f, 1f);
        main.CullingMask = ~(1 << UiLayer);
        mainGo.AddComponent<CameraAdapt>();

        var lightGo = new GameObject("Directional Light");
        lightGo.Transform.Rotation = MathEx.Euler(50, -30, 0);
        lightGo.AddComponent<Light>();

        return new GameObject("GameLaunch").AddComponent<GameLaunch>();
    }
}
