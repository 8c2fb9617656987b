/*
 * Keeps an object's placement relative to its parent and works out the world placement on demand.
 * Local position, rotation and scale are the source values, while the world matrix and rotation
 * are caches. Changes travel down: MarkDirty flags a transform and its descendants. Reads travel
 * up: Refresh builds on the parent's world values, which refreshes stale ancestors first. World
 * setters convert to local values through the parent, and SetParent keeps child lists, scene roots
 * and scene references in step.
 */
using System.Numerics;

namespace WildVigil.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale with a parent/child hierarchy. World values are cached and recomputed
/// when this transform or an ancestor changes. Row-vector convention: world = local * parentWorld.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    /// <summary>
    /// List order is sibling order. A transform without a parent is kept in its scene's root list
    /// instead.
    /// </summary>
    internal readonly List<Transform> _children = new();
    // Where this transform sits among its scene's roots (the scene checks membership by these, not by search).
    internal Scene? _rootOf;
    internal int _rootIndex = -1;
    Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// Kept beside the matrix because a rotation cannot be read directly from a matrix that also
    /// holds scale or skew.
    /// </summary>
    Quaternion _worldRotation = Quaternion.Identity;
    bool _dirty = true;
    int _version;

    /// <summary>Bumped whenever this transform's world placement may have changed (for caches such as physics).</summary>
    public int Version => _version;

    // Colliders on this object that take part in physics; told of every change so the sync needs no scan.
    internal Collider? _colliders;

    /// <summary>Set whenever the transform changes; the reader clears it.</summary>
    public bool HasChanged { get; set; }

    // ------------------------------------------------------------ hierarchy

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// This is the live list, not a copy, so reparenting or reordering children while enumerating
    /// it makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Does nothing for an unchanged parent or a destroyed transform, and logs an error for a
    /// parent that would close a loop, since the walks along _parent would then never end.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent || IsDestroyed) return;
        if (parent != null && (parent == this || parent.IsChildOf(this)))
        {
            EngineLog.LogError($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
            return;
        }
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // World values must be read before the links change, because Refresh computes them through
        // the current _parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var go = GameObject;
        // The hook runs while the old parent is still linked, so a derived transform can still
        // reach the tree it is leaving.
        OnParentChanging();
        if (_parent != null) _parent._children.Remove(this);
        else go._scene?.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            // The whole subtree takes the new parent's scene, even when that is null.
            SetSceneRecursive(parent.GameObject._scene);
        }
        else
        {
            // An object without a scene joins the active one when it becomes a root; with no
            // running host it stays without a scene.
            var scene = go._scene ?? EngineHost.CurrentOrNull?.Scenes.ActiveSceneInternal;
            SetSceneRecursive(scene);
            scene?.AddRoot(this);
        }

        if (worldPositionStays)
        {
            if (parent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                // Turns the saved world values into the parent's space. With an unrotated parent
                // at (10,0,0) and scale 2, a child at world (14,0,0) with scale 1 gets local
                // position (2,0,0) and local scale 0.5.
                _localPosition = parent.InverseTransformPoint(wp);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        // Needed in both modes: when the local values stay, the new parent still changes the world
        // placement.
        MarkDirty();
        OnParentAssigned(worldPositionStays);
        go.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// A parent axis scaled to zero has no inverse, so the local scale becomes 0 instead of
    /// infinity or NaN.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    void SetSceneRecursive(Scene? scene)
    {
        GameObject._scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Counts a transform as a child of itself, and returns false when no ancestor matches.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by name, or by a slash path of child names ("a/b/c").</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        // Each part is matched against direct children, so a name without a slash does not search
        // deeper. Empty parts are skipped, making "a//b" equal to "a/b". The first child with the
        // name is taken without backtracking: if two are called "a" and just the second holds "b",
        // "a/b" gives null.
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        // A root without a scene reports 0, and a negative index from the scene is raised to 0.
        return Math.Max(0, GameObject._scene?.IndexOfRoot(this) ?? 0);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            GameObject._scene?.MoveRoot(this, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        // The index counts positions after removal: moving A to 1 in [A, B, C] gives [B, A, C].
        // Clamping puts negative values first and int.MaxValue last, which SetAsLastSibling relies
        // on.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        OnHierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // Iterates over a snapshot, because SetParent removes each child from _children.
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    // ------------------------------------------------------------ local values

    public Vector3 LocalPosition
    {
        get => _localPosition;
        // Marking comes before the hook, so a hook that reads world values gets fresh ones.
        set { _localPosition = value; MarkDirty(); OnLocalPositionAssigned(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalising keeps rounding errors from repeated turns from building up and leaking into
        // the matrix as scale.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    /// <summary>
    /// Sets both values with a single walk over the descendants, where the separate setters would
    /// make two.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
        OnLocalPositionAssigned();
    }

    // ------------------------------------------------------------ world values

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
            OnLocalPositionAssigned();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent times local, so the parent's inverse goes on the left: with
            // a parent turned 90 degrees about Y, a world turn of 120 about Y is stored as 30.
            _localRotation = Quaternion.Normalize(_parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>The world scale as seen along this transform's own axes (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            // In row-vector form the linear part is scale times rotation, so multiplying by the
            // inverse rotation on the right leaves the scale on the diagonal. Skew would show up
            // off the diagonal and is dropped.
            var inv = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(_worldRotation));
            var m = _world;
            m.Translation = Vector3.Zero;
            var s = m * inv;
            return new Vector3(s.M11, s.M22, s.M33);
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _world; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            // A zero scale on this transform or an ancestor makes the matrix impossible to invert;
            // identity is used then, so InverseTransformPoint returns its input unchanged.
            return Matrix4x4.Invert(_world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // The turn is computed from the world X axis, not from the current rotation, so the
        // previous orientation is replaced entirely.
        set => Rotation = MathEx.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathEx.FromToRotation(Vector3.UnitY, value);
    }

    // ------------------------------------------------------------ operations

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // Self moves along this transform's own axes but ignores scale, so a translation of length
        // 1 covers one world unit.
        if (relativeTo == Space.World) Position += translation;
        else Position += TransformDirection(translation);
    }

    public void Translate(Vector3 translation, Transform relativeTo) =>
        Position += relativeTo.TransformDirection(translation);

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = MathEx.Euler(eulerDegrees);
        // Multiplying on the right turns about the transform's own axes; on the left, as in the
        // world case, it turns about the world axes.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angleDegrees, Space relativeTo = Space.Self)
    {
        var q = MathEx.AngleAxis(angleDegrees, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angleDegrees)
    {
        var q = MathEx.AngleAxis(angleDegrees, axis);
        var pos = Position;
        // Swings the offset from the point, then turns the object by the same angle so it keeps
        // the same side towards the point. Around the origin, 180 degrees about Y takes (1,0,0) to
        // (-1,0,0).
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis towards a point; a zero direction leaves the rotation as it is.</summary>
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        // Compares a squared length, so targets closer than 1e-5 units count as no direction.
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = MathEx.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);

    /// <summary>Rotation only (no scale), as directions should.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    // ------------------------------------------------------------ caching

    internal void MarkDirty()
    {
        HasChanged = true;
        for (var c = _colliders; c != null; c = c._nextOnTransform) c._world?.NoteChanged(c);
        // A transform that is already dirty still bumps its version and passes the change on,
        // because Version, HasChanged and the collider notices must report changes even when
        // nobody read the world values in between.
        if (_dirty) { _version++; MarkChildrenDirty(); return; }
        _dirty = true;
        _version++;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>
    /// Refreshing a child refreshes its ancestors too, so a dirty parent has no clean children once
    /// a change has been passed down.
    /// </summary>
    void Refresh()
    {
        if (!_dirty) return;
        // The leftmost matrix applies first: with scale 2 and translation (5,0,0), the local point
        // (1,0,0) lands at 7. Translating first would give 12.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    // ------------------------------------------------------------ hooks for derived transforms

    /// <summary>After the local position was assigned through a public setter.</summary>
    internal virtual void OnLocalPositionAssigned() { }

    /// <summary>After the parent changed.</summary>
    internal virtual void OnParentAssigned(bool worldPositionStays) { }

    /// <summary>Before the parent changes (the old tree loses this one).</summary>
    internal virtual void OnParentChanging() { }

    /// <summary>After this one's place among its siblings, its activity, or its enabled components changed.</summary>
    internal virtual void OnHierarchyChanged() { }

    /// <summary>After a dormant tree holding this transform woke up (its saved fields are final now).</summary>
    internal virtual void OnAwakened()
    {
        // An override must call the base method, or the transforms below it are not told.
        for (int i = 0; i < _children.Count; i++) _children[i].OnAwakened();
    }

    /// <summary>Copies the local placement of another transform (used when cloning).</summary>
    internal void CopyLocalFrom(Transform other)
    {
        // Writes the fields directly, so OnLocalPositionAssigned does not run; the rotation was
        // normalised when the source stored it.
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
