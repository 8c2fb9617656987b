using System.Numerics;
using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Desktop.Demo;

/// <summary>
/// The backend's demo scene, built in code: a lit cube, sphere and capsule on a plane under a
/// directional light, and an interface panel with an image, a progress bar and Chinese text.
/// Its colours and places are fixed so the screenshot test can check pixels.
/// </summary>
public static class DemoScene
{
    public static readonly Color ClearColor = new(0.1f, 0.15f, 0.3f, 1f);
    public static readonly Color CubeColor = new(0.9f, 0.2f, 0.15f, 1f);
    public static readonly Color PanelColor = new(0.95f, 0.85f, 0.3f, 1f);
    public static readonly Color BarBack = new(0.15f, 0.15f, 0.15f, 1f);
    public static readonly Color BarFill = new(0.2f, 0.8f, 0.3f, 1f);
    public static readonly Color TextColor = new(0.05f, 0.05f, 0.4f, 1f);
    /// <summary>The Chinese caption ("city defence") and the Latin label under it.</summary>
    public const string Caption = "城市防御";
    public const string Label = "Wild Vigil";
    public const float Progress = 0.6f;

    /// <summary>Creates the objects in the active scene.</summary>
    public static void Build()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = ClearColor;
        cam.FieldOfView = 60f;
        camGo.Transform.Position = new Vector3(0, 1.5f, -6f);
        camGo.Transform.LookAt(new Vector3(0, 0.5f, 0));

        var lightGo = new GameObject("Sun");
        var light = lightGo.AddComponent<Light>();
        light.Intensity = 1f;
        lightGo.Transform.Rotation = MathEx.Euler(50f, -30f, 0f);

        var ground = PrimitiveMesh.CreatePrimitive(PrimitiveType.Plane, "Ground");
        ground.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.35f, 0.55f, 0.3f, 1f);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);

        // The cube sits straight ahead of the camera so the test knows where its pixels are.
        var cube = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube, "Cube");
        cube.GetComponent<MeshRenderer>()!.Material = new Material(Shader.Find("Unlit/Color")) { Color = CubeColor };
        cube.Transform.Position = new Vector3(0, 0.5f, 0);
        cube.Transform.Rotation = MathEx.Euler(0, 30f, 0);

        var sphere = PrimitiveMesh.CreatePrimitive(PrimitiveType.Sphere, "Sphere");
        sphere.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.3f, 0.5f, 0.95f, 1f);
        sphere.Transform.Position = new Vector3(-1.8f, 0.3f, 0.5f);

        var capsule = PrimitiveMesh.CreatePrimitive(PrimitiveType.Capsule, "Capsule");
        capsule.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.9f, 0.9f, 0.9f, 1f);
        capsule.Transform.Position = new Vector3(1.8f, 0.5f, 0.5f);
        capsule.Transform.LocalScale = new Vector3(0.6f, 0.5f, 0.6f);

        DemoInterface.Build();
    }

    /// <summary>The panel's rectangles in screen pixels (origin bottom-left) for a screen size.</summary>
    public static (Rect panel, Rect image, Rect bar, Rect caption, Rect label) Layout(int width, int height)
    {
        float s = width / 375f;
        var panel = new Rect(20 * s, 20 * s, width - 40 * s, 150 * s);
        var image = new Rect(panel.X + 12 * s, panel.Y + 70 * s, 68 * s, 68 * s);
        var caption = new Rect(panel.X + 92 * s, panel.Y + 104 * s, panel.Width - 104 * s, 34 * s);
        var label = new Rect(panel.X + 92 * s, panel.Y + 70 * s, panel.Width - 104 * s, 28 * s);
        var bar = new Rect(panel.X + 12 * s, panel.Y + 18 * s, panel.Width - 24 * s, 24 * s);
        return (panel, image, bar, caption, label);
    }

    public const float CaptionSize = 26f, LabelSize = 18f;

    /// <summary>A small checker texture for the panel's image.</summary>
    public static Texture2D MakeImage()
    {
        var t = new Texture2D(8, 8) { FilterMode = FilterMode.Point, Name = "Checker" };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(0.9f, 0.3f, 0.7f, 1f) : new Color(0.3f, 0.1f, 0.5f, 1f));
        t.Apply();
        return t;
    }
}
