/*
 * Stores a line's points and turns them into a strip of triangles for a given viewer. Points are
 * kept as given and read through WorldPosition, which applies the object's matrix only when
 * UseWorldSpace is off, so the strip and the bounds agree. BuildStrip refills a kept list on each
 * call and leaves the geometry to Ribbon.Build.
 */
using System.Numerics;

namespace WildVigil.Engine.Rendering;

/// <summary>A polyline drawn as a viewer-facing strip, with a width and colour that run from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _positions = [];
    // Reused by the per-frame strip: no copies, no closures per draw.
    readonly List<Vector3> _world = new();
    /// <summary>
    /// Made by the first BuildStrip and then kept. They capture this object, not its values, so
    /// later changes of width or colour show in the next strip.
    /// </summary>
    Func<float, float>? _width;
    Func<float, Color>? _color;

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public float WidthMultiplier
    {
        // Reads the start width only: with widths 0.1 and 0.3 it gives 0.1, and writing that back
        // removes the taper.
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }

    public int PositionCount
    {
        get => _positions.Length;
        // Growing keeps the existing points and adds zero vectors; shrinking drops points from the
        // end; a negative count acts as 0.
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position)
    {
        // As uint, -1 becomes 4294967295, so one comparison rejects both negative and too large
        // indices.
        if ((uint)index >= (uint)_positions.Length)
        {
            EngineLog.LogError($"LineRenderer.SetPosition: index {index} is outside the {_positions.Length} positions.");
            return;
        }
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_positions.Length ? _positions[index] : Vector3.Zero;

    /// <summary>
    /// Cloned, so later edits to the caller's array do not move the line; null empties it.
    /// </summary>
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
        var a = new Vector3[_positions.Length];
        for (int i = 0; i < a.Length; i++) a[i] = WorldPosition(i);
        return a;
    }

    Vector3 WorldPosition(int i) => UseWorldSpace ? _positions[i] : Vector3.Transform(_positions[i], Transform.LocalToWorldMatrix);

    public void BuildStrip(Vector3 viewer, List<Ribbon.Vertex> vertices, List<int> triangles)
    {
        _world.Clear();
        for (int i = 0; i < _positions.Length; i++) _world.Add(WorldPosition(i));
        Ribbon.Build(_world, viewer, _width ??= t => MathEx.Lerp(StartWidth, EndWidth, t), _color ??= t => Color.Lerp(StartColor, EndColor, t),
            vertices, triangles, Loop);
    }

    public override Bounds Bounds
    {
        get
        {
            if (_positions.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(WorldPosition(0), Vector3.Zero);
            for (int i = 1; i < _positions.Length; i++) b.Encapsulate(WorldPosition(i));
            b.Expand(MathF.Max(StartWidth, EndWidth));
            return b;
        }
    }
}
