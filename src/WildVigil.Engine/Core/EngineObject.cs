namespace WildVigil.Engine;

/// <summary>
/// Base of everything that lives in a scene or is an engine resource. A destroyed object reads as
/// missing through <see cref="IsNull"/> everywhere; C# references to it stay valid but dead.
/// </summary>
public abstract partial class EngineObject
{
    static int s_nextId;
    readonly int _id = Interlocked.Increment(ref s_nextId);
    string _name = "";

    public int InstanceId => _id;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object is destroyed for good (after the end-of-frame destroy pass, or at once).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Set when Destroy was asked for; the object still works until the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The one test for "missing": a null reference or a destroyed object.</summary>
    public static bool IsMissing([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Instance form of the missing test, for scripts holding a handle.</summary>
    public bool IsNull() => IsDestroyed;

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Destroy at the end of the current frame (components and objects), or at once for resources.</summary>
    public static void Destroy(EngineObject? obj) => ObjectLifetime.Destroy(obj, 0f);

    /// <summary>Destroy after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay) => ObjectLifetime.Destroy(obj, delay);

    public static void DestroyImmediate(EngineObject? obj) => ObjectLifetime.DestroyNow(obj);

    /// <summary>Resources (textures, materials) override this to free what they hold; called once.</summary>
    protected internal virtual void OnObjectDestroyed() { }

    /// <summary>Whether Destroy acts at once instead of at the end of the frame (true for plain resources).</summary>
    protected internal virtual bool DestroysImmediately => true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True for a null reference or a destroyed object.</summary>
    public static bool IsMissing(this EngineObject? obj) => EngineObject.IsMissing(obj);
}
