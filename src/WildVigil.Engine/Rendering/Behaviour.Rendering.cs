namespace WildVigil.Engine;

public abstract partial class Behaviour
{
    /// <summary>On a camera's object: before that camera draws the scene.</summary>
    protected virtual void OnPreRender() { }

    /// <summary>On a camera's object: after that camera drew the scene, before its image effects.</summary>
    protected virtual void OnPostRender() { }

    /// <summary>
    /// On a camera's object: an image effect. Reads <paramref name="source"/> (the camera's picture so far)
    /// and writes <paramref name="destination"/>, usually through <see cref="Rendering.Graphics.Blit(Rendering.Texture, Rendering.RenderTexture?, Rendering.Material?, int)"/>.
    /// A null destination is the camera's own target (the screen or its target texture).
    /// </summary>
    protected virtual void OnRenderImage(Rendering.RenderTexture source, Rendering.RenderTexture? destination) { }

    internal void CallPreRender() => OnPreRender();
    internal void CallPostRender() => OnPostRender();
    internal void CallRenderImage(Rendering.RenderTexture source, Rendering.RenderTexture? destination) => OnRenderImage(source, destination);
}
