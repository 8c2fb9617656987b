namespace WildVigil.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>A light. The lit shader uses the brightest enabled directional light; it shines along the object's forward (+z).</summary>
public sealed class Light : Behaviour
{
    static readonly List<Light> s_enabled = new();

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public int CullingMask { get; set; } = -1;

    EngineHost? _host;

    protected override void OnEnable() { _host = EngineHost.CurrentOrNull; if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    protected override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Enabled lights on active objects.</summary>
    public static IReadOnlyList<Light> AllLights
    {
        get
        {
            var host = EngineHost.CurrentOrNull;
            // Lights of a host that stopped are dropped; another running host's lights are not this one's.
            s_enabled.RemoveAll(l => l.IsDestroyed || l._host != host && l._host?.IsRunning != true);
            return s_enabled.Where(l => l._host == host && l.IsActiveAndEnabled).ToList();
        }
    }

    /// <summary>The brightest enabled directional light, or null.</summary>
    public static Light? MainDirectional
    {
        get
        {
            Light? best = null;
            foreach (var l in AllLights)
                if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }
}
