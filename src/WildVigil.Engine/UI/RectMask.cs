namespace WildVigil.Engine.UI;

/// <summary>
/// A rectangle that clips what lies under it, as drawn and as hit: scroll views (their viewport) and
/// <see cref="RectMask"/>. Nested regions intersect; graphics that are not maskable are exempt, and the
/// region's own graphic is not clipped by itself.
/// </summary>
public interface IClipRegion
{
    /// <summary>Whether the region clips now (enabled and active).</summary>
    bool ClipsNow { get; }

    /// <summary>The rectangle that clips the region's descendants.</summary>
    RectTransform ClipRect { get; }
}

/// <summary>Clips its children to its own rectangle (drawn with a scissor, so no stencil is needed).</summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class RectMask : UIBehaviour, IClipRegion
{
    public bool ClipsNow => IsActiveAndEnabled && RectTransformOrNull != null;

    public RectTransform ClipRect => RectTransform;
}
