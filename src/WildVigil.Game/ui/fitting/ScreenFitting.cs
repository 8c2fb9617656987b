using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

/// <summary>The centred band that keeps the design aspect at the screen's height, as a 0..1 rectangle.</summary>
static class DesignBand
{
    /// <summary>The band, or null when the screen is not wider than the design aspect.</summary>
    public static Rect? Current()
    {
        if (!Adapt.WidthBlackAdapt) return null;
        float w = Adapt.CameraRectWidthRate;
        return new Rect((1f - w) * 0.5f, 0f, w, 1f);
    }
}

/// <summary>Narrows the interface camera on its object to the design band on wider screens.</summary>
public class UICameraAdapt : Behaviour
{
    protected override void Awake()
    {
        // Without a camera there is nothing to narrow.
        if (GetComponent<Camera>() is { } cam && DesignBand.Current() is { } band) cam.Rect = band;
    }
}

/// <summary>Crops the raw image on its object to the design band, so a full-screen picture shows the band only.</summary>
public class RawImageAdapt : Behaviour
{
    protected override void Awake()
    {
        if (GetComponent<RawImage>() is { } raw && DesignBand.Current() is { } band) raw.UvRect = band;
    }
}
