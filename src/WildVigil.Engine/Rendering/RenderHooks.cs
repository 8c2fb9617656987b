using System.Collections.Concurrent;

namespace WildVigil.Engine.Rendering;

/// <summary>
/// Calls the render-time steps of the behaviours on a camera's object, for drawing backends.
/// Only behaviours whose type overrides a step are called; an exception is logged and drawing goes on.
/// </summary>
public static class RenderHooks
{
    sealed class Info { public bool Pre, Post, Image; }

    static readonly ConcurrentDictionary<Type, Info> s_info = new();

    static Info For(Type t) => s_info.GetOrAdd(t, static x => new Info
    {
        Pre = LifecycleInfo.Overrides(x, "OnPreRender"),
        Post = LifecycleInfo.Overrides(x, "OnPostRender"),
        Image = LifecycleInfo.Overrides(x, "OnRenderImage"),
    });

    public static bool HasRenderImage(Behaviour b) => For(b.GetType()).Image;

    /// <summary>The enabled image effects on the camera's object, in component order.</summary>
    public static void GetImageEffects(Camera camera, List<Behaviour> results)
    {
        results.Clear();
        var comps = camera.GameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.IsActiveAndEnabled && For(b.GetType()).Image) results.Add(b);
    }

    public static void PreRender(Camera camera) => Call(camera, pre: true);

    public static void PostRender(Camera camera) => Call(camera, pre: false);

    [ThreadStatic] static Stack<List<Behaviour>>? s_lists;

    static void Call(Camera camera, bool pre)
    {
        // The listeners are gathered first (a step may add or remove components), into a reused list;
        // a camera rendered from inside a step takes another.
        var pool = s_lists ??= new();
        var list = pool.Count > 0 ? pool.Pop() : new List<Behaviour>(4);
        try
        {
            var comps = camera.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b && b.IsActiveAndEnabled && (pre ? For(b.GetType()).Pre : For(b.GetType()).Post)) list.Add(b);
            foreach (var b in list)
                if (pre) EngineHost.Guard(b, static x => x.CallPreRender());
                else EngineHost.Guard(b, static x => x.CallPostRender());
        }
        finally
        {
            list.Clear();
            pool.Push(list);
        }
    }

    public static void RenderImage(Behaviour effect, RenderTexture source, RenderTexture? destination)
    {
        try { effect.CallRenderImage(source, destination); }
        catch (Exception e)
        {
            // The picture goes on unchanged rather than leaving the next step a blank texture.
            EngineLog.LogException(e);
            Graphics.Blit(source, destination);
        }
    }
}
