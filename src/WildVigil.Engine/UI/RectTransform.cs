using System.Numerics;

namespace WildVigil.Engine.UI;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle. Anchors (fractions of the parent
/// rectangle) and the pivot (fraction of its own) place it; the anchored position is the pivot's offset
/// from the anchor reference point, and the size delta is its size beyond the anchors' span. The layout
/// fields are the truth: the local x and y follow from them whenever they or the parent's rectangle change,
/// while the local z is kept. Assigning the local or world position changes the anchored position.
/// Units are interface units (screen pixels divided by the canvas scale factor), y up.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    [Serialized] Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] Vector2 _anchoredPosition;
    [Serialized] Vector2 _sizeDelta = new(100f, 100f);
    [Serialized] Vector2 _pivot = new(0.5f, 0.5f);

    bool _applying;
    int _layoutVersion;
    // Kept on the topmost rectangle of a tree: bumped by every change below it that layout (and then
    // meshes) or only meshes depend on, so an unchanged canvas skips both.
    int _treeLayoutChanges, _treeDrawChanges;
    // Layout's own writes are not changes from outside: they would keep every canvas dirty.
    [ThreadStatic] static int s_layingOut;

    internal int TreeLayoutChanges => _treeLayoutChanges;
    internal int TreeDrawChanges => _treeDrawChanges;

    /// <summary>The topmost rectangle above this one (itself when its parent is no rectangle).</summary>
    internal RectTransform TopRect
    {
        get
        {
            var t = this;
            while (t.Parent is RectTransform p) t = p;
            return t;
        }
    }

    // This rectangle changed (so everything laid out at or below it is due), or something below it did.
    internal bool _layoutMarked, _layoutMarkedBelow;

    /// <summary>Tells the tree's canvas that its layout (and so its meshes) must run again, here.</summary>
    internal void MarkLayoutChanged()
    {
        if (s_layingOut > 0) return;
        _layoutMarked = true;
        var t = this;
        while (t.Parent is RectTransform p)
        {
            t = p;
            if (t._layoutMarkedBelow) { t = t.TopRect; break; }
            t._layoutMarkedBelow = true;
        }
        t._treeLayoutChanges++;
        t._treeDrawChanges++;
    }

    /// <summary>Tells the tree's canvas that a mesh or material changed (no layout needed).</summary>
    internal void MarkDrawChanged() => TopRect._treeDrawChanges++;

    internal static void BeginLayout() => s_layingOut++;
    internal static void EndLayout() => s_layingOut--;

    /// <summary>Bumped whenever the rectangle's size or placement in its parent may have changed.</summary>
    public int LayoutVersion => _layoutVersion;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Changed(true); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Changed(true); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Changed(true); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Changed(true); } }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set { if (_anchoredPosition == value) return; _anchoredPosition = value; Changed(false); }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y);
            var lp = LocalPosition;
            SetLocalSilently(new Vector3(lp.X, lp.Y, value.Z));
            Changed(false);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Changed(true);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Changed(true);
        }
    }

    /// <summary>The parent's rectangle in its local space (empty at the origin when the parent is not a rectangle).</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>The rectangle in this transform's local space: the pivot sits at (0, 0).</summary>
    public Rect Rect
    {
        get
        {
            var size = ParentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>The anchor reference point in the parent's local space, from which the anchored position counts.</summary>
    public Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return pr.Position + pr.Size * a;
        }
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Makes the rectangle this size along an axis, keeping the anchors (and the pivot's place).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect.Size;
        var sd = _sizeDelta;
        if (i == 0) sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Anchors to one parent edge and places the rectangle inset from it with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1f : 0f;
        var amin = _anchorMin; var amax = _anchorMax; var sd = _sizeDelta; var ap = _anchoredPosition;
        if (axis == 0) { amin.X = amax.X = a; sd.X = size; ap.X = end ? -inset - size * (1f - _pivot.X) : inset + size * _pivot.X; }
        else { amin.Y = amax.Y = a; sd.Y = size; ap.Y = end ? -inset - size * (1f - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = amin; _anchorMax = amax; _sizeDelta = sd; _anchoredPosition = ap;
        Changed(true);
    }

    /// <summary>Re-applies the layout fields to this rectangle and everything below it.</summary>
    public void ForceUpdateRectTransforms() => Changed(true);

    // ------------------------------------------------------------ keeping the local position in step

    internal void SetAxisDriven(int axis, float anchoredPos, float size, bool setSize)
    {
        // Used by layout groups: one axis at a time, with anchors at the parent's top-left.
        var amin = _anchorMin; var amax = _anchorMax; var sd = _sizeDelta; var ap = _anchoredPosition;
        amin = new Vector2(0f, 1f); amax = new Vector2(0f, 1f);
        if (axis == 0) { if (setSize) sd.X = size; ap.X = anchoredPos; }
        else { if (setSize) sd.Y = size; ap.Y = anchoredPos; }
        if (amin == _anchorMin && amax == _anchorMax && sd == _sizeDelta && ap == _anchoredPosition) return;
        _anchorMin = amin; _anchorMax = amax; _sizeDelta = sd; _anchoredPosition = ap;
        Changed(true);
    }

    void Changed(bool sizeMayChange)
    {
        _layoutVersion++;
        MarkLayoutChanged();
        ApplyLocal();
        if (sizeMayChange) RefreshChildren(this);
    }

    static void RefreshChildren(Transform t)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c is RectTransform rc)
            {
                rc._layoutVersion++;
                rc.ApplyLocal();
            }
            RefreshChildren(c);
        }
    }

    void ApplyLocal()
    {
        var lp = LocalPosition;
        var want = AnchorReference + _anchoredPosition;
        if (lp.X == want.X && lp.Y == want.Y) return;
        SetLocalSilently(new Vector3(want.X, want.Y, lp.Z));
    }

    void SetLocalSilently(Vector3 p)
    {
        _applying = true;
        try { LocalPosition = p; }
        finally { _applying = false; }
    }

    internal override void OnLocalPositionAssigned()
    {
        if (_applying) return;
        var lp = LocalPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference;
        _layoutVersion++;
        // Moving a tree's top changes no size inside it (cameras move camera canvases every frame).
        if (Parent is RectTransform) MarkLayoutChanged();
    }

    internal override void OnParentChanging() => MarkLayoutChanged();

    internal override void OnHierarchyChanged() => MarkLayoutChanged();

    internal override void OnParentAssigned(bool worldPositionStays)
    {
        _layoutVersion++;
        MarkLayoutChanged();
        if (worldPositionStays)
        {
            var lp = LocalPosition;
            _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference;
        }
        else ApplyLocal();
        RefreshChildren(this);
    }

    internal override void OnAwakened()
    {
        _layoutVersion++;
        MarkLayoutChanged();
        ApplyLocal();
        base.OnAwakened();
    }
}
