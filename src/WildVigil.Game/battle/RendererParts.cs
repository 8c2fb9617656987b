using WildVigil.Engine;
using WildVigil.Engine.Rendering;

/// <summary>Renderer walks shared by the battle actors.</summary>
internal static class RendererParts
{
    /// <summary>
    /// Every material of every renderer on the object and its active children, renderer by renderer:
    /// the renderers' own instances, so that one actor's flash leaves actors sharing the template alone.
    /// </summary>
    public static void CollectMaterials(GameObject go, List<Material> into)
    {
        foreach (var r in go.GetComponentsInChildren<Renderer>(false))
            foreach (var m in r.Materials)
                if (m != null) into.Add(m);
    }

    /// <summary>Erases what every trail on the object and its active children has drawn.</summary>
    public static void ClearTrails(GameObject go)
    {
        foreach (var t in go.GetComponentsInChildren<TrailRenderer>(false)) t.Clear();
    }
}
