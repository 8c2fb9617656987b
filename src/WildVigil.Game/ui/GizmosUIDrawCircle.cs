using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace GameLogic.Home.UI.Tool;

/// <summary>
/// A filled disc or a ring around the pivot, drawn up to a share of the full turn. The radius is the pivot's
/// distance from the left edge; the ring's inner edge lies <see cref="thickness"/> units inside it. Slices
/// start at the left and turn through the bottom.
/// </summary>
public class GizmosUIDrawCircle : MaskableGraphic
{
    /// <summary>Above this many slices a circle gains nothing visible.</summary>
    public const int MaxSegments = 3600;

    [Serialized] Texture? m_Texture;
    [Serialized] float fillAmount;
    /// <summary>Template data; the mesh is always centred on the pivot.</summary>
    public Vector2 m_center;
    public bool fill = true;
    public int thickness = 5;
    public int segments = 360;
    readonly UIVertex[] uiVertices = new UIVertex[4];
    readonly Vector2[] uvs = new Vector2[4];
    readonly Vector2[] pos = new Vector2[4];

    /// <summary>The share of the circle drawn, kept within 0..1 (NaN reads 0).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            SetVerticesDirty();
        }
    }

    public Texture? texture
    {
        get => EngineObject.IsMissing(m_Texture) ? null : m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value)) return;
            m_Texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    public override Texture MainTexture => texture ?? WhiteTexture;

    protected override void Start()
    {
        uvs[0] = new Vector2(0, 1);
        uvs[1] = new Vector2(1, 1);
        uvs[2] = new Vector2(1, 0);
        uvs[3] = new Vector2(0, 0);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var rect = RectTransform;
        float width = rect.Rect.Width;
        float outer = -(rect.Pivot.X * width);
        float inner = thickness - rect.Pivot.X * width;
        var prevOuter = new Vector2(outer, 0);
        var prevInner = new Vector2(inner, 0);
        if (segments < 1) return;
        int segs = Math.Min(segments, MaxSegments);
        float share = float.IsNaN(fillAmount) ? 0f : Math.Clamp(fillAmount, 0f, 1f);
        int n = (int)(share * (segs + 1));
        // A float step: a whole-degree step would leave a gap when the count does not divide 360.
        double step = 2 * Math.PI / segs;
        var color = Color;
        for (int i = 1; i < n; i++)
        {
            double a = i * step;
            float cos = (float)Math.Cos(a), sin = (float)Math.Sin(a);
            var newOuter = new Vector2(outer * cos, outer * sin);
            Vector2 newInner;
            if (fill) { newInner = Vector2.Zero; prevInner = Vector2.Zero; }
            else newInner = new Vector2(inner * cos, inner * sin);
            pos[0] = prevOuter; pos[1] = newOuter; pos[2] = newInner; pos[3] = prevInner;
            for (int k = 0; k < 4; k++) uiVertices[k] = new UIVertex(new Vector3(pos[k], 0), color, uvs[k]);
            int first = vh.CurrentVertCount;
            vh.AddVert(uiVertices[0]);
            vh.AddVert(uiVertices[1]);
            vh.AddVert(uiVertices[2]);
            vh.AddTriangle(first, first + 2, first + 1);
            if (!fill)
            {
                vh.AddVert(uiVertices[3]);
                vh.AddTriangle(first, first + 3, first + 2);
            }
            prevOuter = newOuter;
            prevInner = newInner;
        }
    }
}
