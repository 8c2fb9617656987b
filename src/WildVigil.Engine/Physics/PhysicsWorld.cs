using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.Intrinsics;

namespace WildVigil.Engine;

/// <summary>
/// The colliders of one host, a bounding-volume tree over them, the queries and the trigger step.
/// Installed on the host when the first collider is enabled; the static <see cref="Physics"/> facade
/// forwards to the running host's world.
/// </summary>
[System.Runtime.CompilerServices.SkipLocalsInit]
public sealed class PhysicsWorld : IEngineSystem
{
    const int LeafSize = 4;
    // Refits grow the tree's summed node area as things move apart; past this factor of the area the
    // last build had, a rebuild pays for itself in cheaper walks.
    const float RebuildCostFactor = 1.5f;

    /// <summary>Binary tree node, used to build and refit; queries walk the four-wide copy.</summary>
    struct Node
    {
        public Vector3 Min, Max;
        public int Start;   // leaf: first item; inner: first of the two children
        public int Count;   // leaf: item count; inner: 0
        public int Layers;  // bit per layer of the colliders below
    }

    /// <summary>
    /// Four children side by side, tested in one go. A child is a wide node (index ≥ 0) or an item
    /// (~item index).
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct Wide
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public Vector128<int> Layers;   // per child: bit per layer of the colliders below it
        public int C0, C1, C2, C3;
        public int Valid;   // bit per used child
    }

    /// <summary>What the build sorts: small and contiguous, unlike the colliders themselves.</summary>
    struct Proxy
    {
        public Vector3 Min, Max;
        public int Index;
        public int Layers;
    }

    readonly List<Collider> _colliders = new();   // registered: enabled, on active objects
    readonly List<(Collider trigger, Collider other)> _contacts = new();
    readonly List<Collider> _scratch = new();
    // Items in tree order, with copies of their bounds and shapes so that the walks read contiguous memory.
    Collider[] _items = [];
    Vector3[] _itemMin = [], _itemMax = [];
    Shape[] _itemShapes = [];
    int[] _itemLayers = [];   // 1 << layer, 0 for a free slot
    float[] _keys = [];
    Proxy[] _proxies = [];
    Node[] _nodes = [];
    Wide[] _wide = [];
    // Links for refitting in place: a binary node's parent and the wide lane that shows its bounds
    // (wide * 4 + lane, or -1); an item's leaf and the lane that points at it.
    int[] _nodeParent = [], _nodeLane = [], _itemLeaf = [], _itemLane = [];
    // Item slots of removed colliders: their lanes are switched off, and added colliders take them.
    readonly Stack<int> _freeItems = new();
    // Colliders whose transform or shape changed, or that were added, since the last sync.
    readonly List<Collider> _dirty = new();
    int _itemCount, _nodeCount, _wideCount;
    bool _membershipDirty = true;
    float _builtCost, _cost;

    static readonly ConcurrentDictionary<Type, bool> s_handlesTrigger = new();

    /// <summary>Benchmarks only: walks ignore the per-node layers, as before they were kept (the results are the same).</summary>
    internal static bool IgnoreNodeLayers;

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
        c._itemIndex = -1;
        _colliders.Add(c);
        var t = c.Transform;
        c._nextOnTransform = t._colliders;
        t._colliders = c;
        NoteChanged(c);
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
        var t = c.Transform;
        if (t._colliders == c) t._colliders = c._nextOnTransform;
        else
            for (var p = t._colliders; p != null; p = p._nextOnTransform)
                if (p._nextOnTransform == c) { p._nextOnTransform = c._nextOnTransform; break; }
        c._nextOnTransform = null;
        int k = c._itemIndex;
        c._itemIndex = -1;
        if (_membershipDirty || k < 0 || k >= _itemCount || _items[k] != c) return;
        // The slot stays in the tree with its lane switched off until a collider takes it or a rebuild.
        _items[k] = null!;
        SetLaneValid(_itemLane[k], false);
        _freeItems.Push(k);
        SetItemLayers(k, 0);
    }

    /// <summary>A collider's object moved to another layer: the walks must see it there at once, sync or not.</summary>
    internal void LayerChanged(Collider c)
    {
        int k = c._itemIndex;
        if (_membershipDirty || k < 0 || k >= _itemCount || _items[k] != c) return;
        SetItemLayers(k, 1 << c.GameObject.Layer);
    }

    /// <summary>Sets an item's layer bits and brings its leaf and ancestors' unions up to date.</summary>
    void SetItemLayers(int k, int layers)
    {
        _itemLayers[k] = layers;
        WriteLaneLayers(_itemLane[k], layers);
        int node = _itemLeaf[k];
        ref var leaf = ref _nodes[node];
        int union = 0;
        for (int i = leaf.Start; i < leaf.Start + leaf.Count; i++) union |= _itemLayers[i];
        while (true)
        {
            ref var n = ref _nodes[node];
            if (n.Layers == union) return;
            n.Layers = union;
            WriteLaneLayers(_nodeLane[node], union);
            node = _nodeParent[node];
            if (node < 0) return;
            ref var p = ref _nodes[node];
            union = _nodes[p.Start].Layers | _nodes[p.Start + 1].Layers;
        }
    }

    void WriteLaneLayers(int code, int layers)
    {
        if (code < 0) return;
        ref var w = ref _wide[code >> 2];
        w.Layers = w.Layers.WithElement(code & 3, layers);
    }

    /// <summary>Queues a collider whose transform or shape changed (fed by the transform itself).</summary>
    internal void NoteChanged(Collider c)
    {
        if (c._queued) return;
        c._queued = true;
        _dirty.Add(c);
    }

    // ------------------------------------------------------------------ sync and tree

    /// <summary>Takes in every moved transform, changed shape and added or removed collider now.</summary>
    public void SyncTransforms()
    {
        if (_dirty.Count == 0 && !_membershipDirty) return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c._queued = false;
            if (_membershipDirty || c._world != this) continue;
            int k = c._itemIndex;
            if (k < 0)
            {
                if (!Place(c)) _membershipDirty = true;
                continue;
            }
            if (!c.IsStale) continue;
            c.UpdateShape();
            StoreItem(k);
            RefitFrom(k);
        }
        _dirty.Clear();
        if (!_membershipDirty && _cost <= RebuildCostFactor * _builtCost && _freeItems.Count * 2 <= _itemCount) return;
        _membershipDirty = false;
        foreach (var c in _colliders)
            if (c.IsStale) c.UpdateShape();
        Rebuild();
    }

    /// <summary>Puts an added collider into a free slot of the tree; false when there is none.</summary>
    bool Place(Collider c)
    {
        if (_freeItems.Count == 0) return false;
        int k = _freeItems.Pop();
        _items[k] = c;
        c._itemIndex = k;
        c.UpdateShape();
        StoreItem(k);
        SetLaneValid(_itemLane[k], true);
        SetItemLayers(k, 1 << c.GameObject.Layer);
        RefitFrom(k);
        return true;
    }

    void StoreItem(int k)
    {
        var c = _items[k];
        _itemMin[k] = c._min; _itemMax[k] = c._max; _itemShapes[k] = c._shape;
        WriteLane(_itemLane[k], c._min, c._max);
    }

    /// <summary>Refits the leaf of one item and its ancestors, up to the first whose bounds stay the same.</summary>
    void RefitFrom(int k)
    {
        int node = _itemLeaf[k];
        ref var leaf = ref _nodes[node];
        bool any = false;
        Vector3 min = default, max = default;
        for (int i = leaf.Start; i < leaf.Start + leaf.Count; i++)
        {
            if (_items[i] is null) continue;
            if (!any) { min = _itemMin[i]; max = _itemMax[i]; any = true; }
            else { min = Vector3.Min(min, _itemMin[i]); max = Vector3.Max(max, _itemMax[i]); }
        }
        if (!any) return;
        while (true)
        {
            ref var n = ref _nodes[node];
            if (n.Min == min && n.Max == max) return;
            _cost += HalfArea(min, max) - HalfArea(n.Min, n.Max);
            n.Min = min; n.Max = max;
            WriteLane(_nodeLane[node], min, max);
            node = _nodeParent[node];
            if (node < 0) return;
            ref var p = ref _nodes[node];
            ref var l = ref _nodes[p.Start];
            ref var r = ref _nodes[p.Start + 1];
            min = Vector3.Min(l.Min, r.Min); max = Vector3.Max(l.Max, r.Max);
        }
    }

    void WriteLane(int code, Vector3 min, Vector3 max)
    {
        if (code < 0) return;
        ref var w = ref _wide[code >> 2];
        int l = code & 3;
        w.MinX = w.MinX.WithElement(l, min.X); w.MinY = w.MinY.WithElement(l, min.Y); w.MinZ = w.MinZ.WithElement(l, min.Z);
        w.MaxX = w.MaxX.WithElement(l, max.X); w.MaxY = w.MaxY.WithElement(l, max.Y); w.MaxZ = w.MaxZ.WithElement(l, max.Z);
    }

    void SetLaneValid(int code, bool valid)
    {
        if (code < 0) return;
        ref var w = ref _wide[code >> 2];
        int bit = 1 << (code & 3);
        w.Valid = valid ? w.Valid | bit : w.Valid & ~bit;
    }

    void AutoSync()
    {
        if (AutoSyncTransforms) SyncTransforms();
    }

    void Rebuild()
    {
        _freeItems.Clear();
        _itemCount = _colliders.Count;
        if (_items.Length < _itemCount)
        {
            int cap = Math.Max(16, _itemCount * 2);
            _items = new Collider[cap];
            _itemMin = new Vector3[cap];
            _itemMax = new Vector3[cap];
            _itemShapes = new Shape[cap];
            _itemLayers = new int[cap];
            _keys = new float[cap];
            _proxies = new Proxy[cap];
            _nodes = new Node[cap * 2];
            _wide = new Wide[cap * 2];
            _nodeParent = new int[cap * 2];
            _nodeLane = new int[cap * 2];
            _itemLeaf = new int[cap];
            _itemLane = new int[cap];
        }
        // Build over small contiguous proxies, then lay the colliders out in tree order.
        for (int i = 0; i < _itemCount; i++)
        {
            var c = _colliders[i];
            _proxies[i] = new Proxy { Min = c._min, Max = c._max, Index = i, Layers = 1 << c.GameObject.Layer };
        }
        _nodeCount = 0;
        if (_itemCount > 0)
        {
            _nodeCount = 1;
            _nodeParent[0] = -1;
            Build(0, 0, _itemCount, 0);
        }
        for (int k = 0; k < _itemCount; k++)
        {
            var c = _colliders[_proxies[k].Index];
            _items[k] = c;
            c._itemIndex = k;
        }
        Array.Clear(_items, _itemCount, _items.Length - _itemCount);
        CopyItemBounds();
        Collapse();
        _builtCost = 0f;
        for (int i = 0; i < _nodeCount; i++) _builtCost += HalfArea(_nodes[i].Min, _nodes[i].Max);
        _cost = _builtCost;
    }

    void Build(int node, int start, int count, int depth)
    {
        var min = _proxies[start].Min; var max = _proxies[start].Max;
        var cmin = (min + max) * 0.5f; var cmax = cmin;
        int layers = _proxies[start].Layers;
        for (int i = start + 1; i < start + count; i++)
        {
            ref var c = ref _proxies[i];
            layers |= c.Layers;
            min = Vector3.Min(min, c.Min); max = Vector3.Max(max, c.Max);
            var centre = (c.Min + c.Max) * 0.5f;
            cmin = Vector3.Min(cmin, centre); cmax = Vector3.Max(cmax, centre);
        }
        ref var n = ref _nodes[node];
        n.Min = min; n.Max = max; n.Layers = layers;
        if (count <= LeafSize)
        {
            n.Start = start; n.Count = count;
            for (int i = start; i < start + count; i++) _itemLeaf[i] = node;
            return;
        }
        // Deep in the tree only median splits, so the depth (and the query stacks) stay bounded.
        int half = depth < MaxAreaDepth ? SplitBySurfaceArea(start, count, cmin, cmax) : 0;
        if (half <= 0 || half >= count)
        {
            // No useful split by area (all centres alike): fall back to the median of the longest axis.
            var ext = cmax - cmin;
            int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
            for (int i = start; i < start + count; i++) _keys[i] = Centre(_proxies[i], axis);
            half = count / 2;
            Select(start, start + count - 1, start + half);
        }
        int child = _nodeCount;
        _nodeCount += 2;
        n.Start = child; n.Count = 0;
        _nodeParent[child] = node;
        _nodeParent[child + 1] = node;
        Build(child, start, half, depth + 1);
        Build(child + 1, start + half, count - half, depth + 1);
    }

    const int Bins = 12;
    const int MaxAreaDepth = 32;
    const int StackSize = 256; // ≥ 3 × the deepest tree the build can make, plus one

    static float Centre(in Proxy c, int axis) =>
        axis == 0 ? c.Min.X + c.Max.X : axis == 1 ? c.Min.Y + c.Max.Y : c.Min.Z + c.Max.Z;

    static float HalfArea(Vector3 min, Vector3 max)
    {
        var e = Vector3.Max(max - min, Vector3.Zero);
        return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
    }

    /// <summary>
    /// Binned surface-area split along the longest axis of the centres: picks the bin boundary that minimises the summed
    /// area times count of the two halves, partitions the items and returns the size of the first half.
    /// </summary>
    int SplitBySurfaceArea(int start, int count, Vector3 cmin, Vector3 cmax)
    {
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float lo = axis == 0 ? cmin.X : axis == 1 ? cmin.Y : cmin.Z;
        float hi = axis == 0 ? cmax.X : axis == 1 ? cmax.Y : cmax.Z;
        if (hi - lo < 1e-6f) return 0;
        Span<Vector3> bmin = stackalloc Vector3[Bins];
        Span<Vector3> bmax = stackalloc Vector3[Bins];
        Span<int> bcount = stackalloc int[Bins];
        Span<float> rightCost = stackalloc float[Bins];
        float scale = Bins / ((hi - lo) * 2f); // keys are doubled centres
        bcount.Clear();
        bmin.Fill(new Vector3(float.MaxValue));
        bmax.Fill(new Vector3(float.MinValue));
        for (int i = start; i < start + count; i++)
        {
            ref var c = ref _proxies[i];
            int b = Math.Clamp((int)((Centre(c, axis) - 2f * lo) * scale), 0, Bins - 1);
            bcount[b]++;
            bmin[b] = Vector3.Min(bmin[b], c.Min);
            bmax[b] = Vector3.Max(bmax[b], c.Max);
        }
        var rmin = new Vector3(float.MaxValue); var rmax = new Vector3(float.MinValue);
        int rc = 0;
        for (int b = Bins - 1; b > 0; b--)
        {
            rc += bcount[b];
            if (bcount[b] > 0) { rmin = Vector3.Min(rmin, bmin[b]); rmax = Vector3.Max(rmax, bmax[b]); }
            rightCost[b] = rc == 0 ? 0f : rc * HalfArea(rmin, rmax);
        }
        var lmin = new Vector3(float.MaxValue); var lmax = new Vector3(float.MinValue);
        int lc = 0, bestBin = -1;
        float bestCost = float.PositiveInfinity;
        for (int b = 0; b < Bins - 1; b++)
        {
            lc += bcount[b];
            if (bcount[b] > 0) { lmin = Vector3.Min(lmin, bmin[b]); lmax = Vector3.Max(lmax, bmax[b]); }
            if (lc == 0 || lc == count) continue;
            float cost = lc * HalfArea(lmin, lmax) + rightCost[b + 1];
            if (cost < bestCost) { bestCost = cost; bestBin = b; }
        }
        if (bestBin < 0) return 0;
        int left = start, right = start + count - 1;
        while (left <= right)
        {
            int b = Math.Clamp((int)((Centre(_proxies[left], axis) - 2f * lo) * scale), 0, Bins - 1);
            if (b <= bestBin) left++;
            else { (_proxies[left], _proxies[right]) = (_proxies[right], _proxies[left]); right--; }
        }
        return left - start;
    }

    /// <summary>Partitions items so that the k-th smallest key sits at k (quickselect).</summary>
    void Select(int lo, int hi, int k)
    {
        var keys = _keys; var items = _proxies;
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

    void Collapse()
    {
        _wideCount = 0;
        if (_nodeCount == 0) return;
        Array.Fill(_nodeLane, -1, 0, _nodeCount);
        if (_nodes[0].Count > 0) MakeItems(_nodes[0].Start, _nodes[0].Count);
        else CollapseInner(0);
    }

    /// <summary>Gathers up to four descendants of a binary inner node (opening the largest first) into one wide node.</summary>
    int CollapseInner(int b)
    {
        Span<int> kids = stackalloc int[4];
        kids[0] = _nodes[b].Start;
        kids[1] = _nodes[b].Start + 1;
        int k = 2;
        while (k < 4)
        {
            int open = -1;
            float area = -1f;
            for (int i = 0; i < k; i++)
            {
                ref var n = ref _nodes[kids[i]];
                if (n.Count > 0) continue;
                float a = HalfArea(n.Min, n.Max);
                if (a > area) { area = a; open = i; }
            }
            if (open < 0) break;
            int inner = kids[open];
            kids[open] = _nodes[inner].Start;
            kids[k++] = _nodes[inner].Start + 1;
        }
        return MakeWide(kids[..k]);
    }

    int MakeWide(ReadOnlySpan<int> kids)
    {
        int w = _wideCount++;
        Span<float> b = stackalloc float[24];
        Span<int> c = stackalloc int[4];
        Span<int> layers = stackalloc int[4];
        layers.Clear();
        int valid = 0;
        for (int i = 0; i < 4; i++)
        {
            if (i >= kids.Length) { c[i] = -1; continue; }
            ref var n = ref _nodes[kids[i]];
            b[i] = n.Min.X; b[4 + i] = n.Min.Y; b[8 + i] = n.Min.Z;
            b[12 + i] = n.Max.X; b[16 + i] = n.Max.Y; b[20 + i] = n.Max.Z;
            layers[i] = n.Layers;
            valid |= 1 << i;
            c[i] = 0;
        }
        for (int i = 0; i < kids.Length; i++)
        {
            ref var n = ref _nodes[kids[i]];
            _nodeLane[kids[i]] = w * 4 + i;
            if (n.Count == 1) _itemLane[n.Start] = w * 4 + i;
            c[i] = n.Count == 1 ? ~n.Start : n.Count > 0 ? MakeItems(n.Start, n.Count) : CollapseInner(kids[i]);
        }
        ref var wn = ref _wide[w];
        wn.MinX = Vector128.Create(b[0], b[1], b[2], b[3]);
        wn.MinY = Vector128.Create(b[4], b[5], b[6], b[7]);
        wn.MinZ = Vector128.Create(b[8], b[9], b[10], b[11]);
        wn.MaxX = Vector128.Create(b[12], b[13], b[14], b[15]);
        wn.MaxY = Vector128.Create(b[16], b[17], b[18], b[19]);
        wn.MaxZ = Vector128.Create(b[20], b[21], b[22], b[23]);
        wn.Layers = Vector128.Create(layers[0], layers[1], layers[2], layers[3]);
        wn.C0 = c[0]; wn.C1 = c[1]; wn.C2 = c[2]; wn.C3 = c[3];
        wn.Valid = valid;
        return w;
    }

    /// <summary>A wide node whose lanes are the items of one leaf (children ~item).</summary>
    int MakeItems(int start, int count)
    {
        int w = _wideCount++;
        ref var wn = ref _wide[w];
        Span<float> b = stackalloc float[24];
        b.Clear();
        Span<int> c = stackalloc int[4];
        Span<int> layers = stackalloc int[4];
        layers.Clear();
        for (int i = 0; i < 4; i++)
        {
            c[i] = -1;
            if (i >= count) continue;
            layers[i] = _itemLayers[start + i];
            var mn = _itemMin[start + i]; var mx = _itemMax[start + i];
            b[i] = mn.X; b[4 + i] = mn.Y; b[8 + i] = mn.Z;
            b[12 + i] = mx.X; b[16 + i] = mx.Y; b[20 + i] = mx.Z;
            c[i] = ~(start + i);
            _itemLane[start + i] = w * 4 + i;
        }
        wn.MinX = Vector128.Create(b[0], b[1], b[2], b[3]);
        wn.MinY = Vector128.Create(b[4], b[5], b[6], b[7]);
        wn.MinZ = Vector128.Create(b[8], b[9], b[10], b[11]);
        wn.MaxX = Vector128.Create(b[12], b[13], b[14], b[15]);
        wn.MaxY = Vector128.Create(b[16], b[17], b[18], b[19]);
        wn.MaxZ = Vector128.Create(b[20], b[21], b[22], b[23]);
        wn.Layers = Vector128.Create(layers[0], layers[1], layers[2], layers[3]);
        wn.C0 = c[0]; wn.C1 = c[1]; wn.C2 = c[2]; wn.C3 = c[3];
        wn.Valid = (1 << Math.Min(count, 4)) - 1;
        return w;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static int Child(ref Wide w, int i) => System.Runtime.CompilerServices.Unsafe.Add(ref w.C0, i);

    void CopyItemBounds()
    {
        for (int i = 0; i < _itemCount; i++)
        {
            var c = _items[i];
            _itemMin[i] = c._min; _itemMax[i] = c._max; _itemShapes[i] = c._shape;
            _itemLayers[i] = 1 << c.GameObject.Layer;
        }
    }

    // Enabled-and-called implies an active object: deactivation runs the disable step.
    static bool Takes(Collider c, int mask) =>
        c.IsActiveAndEnabled && (mask == -1 || (mask & (1 << c.GameObject.Layer)) != 0);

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
        var ray = new SweptBox((smin + smax) * 0.5f, (smax - smin) * 0.5f, dir);
        bool ignoreLayers = IgnoreNodeLayers;
        var layers = Vector128.Create(ignoreLayers ? -1 : mask);
        // A full all-hits buffer prunes like the nearest mode: only hits nearer than its farthest count.
        bool prune = mode == CastMode.Nearest;
        float best = maxDistance;
        int count = 0;
        Span<int> stack = stackalloc int[StackSize];
        Span<float> entries = stackalloc float[StackSize];
        Span<float> laneEnter = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        int sp = 0;
        stack[sp] = 0; entries[sp++] = 0f;
        while (sp > 0)
        {
            --sp;
            if (prune && entries[sp] > best) continue;
            int node = stack[sp];
            float limit = prune ? best : maxDistance;
            if (node >= 0)
            {
                ref var w = ref _wide[node];
                int hits = ray.Enter4(w, limit, laneEnter) & LanesOn(w, layers);
                if (hits == 0) continue;
                // Push farther children first so that the nearest is walked first and can prune the rest.
                int m = 0;
                for (int i = 0; i < 4; i++)
                {
                    if ((hits & (1 << i)) == 0) continue;
                    int j = m++;
                    while (j > 0 && laneEnter[order[j - 1]] < laneEnter[i]) { order[j] = order[j - 1]; j--; }
                    order[j] = i;
                }
                for (int i = 0; i < m; i++)
                {
                    stack[sp] = Child(ref w, order[i]);
                    entries[sp++] = laneEnter[order[i]];
                }
                continue;
            }
            {
                int k = ~node;
                // The node layers already left out other layers (unless a benchmark switched them off).
                var c = _items[k];
                if (!c.IsActiveAndEnabled || (ignoreLayers && !Takes(c, mask))) continue;
                var outcome = Narrow.Cast(shape, dir, limit, _itemShapes[k], out float d, out var p, out var nrm);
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
                        // Kept sorted nearest first by insertion; when full, a nearer hit pushes out the farthest.
                        if (count == buffer.Length && d >= buffer[count - 1].Distance) break;
                        int at = count < buffer.Length ? count++ : count - 1;
                        while (at > 0 && buffer[at - 1].Distance > d) { buffer[at] = buffer[at - 1]; at--; }
                        buffer[at] = new RaycastHit { Point = p, Normal = nrm, Distance = d, Collider = c };
                        if (count == buffer.Length) { prune = true; best = buffer[count - 1].Distance; }
                        break;
                }
            }
        }
        return count;
    }

    /// <summary>Bit per child with a collider on one of the layers below it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static int LanesOn(in Wide w, Vector128<int> layers) =>
        ~(int)Vector128.Equals(w.Layers & layers, Vector128<int>.Zero).ExtractMostSignificantBits();

    /// <summary>A box of fixed half size moving along a unit direction: entry distance into a box.</summary>
    readonly struct SweptBox
    {
        readonly Vector3 _origin, _grow, _inv;
        // The same, spread over four lanes once per cast: the box's near and far faces meet a node's
        // min and max at (min - (origin + grow)) / dir and (max - (origin - grow)) / dir.
        readonly Vector128<float> _loX, _loY, _loZ, _hiX, _hiY, _hiZ, _invX, _invY, _invZ;

        public SweptBox(Vector3 origin, Vector3 grow, Vector3 dir)
        {
            _origin = origin;
            _grow = grow;
            // A zero component becomes a tiny one: the slab then spans everything or nothing, without NaN.
            _inv = new Vector3(1f / NonZero(dir.X), 1f / NonZero(dir.Y), 1f / NonZero(dir.Z));
            var lo = origin + grow; var hi = origin - grow;
            _loX = Vector128.Create(lo.X); _loY = Vector128.Create(lo.Y); _loZ = Vector128.Create(lo.Z);
            _hiX = Vector128.Create(hi.X); _hiY = Vector128.Create(hi.Y); _hiZ = Vector128.Create(hi.Z);
            _invX = Vector128.Create(_inv.X); _invY = Vector128.Create(_inv.Y); _invZ = Vector128.Create(_inv.Z);
        }

        static float NonZero(float v) => MathF.Abs(v) < 1e-20f ? (v < 0f ? -1e-20f : 1e-20f) : v;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public int Enter4(in Wide w, float limit, Span<float> enter)
        {
            var ax = (w.MinX - _loX) * _invX; var bx = (w.MaxX - _hiX) * _invX;
            var ay = (w.MinY - _loY) * _invY; var by = (w.MaxY - _hiY) * _invY;
            var az = (w.MinZ - _loZ) * _invZ; var bz = (w.MaxZ - _hiZ) * _invZ;
            var lo = Vector128.Max(Vector128.Max(Vector128.Min(ax, bx), Vector128.Min(ay, by)), Vector128.Max(Vector128.Min(az, bz), Vector128<float>.Zero));
            var hi = Vector128.Min(Vector128.Min(Vector128.Max(ax, bx), Vector128.Max(ay, by)), Vector128.Min(Vector128.Max(az, bz), Vector128.Create(limit)));
            lo.CopyTo(enter);
            return (int)Vector128.LessThanOrEqual(lo, hi).ExtractMostSignificantBits() & w.Valid;
        }

        public bool Enter(Vector3 min, Vector3 max, float limit, out float enter)
        {
            var t1 = (min - _grow - _origin) * _inv;
            var t2 = (max + _grow - _origin) * _inv;
            var lo = Vector3.Min(t1, t2);
            var hi = Vector3.Max(t1, t2);
            enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
            float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, limit));
            return enter <= exit;
        }
    }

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
        var lx = Vector128.Create(smin.X); var ly = Vector128.Create(smin.Y); var lz = Vector128.Create(smin.Z);
        var hx = Vector128.Create(smax.X); var hy = Vector128.Create(smax.Y); var hz = Vector128.Create(smax.Z);
        var layers = Vector128.Create(IgnoreNodeLayers ? -1 : mask);
        int count = 0;
        Span<int> stack = stackalloc int[StackSize];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int node = stack[--sp];
            if (node >= 0)
            {
                ref var w = ref _wide[node];
                var ok = Vector128.LessThanOrEqual(w.MinX, hx) & Vector128.GreaterThanOrEqual(w.MaxX, lx) &
                         Vector128.LessThanOrEqual(w.MinY, hy) & Vector128.GreaterThanOrEqual(w.MaxY, ly) &
                         Vector128.LessThanOrEqual(w.MinZ, hz) & Vector128.GreaterThanOrEqual(w.MaxZ, lz);
                int hits = (int)ok.ExtractMostSignificantBits() & w.Valid & LanesOn(w, layers);
                for (int i = 3; i >= 0; i--)
                    if ((hits & (1 << i)) != 0) stack[sp++] = Child(ref w, i);
                continue;
            }
            {
                int k = ~node;
                var c = _items[k];
                if (c == skip || !Takes(c, mask)) continue;
                if (skip != null && c.GameObject == skip.GameObject) continue;
                if (!Narrow.Overlaps(shape, _itemShapes[k])) continue;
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

    /// <summary>
    /// Whether every node's layers are exactly the union of the taking-part colliders below it (none
    /// missing, which would lose hits, and none left over, which would cost walks). Read by the tests.
    /// </summary>
    internal bool LayerUnionsExact()
    {
        for (int k = 0; k < _itemCount; k++)
        {
            var c = _items[k];
            if (_itemLayers[k] != (c is null ? 0 : 1 << c.GameObject.Layer)) return false;
            if (c is not null && LaneLayers(_itemLane[k]) != _itemLayers[k]) return false;
        }
        for (int i = 0; i < _nodeCount; i++)
        {
            ref var n = ref _nodes[i];
            int union = 0;
            if (n.Count > 0) for (int k = n.Start; k < n.Start + n.Count; k++) union |= _itemLayers[k];
            else union = _nodes[n.Start].Layers | _nodes[n.Start + 1].Layers;
            if (n.Layers != union || (_nodeLane[i] >= 0 && LaneLayers(_nodeLane[i]) != union)) return false;
        }
        return true;
    }

    int LaneLayers(int code) => code < 0 ? 0 : _wide[code >> 2].Layers.GetElement(code & 3);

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
            if (t is null || !t.IsTrigger || !Takes(t, -1) || !HasHandler(t.GameObject)) continue;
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
                try { b.CallTriggerStay(other); }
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

    static bool Handles(Type t) => s_handlesTrigger.GetOrAdd(t, static x => LifecycleInfo.Overrides(x, "OnTriggerStay"));
}
