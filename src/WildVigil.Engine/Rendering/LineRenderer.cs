using System.Numerics;

namespace WildVigil.Engine.Rendering;

/// <summary>A polyline drawn as a viewer-facing strip, with a width and colour that run from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _positions = [];

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public float WidthMultiplier
    {
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }

    public int PositionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Length)
        {
            EngineLog.LogError($"LineRenderer.SetPosition: index {index} is outside the {_positions.Length} positions.");
            return;
        }
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Length ? _positions[index] : Vector3.Zero;

    public void SetPositions(Vector3[] positions) => _positions = (Vector3[])(positions ?? []).Clone();

    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(into.Length, _positions.Length);
        Array.Copy(_positions, into, n);
        return n;
    }

    /// <summary>The positions in world space.</summary>
    public Vector3[] WorldPositions()
    {
        if (UseWorldSpace) return (Vector3[])_positions.Clone();
        var m = Transform.LocalToWorldMatrix;
        return _positions.Select(p => Vector3.Transform(p, m)).ToArray();
    }

    public void BuildStrip(Vector3 viewer, List<Ribbon.Vertex> vertices, List<int> triangles) =>
        Ribbon.Build(WorldPositions(), viewer, t => MathEx.Lerp(StartWidth, EndWidth, t), t => Color.Lerp(StartColor, EndColor, t),
            vertices, triangles, Loop);

    public override Bounds Bounds
    {
        get
        {
            var w = WorldPositions();
            if (w.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(w[0], Vector3.Zero);
            foreach (var p in w) b.Encapsulate(p);
            b.Expand(MathF.Max(StartWidth, EndWidth));
            return b;
        }
    }
}
