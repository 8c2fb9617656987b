/*
 * Checks how the hit number and the health bar turn values into sprites, text and fills, and how
 * both stay placed over a moving actor. The tests build a widget from a template on the rig's
 * canvas, call its methods and step the rig's clock, where one frame is 1/16 s. Values read before
 * a frame show what a call does at once; values read after it show what the tweens and the follow
 * step do. Both classes also cover a template without its children, which must log one error and
 * then do nothing.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.ui;

public class HitNumberTests : IDisposable
{
    readonly GuideWidgetRig _r = new();
    public void Dispose() => _r.Dispose();

    /// <summary>
    /// The index is the digit, and the sprites are separate objects, so Assert.Same can tell which
    /// digit a slot shows.
    /// </summary>
    static readonly Sprite[] Digits = Enumerable.Range(0, 10).Select(i => Sprite.Create(new Texture2D(1, 1)) ).ToArray();

    /// <summary>
    /// Leaves Init out, so the display methods are tested on a number that has no target to follow.
    /// </summary>
    UIHitNumScript Number(int slots)
    {
        var go = ActorWidgetTemplates.HitNumber(_r.Layer, slots);
        var n = go.AddComponent<UIHitNumScript>();
        n.italicSpriteNumbers = Digits;
        return n;
    }

    // Expected per slot: the digit shown, or -1 for a hidden slot.
    [Theory]
    [InlineData(12345, 3, new[] { 1, 2, 3 })]
    [InlineData(-5, 3, new[] { -1, 5, -1 })]
    [InlineData(907, 5, new[] { 9, 0, 7, -1, -1 })]
    public void Italic_digits_fill_the_slots_in_order_and_hide_what_is_not_a_digit(int value, int slots, int[] expected)
    {
        // Characters map to slots one to one. 12345 in three slots loses its last two digits. In
        // -5 the minus sign uses up slot 0 and hides it, 5 lands in slot 1, and slot 2 has no
        // character left.
        var n = Number(slots);
        n.ShowHitItalic(value, false);
        Assert.Equal(slots, n.DigitImages.Count);
        for (int i = 0; i < slots; i++)
        {
            var img = n.DigitImages[i];
            Assert.Equal(expected[i] >= 0, img.GameObject.ActiveSelf);
            if (expected[i] >= 0) Assert.Same(Digits[expected[i]], img.Sprite);
        }
        Assert.False(n.Transform.Find("view/normal")!.GameObject.ActiveSelf);
        Assert.True(n.Transform.Find("view/italic")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Only_twenty_one_digit_slots_are_used_and_the_text_forms_set_their_gradient_and_trigger()
    {
        var n = Number(26);
        // 26 slots are built but 21 are taken, m_0 to m_20, so the last image used sits under
        // m_20.
        Assert.Equal(UIHitNumScript.MaxDigitImages, n.DigitImages.Count);
        Assert.Equal("m_20", n.DigitImages[^1].Transform.Parent!.GameObject.Name);

        var label = n.Transform.Find("view/normal")!.GameObject.GetComponent<RichTextLabel>()!;
        var animator = n.Transform.Find("view")!.GameObject.GetComponent<WildVigil.Engine.Animation.Animator>()!;
        n.ShowRecovery(30);
        Assert.Equal("+30", label.TextValue);
        // The gradient runs downwards: its Top colour goes to the upper corners and its Bottom
        // colour to the lower ones.
        Assert.Equal(UIHitNumScript.Green.Top, label.TopLeft);
        Assert.Equal(UIHitNumScript.Green.Bottom, label.BottomRight);
        Assert.True(animator.IsTriggerSet(UIHitNumScript.TriggerRecovery));
        // The second argument selects the critical trigger. The text keeps the minus sign that the
        // italic form hides.
        n.ShowHitNormal(-12, true);
        Assert.Equal("-12", label.TextValue);
        Assert.Equal(UIHitNumScript.Red.Top, label.TopRight);
        Assert.True(animator.IsTriggerSet(UIHitNumScript.TriggerHitCrit));
        Assert.False(n.Transform.Find("view/italic")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_number_follows_its_target_until_the_target_is_destroyed_then_stays()
    {
        var target = new GameObject("target");
        // No digit slots are needed, because only the position matters here.
        var n = Number(0);
        var offset = new Vector3(0, 1.2f, 0);
        n.Init(_r.Layer, target, offset);
        var rt = (RectTransform)n.Transform;
        // No frame has run since Init, so Init itself must place the number. The target stands at
        // the origin, which makes the offset the world point to project.
        Assert.True(UITool.CheckWorldPositionToLocalRect(_r.Layer, offset, _r.Main, out var expected));
        Assert.True(Vector2.Distance(expected, rt.AnchoredPosition) < 1e-3f);

        target.Transform.Position = new Vector3(2, 0, 1);
        _r.T.Frames(1);
        UITool.CheckWorldPositionToLocalRect(_r.Layer, target.Transform.Position + offset, _r.Main, out var moved);
        Assert.True(Vector2.Distance(moved, rt.AnchoredPosition) < 1e-3f);
        // Proves that the move changed the projection; otherwise a number that never followed
        // could pass the check above.
        Assert.NotEqual(expected, moved);

        EngineObject.Destroy(target);
        _r.T.Frames(3);
        // Exact equality, without a tolerance: the position is left alone after the target is
        // gone, not computed again.
        Assert.Equal(moved, rt.AnchoredPosition);
        Assert.Empty(_r.T.Errors);

        // A pooled number follows nothing once disabled, until its next Init.
        var other = new GameObject("other");
        n.Init(_r.Layer, other, offset);
        n.GameObject.SetActive(false);
        n.GameObject.SetActive(true);
        var before = rt.AnchoredPosition;
        other.Transform.Position = new Vector3(-3, 0, 0);
        _r.T.Frames(1);
        Assert.Equal(before, rt.AnchoredPosition);
    }

    [Fact]
    public void A_template_without_its_children_is_reported_once_and_stays_inert()
    {
        var go = new GameObject("bare", typeof(RectTransform));
        go.Transform.SetParent(_r.Layer, false);
        var n = go.AddComponent<UIHitNumScript>();
        // The target is valid, so the missing children are the only thing to report. Init, the
        // three display calls and two frames must together log a single error.
        n.Init(_r.Layer, new GameObject("t"), Vector3.Zero);
        n.ShowHitItalic(5, false);
        n.ShowHitNormal(5, false);
        n.ShowBuff(5);
        _r.T.Frames(2);
        Assert.Single(Logger.PendingErrors, e => e.Contains("UIHitNumScript on bare"));
    }
}

public class HealthBarTests : IDisposable
{
    readonly GuideWidgetRig _r = new();
    public void Dispose() => _r.Dispose();

    (UIPawnScript bar, Image cur, Image trail, RichTextLabel text, GameObject target) Bar(bool showHp = true, bool showNum = true, Camera? cam = null)
    {
        var go = ActorWidgetTemplates.HealthBar(_r.Layer);
        var bar = go.AddComponent<UIPawnScript>();
        var target = new GameObject("actor");
        // A y scale other than 1 makes the bar's height above the actor depend on the scale, which
        // the projection test relies on.
        target.Transform.LocalScale = new Vector3(1, 2, 1);
        bar.Init(_r.Layer, target, showHp, showNum, cam ?? _r.Main);
        var hp = go.Transform.Find("hp")!;
        return (bar, hp.Find("cur")!.GameObject.GetComponent<Image>()!, hp.Find("tween")!.GameObject.GetComponent<Image>()!,
            hp.Find("m_text")!.GameObject.GetComponent<RichTextLabel>()!, target);
    }

    [Theory]
    [InlineData(0, 0, 0f, 0f)]
    [InlineData(150, 100, 1.5f, 1f)]
    [InlineData(-20, 100, 0f, 0f)]
    [InlineData(25, 100, 0.25f, 0.25f)]
    public void The_rate_is_health_over_maximum_unclamped_and_the_fills_clamp_it(int cur, int max, float rate, float fill)
    {
        // Starting from a settled 60 % means that an expected fill of 0 has to be reached and
        // cannot be left over from the template.
        var b = Bar();
        b.bar.SetHPValue(60, 100);
        _r.T.Frames(30);
        b.bar.SetHPValue(cur, max);
        _r.T.Frames(30);                      // past every fill tween
        // The rate has a floor of 0 but no ceiling: 150 of 100 stays 1.5, while -20 of 100 gives 0
        // although CurHP keeps -20. A maximum of 0 gives 0 and not NaN.
        Assert.Equal(rate, b.bar.CurHPRate);
        Assert.Equal(cur, b.bar.CurHP);
        Assert.Equal(fill, b.cur.FillAmount, 4);
        Assert.Equal(fill, b.trail.FillAmount, 4);
    }

    [Fact]
    public void A_drop_moves_the_fill_at_once_and_the_trail_after_its_delay()
    {
        var b = Bar();
        b.bar.SetHPValue(100, 100);
        _r.T.Frames(30);
        b.bar.SetHPValue(40, 100);
        // Read before any frame runs, so the front fill is set directly on a drop. Only the trail
        // is animated.
        Assert.Equal(0.4f, b.cur.FillAmount, 5);
        Assert.Equal(1f, b.trail.FillAmount);
        _r.T.Frames(4);                         // 0.25 s: the 0.2 s delay is over, the trail is on its way
        Assert.InRange(b.trail.FillAmount, 0.41f, 0.999f);
        // 14 frames in all, 0.875 s after the drop, by which time the trail must have caught up.
        _r.T.Frames(10);
        Assert.Equal(0.4f, b.trail.FillAmount, 4);
    }

    [Fact]
    public void A_second_value_in_the_same_frame_completes_the_first_and_starts_from_the_stored_rate()
    {
        var b = Bar();
        b.bar.SetHPValue(100, 100);
        _r.T.Frames(30);
        b.bar.SetHPValue(50, 100);
        b.bar.SetHPValue(80, 100);
        Assert.Equal(0.5f, b.trail.FillAmount, 5);   // the first drop's trail jumped to its end
        // The rise to 0.8 starts from 0.5, the rate stored by the first call, and has not moved
        // yet because no frame has run.
        Assert.Equal(0.5f, b.cur.FillAmount, 5);
        _r.T.Frames(12);                               // 0.75 s of the 1.5 s rise
        Assert.InRange(b.cur.FillAmount, 0.51f, 0.79f);
        // On a rise both fills move together; the delay between them belongs to drops.
        Assert.Equal(b.cur.FillAmount, b.trail.FillAmount, 4);
        // 26 frames make 1.625 s, just past the 1.5 s rise.
        _r.T.Frames(14);
        Assert.Equal(0.8f, b.cur.FillAmount, 4);
        Assert.Equal(0.8f, b.trail.FillAmount, 4);
    }

    [Fact]
    public void The_number_counts_up_and_a_drop_during_the_count_ends_it_on_the_new_value()
    {
        var b = Bar();
        b.bar.SetHPValue(100, 100);
        // The count writes its text as frames pass, so nothing is shown straight after the call.
        Assert.Equal("", b.text.TextValue);
        _r.T.Frames(8);                                 // half of the 1.5 s count-up
        // Eight frames are 0.5 s, so the count is under way but not finished. Parsing also proves
        // that the text is a plain whole number at every point it could be read here.
        int mid = int.Parse(b.text.TextValue);
        Assert.InRange(mid, 1, 99);
        b.bar.SetHPValue(40, 100);
        Assert.Equal("40", b.text.TextValue);
        // Longer than what was left of the first count, so a tween that had survived would have
        // overwritten the 40.
        _r.T.Frames(30);
        Assert.Equal("40", b.text.TextValue);           // the old count-up did not come back
    }

    [Fact]
    public void The_bar_sits_at_the_actors_projection_through_the_interface_camera_and_pauses_while_hidden()
    {
        var b = Bar();
        var rt = (RectTransform)b.bar.Transform;
        // Works out the position independently of the bar: the world point goes to screen pixels
        // through the main camera, then to canvas units through the interface camera. It reads the
        // target's position at call time, so it can be asked again after a move.
        Vector2 Expected()
        {
            var at = b.target.Transform.Position + new Vector3(0, 3, 0);     // world scale 2 on y, plus 1
            var screen = _r.Main.WorldToScreenPoint(at);
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(_r.Layer, new Vector2(screen.X, screen.Y), _r.Ui, out var local));
            return local;
        }
        Assert.True(Vector2.Distance(Expected(), rt.AnchoredPosition) < 1e-3f, $"{Expected()} vs {rt.AnchoredPosition}");
        b.target.Transform.Position = new Vector3(1.5f, 0, 2);
        _r.T.Frames(1);
        Assert.True(Vector2.Distance(Expected(), rt.AnchoredPosition) < 1e-3f);

        b.bar.ShowHP(false);
        // The actor moves while the bar is hidden, and the position must stay exactly as it was.
        // Showing the bar again lets the next frame catch up.
        var held = rt.AnchoredPosition;
        b.target.Transform.Position = new Vector3(-2, 0, 0);
        _r.T.Frames(1);
        Assert.Equal(held, rt.AnchoredPosition);
        Assert.False(b.bar.Transform.Find("hp")!.GameObject.ActiveSelf);
        b.bar.ShowHP(true);
        _r.T.Frames(1);
        Assert.True(Vector2.Distance(Expected(), rt.AnchoredPosition) < 1e-3f);
    }

    [Fact]
    public void Without_a_camera_the_bar_projects_through_the_main_one_and_a_bare_template_stays_inert()
    {
        var b = Bar(cam: null);
        // Bar has put in the main camera, so this is the reference position. The actor does not
        // move afterwards, which is why the bar given null must match it exactly.
        var viaMain = ((RectTransform)b.bar.Transform).AnchoredPosition;
        var go = ActorWidgetTemplates.HealthBar(_r.Layer);
        var withNone = go.AddComponent<UIPawnScript>();
        withNone.Init(_r.Layer, b.target, true, false, null);
        Assert.Equal(viaMain, ((RectTransform)go.Transform).AnchoredPosition);
        // Init was called with its fourth argument false, which hides the number while the bar
        // remains.
        Assert.False(go.Transform.Find("hp/m_text")!.GameObject.ActiveSelf);

        var bare = new GameObject("bare", typeof(RectTransform)).AddComponent<UIPawnScript>();
        // Three rounds, including repeated Init calls, must still leave one error, so the report
        // is not renewed by a new Init.
        for (int i = 0; i < 3; i++)
        {
            bare.Init(_r.Layer, b.target, true, true, _r.Main);
            bare.SetHPValue(10, 100);
            bare.ShakeHP();
        }
        Assert.Single(Logger.PendingErrors, e => e.Contains("UIPawnScript on bare"));
    }
}
