/*
 * Keeps the loaded scenes with their ordered root lists and carries out scene loads and unloads.
 * LoadScene and UnloadScene only queue a request; ProcessPending later runs the unloads, then the
 * loads, finding a builder by name, destroying the old scenes in single mode and running the
 * builder while the new scene is active. Each root Transform stores its scene and slot in _rootOf
 * and _rootIndex, and Scene must keep both in step with its list. The persistent scene stays
 * outside the loaded list, so loads and unloads leave it alone.
 */
namespace WildVigil.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name, a path and its root objects in creation order.</summary>
public sealed class Scene
{
    // Removal leaves a hole that the next read sweeps, so destroying many roots is linear.
    readonly List<Transform> _roots = new();
    /// <summary>
    /// Count of null slots in _roots. While holes exist, a root's _rootIndex is its raw slot, not
    /// its place among the live roots.
    /// </summary>
    int _holes;

    internal Scene(string name, string path, bool persistent)
    {
        Name = name;
        Path = path;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public string Path { get; }
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene for objects that survive single scene loads.</summary>
    public bool IsPersistent { get; }

    public int RootCount => _roots.Count - _holes;

    /// <summary>
    /// Hands out the backing list, not a copy: code that adds or removes roots while looping should
    /// copy it first.
    /// </summary>
    public IReadOnlyList<Transform> RootTransforms => Roots;

    /// <summary>The roots in order, without holes.</summary>
    internal List<Transform> Roots
    {
        get
        {
            if (_holes > 0) Compact();
            return _roots;
        }
    }

    public GameObject[] GetRootGameObjects()
    {
        var roots = Roots;
        var a = new GameObject[roots.Count];
        for (int i = 0; i < a.Length; i++) a[i] = roots[i].GameObject;
        return a;
    }

    internal void AddRoot(Transform t)
    {
        if (t._rootOf == this) return;
        t._rootOf = this;
        t._rootIndex = _roots.Count;
        _roots.Add(t);
    }

    internal void RemoveRoot(Transform t)
    {
        if (t._rootOf != this) return;
        _roots[t._rootIndex] = null!;
        t._rootOf = null;
        t._rootIndex = -1;
        _holes++;
    }

    internal int IndexOfRoot(Transform t)
    {
        if (t._rootOf != this) return -1;
        // Closing the holes first turns the slot into a true position: in [A, hole, C], C goes
        // from 2 to 1.
        if (_holes > 0) Compact();
        return t._rootIndex;
    }

    /// <summary>Moves a root to another place in the order.</summary>
    internal void MoveRoot(Transform t, int index)
    {
        // Reading Roots compacts the list, so _rootIndex is a valid position for RemoveAt below.
        var roots = Roots;
        if (t._rootOf != this) return;
        roots.RemoveAt(t._rootIndex);
        index = Math.Clamp(index, 0, roots.Count);
        roots.Insert(index, t);
        // The index counts places after the removal. Moving A to 2 in [A, B, C, D] gives [B, C, A,
        // D]; t._rootIndex still holds the old 0, so renumbering starts at the lower of the two
        // places.
        Reindex(Math.Min(index, t._rootIndex));
    }

    internal void ClearRoots()
    {
        // Dropping the back-references lets a surviving transform be added as a root again;
        // AddRoot would otherwise return early for this scene.
        foreach (var t in _roots)
            if (t != null) { t._rootOf = null; t._rootIndex = -1; }
        _roots.Clear();
        _holes = 0;
    }

    void Compact()
    {
        // Slides live roots down in order: [A, hole, C] ends with w = 2, C at slot 1, and one
        // leftover slot cut off.
        int w = 0;
        for (int r = 0; r < _roots.Count; r++)
        {
            var t = _roots[r];
            if (t == null) continue;
            t._rootIndex = w;
            _roots[w++] = t;
        }
        _roots.RemoveRange(w, _roots.Count - w);
        _holes = 0;
    }

    void Reindex(int from)
    {
        for (int i = from; i < _roots.Count; i++) _roots[i]._rootIndex = i;
    }

    public override string ToString() => Name;
}

/// <summary>A scene load in progress; done once the scene is built and the loaded event has run.</summary>
public sealed class SceneLoadOperation : IAwaitable
{
    internal SceneLoadOperation(string name, LoadSceneMode mode) { SceneName = name; Mode = mode; }
    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
    public Scene? Scene { get; internal set; }
    /// <summary>
    /// Set when no builder was found; the operation then still becomes done, with Scene left null.
    /// A builder that throws is logged but does not set this.
    /// </summary>
    public string? Error { get; internal set; }
}

/// <summary>Something that can fill a scene by name (code-built scenes, scene archives).</summary>
public interface ISceneSource
{
    /// <summary>Returns a builder for the named scene, or null when this source does not have it.</summary>
    Action<Scene>? Find(string sceneName);
}

/// <summary>Loaded scenes, the active scene, the persistent scene and scene loading.</summary>
public sealed class SceneRegistry
{
    readonly List<Scene> _loaded = new();
    readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    readonly List<ISceneSource> _sources = new();
    readonly Queue<SceneLoadOperation> _pending = new();
    readonly Queue<Scene> _pendingUnloads = new();
    Scene _active;

    internal SceneRegistry()
    {
        PersistentScene = new Scene("DontDestroyOnLoad", "", true);
        _active = new Scene("Untitled", "", false);
        _loaded.Add(_active);
    }

    public Scene PersistentScene { get; }

    internal Scene ActiveSceneInternal => _active;

    public Scene ActiveScene => _active;

    public int SceneCount => _loaded.Count;

    public Scene GetSceneAt(int index) => _loaded[index];

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public Scene? GetSceneByName(string name) => _loaded.Find(s => s.Name == name);

    /// <summary>Raised after a scene is built, before any of its behaviours' first frame.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public bool SetActiveScene(Scene scene)
    {
        // Only a member of the loaded list qualifies, so the active scene is never the persistent
        // one.
        if (!scene.IsLoaded || scene.IsPersistent || !_loaded.Contains(scene)) return false;
        _active = scene;
        return true;
    }

    public void AddBuilder(string sceneName, Action<Scene> build) => _builders[sceneName] = build;

    public void AddSource(ISceneSource source) => _sources.Add(source);

    public void RemoveSource(ISceneSource source) => _sources.Remove(source);

    public bool CanLoad(string sceneName) => FindBuilder(sceneName) != null;

    Action<Scene>? FindBuilder(string name)
    {
        if (_builders.TryGetValue(name, out var b)) return b;
        // Builders registered by name win over sources, and among sources the one added last is
        // asked first.
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var f = _sources[i].Find(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Creates an empty loaded scene at once (it does not become active).</summary>
    public Scene CreateScene(string name)
    {
        var s = new Scene(name, name, false);
        _loaded.Add(s);
        return s;
    }

    /// <summary>Queues a load; it is carried out at the end of the current frame.</summary>
    public SceneLoadOperation LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // The name is not checked here; an unknown one shows up as Error once the queue is
        // processed.
        var op = new SceneLoadOperation(sceneName, mode);
        _pending.Enqueue(op);
        return op;
    }

    public void UnloadScene(Scene scene)
    {
        if (scene.IsPersistent || !_loaded.Contains(scene)) return;
        _pendingUnloads.Enqueue(scene);
    }

    public void MoveToScene(GameObject root, Scene scene)
    {
        var t = root.Transform;
        if (t.Parent != null) { EngineLog.LogError("Only root objects can move to another scene."); return; }
        // The old scene must let go first: AddRoot overwrites _rootOf and _rootIndex, after which
        // RemoveRoot would return early and leave a stale entry behind.
        root._scene?.RemoveRoot(t);
        SetSceneTree(t, scene);
        scene.AddRoot(t);
    }

    static void SetSceneTree(Transform t, Scene scene)
    {
        t.GameObject._scene = scene;
        foreach (var c in t._children) SetSceneTree(c, scene);
    }

    internal IEnumerable<Scene> LoadedScenesWithPersistent()
    {
        foreach (var s in _loaded) yield return s;
        yield return PersistentScene;
    }

    /// <summary>Every object of every loaded scene (persistent included), parents before children.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        // Roots and children are copied as the walk reaches them, so the caller may destroy or
        // move objects meanwhile. The list of loaded scenes is not copied and must not change
        // during the walk.
        foreach (var scene in LoadedScenesWithPersistent())
            foreach (var root in scene.Roots.ToArray())
                foreach (var go in Walk(root))
                    yield return go;
    }

    static IEnumerable<GameObject> Walk(Transform t)
    {
        yield return t.GameObject;
        foreach (var c in t._children.ToArray())
            foreach (var go in Walk(c))
                yield return go;
    }

    internal bool HasPending => _pending.Count > 0 || _pendingUnloads.Count > 0;

    internal void ProcessPending()
    {
        while (_pendingUnloads.Count > 0)
        {
            var s = _pendingUnloads.Dequeue();
            // A scene may have been queued twice; the second request finds it gone and is skipped.
            if (!_loaded.Contains(s)) continue;
            DestroySceneObjects(s);
            _loaded.Remove(s);
            s.IsLoaded = false;
            // Some scene must always be active, so the first remaining one takes over, or a new
            // empty one if none is left.
            if (_active == s) _active = _loaded.Count > 0 ? _loaded[0] : CreateReplacementScene();
            Raise(() => SceneUnloaded?.Invoke(s));
        }
        // A load requested by a builder or handler during this loop runs in the same call, while
        // an unload requested here waits for the next call.
        while (_pending.Count > 0)
        {
            var op = _pending.Dequeue();
            var build = FindBuilder(op.SceneName);
            if (build == null)
            {
                op.Error = $"Scene '{op.SceneName}' could not be loaded: no source has it.";
                EngineLog.LogError(op.Error);
                op.IsDone = true;
                continue;
            }
            if (op.Mode == LoadSceneMode.Single)
            {
                foreach (var s in _loaded.ToArray())
                {
                    DestroySceneObjects(s);
                    s.IsLoaded = false;
                    Raise(() => SceneUnloaded?.Invoke(s));
                }
                _loaded.Clear();
            }
            var scene = new Scene(op.SceneName, op.SceneName, false);
            _loaded.Add(scene);
            var previous = _active;
            // Objects built by the scene's builder land in it.
            _active = scene;
            // A failing builder does not undo the load: whatever it built stays, and the operation
            // completes.
            try { build(scene); }
            catch (Exception e) { EngineLog.LogException(e); }
            // An additive load gives the active role back, even if the builder chose another
            // scene; a single load keeps the new scene active.
            if (op.Mode == LoadSceneMode.Additive && previous.IsLoaded) _active = previous;
            // Filled in before the event is raised, so handlers already see a finished operation
            // with its scene.
            op.Scene = scene;
            op.IsDone = true;
            Raise(() => SceneLoaded?.Invoke(scene, op.Mode));
            EngineHost.CurrentOrNull?.NotifySceneLoaded(scene, op.Mode);
        }
    }

    Scene CreateReplacementScene()
    {
        var s = new Scene("Untitled", "", false);
        _loaded.Add(s);
        return s;
    }

    static void DestroySceneObjects(Scene s)
    {
        // Passes the GameObject because DestroyNow refuses a Transform. The copy keeps the loop
        // valid while destruction changes the root list.
        foreach (var root in s.Roots.ToArray()) ObjectLifetime.DestroyNow(root.GameObject);
        s.ClearRoots();
    }

    static void Raise(Action a)
    {
        // An exception skips the remaining subscribers of that event, but the queue processing
        // goes on.
        try { a(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}

/// <summary>Static access to the running host's scenes.</summary>
public static class SceneManager
{
    static SceneRegistry R => EngineHost.Current.Scenes;
    public static Scene ActiveScene => R.ActiveScene;
    public static Scene GetActiveScene() => R.ActiveScene;
    public static int SceneCount => R.SceneCount;
    public static Scene GetSceneAt(int index) => R.GetSceneAt(index);
    public static Scene? GetSceneByName(string name) => R.GetSceneByName(name);
    public static SceneLoadOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadScene(name, mode);
    public static void UnloadScene(Scene scene) => R.UnloadScene(scene);
    public static bool SetActiveScene(Scene scene) => R.SetActiveScene(scene);
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        // Binds to the host current at this moment; a handler must be removed while that same host
        // is current.
        add => R.SceneLoaded += value;
        remove => R.SceneLoaded -= value;
    }
}
