using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Input;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.ui.widgets;

/// <summary>The sample city with its widgets, played by touch on a portrait screen.</summary>
public sealed class CityWidgetsSampleTests : IDisposable
{
    const float Dt = 1f / 32f;
    readonly TestHost _t = new();
    readonly TouchState _touches;
    readonly GameObject _root;

    public CityWidgetsSampleTests()
    {
        ScreenState.For(_t.Host).SetSize(750, 1334);
        _touches = TouchState.For(_t.Host);
        UITool.Init();
        _root = CitySample.Build(null);
        _root.GetComponent<CityScript>()!.Init(CitySample.Rig(_root)!);
        Frames(2);
    }

    public void Dispose() => _t.Dispose();

    void Frames(int n) => _t.Frames(n, Dt);

    T Find<T>(string path) where T : class => GameObject.Find("CitySample/WidgetsCanvas/" + path)!.GetComponent<T>()!;

    static Vector2 CentreOf(string path)
    {
        var corners = ((RectTransform)GameObject.Find("CitySample/WidgetsCanvas/" + path)!.Transform).GetWorldCorners();
        var c = (corners[0] + corners[2]) / 2f;
        return new Vector2(c.X, c.Y);                          // overlay: world is screen pixels
    }

    void Tap(Vector2 at, int holdFrames = 1)
    {
        _touches.Press(0, at);
        Frames(holdFrames);
        _touches.Release(0);
        Frames(1);
    }

    [Fact]
    public void The_city_shows_every_widget_working_by_touch()
    {
        // A tap on a building pops the panel over it.
        var building = GameObject.Find("CitySample/Building3")!.GetComponent<MovableScript>()!;
        var s = Camera.Main!.WorldToScreenPoint(building.Center);
        Tap(new Vector2(s.X, s.Y));
        Frames(12);
        var hover = Find<UIHoverScript>("m_hover");
        Assert.True(hover.GameObject.ActiveSelf);
        Assert.Equal("建筑 3", Find<Text>("m_hover/m_text").TextValue);
        Assert.Equal(Vector3.One, hover.Transform.LocalScale);

        // The beacon lies beyond the view: its marker stands inside the screen's edge.
        var marker = Find<UILocationScript>("m_location");
        Assert.True(marker.OUT!.ActiveSelf);
        var m = ((RectTransform)marker.Transform).AnchoredPosition;
        Assert.InRange(m.X, -335f, 335f);
        Assert.InRange(m.Y, -627f, 627f);

        // Coins fly and count; the menu flies into place; the dropped product lands and goes.
        Tap(CentreOf("btn_coins"));
        Tap(CentreOf("btn_menu"));
        Tap(CentreOf("btn_menu"));                             // again mid-flight: one flight goes on
        Tap(CentreOf("btn_drop"));
        Frames(90);                                            // the drop takes 2 s and lingers 0.5 s
        Assert.Equal("金币 " + CityWidgetsDemo.CoinCount, Find<Text>("m_coins/m_text").TextValue);
        Assert.Null(Find<UIHomeMenuFlyScript>("m_menu"));
        Assert.Equal(new Vector2(0, -210), ((RectTransform)Find<Image>("m_menu").Transform).AnchoredPosition);
        Assert.Null(GameObject.Find("CitySample/WidgetsCanvas/m_drop(Clone)"));

        // The product dragged onto the area.
        var from = CentreOf("m_product");
        var to = CentreOf("m_area");
        _touches.Press(0, from);
        Frames(1);
        for (int i = 1; i <= 5; i++)
        {
            _touches.MoveTo(0, Vector2.Lerp(from, to, i / 5f));
            Frames(1);
        }
        _touches.Release(0);
        Frames(1);
        Assert.Equal("放下了 " + CityWidgetsSample.ProductId, Find<Text>("m_area/m_text").TextValue);

        // A hold of 0.5 s repeats twice, then the click.
        Tap(CentreOf("btn_hold"), 16);
        Assert.Equal("长按 3", Find<Text>("m_holds/m_text").TextValue);
        // Every short tap so far counted; the drag (seven frames) was short too.
        Assert.Equal("轻点 6 次", Find<Text>("m_taps/m_text").TextValue);
        Assert.Empty(_t.Errors);
    }
}
