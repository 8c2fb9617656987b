using System.Globalization;
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Platform;
using WildVigil.Engine.UI;

/// <summary>
/// The desktop screen of a rewarded advert: a full-screen overlay that blocks the game, counts the
/// advert's seconds down and offers a close button. Closing once the time has run out is a full view
/// (the SDK then grants the reward); closing earlier skips the advert. Set it as the publisher SDK's
/// presenter where the game has a window: <c>PlatformServices.Current.Publisher.Presenter = new AdvertOverlayPresenter();</c>
/// </summary>
public sealed class AdvertOverlayPresenter : IAdvertPresenter
{
    /// <summary>Sorting order of the overlay canvas: above every game canvas.</summary>
    public const int SortingOrder = 30000;

    public void Present(AdvertPresentation advert, Action<AdvertViewResult> finished)
    {
        ArgumentNullException.ThrowIfNull(advert);
        ArgumentNullException.ThrowIfNull(finished);
        var host = EngineHost.Current;
        if (!host.IsMainThread) throw new InvalidOperationException("An advert is put on screen from the main thread.");

        var root = new GameObject("AdvertOverlay", typeof(RectTransform));
        GameObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<GraphicRaycaster>();
        if (EventSystem.Current == null) root.AddComponent<EventSystem>();

        var backdrop = Child(root, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        backdrop.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.08f, 0.94f); // raycast target: the game below gets no touches

        var title = Child(root, "Title", new Vector2(0.1f, 0.55f), new Vector2(0.9f, 0.7f), Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        title.TextValue = "广告";
        title.FontSize = 48;
        title.Alignment = TextAnchor.MiddleCenter;
        title.RaycastTarget = false;

        var countdown = Child(root, "Countdown", new Vector2(0.1f, 0.42f), new Vector2(0.9f, 0.52f), Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        countdown.FontSize = 32;
        countdown.Alignment = TextAnchor.MiddleCenter;
        countdown.RaycastTarget = false;

        var close = Child(root, "Close", Vector2.One, Vector2.One, new Vector2(-70, -70), new Vector2(96, 96));
        close.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.85f);
        var label = Child(close, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        label.TextValue = "X";
        label.FontSize = 48;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        label.RaycastTarget = false;
        var button = close.AddComponent<Button>();

        var view = root.AddComponent<AdvertOverlay>();
        view.Setup(advert, countdown, finished);
        button.OnClick.AddListener(view.Close);
    }

    static GameObject Child(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }
}

/// <summary>The running advert overlay: counts down in real time and reports how the viewer left it, once.</summary>
public sealed class AdvertOverlay : Behaviour
{
    Text? _countdown;
    Action<AdvertViewResult>? _finished;
    double _seconds;
    float _started;
    int _shown = -1;

    internal void Setup(AdvertPresentation advert, Text countdown, Action<AdvertViewResult> finished)
    {
        _countdown = countdown;
        _finished = finished;
        _seconds = Math.Max(0, advert.Seconds);
        _started = EngineHost.Current.Time.RealtimeSinceStartup;
        Refresh();
    }

    /// <summary>Whole seconds the viewer still has to watch for the reward.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, _seconds - (EngineHost.Current.Time.RealtimeSinceStartup - _started)));

    protected override void Update() => Refresh();

    void Refresh()
    {
        int left = SecondsLeft;
        if (left == _shown || _countdown == null) return;
        _shown = left;
        _countdown.TextValue = left > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0} 秒后获得奖励", left)
            : "已获得奖励, 可关闭广告";
    }

    /// <summary>The close button: a full view once the time has run out, a skip before.</summary>
    public void Close()
    {
        var finished = Interlocked.Exchange(ref _finished, null);
        if (finished == null) return;
        var result = SecondsLeft > 0 ? AdvertViewResult.Skipped : AdvertViewResult.Watched;
        EngineObject.Destroy(GameObject);
        finished(result);
    }

    // An overlay removed by other means still ends the advert, so the SDK's close callback always comes.
    protected override void OnDestroy()
    {
        var finished = Interlocked.Exchange(ref _finished, null);
        finished?.Invoke(AdvertViewResult.Skipped);
    }
}
