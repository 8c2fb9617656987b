namespace WildVigil.Engine.Rendering;

/// <summary>Scene-wide lighting values the lit shader reads.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f, 1f);
}
