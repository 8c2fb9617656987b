namespace WildVigil.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>A light. The lit shader uses the brightest enabled directional light; it shines along the object's forward (+z).</summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class Light : Behaviour
{
    sealed class Registry { public readonly List<Light> Enabled = new(); }

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public int CullingMask { get; set; } = -1;

    EngineHost? _host;

    protected override void OnEnable()
    {
        _host = EngineHost.CurrentOrNull;
        if (_host == null) return;
        var list = HostLocal<Registry>.Get(_host, static _ => new Registry()).Enabled;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable()
    {
        if (_host != null) HostLocal<Registry>.Peek(_host)?.Enabled.Remove(this);
    }

    /// <summary>Enabled lights on active objects.</summary>
    public static IReadOnlyList<Light> AllLights
    {
        get
        {
            var host = EngineHost.CurrentOrNull;
            if (host == null || HostLocal<Registry>.Peek(host) is not { } reg) return [];
            reg.Enabled.RemoveAll(static l => l.IsDestroyed);
            return reg.Enabled.Where(l => l.IsActiveAndEnabled).ToList();
        }
    }

    /// <summary>The brightest enabled directional light, or null.</summary>
    public static Light? MainDirectional
    {
        get
        {
            // Read per draw: walks the registry in place instead of building the list of all lights.
            var host = EngineHost.CurrentOrNull;
            if (host == null || HostLocal<Registry>.Peek(host) is not { } reg) return null;
            Light? best = null;
            foreach (var l in reg.Enabled)
                if (!l.IsDestroyed && l.IsActiveAndEnabled && l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }
}
