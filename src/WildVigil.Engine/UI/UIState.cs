using WildVigil.Engine.Input;

namespace WildVigil.Engine.UI;

/// <summary>
/// The interface state of one host: enabled canvases, raycasters and event systems, and the system that
/// runs the interface step. In the input step (after touches are read) it places root canvases, lays out
/// and then lets the current event system process the touches; before the interface is drawn it places and
/// lays out again and rebuilds the meshes of changed graphics.
/// </summary>
internal sealed class UIState
{
    readonly EngineHost _host;
    readonly List<Canvas> _canvases = new();
    readonly List<BaseRaycaster> _raycasters = new();
    readonly List<EventSystem> _eventSystems = new();
    readonly List<Graphic> _scratch = new();

    UIState(EngineHost host)
    {
        _host = host;
        TouchState.For(host);
        host.AddSystem(new InputStep());
        host.AddSystem(new DrawStep());
    }

    public static UIState For(EngineHost host) => HostLocal<UIState>.Get(host, static h => new UIState(h));

    public void Add(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    public void Remove(Canvas c) => _canvases.Remove(c);
    public void Add(BaseRaycaster r) { if (!_raycasters.Contains(r)) _raycasters.Add(r); }
    public void Remove(BaseRaycaster r) => _raycasters.Remove(r);

    public void Add(EventSystem e)
    {
        _eventSystems.Remove(e);
        _eventSystems.Add(e);
    }

    public void Remove(EventSystem e) => _eventSystems.Remove(e);

    public EventSystem? CurrentEventSystem
    {
        get
        {
            for (int i = _eventSystems.Count - 1; i >= 0; i--)
                if (!_eventSystems[i].IsDestroyed && _eventSystems[i].IsActiveAndEnabled) return _eventSystems[i];
            return null;
        }
    }

    readonly List<BaseRaycaster> _raycasterSnapshot = new();

    /// <summary>The enabled raycasters, copied into a reused list (it holds until the next call).</summary>
    public IReadOnlyList<BaseRaycaster> Raycasters()
    {
        for (int i = _raycasters.Count - 1; i >= 0; i--)
            if (_raycasters[i].IsDestroyed || !_raycasters[i].IsActiveAndEnabled) _raycasters.RemoveAt(i);
        _raycasterSnapshot.Clear();
        _raycasterSnapshot.AddRange(_raycasters);
        return _raycasterSnapshot;
    }

    readonly List<Canvas> _roots = new();

    /// <summary>
    /// Enabled root canvases in drawing order: overlay canvases by sorting order, after camera canvases.
    /// The list is reused: it holds until the next call.
    /// </summary>
    public List<Canvas> RootCanvases()
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (_canvases[i].IsDestroyed || !_canvases[i].IsActiveAndEnabled) _canvases.RemoveAt(i);
        _roots.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsRootCanvas) continue;
            c._overlayKey = c.IsOverlay ? 1 : 0;
            // Insertion sort: stable (enabled order breaks ties) and allocation-free for the few canvases there are.
            int j = _roots.Count;
            _roots.Add(c);
            while (j > 0 && Before(c, _roots[j - 1])) { _roots[j] = _roots[j - 1]; j--; }
            _roots[j] = c;
        }
        for (int i = 0; i < _roots.Count; i++) _roots[i].RenderOrder = i;
        return _roots;

        static bool Before(Canvas a, Canvas b) =>
            a._overlayKey != b._overlayKey ? a._overlayKey < b._overlayKey : a.SortingOrder < b.SortingOrder;
    }

    int _seenMeasurer = -1;

    /// <summary>
    /// Places root canvases and lays out their trees. A canvas whose tree did not change since its last
    /// layout is not laid out again, and its graphics' meshes are not checked again.
    /// </summary>
    public void UpdateCanvases(bool rebuildMeshes = false, bool layout = true)
    {
        // New text metrics change every text's preferred size.
        bool all = Text.MeasurerVersion != _seenMeasurer;
        _seenMeasurer = Text.MeasurerVersion;
        foreach (var c in RootCanvases())
        {
            try
            {
                c.DriveRoot();
                var top = (c.Transform as RectTransform)?.TopRect;
                bool changed = all || top == null || top != c._seenTop;
                if (layout && (changed || top!.TreeLayoutChanges != c._seenLayoutChanges))
                {
                    // Marks above the canvas are not seen from it: a canvas below its tree's top lays out all.
                    LayoutRebuilder.RebuildAllUnder(c.Transform, all: changed || c.Transform != top);
                    c._seenLayoutChanges = top?.TreeLayoutChanges ?? 0;
                    c._meshCheckDue = true;
                }
                if (changed || top!.TreeDrawChanges != c._seenDrawChanges) c._meshCheckDue = true;
                c._seenTop = top;
                c._seenDrawChanges = top?.TreeDrawChanges ?? 0;
                if (!c._meshCheckDue) continue;
                AssignDepths(c, _scratch);
                if (rebuildMeshes)
                {
                    foreach (var g in _scratch) g.RebuildIfNeeded();
                    c._meshCheckDue = false;
                }
            }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    /// <summary>Numbers the graphics of a root canvas in drawing order.</summary>
    internal static void AssignDepths(Canvas root) => AssignDepths(root, s_depthScratch);

    static readonly List<Graphic> s_depthScratch = new();

    static void AssignDepths(Canvas root, List<Graphic> scratch)
    {
        root.GetGraphicsInDrawOrder(scratch);
        for (int i = 0; i < scratch.Count; i++) scratch[i].Depth = i;
    }

    sealed class InputStep : IEngineSystem
    {
        // After the touches (-100) are built for the frame.
        public int Order => -50;

        public void BeforeFrame(EngineHost host)
        {
            var s = For(host);
            var es = s.CurrentEventSystem;
            var touches = TouchState.For(host).Touches;
            // Layout already ran before the last frame was drawn; run it again only when raycasts need it,
            // so changes made between frames are seen.
            s.UpdateCanvases(layout: es != null && touches.Count > 0);
            es?.Module.Process(touches, host.Time.UnscaledTime);
        }
    }

    sealed class DrawStep : IEngineSystem
    {
        // Before any backend draws the interface.
        public int Order => -1000;

        public void RenderInterface(EngineHost host) => For(host).UpdateCanvases(rebuildMeshes: true);
    }
}
