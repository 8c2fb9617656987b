using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Tweening;
using WildVigil.Engine.UI;

/// <summary>
/// The interface widgets shown in the sample city: a panel pops over a tapped building, a marker tracks a
/// beacon beyond the view, coins fly to a counter, a building menu flies into place, a product drops onto
/// a building or is dragged onto a drop area, a held button counts up, and screen taps are counted.
/// </summary>
public static class CityWidgetsSample
{
    public const int ProductId = 7;
    public static readonly Vector3 BeaconPosition = new(14, 0, 18);

    /// <summary>Adds the widgets' canvas and demo to a sample city; returns the canvas.</summary>
    public static Canvas Attach(GameObject city)
    {
        var canvasGo = new GameObject("WidgetsCanvas", typeof(RectTransform));
        canvasGo.Transform.SetParent(city.Transform, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 15;
        canvasGo.AddComponent<GraphicRaycaster>();
        var layer = canvas.RectTransform;
        var demo = city.AddComponent<CityWidgetsDemo>();
        demo.Layer = layer;

        var beacon = PrimitiveMesh.CreatePrimitive(PrimitiveType.Cube, "Beacon");
        beacon.Transform.SetParent(city.Transform, false);
        beacon.Transform.LocalPosition = BeaconPosition + new Vector3(0, 0.5f, 0);
        beacon.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.9f, 0.2f, 0.2f, 1);

        // The hover panel, shown at the first tap on a building.
        var hover = Panel(layer, "m_hover", Vector2.Zero, new Vector2(150, 56), new Color(0.1f, 0.1f, 0.15f, 0.85f));
        Centre(hover);
        hover.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        demo.HoverLabel = Label(hover, "", 24);
        demo.Hover = hover.GameObject.AddComponent<UIHoverScript>();
        hover.GameObject.SetActive(false);

        // The marker: a ring over the beacon when in view, an arrow at the screen's edge when not.
        var marker = Panel(layer, "m_location", Vector2.Zero, new Vector2(48, 48), new Color(0, 0, 0, 0));
        Centre(marker);
        var location = marker.GameObject.AddComponent<UILocationScript>();
        location.IN = Panel(marker, "IN", Vector2.Zero, new Vector2(40, 40), new Color(1, 0.85f, 0.2f, 0.9f)).GameObject;
        var outPart = Panel(marker, "OUT", Vector2.Zero, new Vector2(44, 44), new Color(0.9f, 0.2f, 0.2f, 0.9f));
        location.OUT = outPart.GameObject;
        var arrow = Panel(outPart, "Arrow", Vector2.Zero, new Vector2(14, 30), new Color(1, 1, 1, 1));
        arrow.Pivot = new Vector2(0.5f, 1f);
        location.Arrow = arrow;
        // Markers only show; taps go through them to the city.
        foreach (var img in marker.GetComponentsInChildren<Image>(true)) img.RaycastTarget = false;
        location.Padding = new Vector2(40, 40);
        demo.Location = location;
        demo.Beacon = beacon.Transform;

        // Everything sits in the top band, beside and under the back button, leaving the city in view.
        demo.CoinLabel = Label(Corner(Panel(layer, "m_coins", Vector2.Zero, new Vector2(110, 30), new Color(0.75f, 0.6f, 0.1f, 0.9f)), 1, 1, new Vector2(-12, -12)), "金币 0", 18);
        demo.TapLabel = Label(Corner(Panel(layer, "m_taps", Vector2.Zero, new Vector2(110, 26), new Color(0.1f, 0.1f, 0.15f, 0.7f)), 1, 1, new Vector2(-12, -46)), "轻点 0 次", 16);
        demo.HoldLabel = Label(Corner(Panel(layer, "m_holds", Vector2.Zero, new Vector2(110, 26), new Color(0.1f, 0.1f, 0.15f, 0.7f)), 1, 1, new Vector2(-12, -76)), "长按 0", 16);

        Button(layer, "btn_coins", "金币", new Vector2(16, -90), demo.FlyCoins);
        Button(layer, "btn_menu", "菜单", new Vector2(84, -90), demo.FlyMenu);
        Button(layer, "btn_drop", "掉落", new Vector2(152, -90), demo.DropProduct);
        Button(layer, "btn_hold", "长按", new Vector2(220, -90), null).AddComponent<UILongPressButton>().OnClick.AddListener(demo.CountHold);

        // The drag: a product icon and its drop area.
        var area = Corner(Panel(layer, "m_area", Vector2.Zero, new Vector2(130, 56), new Color(0.2f, 0.5f, 0.3f, 0.6f)), 1, 1, new Vector2(-12, -140));
        demo.AreaLabel = Label(area, "拖到这里", 16);
        var place = area.GameObject.AddComponent<UIDragPlaceAreaScript>();
        place.onDragItemPlaced.AddListener(demo.Placed);
        var product = Corner(Panel(layer, "m_product", Vector2.Zero, new Vector2(48, 48), new Color(1, 1, 1, 1)), 0, 1, new Vector2(16, -144));
        var productImage = product.GameObject.GetComponent<Image>()!;
        productImage.Sprite = Sprite.Create(Swatch(48, new Color(0.95f, 0.55f, 0.2f, 1)));
        var drag = product.GameObject.AddComponent<UIDragItemScript>();
        drag.image = productImage;
        drag.dragOnSurfaces = false;
        drag.Init(place);
        drag.SetData(ProductId);

        // The menu that flies out of a building; hidden until asked for.
        var menu = Corner(Panel(layer, "m_menu", Vector2.Zero, new Vector2(200, 56), new Color(0.2f, 0.3f, 0.5f, 0.9f)), 0.5f, 1, new Vector2(0, -210));
        Label(menu, "建筑菜单", 20);
        menu.GameObject.SetActive(false);
        demo.Menu = menu;

        demo.Coin = Panel(layer, "m_coin", Vector2.Zero, new Vector2(28, 28), new Color(1f, 0.85f, 0.2f, 1));
        demo.Coin.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        demo.Coin.GameObject.SetActive(false);
        demo.DropIcon = Panel(layer, "m_drop", Vector2.Zero, new Vector2(40, 40), new Color(0.95f, 0.55f, 0.2f, 1));
        demo.DropIcon.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        demo.DropIcon.GameObject.SetActive(false);

        city.AddComponent<UIScreenClickScript>().onClick.AddListener(demo.CountTap);
        // What follows the city is drawn over the controls.
        marker.SetAsLastSibling();
        hover.SetAsLastSibling();
        return canvas;
    }

    static Texture2D Swatch(int size, Color c)
    {
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    internal static RectTransform Panel(Transform parent, string name, Vector2 pos, Vector2 size, Color colour)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        rt.GameObject.AddComponent<Image>().Color = colour;
        return rt;
    }

    static RectTransform Centre(RectTransform rt)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        return rt;
    }

    static RectTransform Corner(RectTransform rt, float ax, float ay, Vector2 offset)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(ax, ay);
        rt.AnchoredPosition = offset;
        return rt;
    }

    static Text Label(RectTransform parent, string text, int size)
    {
        var rt = (RectTransform)new GameObject("m_text", typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var label = rt.GameObject.AddComponent<Text>();
        label.FontSize = size;
        label.Color = new Color(1, 1, 1, 1);
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        label.TextValue = text;
        return label;
    }

    static GameObject Button(RectTransform layer, string name, string text, Vector2 offset, Action? onClick)
    {
        var rt = Corner(Panel(layer, name, Vector2.Zero, new Vector2(60, 40), new Color(0.18f, 0.45f, 0.42f, 0.92f)), 0, 1, offset);
        Label(rt, text, 18);
        // Without a click the caller adds a button of its own kind.
        if (onClick != null) rt.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        return rt.GameObject;
    }
}

/// <summary>Drives the sample city's widgets: listens to building taps and starts the flights.</summary>
public sealed class CityWidgetsDemo : Behaviour
{
    public const int CoinCount = 5;
    public const float DropHeight = 240f;

    internal RectTransform? Layer, Menu, Coin, DropIcon;
    internal UIHoverScript? Hover;
    internal UILocationScript? Location;
    internal Transform? Beacon;
    internal Text? HoverLabel, CoinLabel, TapLabel, HoldLabel, AreaLabel;
    internal int Coins, Taps, Holds;
    CityOperator? _listening;

    protected override void Start()
    {
        if (Location != null && Layer != null && Beacon != null) Location.Init(Layer, Beacon, true);
    }

    // The city's input starts when the scripts hand it the rig, after the city is built.
    protected override void Update()
    {
        var op = GetComponent<CityScript>()?.CityOperator;
        if (op == null || op == _listening) return;
        _listening = op;
        op.onClickMovable.AddListener(ShowHover);
    }

    MovableScript? Building(int id)
    {
        foreach (var m in GameObject.GetComponentsInChildren<MovableScript>())
            if (m.ID == id) return m;
        return null;
    }

    internal void ShowHover(int id)
    {
        if (Hover == null || Layer == null || Building(id) is not { } b) return;
        Hover.GameObject.SetActive(true);
        if (HoverLabel != null) HoverLabel.TextValue = "建筑 " + id;
        Hover.Init(Layer, b.GameObject, false);
    }

    internal void FlyCoins()
    {
        if (Layer == null || Coin == null || CoinLabel == null || Building(1) is not { } from) return;
        var counter = (RectTransform)CoinLabel.Transform.Parent!;
        for (int i = 0; i < CoinCount; i++)
        {
            var coin = Instantiate(Coin.GameObject, Layer);
            coin.SetActive(true);
            var fly = coin.AddComponent<UIFlyScript>();
            fly.onFlyComplete.AddListener(() =>
            {
                Coins++;
                CoinLabel.TextValue = "金币 " + Coins;
                Tweens.Complete(counter);
                counter.TweenScale(1.2f, 0.05f);
                counter.TweenScale(1f, 0.15f).SetDelay(0.05f);
                Destroy(coin);
            });
            fly.RunFrom3D(Layer, from.Transform, counter, true);
        }
    }

    internal void FlyMenu()
    {
        if (Menu == null || Building(2) is not { } b) return;
        Menu.GameObject.SetActive(true);
        // A flight still under way ends at once and makes way for the new one.
        if (Menu.GameObject.GetComponent<UIHomeMenuFlyScript>() is { } running)
        {
            running.CompleteFlight();
            Destroy(running);
        }
        Menu.GameObject.AddComponent<UIHomeMenuFlyScript>().Execute(b, Menu, 1f);
    }

    internal void DropProduct()
    {
        if (Layer == null || DropIcon == null || Building(3) is not { } b) return;
        var icon = Instantiate(DropIcon.GameObject, Layer);
        icon.SetActive(true);
        var drop = icon.AddComponent<UIDropPropScript>();
        drop.onDropPropComplete.AddListener(() => Destroy(icon, 0.5f));
        drop.Execute(Layer, b.Transform, DropHeight, 1f);
    }

    internal void CountHold()
    {
        Holds++;
        if (HoldLabel != null) HoldLabel.TextValue = "长按 " + Holds;
    }

    internal void CountTap()
    {
        Taps++;
        if (TapLabel != null) TapLabel.TextValue = "轻点 " + Taps + " 次";
    }

    internal void Placed(int id)
    {
        if (AreaLabel != null) AreaLabel.TextValue = "放下了 " + id;
    }
}
