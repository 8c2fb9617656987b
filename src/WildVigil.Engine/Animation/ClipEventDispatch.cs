using System.Collections.Concurrent;
using System.Reflection;

namespace WildVigil.Engine.Animation;

/// <summary>
/// Calls a clip event's method on every component of the animator's object that has it, found by the
/// same rule as object messages (a method taking one text, else one taking nothing). Calls go through
/// cached invokers so a frame of events allocates nothing.
/// </summary>
internal static class ClipEventDispatch
{
    sealed record Receiver(MethodInvoker Invoker, bool TakesText);

    static readonly ConcurrentDictionary<(Type, string), Receiver?> s_cache = new();
    static readonly ConcurrentDictionary<(int, string), bool> s_warned = new();
    static Component[]? s_spare;

    public static void Deliver(GameObject go, AnimationClip clip, in AnimationEvent e)
    {
        var list = go._components;
        int n = list.Count;
        var buf = s_spare is { } spare && spare.Length >= n ? spare : new Component[Math.Max(8, n)];
        s_spare = null;
        // Copy first: a handler may add or remove components.
        list.CopyTo(buf);
        bool any = false;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = buf[i];
                if (c.IsDestroyed) continue;
                var r = s_cache.GetOrAdd((c.GetType(), e.FunctionName), static k => Build(k.Item1, k.Item2));
                if (r == null) continue;
                any = true;
                try
                {
                    if (r.TakesText) r.Invoker.Invoke(c, e.StringParameter ?? "");
                    else r.Invoker.Invoke(c);
                }
                catch (TargetInvocationException x) { EngineLog.LogException(x.InnerException ?? x); }
                catch (Exception x) { EngineLog.LogException(x); }
            }
        }
        finally
        {
            Array.Clear(buf, 0, n);
            s_spare = buf;
        }
        if (!any && s_warned.TryAdd((clip.InstanceId, e.FunctionName), true))
            EngineLog.LogWarning($"Clip event '{e.FunctionName}' of clip '{clip.Name}' on '{go.Name}': no component has such a method.");
    }

    static Receiver? Build(Type t, string name)
    {
        var m = MessageDispatch.Resolve(t, name);
        return m == null ? null : new Receiver(MethodInvoker.Create(m), m.GetParameters().Length == 1);
    }
}
