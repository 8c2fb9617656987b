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

    public IReadOnlyList<BaseRaycaster> Raycasters()
    {
        _raycasters.RemoveAll(r => r.IsDestroyed || !r.IsActiveAndEnabled);
        return _raycasters.ToArray();
    }

    /// <summary>Enabled root canvases in drawing order: overlay canvases by sorting order, after camera canvases.</summary>
    public List<Canvas> RootCanvases()
    {
        _canvases.RemoveAll(c => c.IsDestroyed || !c.IsActiveAndEnabled);
        var roots = _canvases.Where(c => c.IsRootCanvas).ToList();
        var indexed = roots.Select((c, i) => (c, i)).ToList();
        indexed.Sort((a, b) =>
        {
            int oa = a.c.IsOverlay ? 1 : 0, ob = b.c.IsOverlay ? 1 : 0;
            if (oa != ob) return oa.CompareTo(ob);
            int s = a.c.SortingOrder.CompareTo(b.c.SortingOrder);
            return s != 0 ? s : a.i.CompareTo(b.i);
        });
        var sorted = indexed.Select(x => x.c).ToList();
        for (int i = 0; i < sorted.Count; i++) sorted[i].RenderOrder = i;
        return sorted;
    }

    /// <summary>Places root canvases and lays out their trees.</summary>
    public void UpdateCanvases(bool rebuildMeshes = false, bool layout = true)
    {
        foreach (var c in RootCanvases())
        {
            try
            {
                c.DriveRoot();
                if (layout) LayoutRebuilder.RebuildAllUnder(c.Transform);
                AssignDepths(c, _scratch);
                if (rebuildMeshes)
                    foreach (var g in _scratch) g.RebuildIfNeeded();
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
