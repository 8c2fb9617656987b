/*
 * Base of everything attached to a GameObject: it holds the link to its owner, set by Attach, and
 * forwards name, tag and component lookups to it. DestroyComponent runs the teardown in order,
 * with FinishDestroy as the step that subclasses extend.
 */
namespace WildVigil.Engine;

/// <summary>Something attached to a scene object. Components need a parameterless constructor.</summary>
public abstract class Component : EngineObject
{
    GameObject? _gameObject;

    /// <summary>
    /// Throws before Attach has run, and so do the members that go through it; Name instead reads
    /// as empty and ignores writes.
    /// </summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set { if (_gameObject != null) _gameObject.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal virtual void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    protected internal override bool DestroysImmediately => false;

    /// <summary>Destroy of this component alone: disable step, destroy step, then removal from its object.</summary>
    internal void DestroyComponent()
    {
        if (IsDestroyed) return;
        // Runs the disable step and stops routines first; Behaviour.FinishDestroy then finds the
        // enable flag cleared and does not disable twice.
        if (this is Behaviour b) b.OnHierarchyDeactivated();
        FinishDestroy();
        // Removal comes last, so the disable and destroy steps still run while the component is on
        // its object.
        _gameObject?.RemoveComponent(this);
    }

    internal virtual void FinishDestroy()
    {
        // Behaviour's override runs OnDestroy before calling this base method, so the component
        // does not yet count as destroyed during that step.
        if (IsDestroyed) return;
        MarkDestroyed();
        // An exception here is logged rather than passed on, so DestroyComponent still reaches the
        // removal.
        try { OnObjectDestroyed(); }
        catch (Exception e) { EngineLog.LogException(e); }
    }
}
