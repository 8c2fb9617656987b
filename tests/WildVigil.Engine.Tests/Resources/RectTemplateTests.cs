/*
 * Checks that the real interface RectTransform can replace the plain transform when a template
 * names it. JSON fills its private underscore fields, and the assertions read them back through
 * the public properties of the instantiated parent and child.
 */
using System.Numerics;
using WildVigil.Engine.Resources;
using WildVigil.Engine.UI;

namespace WildVigil.Engine.Tests.Resources;

public class RectTemplateTests
{
    [Fact]
    public void The_interface_rect_transform_loads_by_name_once_registered()
    {
        using var t = new TestHost();
        TemplateTypes.Register<RectTransform>();
        var template = ObjectTemplate.FromJson("""
            { "name": "Panel",
              "transform": { "type": "RectTransform",
                             "fields": { "_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [-20, -10], "_pivot": [0, 1] } },
              "children": [ { "name": "Icon", "transform": { "type": "RectTransform", "fields": { "_anchoredPosition": [5, -5] } } } ] }
            """);
        var go = template.Instantiate();
        var rect = Assert.IsType<RectTransform>(go.Transform);
        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(Vector2.One, rect.AnchorMax);
        Assert.Equal(new Vector2(-20, -10), rect.SizeDelta);
        Assert.Equal(new Vector2(0, 1), rect.Pivot);
        var icon = Assert.IsType<RectTransform>(go.Transform.Find("Icon"));
        Assert.Equal(new Vector2(5, -5), icon.AnchoredPosition);
        // Icon's JSON gives no _sizeDelta, so the type's own default has to survive loading.
        Assert.Equal(new Vector2(100, 100), icon.SizeDelta);
        // Instantiation must already have worked out the position from the anchors: a forced
        // update may not move it.
        var before = icon.LocalPosition;
        icon.ForceUpdateRectTransforms();
        Assert.Equal(icon.LocalPosition, before);
    }
}
