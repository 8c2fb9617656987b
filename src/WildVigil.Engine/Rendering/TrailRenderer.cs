using System.Numerics;

namespace WildVigil.Engine.Rendering;

/// <summary>
/// Leaves a fading strip behind its moving object: a point is recorded after each frame once the object
/// moved <see cref="MinVertexDistance"/>, and points older than <see cref="Time"/> seconds (scaled) fall off.
/// Width and colour run from the newest point (start) to the oldest (end).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    readonly List<(Vector3 pos, float born)> _points = new();

    public float Time { get; set; } = 5f;
    public float MinVertexDistance { get; set; } = 0.1f;
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public bool Emitting { get; set; } = true;
    public bool Autodestruct { get; set; }

    public int PositionCount => _points.Count;

    public Vector3 GetPosition(int index) => (uint)index < (uint)_points.Count ? _points[index].pos : Vector3.Zero;

    public void Clear() => _points.Clear();

    /// <summary>A re-activated trail starts afresh where its object now is, not from where it was hidden.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    protected override void LateUpdate()
    {
        float now = EngineHost.Current.Time.Time;
        while (_points.Count > 0 && now - _points[0].born > Time) _points.RemoveAt(0);
        if (Emitting)
        {
            var p = Transform.Position;
            if (_points.Count == 0 || Vector3.Distance(p, _points[^1].pos) >= MinVertexDistance) _points.Add((p, now));
        }
        if (Autodestruct && _points.Count == 0 && !Emitting) EngineObject.Destroy(GameObject);
    }

    /// <summary>Points from oldest to newest, with the object's current position as the head.</summary>
    public List<Vector3> CurrentPoints()
    {
        var list = new List<Vector3>(_points.Count + 1);
        FillCurrentPoints(list);
        return list;
    }

    void FillCurrentPoints(List<Vector3> list)
    {
        list.Clear();
        foreach (var p in _points) list.Add(p.pos);
        if (Emitting && list.Count > 0 && Vector3.DistanceSquared(list[^1], Transform.Position) > 1e-12f) list.Add(Transform.Position);
    }

    // Reused by the per-frame strip: no copies, no closures per draw.
    readonly List<Vector3> _strip = new();
    Func<float, float>? _width;
    Func<float, Color>? _color;

    public void BuildStrip(Vector3 viewer, List<Ribbon.Vertex> vertices, List<int> triangles)
    {
        FillCurrentPoints(_strip);
        // Points run oldest first, so t = 0 is the end of the trail.
        Ribbon.Build(_strip, viewer, _width ??= t => MathEx.Lerp(EndWidth, StartWidth, t), _color ??= t => Color.Lerp(EndColor, StartColor, t),
            vertices, triangles);
    }

    public override Bounds Bounds
    {
        get
        {
            var b = new Bounds(Transform.Position, Vector3.Zero);
            foreach (var p in _points) b.Encapsulate(p.pos);
            b.Expand(MathF.Max(StartWidth, EndWidth));
            return b;
        }
    }
}
