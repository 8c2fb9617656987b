using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Input;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

/// <summary>
/// A small home city built in code from primitive shapes: a 5 × 5 field of ground blocks whose outer ring
/// lies under fog, a few buildings on the grid, the tilted orthographic camera rig with its pan bounds, and
/// a back button. The scripts call <see cref="CityScript.Init"/> with the rig and listen to the input.
/// </summary>
public static class CitySample
{
    public const int Cells = 5;
    public const float CellSize = 4f;
    public const float Pitch = 50f, CameraDistance = 40f, StartSize = 10f;
    /// <summary>The fog mesh reaches this far from the centre each way, past the city.</summary>
    public const float FogHalfSize = 20f;

    /// <summary>Key of the block in a cell.</summary>
    public static int BlockKey(int cx, int cz) => 100 + cz * Cells + cx;

    /// <summary>World centre of a cell.</summary>
    public static Vector3 CellCentre(int cx, int cz) => new((cx - 2) * CellSize, 0, (cz - 2) * CellSize);

    /// <summary>Locked cells: the outer ring.</summary>
    public static bool IsLocked(int cx, int cz) => cx == 0 || cz == 0 || cx == Cells - 1 || cz == Cells - 1;

    /// <summary>
    /// A cell in the fog's block coordinates. The mask spans the diagonal extremes and its z origin sits one
    /// block further than its x origin; this shift lays cells 1 to 4 onto the mask's 8 × 8 pixels both ways.
    /// </summary>
    public static Vector3 FogBlock(int cx, int cz) => new(cx - 2, 0, cz - 1);

    /// <summary>Builds the city in the active scene and returns its root; the back button destroys it and then calls onBack.</summary>
    [ScriptCallable]
    public static GameObject Build(Action? onBack)
    {
        var root = new GameObject("CitySample");
        var city = root.AddComponent<CityScript>();
        var centre = new GameObject("Center");
        centre.Transform.SetParent(root.Transform, false);
        city._center = centre.Transform;

        var light = new GameObject("Light");
        light.Transform.SetParent(root.Transform, false);
        // From behind the city: tops lit, the fronts facing the camera in the toon shadow tone.
        light.Transform.Rotation = MathEx.Euler(55, 160, 0);
        light.AddComponent<Light>();

        var toon = Shader.Find("Toon/Lit");
        var fogBlocks = new List<Vector3>();
        var locked = new List<Vector3>();
        for (int cz = 0; cz < Cells; cz++)
            for (int cx = 0; cx < Cells; cx++)
            {
                Block(root, cx, cz, toon);
                fogBlocks.Add(FogBlock(cx, cz));
                // Cells 0 lie beyond the mask, whose black border keeps them fogged; painting them would
                // lay their gray rings over that border.
                if (IsLocked(cx, cz) && cx > 0 && cz > 0) locked.Add(FogBlock(cx, cz));
            }

        var fog = PrimitiveMesh.CreatePrimitive(PrimitiveType.Plane, "Fog");
        fog.Transform.SetParent(root.Transform, false);
        fog.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        fog.Transform.LocalScale = new Vector3(FogHalfSize / 5f, 1, FogHalfSize / 5f);
        var fogMat = fog.GetComponent<MeshRenderer>()!.Material!;
        if (Shader.Find("Home/FogMask") is { } fogShader)
        {
            fogMat.Shader = fogShader;
            // The mask's pixels 0..8 cover cells 1..4: world −6..10 on both axes.
            float maskMin = CellCentre(1, 1).X - CellSize / 2f, maskSize = 4 * CellSize;
            float scale = 2 * FogHalfSize / maskSize;
            fogMat.SetVector("_MaskST", new Vector4(scale, scale, -(maskMin + FogHalfSize) / maskSize, -(maskMin + FogHalfSize) / maskSize));
        }
        var fogOfWar = fog.AddComponent<FogOfWar>();
        fogOfWar.Init(fogBlocks.ToArray());
        fogOfWar.SetBlock(locked.ToArray());

        int id = 1;
        foreach (var (cx, cz, h, colour) in new[]
                 {
                     (1, 1, 1.6f, new Color(0.85f, 0.45f, 0.35f, 1)),
                     (3, 1, 1.0f, new Color(0.4f, 0.65f, 0.85f, 1)),
                     (2, 2, 2.4f, new Color(0.9f, 0.8f, 0.45f, 1)),
                     (1, 3, 1.2f, new Color(0.55f, 0.8f, 0.5f, 1)),
                 })
            Building(root, id++, CellCentre(cx, cz) - new Vector3(1, 0, 1), h, colour, toon);

        var scope = new GameObject("CityScope") { Layer = Layer.CityScope };
        scope.Transform.SetParent(root.Transform, false);
        scope.AddComponent<BoxCollider>().Size = new Vector3(32, 1, 40);
        scope.GetComponent<BoxCollider>()!.IsTrigger = true;

        var rig = new GameObject("CameraRig");
        rig.Transform.SetParent(root.Transform, false);
        var cameraGo = new GameObject("MainCamera") { Tag = Tag.MainCamera };
        cameraGo.Transform.SetParent(rig.Transform, false);
        cameraGo.Transform.LocalRotation = MathEx.Euler(Pitch, 0, 0);
        cameraGo.Transform.LocalPosition = -cameraGo.Transform.Forward * CameraDistance;
        var cam = cameraGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = StartSize;
        cam.FarClipPlane = 120f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.2f, 0.3f, 0.38f, 1);
        var second = new GameObject("SecondaryCamera");
        second.Transform.SetParent(cameraGo.Transform, false);
        var secondCam = second.AddComponent<Camera>();
        secondCam.Orthographic = true;
        secondCam.OrthographicSize = StartSize;
        secondCam.CullingMask = 0;
        secondCam.ClearFlags = CameraClearFlags.Nothing;
        secondCam.Depth = 1;
        var rigScript = rig.AddComponent<CameraScript>();
        rigScript.cameraTrans = cameraGo.Transform;
        rigScript.SecondaryCameraTrans = second.Transform;
        rigScript.minCameraSize = 5f;
        rigScript.maxCameraSize = 13f;
        rigScript.cityScope = scope.GetComponent<BoxCollider>();

        root.AddComponent<CitySampleDemo>();
        CityWidgetsSample.Attach(root);
        AddBackButton(root, onBack);
        return root;
    }

    /// <summary>The sample city's rig (scripts: Native.CitySample.Rig(root)).</summary>
    [ScriptCallable]
    public static CameraScript? Rig(GameObject root) => root.GetComponentInChildren<CameraScript>();

    /// <summary>The block with a key, or none.</summary>
    [ScriptCallable]
    public static BlockScript? Block(GameObject root, int key)
    {
        foreach (var b in root.GetComponentsInChildren<BlockScript>())
            if (b.Key == key) return b;
        return null;
    }

    static void Block(GameObject root, int cx, int cz, Shader? toon)
    {
        var go = new GameObject("Block" + BlockKey(cx, cz)) { Layer = Layer.Block };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = CellCentre(cx, cz);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(CellSize, 0.2f, CellSize);
        box.Center = new Vector3(0, -0.1f, 0);

        var tile = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube, "visible");
        tile.Transform.SetParent(go.Transform, false);
        tile.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
        tile.Transform.LocalScale = new Vector3(CellSize - 0.04f, 0.2f, CellSize - 0.04f);
        var r = tile.GetComponent<MeshRenderer>()!;
        if (toon != null) r.Material!.Shader = toon;
        bool even = (cx + cz) % 2 == 0;
        r.Material!.Color = even ? new Color(0.5f, 0.72f, 0.42f, 1) : new Color(0.45f, 0.66f, 0.38f, 1);

        var grid = new GameObject("grid");
        grid.Transform.SetParent(go.Transform, false);
        for (int i = 0; i < 4; i++)
        {
            var point = new GameObject("point" + i);
            point.Transform.SetParent(grid.Transform, false);
            point.Transform.LocalPosition = new Vector3(i % 2 * 2 - 1, 0, i / 2 * 2 - 1);
        }
        var centre = new GameObject("center");
        centre.Transform.SetParent(go.Transform, false);

        var block = go.AddComponent<BlockScript>();
        block._center = centre;
        block._visible = tile;
        block.CollectGrid();
        block.Init(BlockKey(cx, cz));
    }

    static void Building(GameObject root, int id, Vector3 corner, float height, Color colour, Shader? toon)
    {
        var go = new GameObject("Building" + id);
        go.Transform.SetParent(root.Transform, false);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, height, 2);
        box.Center = box.Size / 2f;
        var body = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube, "body");
        body.Transform.SetParent(go.Transform, false);
        body.Transform.LocalPosition = new Vector3(1, height / 2f, 1);
        body.Transform.LocalScale = new Vector3(1.8f, height, 1.8f);
        body.Layer = Layer.Movable;
        var r = body.GetComponent<MeshRenderer>()!;
        if (toon != null) r.Material!.Shader = toon;
        r.Material!.Color = colour;
        var m = go.AddComponent<MovableScript>();
        m.Init(id, corner.X, corner.Z, 0, true);
        m.SetUnlock(true);
    }

    static void AddBackButton(GameObject root, Action? onBack)
    {
        var canvasGo = new GameObject("CityCanvas", typeof(RectTransform));
        canvasGo.Transform.SetParent(root.Transform, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 20;
        canvasGo.AddComponent<GraphicRaycaster>();
        if (EventSystem.Current == null) canvasGo.AddComponent<EventSystem>();

        var go = new GameObject("back", typeof(RectTransform));
        go.Transform.SetParent(canvasGo.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(16, -16);
        rt.SizeDelta = new Vector2(160, 64);
        go.AddComponent<Image>().Color = new Color(0.18f, 0.45f, 0.42f, 0.92f);
        var labelGo = new GameObject("m_text", typeof(RectTransform));
        labelGo.Transform.SetParent(go.Transform, false);
        var lt = (RectTransform)labelGo.Transform;
        lt.AnchorMin = Vector2.Zero;
        lt.AnchorMax = Vector2.One;
        lt.SizeDelta = Vector2.Zero;
        var label = labelGo.AddComponent<Text>();
        label.FontSize = 26;
        label.Color = new Color(1, 1, 1, 1);
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        label.TextValue = "返回";
        go.AddComponent<Button>().OnClick.AddListener(() =>
        {
            EngineObject.Destroy(root);
            onBack?.Invoke();
        });
    }
}

/// <summary>
/// Stands in for the scripts' drag handling in the sample city: a lifted building flashes, and when every
/// finger is up it settles on the grid point under it and the drag ends.
/// </summary>
public sealed class CitySampleDemo : Behaviour
{
    MovableScript? _flashing;

    protected override void LateUpdate()
    {
        var op = GetComponent<CityScript>()?.CityOperator;
        if (op == null) return;
        if (op._drag && op._dragMovable is { } m && !m.IsMissing())
        {
            if (_flashing != m)
            {
                _flashing?.PlayFlash(false);
                m.PlayFlash(true);
                _flashing = m;
            }
            if (TouchState.For(EngineHost.Current).TouchCount == 0)
            {
                m.StopDrag(true);
                op.StopDrag();
            }
        }
        else if (_flashing != null)
        {
            if (!_flashing.IsMissing()) _flashing.PlayFlash(false);
            _flashing = null;
        }
    }
}
