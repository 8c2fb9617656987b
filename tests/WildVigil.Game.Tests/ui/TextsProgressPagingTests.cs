/*
 * Tests the interface widgets frame by frame: timed bar, time text, typewriter, scroll reset and
 * page dots, then the helper operations. Each test builds its objects through a small builder
 * method, sets the clock or steps frames through the fixture, and reads back what the widget
 * shows. The fixture belongs to one test and is disposed with it. The clock in TimeUtil and the
 * time scale are static, so whatever a test changes there has to be put back.
 */
using System.Globalization;
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Tests.UI;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.ui;

public sealed class TextsProgressPagingTests : IDisposable
{
    readonly UiFixture _ui = new();

    public void Dispose()
    {
        // The clock delegate is static and would stay frozen for later tests if it were not set
        // back to the system time.
        TimeUtil.UtcNow = () => DateTime.UtcNow;
        _ui.Dispose();
    }

    /// <summary>
    /// Freezes the clock: every read gives the same instant until the next call, so a bar's fill
    /// depends only on the numbers in the test.
    /// </summary>
    static void ClockAt(long epochMilliseconds) =>
        TimeUtil.UtcNow = () => DateTime.UnixEpoch.AddMilliseconds(epochMilliseconds);

    // ------------------------------------------------------------ timed bar

    [Theory]
    [InlineData(1_800_000_000, 60, 1_800_000_030_000L, 0.5f)]     // 30 of 60 s, a start whose milliseconds need 64 bits
    [InlineData(1_800_000_000, 60, 1_799_999_990_000L, 0f)]       // not begun: negative, clamped by the image
    [InlineData(1_800_000_000, 60, 1_800_000_600_000L, 1f)]       // long over: stays full
    [InlineData(1_800_000_000, 0, 1_800_000_000_000L, 1f)]        // no length, begun
    [InlineData(1_800_000_000, -5, 1_799_999_999_000L, 0f)]       // no length, not begun
    public void The_timed_bar_fills_by_the_share_of_its_span_passed(int start, int cost, long now, float fill)
    {
        // The clock has to be set before Run, because the fill is asserted straight after it with
        // no frame in between. The first row gives (1,800,000,030 − 1,800,000,000) / 60 = 0.5.
        ClockAt(now);
        var image = _ui.AddImage("bar", new Vector2(100, 100), new Vector2(100, 20));
        var bar = image.GameObject.AddComponent<UIProgressScript>();
        bar.Run(start, cost);
        Assert.Equal(fill, image.FillAmount, 4);
    }

    [Fact]
    public void The_timed_bar_keeps_following_the_clock_every_frame()
    {
        // The same instant as the start given to Run below, in milliseconds instead of seconds, so
        // the bar begins at 0.
        ClockAt(1_000_000_000_000L);
        var image = _ui.AddImage("bar", new Vector2(100, 100), new Vector2(100, 20));
        image.GameObject.AddComponent<UIProgressScript>().Run(1_000_000_000, 100);
        Assert.Equal(0f, image.FillAmount);
        // 25 of 100 seconds have passed. Run is not called again, so only the component's own
        // frame update can bring the fill to 0.25.
        ClockAt(1_000_000_025_000L);
        _ui.Th.Frames(1);
        Assert.Equal(0.25f, image.FillAmount, 4);
    }

    // ------------------------------------------------------------ time text

    UITimeText TimeText(string hour = "时", string min = "分", string second = "秒")
    {
        // The Text is added before the UITimeText that writes to it; the tests read the result
        // back from that same Text.
        var go = new GameObject("time", typeof(RectTransform));
        go.AddComponent<Text>();
        var t = go.AddComponent<UITimeText>();
        t.SetFormat(hour, min, second);
        return t;
    }

    [Theory]
    [InlineData(3600f, "1时")]
    [InlineData(3661f, "1时1分")]
    [InlineData(7199f, "1时59分")]     // seconds are not shown with hours
    [InlineData(90f, "1分30秒")]
    [InlineData(120f, "2分")]
    [InlineData(0.5f, "0秒")]          // halves go to the even neighbour
    [InlineData(1.5f, "2秒")]
    [InlineData(2.5f, "2秒")]
    [InlineData(119.7f, "2分")]        // rounded before the split: never "1分60秒"
    [InlineData(59.5f, "1分")]
    [InlineData(-3f, "0秒")]
    [InlineData(float.NaN, "0秒")]
    [InlineData(float.PositiveInfinity, "0秒")]
    public void The_time_text_writes_hours_minutes_and_seconds_with_the_unit_texts(float seconds, string expected)
    {
        var t = TimeText();
        t.SetTime(seconds);
        Assert.Equal(expected, t.GetComponent<Text>()!.TextValue);
    }

    [Fact]
    public void Unit_texts_with_braces_are_shown_as_they_stand()
    {
        // 3720 s is 1 hour, 2 minutes and no seconds, so only the first two unit texts appear.
        // Used as a format string, " {0}m " would have its {0} replaced; here it must come through
        // unchanged.
        var t = TimeText(" {h} ", " {0}m ", " s}");
        t.SetTime(3720f);
        Assert.Equal("1 {h} 2 {0}m ", t.GetComponent<Text>()!.TextValue);
        t.SetTime(5f);
        Assert.Equal("5 s}", t.GetComponent<Text>()!.TextValue);
    }

    // ------------------------------------------------------------ typewriter

    (UITweenText tween, Text label) Typewriter()
    {
        // The label and the tween share one object, and the label is added first so that the tween
        // has a Text to write to.
        var go = new GameObject("dialog", typeof(RectTransform));
        var label = go.AddComponent<Text>();
        return (go.AddComponent<UITweenText>(), label);
    }

    /// <summary>The label after every frame until the reveal has shown everything and a few frames more.</summary>
    List<string> Run(UITweenText tween, Text label, string text, int frames = 80)
    {
        // Seeded before the reveal starts, so the random pauses fall in the same frames on every
        // run.
        EngineRandom.InitState(12345);
        var seen = new List<string>();
        tween.ShowText(text, 0f);
        // Entry 0 is the label right after the call, before any frame; entry i is the label after
        // frame i.
        seen.Add(label.TextValue);
        for (int i = 0; i < frames; i++)
        {
            // 1/32 has an exact binary form, so the summed frame times carry no rounding error
            // that could move a step to another frame.
            _ui.Th.Frames(1, 1f / 32f);
            seen.Add(label.TextValue);
        }
        return seen;
    }

    [Theory]
    [InlineData(60, 2, 1)]    // two characters every frame that is not a pause
    [InlineData(15, 1, 2)]    // one character every second frame
    public void The_typewriter_reveals_a_thirtieth_of_the_text_per_frame(int length, int step, int framesPerStep)
    {
        // 60 characters / 30 = 2 per frame. 15 / 30 is half a character per frame, so one appears
        // every second frame.
        var (tween, label) = Typewriter();
        string text = new string('x', length);
        var seen = Run(tween, label, text);
        Assert.Equal(text, seen[^1]);
        // The leading 0 lets text shown by ShowText itself count as a step too. Because of it,
        // index i in lengths stands for entry i − 1 of seen.
        var lengths = seen.Select(s => s.Length).Prepend(0).ToList();
        // Frames without change are dropped, so the one distinct difference left must be the step:
        // no frame may reveal a larger or smaller piece.
        var steps = lengths.Zip(lengths.Skip(1), (a, b) => b - a).Where(d => d != 0).Distinct().ToList();
        Assert.Equal([step], steps);
        // The steps are spaced at least framesPerStep apart, and the random pauses make a few longer.
        var changeFrames = Enumerable.Range(1, lengths.Count - 1).Where(i => lengths[i] != lengths[i - 1]).ToList();
        var gaps = changeFrames.Zip(changeFrames.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.True(g >= framesPerStep, $"gap {g}"));
        // 60 / 2 = 30 changes in the first row and 15 / 1 = 15 in the second.
        Assert.Equal(length / step, changeFrames.Count);
        Assert.Contains(gaps, g => g > framesPerStep);   // seeded: at least one pause happened
    }

    [Fact]
    public void The_typewriter_counts_text_elements_and_skips_rich_text_tags()
    {
        var (tween, label) = Typewriter();
        string text = "<color=red>😀é</color>ab<b>😀</b>";   // é as e and a combining accent
        text = text.Replace("é", "e\u0301");
        // Frames that show the same text collapse into one entry in order of first appearance,
        // which makes pauses irrelevant here.
        var seen = Run(tween, label, text).Distinct().ToList();
        Assert.Equal(text, seen[^1]);
        Assert.All(seen, s =>
        {
            // The emoji takes two chars, so a cut by char instead of by text element would leave a
            // lone high surrogate at the end.
            Assert.False(s.Length > 0 && char.IsHighSurrogate(s[^1]), $"split pair in '{s}'");
            Assert.False(s.EndsWith('e'), $"mark cut off in '{s}'");
            // A tag must appear whole or not at all; half a tag would show a "<" without its ">".
            Assert.Equal(s.Count(c => c == '<'), s.Count(c => c == '>'));
        });
        // Five visible elements, each shown once: "", then one per element.
        Assert.Equal(6, seen.Count);
        Assert.Equal("<color=red>😀", seen[1]);
        // The closing tag arrives together with the element before it, since tags take no step of
        // their own.
        Assert.Equal("<color=red>😀e\u0301</color>", seen[2]);
    }

    [Fact]
    public void A_second_text_replaces_a_reveal_still_running_and_a_delay_waits_in_game_time()
    {
        var (tween, label) = Typewriter();
        tween.ShowText(new string('A', 30), 0f);
        // Five frames reveal only part of the 30 characters, so the first text is still running
        // when the second one replaces it.
        _ui.Th.Frames(5, 1f / 32f);
        Assert.Contains('A', label.TextValue);
        tween.ShowText(new string('B', 30), 0.5f);
        // The old text is cleared at once, not when the delay ends.
        Assert.Equal("", label.TextValue);
        _ui.Th.Frames(12, 1f / 32f);                 // 0.375 s: still waiting
        Assert.Equal("", label.TextValue);
        // The delay of 0.5 s is 16 frames, of which 4 remain. The other 76 leave room for 30
        // characters at one per frame plus the random pauses. An A left over from the first reveal
        // would break the comparison.
        _ui.Th.Frames(80, 1f / 32f);
        Assert.Equal(new string('B', 30), label.TextValue);
    }

    // ------------------------------------------------------------ scroll reset

    (ScrollRect view, RectTransform content, RectTransform viewport) ScrollView(bool horizontal, bool vertical)
    {
        // Builds a 300 × 200 viewport over 900 × 600 content, so there is room to scroll on both
        // axes. Both anchors sit at the top left and the pivot is off centre, so each axis has its
        // own expected start position and a mix-up of x and y would show.
        var view = _ui.Add<ScrollRect>("view", null, new Vector2(500, 500), new Vector2(300, 200));
        view.Horizontal = horizontal;
        view.Vertical = vertical;
        var viewport = new GameObject("Viewport", typeof(RectTransform)).Transform as RectTransform;
        viewport!.SetParent(view.Transform, false);
        viewport.SizeDelta = new Vector2(300, 200);
        var content = new GameObject("Content", typeof(RectTransform)).Transform as RectTransform;
        content!.SetParent(viewport, false);
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0.25f, 0.75f);
        content.SizeDelta = new Vector2(900, 600);
        content.AnchoredPosition = new Vector2(-400, 300);
        view.Viewport = viewport;
        view.Content = content;
        // Unrestricted movement lets the content stay at (-400, 300), outside the normal scroll
        // range, until a reset moves it.
        view.Movement = ScrollRect.MovementType.Unrestricted;
        return (view, content, viewport);
    }

    Scrollbar Bar(string name)
    {
        var bar = new GameObject(name, typeof(RectTransform)).AddComponent<Scrollbar>();
        // Starts away from 0, so that a reset to 0 can be told from a bar nobody touched.
        bar.Value = 0.7f;
        return bar;
    }

    [Fact]
    public void A_view_with_both_scrollbars_only_has_its_scrollbars_set_to_0_and_they_move_the_content()
    {
        var (view, content, _) = ScrollView(true, true);
        var h = Bar("h"); var v = Bar("v");
        view.HorizontalScrollbar = h;
        view.VerticalScrollbar = v;
        // Set again after the bars are attached, so the view cannot have left them at 0 before the
        // reset.
        h.Value = 0.7f; v.Value = 0.7f;
        var reset = view.GameObject.AddComponent<UIScrollViewReset>();
        // Switches off the reset on enabling, so that the explicit DoReset is the one under test.
        reset.onEnable = false;
        reset.DoReset(false);
        Assert.Equal((0f, 0f), (h.Value, v.Value));
        // The content is where the bars put it, not where its anchors would.
        Assert.Equal(0f, view.HorizontalNormalizedPosition, 3);
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);
        // At position 0 the left and bottom edges meet the viewport's: x = 0.25 × 900 = 225 and y
        // = 0.75 × 600 − 200 = 250, far from the (75, -50) that the anchor rule would give.
        Assert.NotEqual(new Vector2(75, -50), content.AnchoredPosition);
    }

    [Fact]
    public void Without_scrollbars_the_content_goes_to_where_its_anchors_put_the_start_at_once_or_by_tween()
    {
        var (view, content, _) = ScrollView(true, true);
        var reset = view.GameObject.AddComponent<UIScrollViewReset>();   // enabled: resets at once
        // x = (0.25 - 0) × 300, y = (0.75 - 1) × 200
        Assert.Equal(new Vector2(75, -50), content.AnchoredPosition);
        content.AnchoredPosition = new Vector2(-400, 300);
        reset.DoReset(true);
        // With true the call itself moves nothing; the tween does so in the following frames. Ten
        // frames of 1/16 s give it 0.625 s to arrive.
        Assert.Equal(new Vector2(-400, 300), content.AnchoredPosition);
        _ui.Th.Frames(10, 1f / 16f);
        Assert.Equal(75f, content.AnchoredPosition.X, 2);
        Assert.Equal(-50f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_horizontal_view_without_scrollbar_keeps_the_vertical_position_and_honours_a_vertical_scrollbar()
    {
        var (view, content, _) = ScrollView(true, true);
        var v = Bar("v");
        view.VerticalScrollbar = v;
        v.Value = 0.7f;
        var reset = view.GameObject.AddComponent<UIScrollViewReset>();
        reset.onEnable = false;
        content.AnchoredPosition = new Vector2(-400, 300);
        reset.DoReset(false);
        Assert.Equal(0f, v.Value);
        // x follows the anchor rule, 0.25 × 300 = 75. y is still the 300 set before the reset,
        // although the vertical bar went to 0.
        Assert.Equal(new Vector2(75, 300), content.AnchoredPosition);
    }

    // ------------------------------------------------------------ page dots

    [Theory]
    [InlineData(300f, 900f, 0f, 3, 0)]
    [InlineData(300f, 900f, 0.5f, 3, 1)]
    [InlineData(300f, 900f, 1f, 3, 2)]
    [InlineData(300f, 900f, 1.4f, 3, 2)]      // elastic overshoot past the end: the last dot stays lit
    [InlineData(300f, 900f, -0.2f, 3, 0)]
    [InlineData(300f, 0f, 0f, 1, 0)]          // empty content: one dot
    [InlineData(0f, 900f, 0.5f, 1, 0)]        // a view of no width
    [InlineData(300f, 750f, 1f, 3, 2)]
    [InlineData(300f, 900.0001f, 1f, 3, 2)]  // float noise does not add a page
    public void Page_dots_follow_the_horizontal_position(float view, float content, float x, int shown, int lit)
    {
        // The page count is content width over view width, with a part page counted whole: 900 /
        // 300 = 3, and 750 / 300 = 2.5 also gives 3. No width on either side gives one page.
        Assert.Equal((shown, lit), Pagination.Pages(view, content, x));
    }

    sealed class Paged
    {
        public required ScrollRect View;
        public required Pagination Dots;
        public required List<GameObject> Items;
    }

    /// <summary>
    /// Builds a scroll view and a separate pagination tree whose dots hang under Scroll
    /// View/Viewport/Content, each with a "light" and a "gray" child.
    /// </summary>
    Paged BuildPaged(int dotCount, float contentWidth)
    {
        var (view, content, _) = ScrollView(true, false);
        // Paging reads this layout width, so the content's own 900 units do not decide the number
        // of dots.
        content.GameObject.AddComponent<LayoutElement>().PreferredWidth = contentWidth;
        var root = new GameObject("pagination", typeof(RectTransform));
        // Kept inactive while it is built, so that Pagination wakes only once its dots and its two
        // scroll view fields are in place.
        root.SetActive(false);
        Transform parent = root.Transform;
        foreach (var n in new[] { "Scroll View", "Viewport", "Content" })
        {
            var c = new GameObject(n, typeof(RectTransform));
            c.Transform.SetParent(parent, false);
            parent = c.Transform;
        }
        var items = new List<GameObject>();
        for (int i = 0; i < dotCount; i++)
        {
            var dot = new GameObject("dot" + i, typeof(RectTransform));
            dot.Transform.SetParent(parent, false);
            new GameObject("light", typeof(RectTransform)).Transform.SetParent(dot.Transform, false);
            new GameObject("gray", typeof(RectTransform)).Transform.SetParent(dot.Transform, false);
            items.Add(dot);
        }
        var dots = root.AddComponent<Pagination>();
        dots.scrollViewRectTransform = view.RectTransform;
        dots.scrollViewContent = content.GameObject;
        root.SetActive(true);
        return new Paged { View = view, Dots = dots, Items = items };
    }

    /// <summary>
    /// One mark per dot in order: "-" for a hidden dot, "L" for a lit one, "g" for one shown but
    /// unlit.
    /// </summary>
    static string State(List<GameObject> items) => string.Join(" ", items.Select(d =>
        !d.ActiveSelf ? "-" : d.Transform.Find("light")!.GameObject.ActiveSelf ? "L" : "g"));

    [Fact]
    public void Page_dots_stay_hidden_until_the_view_scrolls_then_light_the_current_page()
    {
        var p = BuildPaged(5, 900f);
        Assert.Equal("- - - - -", State(p.Items));
        // Raises the view's event by hand with the normalized position as its argument; the
        // content does not move. 900 / 300 gives three pages, so two of the five dots stay hidden.
        p.View.OnValueChanged.Invoke(new Vector2(0f, 0f));
        Assert.Equal("L g g - -", State(p.Items));
        p.View.OnValueChanged.Invoke(new Vector2(0.5f, 0f));
        Assert.Equal("g L g - -", State(p.Items));
        p.View.OnValueChanged.Invoke(new Vector2(1f, 0f));
        Assert.Equal("g g L - -", State(p.Items));
        p.Dots.Dispose();
        // Dispose shows all the dots again with both children on, and that is why State reads L
        // for each afterwards.
        Assert.All(p.Items, d => Assert.True(d.ActiveSelf && d.Transform.Find("light")!.GameObject.ActiveSelf && d.Transform.Find("gray")!.GameObject.ActiveSelf));
        p.View.OnValueChanged.Invoke(new Vector2(0f, 0f));   // no longer listening
        Assert.Equal("L L L L L", State(p.Items));
    }

    [Fact]
    public void Content_fitted_to_its_minimum_width_is_paged_by_that_width()
    {
        var p = BuildPaged(5, 1200f);                                          // four pages by the preferred width
        var content = (RectTransform)p.Dots.scrollViewContent!.Transform;
        content.GameObject.GetComponent<LayoutElement>()!.MinWidth = 600f;     // two by the minimum
        p.View.OnValueChanged.Invoke(new Vector2(1f, 0f));
        // 1200 / 300 = 4 pages with the last one lit. The minimum width has no effect until a
        // fitter asks for it; then 600 / 300 = 2.
        Assert.Equal("g g g L -", State(p.Items));
        content.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.MinSize;
        p.View.OnValueChanged.Invoke(new Vector2(1f, 0f));
        Assert.Equal("g L - - -", State(p.Items));
    }

    [Fact]
    public void A_destroyed_pagination_stops_listening_to_a_view_that_lives_on()
    {
        var p = BuildPaged(3, 900f);
        int before = p.View.OnValueChanged.ListenerCount;
        EngineObject.Destroy(p.Dots.GameObject);
        _ui.Th.Frames(1);
        // Exactly one listener goes, the one the pagination had added. The frame before this lets
        // the destruction take effect.
        Assert.Equal(before - 1, p.View.OnValueChanged.ListenerCount);
        p.View.OnValueChanged.Invoke(new Vector2(0.5f, 0f));
        Assert.Empty(_ui.Th.Errors);
    }

    // ------------------------------------------------------------ interface operations

    [Fact]
    public void The_interface_operations_find_add_and_reset()
    {
        var go = new GameObject("panel", typeof(RectTransform));
        var child = new GameObject("a", typeof(RectTransform));
        child.Transform.SetParent(go.Transform, false);
        new GameObject("b", typeof(RectTransform)).Transform.SetParent(child.Transform, false);
        Assert.Equal("b", UIUtil.FindTransform(go.Transform, "a/b")!.Name);
        Assert.Null(UIUtil.FindTransform(go.Transform, "a/c"));
        // The plain getter only looks and gives null when there is nothing, whereas the FindOrAdd
        // calls create the component once and then return the same one.
        Assert.Null(UIUtil.GetCanvasGroup(go.Transform));
        var canvas = UIUtil.FindOrAddCanvas(go.Transform);
        Assert.Same(canvas, UIUtil.FindOrAddCanvas(go.Transform));
        Assert.Same(UIUtil.FindOrAddGraphicRaycaster(go.Transform), UIUtil.FindOrAddGraphicRaycaster(go.Transform));
        var rt = UIUtil.GetRectTransform(go.Transform)!;
        rt.OffsetMin = new Vector2(3, 4);
        rt.LocalScale = new Vector3(2, 2, 2);
        UIUtil.ResetViewRectTransform(rt);
        // This reset takes the scale to zero as well, which leaves the view invisible;
        // ResetRectTransform below brings the scale back to one.
        Assert.Equal((Vector2.Zero, Vector3.Zero), (rt.OffsetMin, rt.LocalScale));
        UIUtil.ResetRectTransform(go);
        Assert.Equal(Vector3.One, rt.LocalScale);
        Assert.Null(UIUtil.FindTransform(null, "a"));
    }

    [Fact]
    public void A_dialog_grows_in_real_time_while_the_game_is_paused()
    {
        var go = new GameObject("dialog", typeof(RectTransform));
        Time.timeScale = 0f;
        try
        {
            UIUtil.DoDialogScale(go.Transform, 0.25f);
            Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
            // Six frames of 1/16 s are 0.375 s, past the 0.25 s duration. With a time scale of 0,
            // game time stands still, so a tween that ran on it would remain at zero.
            _ui.Th.Frames(6, 1f / 16f);
            Assert.Equal(Vector3.One, go.Transform.LocalScale);
        }
        finally { Time.timeScale = 1f; }
    }
}
