/*
 * Holds the components of one scene object and drives their enable, disable and destroy steps. An
 * object starts live, or dormant until Awaken clears the flag over its tree and runs the
 * activation pass. Each object caches whether it is active in the hierarchy;
 * RefreshActiveInHierarchy updates that cache from parent to children and calls the behaviours'
 * steps when it flips. The searches read the same cache to leave out inactive objects. DestroyTree
 * ends the tree in fixed stages: disable, destroy components, detach, mark destroyed.
 */
namespace WildVigil.Engine;

/// <summary>A scene object: a name, tag, layer, active flag, a transform and its components.</summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The constructor puts the transform in first, so it precedes the components added later, and
    /// searches return matches in this order.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    readonly Transform _transform;
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of the object's own switch combined with its ancestors'. Children read it from
    /// their parent, so it must be current on the parent before a child is refreshed.
    /// </summary>
    bool _activeInHierarchy;
    int _layer;
    string _tag = "Untagged";
    internal Scene? _scene;
    // A dormant object is being built (instantiate, templates): its components are not woken until the
    // whole tree exists, so creation steps see their fields already filled in.
    internal bool _dormant;

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, null, false) { }

    /// <summary>Creates an object whose transform is of the given type (a rect transform for interface objects).</summary>
    public GameObject(string name, Type transformType) : this(name, transformType, false) { }

    internal GameObject(string name, Type? transformType, bool dormant)
    {
        Name = name;
        _dormant = dormant;
        transformType ??= typeof(Transform);
        if (!typeof(Transform).IsAssignableFrom(transformType))
            throw new ArgumentException($"{transformType.Name} is not a transform type", nameof(transformType));
        _transform = (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        _transform.Attach(this);
        _components.Add(_transform);
        var host = EngineHost.CurrentOrNull;
        // The object joins the active scene as a root. With no host running, or no active scene,
        // it belongs to no scene and the host-based lookups do not reach it.
        _scene = host?.Scenes.ActiveSceneInternal;
        _scene?.AddRoot(_transform);
        // A live object has no behaviours yet, so the flag can be set directly without running
        // enable steps. A dormant one stays inactive until Awaken.
        _activeInHierarchy = !dormant;
    }

    /// <summary>Creates an object that stays dormant (no creation steps) until <see cref="Awaken"/> is called on its root.</summary>
    public static GameObject CreateDormant(string name, Type? transformType = null) => new(name, transformType, true);

    public Transform Transform => _transform;

    public Scene? Scene => _scene;

    public bool IsDormant => _dormant;

    public string Tag
    {
        get => _tag;
        // The tag is never null or empty, so a lookup for "Untagged" finds objects whose tag was
        // cleared, and a lookup for null matches nothing.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            // An unchanged layer returns before the walk over the transform's colliders.
            if (_layer == value) return;
            _layer = value;
            // The physics tree keeps the layers below each node; its colliders must be found on the new one.
            for (var c = _transform._colliders; c != null; c = c._nextOnTransform) c._world?.LayerChanged(c);
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>
    /// Stores the switch without running steps. On a dormant object the value takes effect when
    /// Awaken refreshes the tree.
    /// </summary>
    internal void SetActiveSelfDormant(bool value) => _activeSelf = value;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        // On a dormant object the refresh returns at once, so SetActive then only records the
        // switch for Awaken.
        RefreshActiveInHierarchy();
    }

    internal bool ParentChainActive()
    {
        var p = _transform.Parent;
        // Looking one level up is enough, because the parent's cached flag already includes its
        // own ancestors. A root counts as having an active chain.
        return p == null || p.GameObject._activeInHierarchy;
    }

    /// <summary>Recomputes the active-in-hierarchy state of this subtree and runs enable/disable steps.</summary>
    internal void RefreshActiveInHierarchy()
    {
        if (_dormant) return;
        bool now = _activeSelf && ParentChainActive() && !IsDestroyed;
        // No change here means no change below, so the subtree is left alone. Example: a parent is
        // switched on while a child's own switch is off; the child computes false, already holds
        // false, and its descendants are not visited.
        if (now == _activeInHierarchy)
        {
            return;
        }
        // Set before the steps and the recursion: children read this flag through
        // ParentChainActive, and steps that query the object must see the new state.
        _activeInHierarchy = now;
        _transform.OnHierarchyChanged();
        if (now)
        {
            // Creation steps for components not yet awake, then enable steps, parent first.
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is Behaviour b && !b.IsDestroyed) b.OnHierarchyActivated();
        }
        else
        {
            // Loops by index, as the enable loop does, because a step may add or remove components
            // and a foreach over the list would then throw.
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is Behaviour b && !b.IsDestroyed) b.OnHierarchyDeactivated();
        }
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>Wakes a dormant tree: every object becomes live and its components run their creation steps.</summary>
    public void Awaken()
    {
        if (!_dormant) return;
        // The whole tree leaves the dormant state before the first step runs, since
        // RefreshActiveInHierarchy stops at a dormant object and would miss that branch.
        ClearDormant(this);
        _transform.OnAwakened();
        RefreshActiveInHierarchy();
    }

    static void ClearDormant(GameObject go)
    {
        go._dormant = false;
        // Starts from inactive so that the refresh sees a change on the objects that should be
        // active and runs their steps. Objects switched off compute false again and stay unwoken.
        go._activeInHierarchy = false;
        foreach (var c in go._transform._children) ClearDormant(c.GameObject);
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("An object has exactly one transform.", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        // Attach and list first, activate last: the component's first steps can then reach its
        // object and be found by GetComponent.
        c.Attach(this);
        _components.Add(c);
        // On an inactive or dormant object the component waits; RefreshActiveInHierarchy activates
        // it when the object becomes active.
        if (c is Behaviour b && _activeInHierarchy && !_dormant) b.OnHierarchyActivated();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface or a base class. The first match in list order wins, and
        // components already destroyed are passed over.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Self first, then the children depth-first in pre-order; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, as nothing below it can be
        // active either.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Each child's branch is searched to the bottom before the next child. With children A and
        // B, where A has a child A1, the order is self, A, A1, B.
        foreach (var child in _transform._children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Appends without clearing, because the recursion shares one list. The public overload
        // that takes a list clears it first.
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in _transform._children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Self first, then each ancestor in turn.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            // Skips this object but keeps climbing, unlike the downward search: an inactive child
            // can still have an active parent that holds the component.
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var found = go.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Exposes the live list, not a copy, so adding or removing a component while enumerating it
    /// makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Only takes the component off the list; no disable or destroy step runs here.
    /// </summary>
    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---------------------------------------------------------------- messages

    /// <summary>Calls the method of that name (with one string argument, or none) on every component that defines it.</summary>
    public bool SendMessage(string methodName, string? argument = null) => MessageDispatch.Deliver(this, methodName, argument);

    // ---------------------------------------------------------------- lookup

    /// <summary>Finds an active object by name, or by a slash path from a root when the text holds a '/'.</summary>
    public static GameObject? Find(string nameOrPath)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null || string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            // "Camp/Tent/Lamp" splits into the root name "Camp" and the rest "Tent/Lamp", which
            // the root's transform resolves. "/Camp" has no slash left after trimming, so it
            // matches roots only, whereas plain "Camp" is searched at every depth.
            var path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var scene in host.Scenes.LoadedScenesWithPersistent())
                foreach (var root in scene.RootTransforms)
                {
                    // Roots can share a name, so when the path fails under one the loop goes on to
                    // the next.
                    if (root.Name != rootName || !root.GameObject.ActiveInHierarchy) continue;
                    var t = slash < 0 ? root : root.Find(path[(slash + 1)..]);
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var scene in host.Scenes.LoadedScenesWithPersistent())
            foreach (var root in scene.RootTransforms)
            {
                var hit = FindByName(root, nameOrPath);
                if (hit != null) return hit;
            }
        return null;
    }

    static GameObject? FindByName(Transform t, string name)
    {
        // An inactive object hides its branch. Otherwise the object is tested before its children,
        // so the match nearest the root on a branch wins.
        if (!t.GameObject.ActiveInHierarchy) return null;
        if (t.Name == name) return t.GameObject;
        foreach (var c in t._children)
        {
            var hit = FindByName(c, name);
            if (hit != null) return hit;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return null;
        // Returns the first match in the scene registry's order; the tag must match exactly,
        // including case.
        foreach (var go in host.Scenes.AllObjects())
            if (go.ActiveInHierarchy && go._tag == tag) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return [];
        var list = new List<GameObject>();
        foreach (var go in host.Scenes.AllObjects())
            if (go.ActiveInHierarchy && go._tag == tag) list.Add(go);
        return list.ToArray();
    }

    /// <summary>Every live component of a type on active objects in all loaded scenes.</summary>
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var host = EngineHost.CurrentOrNull;
        if (host == null) return list;
        foreach (var go in host.Scenes.AllObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    // ---------------------------------------------------------------- destruction

    protected internal override bool DestroysImmediately => false;

    internal void DestroyTree()
    {
        // Destroying a parent marks its descendants too, so a later call for one of them returns
        // here and its steps do not run twice.
        if (IsDestroyed) return;
        // Disable steps for the whole tree first, then destroy steps, children before parents.
        DisableTree(this);
        DestroyComponentsTree(this);
        // The parent is read after the steps have run, so the transform is removed from the place
        // it has by then. Marking comes last: during the steps the object is already inactive but
        // does not yet read as destroyed.
        var parent = _transform.Parent;
        parent?.OnHierarchyChanged();
        if (parent != null) parent._children.Remove(_transform);
        else _scene?.RemoveRoot(_transform);
        MarkTreeDestroyed(this);
    }

    static void DisableTree(GameObject go)
    {
        if (go._activeInHierarchy)
        {
            // Cleared before the steps, so a nested pass over the same object finds it inactive
            // and does not repeat them.
            go._activeInHierarchy = false;
            var comps = Snapshot(go._components);
            try
            {
                foreach (var c in comps)
                    if (c is Behaviour b && !b.IsDestroyed) b.OnHierarchyDeactivated();
            }
            finally { Return(comps); }
        }
        // Recurses over a copy of the children, since disable steps may move or destroy objects in
        // the tree.
        foreach (var child in go._transform._children.ToArray()) DisableTree(child.GameObject);
    }

    static void DestroyComponentsTree(GameObject go)
    {
        foreach (var child in go._transform._children.ToArray()) DestroyComponentsTree(child.GameObject);
        var comps = Snapshot(go._components);
        try
        {
            // The transform is left out because parent and child links are still needed until the
            // tree is detached; MarkTreeDestroyed marks it instead.
            foreach (var c in comps)
                if (c is not WildVigil.Engine.Transform) c.FinishDestroy();
        }
        finally { Return(comps); }
    }

    // Steps may add or remove components, so they run over a copy; the copies are reused, since
    // destroying many objects in one frame would otherwise make two arrays per object.
    [ThreadStatic] static Stack<List<Component>>? s_snapshots;

    static List<Component> Snapshot(List<Component> source)
    {
        var pool = s_snapshots ??= new();
        // Each caller takes its own list, so a destroy started from inside a step cannot overwrite
        // the copy being looped over. The pool is per thread and grows to the deepest nesting
        // reached.
        var copy = pool.Count > 0 ? pool.Pop() : new List<Component>(4);
        copy.AddRange(source);
        return copy;
    }

    static void Return(List<Component> copy)
    {
        // Emptied before pooling, so an idle list neither keeps dead components in memory nor
        // passes them to the next Snapshot.
        copy.Clear();
        s_snapshots!.Push(copy);
    }

    static void MarkTreeDestroyed(GameObject go)
    {
        // Iterates the children directly because marking only sets flags and runs no steps that
        // could change the list.
        foreach (var child in go._transform._children) MarkTreeDestroyed(child.GameObject);
        go._transform.MarkDestroyed();
        go.MarkDestroyed();
    }

    /// <summary>Keeps the object (a root) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        // A component stands for its object; other engine objects, such as resources, and null are
        // ignored.
        var go = target switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go == null || go.IsDestroyed) return;
        // Scenes hold whole trees by their root, so passing a child moves its entire tree to the
        // persistent scene.
        var root = go._transform.Root.GameObject;
        var host = EngineHost.CurrentOrNull;
        if (host == null) return;
        host.Scenes.MoveToScene(root, host.Scenes.PersistentScene);
    }
}
