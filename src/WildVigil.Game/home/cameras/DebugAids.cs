using System.Globalization;
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

/// <summary>A developer grid of labelled cells made from a template, keyed row × 10000 + column; blocked cells turn red.</summary>
public class RoomDebug : Behaviour
{
    /// <summary>More cells than this are refused: a mistyped size would freeze the game making objects.</summary>
    public const int MaxCells = 10_000;

    [Serialized] internal GameObject? _templateGrid;
    [Serialized] internal float _gridWidth = 1f;
    internal int _width;
    internal int _height;
    internal readonly Dictionary<int, RoomGrid> _grids = new();

    public static int Key(int row, int col) => row * 10000 + col;

    public void StartRoom(int width, int height)
    {
        _width = width;
        _height = height;
        if (width <= 0 || height <= 0 || _templateGrid == null) return;
        if ((long)width * height > MaxCells)
        {
            Logger.LogError("RoomDebug: {0} x {1} cells is more than {2}", width, height, MaxCells);
            return;
        }
        // A cell already there is refused before anything is made, so no cell is left without a key.
        for (int c = 1; c <= width; c++)
            for (int r = 1; r <= height; r++)
                if (_grids.ContainsKey(Key(r, c))) throw new ArgumentException($"An item with the same key has already been added. Key: {Key(r, c)}");
        for (int c = 1; c <= width; c++)
        {
            for (int r = 1; r <= height; r++)
            {
                var go = EngineObject.Instantiate(_templateGrid, Transform);
                go.Transform.Position = new Vector3(_gridWidth * (c - width / 2 - 1), 0f, _gridWidth * (height / 2 - (r - 1)));
                go.SetActive(true);
                var grid = go.GetComponent<RoomGrid>()!;
                grid.Init(r, c);
                grid.ShowText();
                _grids.Add(Key(r, c), grid);
            }
        }
    }

    public void StopRoom()
    {
        foreach (var g in _grids.Values)
            if (!g.IsDestroyed) EngineObject.Destroy(g.GameObject);
        _grids.Clear();
    }

    public void ShowBlock(int row, int col, bool block)
    {
        if (_grids.TryGetValue(Key(row, col), out var g)) g.ShowBlock(block);
    }
}

/// <summary>One cell of <see cref="RoomDebug"/>: its row and column, label and own material.</summary>
public class RoomGrid : Behaviour
{
    public int row;
    public int col;
    WorldTextLabel? _text;
    Material? _boxMat;

    internal WorldTextLabel? Label => _text;

    public void Init(int row, int col)
    {
        this.row = row;
        this.col = col;
        _boxMat = GetComponent<MeshRenderer>()?.Material;
        _text = GetComponentInChildren<WorldTextLabel>();
    }

    public void ShowText()
    {
        if (_text != null) _text.Text = string.Format(CultureInfo.InvariantCulture, "({0},{1})", row, col);
    }

    /// <summary>Marks the cell red; false leaves it as it is (a cell stays red until rebuilt).</summary>
    public void ShowBlock(bool block)
    {
        if (_boxMat != null && block) _boxMat.SetColor("_Color", new Color(1f, 0f, 0f, 1f));
    }
}

/// <summary>Draws the object's outline as a white wire box of its world scale, as debug lines.</summary>
public class GizmosDrawOutLine : Behaviour
{
    public bool hide;

    protected override void LateUpdate()
    {
        if (hide) return;
        var c = Transform.Position;
        var h = Transform.LossyScale * 0.5f;
        var white = new Color(1f, 1f, 1f, 1f);
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = c + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        // The twelve edges: corners that differ in exactly one axis bit.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) DebugDraw.Line(p[i], p[i | bit], white);
    }
}

namespace AnimationPreview
{
    /// <summary>
    /// A preview scene: the agent walks to <see cref="movePosition"/> (sent again whenever it is edited) and
    /// two buttons turn the camera around the agent.
    /// </summary>
    public class EditorAnimationMatchScript : Behaviour
    {
        public Vector3 movePosition;
        public float rotationCameraInterval = 30f;
        public Transform? uiRoot;
        Button? _btnCameraPre;
        Button? _btnCameraNext;
        Camera? _camera;
        NavAgent? _meshAgent;
        Vector3 _lastMovePosition;

        protected override void Awake()
        {
            _camera = Transform.Find("Camera")?.GameObject.GetComponent<Camera>();
            // The names cross over: "BtnPreAngle" turns forward, "BtnNextAngle" back.
            _btnCameraNext = uiRoot?.Find("BtnPreAngle")?.GameObject.GetComponent<Button>();
            _btnCameraNext?.OnClick.AddListener(OnNextCameraAngle);
            _btnCameraPre = uiRoot?.Find("BtnNextAngle")?.GameObject.GetComponent<Button>();
            _btnCameraPre?.OnClick.AddListener(OnPreCameraAngle);
            _meshAgent = GetComponent<NavAgent>();
        }

        protected override void Start()
        {
            if (movePosition != Vector3.Zero && _meshAgent != null)
            {
                _meshAgent.Enabled = true;
                _meshAgent.SetDestination(movePosition);
                _meshAgent.Speed = 1f;
            }
            _lastMovePosition = movePosition;
        }

        protected override void Update()
        {
            if (MathEx.Approximately(movePosition, _lastMovePosition)) return;
            _lastMovePosition = movePosition;
            _meshAgent?.SetDestination(movePosition);
        }

        public void OnNextCameraAngle() => Turn(rotationCameraInterval);

        public void OnPreCameraAngle() => Turn(-rotationCameraInterval);

        void Turn(float degrees) => _camera?.Transform.RotateAround(Transform.Position, Vector3.UnitY, degrees);
    }
}
