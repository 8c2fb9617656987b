using System.Collections.Concurrent;
using System.Reflection;

namespace WildVigil.Engine;

/// <summary>
/// Messages to a named object (method name plus one string), posted from any thread and delivered on
/// the main thread at the start of the next frame. This carries the platform side's messages.
/// </summary>
public sealed class MessageQueue
{
    readonly ConcurrentQueue<(string obj, string method, string? arg)> _queue = new();

    public void Post(string objectName, string methodName, string? argument) =>
        _queue.Enqueue((objectName, methodName, argument));

    public int Pending => _queue.Count;

    internal void Deliver()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var m))
        {
            var go = GameObject.Find(m.obj);
            if (go == null)
            {
                EngineLog.LogWarning($"Message '{m.method}' for object '{m.obj}': no such active object.");
                continue;
            }
            MessageDispatch.Deliver(go, m.method, m.arg);
        }
    }
}

internal static class MessageDispatch
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_cache = new();

    /// <summary>Calls the method on every component of the object that defines it; true when any did.</summary>
    public static bool Deliver(GameObject go, string method, string? arg)
    {
        bool any = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = s_cache.GetOrAdd((c.GetType(), method), static k => Resolve(k.Item1, k.Item2));
            if (m == null) continue;
            any = true;
            try { m.Invoke(c, m.GetParameters().Length == 1 ? [arg] : null); }
            catch (TargetInvocationException e) { EngineLog.LogException(e.InnerException ?? e); }
        }
        return any;
    }

    internal static MethodInfo? Resolve(Type t, string name)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var c = t; c != null && c != typeof(Component); c = c.BaseType)
        {
            var one = c.GetMethod(name, F | BindingFlags.DeclaredOnly, [typeof(string)]);
            if (one != null) return one;
            var none = c.GetMethod(name, F | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (none != null) return none;
        }
        return null;
    }
}
