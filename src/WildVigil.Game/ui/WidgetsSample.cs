/*
 * Builds a demo panel in code and wires the interface widgets together. Open creates the freeze
 * panel and the main panel as siblings under the parent, stores what Close needs, then runs Build,
 * which creates the widgets and ends with the intro that covers them. The intro's completion
 * event, raised by playback or by SkipIntro, leads to OnIntroComplete, which uncovers the widgets
 * and starts the dialog. From then on and before, Update drives the countdown and the radial timer
 * from the clock. Close destroys both panels and reports once to the caller.
 */
using System.Numerics;
using GameLogic.Home.UI.Tool;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;
using WildVigil.Engine.Video;
using static AudioQualitySample;

/// <summary>
/// The widgets sample: a panel over the lower part of the sample screen that first plays an intro clip in a
/// video panel (skippable; its end is reported), then shows a timed bar with a countdown, a typewriter
/// dialog, a paged scroll view with dots, a sprite cycle, a radial timer and a button that freezes the 3D
/// scene above the panel.
/// </summary>
[ScriptCallable]
public class WidgetsSample : Behaviour
{
    public const string PanelName = "widgets_panel";
    public const int BarSeconds = 30;
    public const float RadialSeconds = 10f;
    /// <summary>
    /// The colour tag is left out of the typewriter's count when the label supports rich text, so
    /// it does not appear letter by letter.
    /// </summary>
    public const string Dialog = "欢迎来到营地！<color=#ffd34d>守住城墙</color>，建造房屋，招募居民。";

    /// <summary>
    /// A sibling of this panel, not a child, so Close has to destroy it separately.
    /// </summary>
    GameObject? _freeze;
    UICGScript? _intro;
    VideoPlayer? _player;
    Text? _status, _countdownLabel, _freezeLabel;
    UITimeText? _countdown;
    UITweenText? _dialog;
    UIScrollViewReset? _reset;
    GizmosUIDrawCircle? _radial;
    Action? _onClose;
    /// <summary>
    /// End of the bar in milliseconds since 1970, the unit Update compares with.
    /// </summary>
    long _barEnd;
    /// <summary>
    /// Start of the radial timer in unscaled time; Update must read the same clock.
    /// </summary>
    float _radialStart;

    /// <summary>
    /// Goes from false to true once and is not reset; it makes a second end of the intro do
    /// nothing.
    /// </summary>
    public bool IntroFinished { get; private set; }
    public string Status => _status?.TextValue ?? "";
    public VideoPlayer? Player => _player;
    public bool Frozen => _freeze != null && _freeze.ActiveSelf;

    /// <summary>Opens the panel under <paramref name="parent"/>; <paramref name="onClose"/> runs when it is closed.</summary>
    public static WidgetsSample Open(Transform parent, VideoClip? intro, Action? onClose)
    {
        // The freeze panel sits first, so its frozen picture stands behind everything else on the screen.
        var freeze = Box("freeze_panel", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Anchors at opposite corners with a zero size stretch the panel over its whole parent.
        freeze.AnchorMin = Vector2.Zero;
        freeze.AnchorMax = Vector2.One;
        freeze.SetAsFirstSibling();
        // Switched off before the camera script is added, so that script first becomes active
        // through ToggleFreeze.
        freeze.GameObject.SetActive(false);
        var bg = Box("bg", freeze, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        bg.AnchorMin = Vector2.Zero;
        bg.AnchorMax = Vector2.One;
        bg.GameObject.AddComponent<RawImage>().RaycastTarget = false;
        freeze.GameObject.AddComponent<UISceneCameraRestScript>();

        var panel = Box(PanelName, parent, new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(700, 1000));
        panel.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.18f, 0.94f);
        var s = panel.GameObject.AddComponent<WidgetsSample>();
        s._freeze = freeze.GameObject;
        s._onClose = onClose;
        // Runs after _freeze and _onClose are set, since the buttons it creates lead to methods
        // that use them.
        s.Build(panel, intro);
        return s;
    }

    /// <summary>
    /// The intro is built last for two reasons: it has to lie over the other widgets, and _status
    /// and _dialog must already exist when its end is reported.
    /// </summary>
    void Build(RectTransform panel, VideoClip? intro)
    {
        Label("title", panel, new Vector2(0, 455), new Vector2(600, 60), "控件示例", 36);

        // Timed bar over BarSeconds with its countdown.
        var track = Box("bar_track", panel, new Vector2(0.5f, 0.5f), new Vector2(-90, 380), new Vector2(420, 28));
        track.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.2f);
        var fill = Box("bar", track, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 28));
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Color = new Color(0.35f, 0.8f, 0.45f, 1);
        // FillAmount, which UIProgressScript writes, only shows on an image of the filled type.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        int now = TimeUtil.GetTimestamp();
        fill.GameObject.AddComponent<UIProgressScript>().Run(now, BarSeconds);
        // Uses the same start second as the bar, so the countdown reaches 0 when the bar is full:
        // a start of 1000 gives (1000 + 30) * 1000 = 1,030,000. The long cast keeps the product
        // from overflowing 32 bits.
        _barEnd = (now + (long)BarSeconds) * 1000L;
        _countdownLabel = Label("countdown", panel, new Vector2(230, 380), new Vector2(200, 40), "", 24);
        _countdown = _countdownLabel.GameObject.AddComponent<UITimeText>();
        // With 30 s at most, only the seconds unit is seen: 29.6 s reads as 30 and, after
        // rounding, 0.4 s as 0.
        _countdown.SetFormat("时", "分", "秒");

        // Typewriter dialog.
        var dialog = Label("dialog", panel, new Vector2(0, 300), new Vector2(640, 80), "", 26);
        _dialog = dialog.GameObject.AddComponent<UITweenText>();
        // Pressing this during a reveal starts the text over, because ShowText stops the running
        // routine first.
        Button("again", panel, new Vector2(0, 225), "再说一次", () => _dialog?.ShowText(Dialog, 0f));

        BuildPages(panel);

        // Sprite cycle, a radial timer (ring) and a disc filled by the bar's share.
        var cycle = Box("sprite_cycle", panel, new Vector2(0.5f, 0.5f), new Vector2(-220, -200), new Vector2(100, 100));
        cycle.GameObject.AddComponent<Image>();
        cycle.GameObject.AddComponent<FrameSequenceAnim>().Sprites =
            [Solid(new Color(0.9f, 0.3f, 0.3f, 1)), Solid(new Color(0.3f, 0.85f, 0.4f, 1)), Solid(new Color(0.3f, 0.5f, 0.95f, 1))];
        var radial = Box("radial", panel, new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(140, 140));
        _radial = radial.GameObject.AddComponent<GizmosUIDrawCircle>();
        _radial.fill = false;
        _radial.thickness = 14;
        _radial.Color = new Color(1f, 0.8f, 0.3f, 1);
        _radial.FillAmount = 1f;
        _radialStart = Time.unscaledTime;

        var freezeButton = Button("freeze", panel, new Vector2(-160, -370), "冻结背景", ToggleFreeze);
        // Button returns its caption's label, kept so that ToggleFreeze can change the wording.
        _freezeLabel = freezeButton;
        Button("back", panel, new Vector2(160, -370), "返回", Close);
        _status = Label("status", panel, new Vector2(0, -450), new Vector2(640, 40), "片头播放中", 22);

        BuildIntro(panel, intro);
    }

    /// <summary>
    /// Three pages of 560 make a content 1680 wide. Order matters here: the scroll view is complete
    /// before the reset component joins it, and the pagination gets its references before it wakes.
    /// </summary>
    void BuildPages(RectTransform panel)
    {
        const float w = 560, h = 150;
        var view = Box("pages", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(w, h));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        var viewport = Box("Viewport", view, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        viewport.GameObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.05f);
        var content = Box("Content", viewport, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(3 * w, h));
        // With the pivot at the left edge, like the anchor given to Box, UIScrollViewReset works
        // out (0 - 0) * 560 = 0 as the start position.
        content.Pivot = new Vector2(0f, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        // Pagination measures the content by its preferred width: 1680 / 560 gives three dots.
        // Without a width to read it would show a single dot.
        content.GameObject.AddComponent<LayoutElement>().PreferredWidth = 3 * w;
        Color[] colours = [new(0.55f, 0.3f, 0.3f, 1), new(0.3f, 0.5f, 0.35f, 1), new(0.3f, 0.35f, 0.6f, 1)];
        for (int i = 0; i < 3; i++)
        {
            // Page centres lie at 280, 840 and 1400; making each page 20 narrower than the view
            // leaves a gap between neighbours.
            var page = Box("page" + i, content, new Vector2(0f, 0.5f), new Vector2(w * i + w / 2, 0), new Vector2(w - 20, h - 20));
            page.GameObject.AddComponent<Image>().Color = colours[i];
            page.GameObject.GetComponent<Image>()!.RaycastTarget = false;
            Label("text", page, Vector2.Zero, new Vector2(w - 40, 60), $"第 {i + 1} 页（左右拖动）", 26);
        }
        // UIScrollViewReset resets on enable and returns early without both references, so they
        // are set before it is added.
        scroll.Viewport = viewport;
        scroll.Content = content;
        _reset = view.GameObject.AddComponent<UIScrollViewReset>();

        // The dots: children of "Scroll View/Viewport/Content" under the pagination object, each with "light" and "gray".
        var dots = Box("pagination", panel, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(120, 24));
        // Kept inactive until the two references below are set: Pagination.Awake calls Prepare,
        // which gives up when either is missing.
        dots.GameObject.SetActive(false);
        var holder = Box("Scroll View", dots, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 24));
        holder = Box("Viewport", holder, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 24));
        holder = Box("Content", holder, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 24));
        for (int i = 0; i < 3; i++)
        {
            // Centres the three dots around the middle, at -36, 0 and 36.
            var dot = Box("dot" + i, holder, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 36, 0), new Vector2(20, 20));
            var light = Box("light", dot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20));
            light.GameObject.AddComponent<Image>().Color = new Color(1f, 0.85f, 0.3f, 1);
            var gray = Box("gray", dot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 14));
            gray.GameObject.AddComponent<Image>().Color = new Color(0.6f, 0.6f, 0.6f, 1);
        }
        var pagination = dots.GameObject.AddComponent<Pagination>();
        pagination.scrollViewRectTransform = view;
        pagination.scrollViewContent = content.GameObject;
        // Wakes Pagination, which hides the dots and starts listening; the event raised next would
        // otherwise find no listener. At position 0 it shows three dots and lights the first.
        dots.GameObject.SetActive(true);
        scroll.OnValueChanged.Invoke(scroll.NormalizedPosition);    // light the first dot at once
        // The view has no horizontal scrollbar, so the reset moves the content itself, here over
        // 0.5 s.
        Button("to_start", panel, new Vector2(0, -95), "回到开头", () => _reset?.DoReset(true));
    }

    /// <summary>
    /// The cover stays inactive while it is assembled, so the clip, the target image and the
    /// listener are all in place when it is switched on.
    /// </summary>
    void BuildIntro(RectTransform panel, VideoClip? intro)
    {
        var cg = Box("cg", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 1000));
        cg.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 1);
        cg.GameObject.SetActive(false);
        var video = Box("video", cg, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(640, 360));
        var raw = video.GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        _player = video.GameObject.AddComponent<VideoPlayer>();
        _player.Clip = intro;
        _player.TargetImage = raw;
        Label("caption", cg, new Vector2(0, -110), new Vector2(600, 40), "片头", 26);
        Button("skip", cg, new Vector2(0, -200), "跳过", SkipIntro);
        _intro = cg.GameObject.AddComponent<UICGScript>();
        _intro.onPlayComplete!.AddListener(OnIntroComplete);
        cg.GameObject.SetActive(true);
    }

    /// <summary>Stops the intro and reports its end as if it had played out.</summary>
    public void SkipIntro()
    {
        if (IntroFinished || _intro == null) return;
        _player?.Stop();
        _intro.onPlayComplete?.Invoke();
    }

    /// <summary>
    /// Reached from playback and from SkipIntro; the flag is set before the other work, so only the
    /// first arrival hides the cover and starts the dialog.
    /// </summary>
    void OnIntroComplete()
    {
        if (IntroFinished) return;
        IntroFinished = true;
        if (_intro != null) _intro.GameObject.SetActive(false);
        if (_status != null) _status.TextValue = "片头结束";
        _dialog?.ShowText(Dialog, 0.3f);
    }

    public void ToggleFreeze()
    {
        if (_freeze == null) return;
        _freeze.SetActive(!_freeze.ActiveSelf);
        // Read after the switch, so the caption names what the next press will do.
        if (_freezeLabel != null) _freezeLabel.TextValue = _freeze.ActiveSelf ? "解除冻结" : "冻结背景";
    }

    protected override void Update()
    {
        long left = _barEnd - TimeUtil.GetTimestampMilliseconds();
        // Clamped so the countdown stays at 0 once the bar has ended.
        _countdown?.SetTime(Math.Max(0, left) / 1000f);
        if (_radial != null)
        {
            // The remainder restarts the ring every 10 s: after 12.5 s, t is 2.5 and the fill
            // 0.75. Unscaled time keeps it running when the game's time scale is 0.
            float t = (Time.unscaledTime - _radialStart) % RadialSeconds;
            _radial.FillAmount = 1f - t / RadialSeconds;
        }
    }

    public void Close()
    {
        if (_freeze != null) Destroy(_freeze);
        Destroy(GameObject);
        _freeze = null;
        // The callback is taken out of its field before it runs, so a repeated Close, even one
        // made from inside the callback, does not report twice.
        var close = _onClose;
        _onClose = null;
        close?.Invoke();
    }

    /// <summary>
    /// Makes a new 4 by 4 texture of one colour on each call; Apply makes the written pixels take
    /// effect before the sprite uses them.
    /// </summary>
    static Sprite Solid(Color c)
    {
        var tex = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, c);
        tex.Apply();
        return Sprite.Create(tex);
    }
}
