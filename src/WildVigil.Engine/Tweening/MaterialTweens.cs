using WildVigil.Engine.Rendering;

namespace WildVigil.Engine.Tweening;

/// <summary>Tweens of material values. Each names the material as its target.</summary>
public static class MaterialTweens
{
    /// <summary>The main colour.</summary>
    public static Tweener<Color> TweenColor(this Material m, Color end, float duration) =>
        Tweens.To(() => m.Color, v => m.Color = v, end, duration, m);

    /// <summary>A colour property by name.</summary>
    public static Tweener<Color> TweenColor(this Material m, string property, Color end, float duration)
    {
        int id = Shader.PropertyToID(property);
        return Tweens.To(() => m.GetColor(id), v => m.SetColor(id, v), end, duration, m);
    }

    /// <summary>A float property by name.</summary>
    public static Tweener<float> TweenFloat(this Material m, string property, float end, float duration)
    {
        int id = Shader.PropertyToID(property);
        return Tweens.To(() => m.GetFloat(id), v => m.SetFloat(id, v), end, duration, m);
    }
}
