using System.Numerics;
using Raylib_cs;
using WildVigil.Engine.Rendering;
using EngineMaterial = WildVigil.Engine.Rendering.Material;
using EngineTexture = WildVigil.Engine.Rendering.Texture;
using Shader = WildVigil.Engine.Rendering.Shader;

namespace WildVigil.Engine.Desktop.Gl;

/// <summary>
/// Hands a material to a bound program, the same for scene and interface drawing: _Time and _ScreenParams,
/// the global values, every declared property (the material's value, else the shader's default), then the
/// material's other values by name, _Color, _MainTex_ST and its textures on further units.
/// </summary>
internal sealed class MaterialBinder
{
    static readonly int s_mainTexId = Shader.PropertyToID(EngineMaterial.MainTextureProperty);
    static readonly int s_colorId = Shader.PropertyToID(EngineMaterial.ColorProperty);
    // The immediate batch offers four texture units beside the main one; blits bind their own, up to this many.
    const int MaxUnits = 4;
    public const int MaxBlitUnits = 15;

    readonly GpuResources _gpu;
    readonly List<int> _volumeUnits = new();
    int _maxUnits = MaxUnits;

    public MaterialBinder(GpuResources gpu) => _gpu = gpu;

    /// <summary>Sets every value; binds textures (immediate: through the batch's extra units). Returns the units used beyond 0.</summary>
    public int Bind(GlProgram prog, EngineMaterial? m, EngineTexture? mainOverride, bool immediate, int maxUnits = MaxUnits)
    {
        _maxUnits = immediate ? Math.Min(maxUnits, MaxUnits) : maxUnits;
        if (prog.Time >= 0 && EngineHost.CurrentOrNull is { } host)
        {
            float t = host.Time.Time;
            Native.SetVec4(prog.Time, new Vector4(t / 20f, t, t * 2f, t * 3f));
        }
        if (prog.ScreenParams >= 0)
        {
            float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
            Native.SetVec4(prog.ScreenParams, new Vector4(w, h, 1f + 1f / w, 1f + 1f / h));
        }
        int unit = 1;
        foreach (var kv in Shader.GlobalFloatTable) SetNamed(prog, kv.Key, kv.Value);
        foreach (var kv in Shader.GlobalVectorTable) SetNamed(prog, kv.Key, kv.Value);
        foreach (var kv in Shader.GlobalTextureTable) unit = BindNamed(prog, kv.Key, kv.Value, unit, immediate);
        foreach (var (id, loc, p) in prog.Declared)
        {
            if (id == s_colorId || id == s_mainTexId) continue;
            switch (p.Type)
            {
                case ShaderPropertyType.Float:
                    Native.SetFloat(loc, m != null && m.FloatTable.TryGetValue(id, out var f) ? f : p.DefaultFloat);
                    break;
                case ShaderPropertyType.Color:
                case ShaderPropertyType.Vector:
                    Native.SetVec4(loc, m != null && m.VectorTable.TryGetValue(id, out var v) ? v : p.Default);
                    break;
                case ShaderPropertyType.Texture:
                    if (m == null || !m.TextureTable.ContainsKey(id)) unit = BindNamed(prog, id, null, unit, immediate);
                    break;
            }
        }
        // _Color: the material's, else the shader's declared default, else white.
        Native.SetVec4(prog.Color, m != null && m.VectorTable.TryGetValue(s_colorId, out var col) ? col : prog.ColorDefault);
        if (m != null)
        {
            foreach (var kv in m.FloatTable) SetNamed(prog, kv.Key, kv.Value);
            foreach (var kv in m.VectorTable) if (kv.Key != s_colorId) SetNamed(prog, kv.Key, kv.Value);
            foreach (var kv in m.TextureTable) if (kv.Key != s_mainTexId) unit = BindNamed(prog, kv.Key, m.GetTexture(kv.Key), unit, immediate);
            var sc = m.GetTextureScale(EngineMaterial.MainTextureProperty);
            var of = m.GetTextureOffset(EngineMaterial.MainTextureProperty);
            Native.SetVec4(prog.MainTexSt, new Vector4(sc.X, sc.Y, of.X, of.Y));
        }
        else Native.SetVec4(prog.MainTexSt, new Vector4(1, 1, 0, 0));
        if (!immediate)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(_gpu.TextureId(mainOverride ?? m?.MainTexture));
            Native.SetInt(prog.MainTex, 0);
        }
        return unit - 1;
    }

    static void SetNamed(GlProgram prog, int id, float v)
    {
        var name = Shader.PropertyName(id);
        if (name != null) Native.SetFloat(prog.Loc(name), v);
    }

    static void SetNamed(GlProgram prog, int id, Vector4 v)
    {
        var name = Shader.PropertyName(id);
        if (name != null) Native.SetVec4(prog.Loc(name), v);
    }

    int BindNamed(GlProgram prog, int id, EngineTexture? t, int unit, bool immediate)
    {
        var name = Shader.PropertyName(id);
        if (name == null) return unit;
        int loc = prog.Loc(name);
        if (loc < 0 || unit > _maxUnits) return unit;
        if (t is Texture3D)
        {
            // The batch knows only 2D textures: volumes always get a unit of their own.
            var g = _gpu.Texture(t);
            GlVolume.BindUnit(unit, GlVolume.Texture3D, g?.Id ?? 0);
            _volumeUnits.Add(unit);
            Native.SetInt(loc, unit);
            return unit + 1;
        }
        uint tex = _gpu.TextureId(t);
        if (immediate) { Rlgl.SetUniformSampler(loc, tex); return unit + 1; }
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(tex);
        Native.SetInt(loc, unit);
        return unit + 1;
    }

    /// <summary>Unbinds the volume textures bound since the last call.</summary>
    public void UnbindVolumes()
    {
        foreach (int u in _volumeUnits) GlVolume.BindUnit(u, GlVolume.Texture3D, 0);
        _volumeUnits.Clear();
    }

    public static void UnbindUnits(int count)
    {
        for (int u = count; u >= 1; u--) { Rlgl.ActiveTextureSlot(u); Rlgl.DisableTexture(); }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
    }
}
