using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

/// <summary>The guide panel's template, made in code: a full-screen darkening image drawn by the hole shader.</summary>
public static class GuideSample
{
    public static readonly Color Darkening = new(0f, 0f, 0f, 0.75f);

    /// <summary>
    /// A disabled panel stretched over <paramref name="parent"/>; enabling it darkens the whole screen until a
    /// step's Init opens the hole (scripts: Native.GuideSample.Build(parent)). It returns the object, not the
    /// component, so that the panel's template fields stay out of the scripts' reach.
    /// </summary>
    [ScriptCallable]
    public static GameObject Build(Transform parent)
    {
        var go = new GameObject("guide", typeof(RectTransform)) { Layer = LaunchScene.UiLayer };
        go.SetActive(false);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = Vector2.Zero;
        var bg = go.AddComponent<Image>();
        bg.Color = Darkening;
        if (Shader.Find("UI/Hole") is { } hole)
        {
            bg.Material.Shader = hole;
            bg.Material.SetColor("_Color", new Color(1f, 1f, 1f, 1f));
        }
        var guide = go.AddComponent<UIGuideScript>();
        guide.bg = bg;
        return go;
    }
}
