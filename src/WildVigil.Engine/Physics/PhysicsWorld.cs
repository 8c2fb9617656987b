using System.Collections.Concurrent;
using System.Numerics;

namespace WildVigil.Engine;

/// <summary>
/// The colliders of one host, a bounding-volume tree over them, the queries and the trigger step.
/// Installed on the host when the first collider is enabled; the static <see cref="Physics"/> facade
/// forwards to the running host's world.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    const int LeafSize = 4;
    const int RebuildAfterRefits = 32;

    struct Node
    {
        public Vector3 Min, Max;
        public int Start;   // leaf: first item; inner: first of the two children
        public int Count;   // leaf: item count; inner: 0
    }

    readonly List<Collider> _colliders = new();
    readonly List<(Collider trigger, Collider other)> _contacts = new();
    readonly List<Collider> _scratch = new();
    Collider[] _items = [];
    float[] _keys = [];
    Node[] _nodes = [];
    int _itemCount, _nodeCount;
    bool _membershipDirty = true;
    int _shapeChanges, _seenShapeChanges = -1, _seenTransformChanges = -1;
    int _refits;

    static readonly ConcurrentDictionary<Type, bool> s_handlesTrigger = new();

    PhysicsWorld() { }

    /// <summary>The host's world, added to the host on first use.</summary>
    public static PhysicsWorld Install(EngineHost host)
    {
        var w = host.GetSystem<PhysicsWorld>();
        if (w != null) return w;
        w = new PhysicsWorld();
        host.AddSystem(w);
        return w;
    }

    /// <summary>The running host's world, or null when no collider was ever enabled there.</summary>
    internal static PhysicsWorld? Current => EngineHost.CurrentOrNull?.GetSystem<PhysicsWorld>();

    /// <summary>
    /// On (the default): every query first takes in moved transforms and changed shapes. Off: queries
    /// see the colliders as of the last sync (each physics step, or <see cref="SyncTransforms"/>);
    /// disabled and destroyed colliders drop out at once either way.
    /// </summary>
    public bool AutoSyncTransforms { get; set; } = true;

    /// <summary>Number of colliders taking part (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    internal void Add(Collider c)
    {
        if (c._world == this) return;
        c._world = this;
        c._worldIndex = _colliders.Count;
        c._seenShapeVersion = c._shapeVersion - 1;
        _colliders.Add(c);
        _membershipDirty = true;
    }

    internal void Remove(Collider c)
    {
        if (c._world != this) return;
        int i = c._worldIndex;
        int last = _colliders.Count - 1;
        if (i != last)
        {
            var moved = _colliders[last];
            _colliders[i] = moved;
            moved._worldIndex = i;
        }
        _colliders.RemoveAt(last);
        c._world = null;
        c._worldIndex = -1;
        _membershipDirty = true;
    }

    internal void NoteShapeChange() => _shapeChanges++;

    // ------------------------------------------------------------------ sync and tree

    /// <summary>Takes in every moved transform, changed shape and added or removed collider now.</summary>
    public void SyncTransforms()
    {
        if (_membershipDirty)
        {
            _membershipDirty = false;
            _seenShapeChanges = _shapeChanges;
            _seenTransformChanges = Transform.s_anyChange;
            foreach (var c in _colliders)
                if (c.IsStale) c.UpdateShape();
            Rebuild();
            return;
        }
        if (_seenTransformChanges == Transform.s_anyChange && _seenShapeChanges == _shapeChanges) return;
        _seenTransformChanges = Transform.s_anyChange;
        _seenShapeChanges = _shapeChanges;
        bool moved = false;
        for (int i = 0; i < _itemCount; i++)
        {
            var c = _items[i];
            if (!c.IsStale) continue;
            c.UpdateShape();
            moved = true;
        }
        if (!moved) return;
        if (++_refits >= RebuildAfterRefits) Rebuild();
        else Refit();
    }

    void AutoSync()
    {
        if (AutoSyncTransforms) SyncTransforms();
    }

    void Rebuild()
    {
        _refits = 0;
        _itemCount = _colliders.Count;
        if (_items.Length < _itemCount)
        {
            int cap = Math.Max(16, _itemCount * 2);
            _items = new Collider[cap];
            _keys = new float[cap];
            _nodes = new Node[cap * 2];
        }
        _colliders.CopyTo(_items);
        Array.Clear(_items, _itemCount, _items.Length - _itemCount);
        _nodeCount = 0;
        if (_itemCount == 0) return;
        _nodeCount = 1;
        Build(0, 0, _itemCount);
    }

    void Build(int node, int start, int count)
    {
        var min = _items[start]._min; var max = _items[start]._max;
        var cmin = (min + max) * 0.5f; var cmax = cmin;
        for (int i = start + 1; i < start + count; i++)
        {
            var c = _items[i];
            min = Vector3.Min(min, c._min); max = Vector3.Max(max, c._max);
            var centre = (c._min + c._max) * 0.5f;
            cmin = Vector3.Min(cmin, centre); cmax = Vector3.Max(cmax, centre);
        }
        ref var n = ref _nodes[node];
        n.Min = min; n.Max = max;
        if (count <= LeafSize) { n.Start = start; n.Count = count; return; }
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        for (int i = start; i < start + count; i++)
        {
            var c = _items[i];
            _keys[i] = axis == 0 ? c._min.X + c._max.X : axis == 1 ? c._min.Y + c._max.Y : c._min.Z + c._max.Z;
        }
        int half = count / 2;
        Select(start, start + count - 1, start + half);
        int child = _nodeCount;
        _nodeCount += 2;
        n.Start = child; n.Count = 0;
        Build(child, start, half);
        Build(child + 1, start + half, count - half);
    }

    /// <summary>Partitions items so that the k-th smallest key sits at k (quickselect).</summary>
    void Select(int lo, int hi, int k)
    {
        var keys = _keys; var items = _items;
        while (hi > lo)
        {
            float pivot = keys[(lo + hi) >> 1];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (keys[i] < pivot) i++;
                while (keys[j] > pivot) j--;
                if (i > j) break;
                (keys[i], keys[j]) = (keys[j], keys[i]);
                (items[i], items[j]) = (items[j], items[i]);
                i++; j--;
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    void Refit()
    {
        // Children always come after their parent, so a backward pass sees children first.
        for (int i = _nodeCount - 1; i >= 0; i--)
        {
            ref var n = ref _nodes[i];
            if (n.Count > 0)
            {
                var min = _items[n.Start]._min; var max = _items[n.Start]._max;
                for (int k = n.Start + 1; k < n.Start + n.Count; k++)
                {
                    min = Vector3.Min(min, _items[k]._min); max = Vector3.Max(max, _items[k]._max);
                }
                n.Min = min; n.Max = max;
            }
            else
            {
                ref var l = ref _nodes[n.Start];
                ref var r = ref _nodes[n.Start + 1];
                n.Min = Vector3.Min(l.Min, r.Min); n.Max = Vector3.Max(l.Max, r.Max);
            }
        }
    }

    static bool Takes(Collider c, int mask) =>
        c.IsActiveAndEnabled && (mask & (1 << c.GameObject.Layer)) != 0 && c.GameObject.ActiveInHierarchy;

    /// <summary>Slab test of a ray against a box over [0, limit].</summary>
    static bool RayHitsBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float limit)
    {
        float t0 = 0f, t1 = limit;
        if (!Slab(o.X, inv.X, min.X, max.X, ref t0, ref t1)) return false;
        if (!Slab(o.Y, inv.Y, min.Y, max.Y, ref t0, ref t1)) return false;
        return Slab(o.Z, inv.Z, min.Z, max.Z, ref t0, ref t1);
    }

    static bool Slab(float o, float inv, float lo, float hi, ref float t0, ref float t1)
    {
        if (float.IsInfinity(inv)) return o >= lo && o <= hi;
        float a = (lo - o) * inv, b = (hi - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    static bool BoxesOverlap(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax) =>
        amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;

    // ------------------------------------------------------------------ casts

    internal enum CastMode { Any, Nearest, All }

    /// <summary>
    /// One cast against the tree. Nearest and any-hit modes skip colliders the shape starts in; the
    /// all-hits mode reports them at distance 0 (rays never report them).
    /// </summary>
    internal int Cast(in Shape shape, Vector3 dir, float maxDistance, int mask, CastMode mode, bool isRay,
                      Span<RaycastHit> buffer, out RaycastHit nearest)
    {
        nearest = default;
        AutoSync();
        if (_nodeCount == 0 || (mode == CastMode.All && buffer.Length == 0)) return 0;
        shape.GetBounds(out var smin, out var smax);
        var o = (smin + smax) * 0.5f;
        var grow = (smax - smin) * 0.5f;
        var inv = new Vector3(Inv(dir.X), Inv(dir.Y), Inv(dir.Z));
        float best = maxDistance;
        int count = 0;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref _nodes[stack[--sp]];
            float limit = mode == CastMode.Nearest ? best : maxDistance;
            if (!RayHitsBox(o, inv, n.Min - grow, n.Max + grow, limit)) continue;
            if (n.Count == 0)
            {
                stack[sp++] = n.Start + 1;
                stack[sp++] = n.Start;
                continue;
            }
            for (int k = n.Start; k < n.Start + n.Count; k++)
            {
                var c = _items[k];
                if (!Takes(c, mask)) continue;
                if (!RayHitsBox(o, inv, c._min - grow, c._max + grow, limit)) continue;
                var outcome = Narrow.Cast(shape, dir, limit, c._shape, out float d, out var p, out var nrm);
                if (outcome == CastOutcome.Miss) continue;
                if (outcome == CastOutcome.StartsInside)
                {
                    if (mode != CastMode.All || isRay) continue;
                    d = 0f;
                    nrm = -dir;
                }
                switch (mode)
                {
                    case CastMode.Any:
                        nearest = new RaycastHit { Point = p, Normal = nrm, Distance = d, Collider = c };
                        return 1;
                    case CastMode.Nearest:
                        if (count == 0 || d < best)
                        {
                            best = d;
                            limit = d;
                            count = 1;
                            nearest = new RaycastHit { Point = p, Normal = nrm, Distance = d, Collider = c };
                        }
                        break;
                    default:
                        buffer[count++] = new RaycastHit { Point = p, Normal = nrm, Distance = d, Collider = c };
                        if (count >= buffer.Length) return count;
                        break;
                }
            }
        }
        return count;
    }

    static float Inv(float v) => MathF.Abs(v) < 1e-12f ? float.PositiveInfinity : 1f / v;

    // ------------------------------------------------------------------ overlaps

    /// <summary>Colliders overlapping the shape into a buffer; returns the count written (capped at the buffer).</summary>
    internal int Overlap(in Shape shape, int mask, Span<Collider> buffer, List<Collider>? list, Collider? skip = null)
    {
        AutoSync();
        return OverlapNoSync(shape, mask, buffer, list, skip);
    }

    int OverlapNoSync(in Shape shape, int mask, Span<Collider> buffer, List<Collider>? list, Collider? skip)
    {
        if (_nodeCount == 0) return 0;
        shape.GetBounds(out var smin, out var smax);
        int count = 0;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref _nodes[stack[--sp]];
            if (!BoxesOverlap(smin, smax, n.Min, n.Max)) continue;
            if (n.Count == 0)
            {
                stack[sp++] = n.Start + 1;
                stack[sp++] = n.Start;
                continue;
            }
            for (int k = n.Start; k < n.Start + n.Count; k++)
            {
                var c = _items[k];
                if (c == skip || !Takes(c, mask)) continue;
                if (skip != null && c.GameObject == skip.GameObject) continue;
                if (!BoxesOverlap(smin, smax, c._min, c._max)) continue;
                if (!Narrow.Overlaps(shape, c._shape)) continue;
                if (list != null) list.Add(c);
                else
                {
                    if (count >= buffer.Length) return count;
                    buffer[count] = c;
                }
                count++;
            }
        }
        return count;
    }

    internal List<Collider> Scratch
    {
        get { _scratch.Clear(); return _scratch; }
    }

    // ------------------------------------------------------------------ trigger step

    void IEngineSystem.PhysicsStep(EngineHost host, float fixedDeltaTime) => Step();

    /// <summary>
    /// Syncs, then tells every trigger's enabled handlers about each collider overlapping it. Pairs are
    /// found first and delivered afterwards, so handlers that move or disable things do not change the
    /// set of this step; a pair whose collider was disabled meanwhile is skipped.
    /// </summary>
    internal void Step()
    {
        SyncTransforms();
        _contacts.Clear();
        for (int i = 0; i < _itemCount; i++)
        {
            var t = _items[i];
            if (!t.IsTrigger || !Takes(t, -1) || !HasHandler(t.GameObject)) continue;
            var found = Scratch;
            OverlapNoSync(t._shape, -1, default, found, t);
            foreach (var other in found) _contacts.Add((t, other));
        }
        foreach (var (trigger, other) in _contacts)
        {
            if (!trigger.IsActiveAndEnabled || !other.IsActiveAndEnabled) continue;
            var comps = trigger.GameObject._components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Behaviour b || !b.IsActiveAndEnabled || !Handles(b.GetType())) continue;
                try { b.OnTriggerStay(other); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
        _contacts.Clear();
    }

    static bool HasHandler(GameObject go)
    {
        var comps = go._components;
        for (int k = 0; k < comps.Count; k++)
            if (comps[k] is Behaviour b && Handles(b.GetType())) return true;
        return false;
    }

    static bool Handles(Type t) => s_handlesTrigger.GetOrAdd(t, static x => LifecycleInfo.Overrides(x, nameof(Behaviour.OnTriggerStay)));
}
