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
        foreach (var c in camera.GameObject.Components)
            if (c is Behaviour b && b.IsActiveAndEnabled && For(b.GetType()).Image) results.Add(b);
    }

    public static void PreRender(Camera camera)
    {
        foreach (var c in camera.GameObject.Components.ToArray())
            if (c is Behaviour b && b.IsActiveAndEnabled && For(b.GetType()).Pre) EngineHost.Guard(b, static x => x.CallPreRender());
    }

    public static void PostRender(Camera camera)
    {
        foreach (var c in camera.GameObject.Components.ToArray())
            if (c is Behaviour b && b.IsActiveAndEnabled && For(b.GetType()).Post) EngineHost.Guard(b, static x => x.CallPostRender());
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
