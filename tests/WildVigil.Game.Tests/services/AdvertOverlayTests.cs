/*
 * Takes a rewarded advert through load, show and close with the overlay as its window. The
 * presenter is set before the advert is shown, showVideo comes after loadVideo and the frames that
 * make it ready, and AdvertEvents records the callbacks. However the overlay goes away, one closed
 * event follows, and its reward depends on whether the seconds had run out.
 */
using WildVigil.Engine;
using WildVigil.Engine.Platform;
using WildVigil.Engine.UI;

namespace WildVigil.Game.Tests.services;

public sealed class AdvertOverlayTests
{
    /// <summary>
    /// Throws when the overlay or its button is missing, so a test stops here and not on a null
    /// further on.
    /// </summary>
    static Button CloseButton() => GameObject.Find("AdvertOverlay/Close")?.GetComponent<Button>() ?? throw new InvalidOperationException("no overlay");

    [Theory]
    [InlineData(false, false)] // closed at once: skipped, no reward
    [InlineData(true, true)]   // closed after the advert's seconds: watched, rewarded
    public void The_overlay_blocks_the_game_counts_down_and_its_close_ends_the_advert(bool waitOut, bool rewarded)
    {
        using var f = new ServiceFixture(s => { s.AdCallbackThread = CallbackThread.Main; s.AdShowSeconds = 1; });
        f.P.Publisher.Presenter = new AdvertOverlayPresenter();
        var ev = new AdvertEvents();
        RewardedVideo.loadVideo();
        f.T.Frames(2);
        Assert.True(RewardedVideo.isReady());

        RewardedVideo.showVideo("shop");
        var overlay = GameObject.Find("AdvertOverlay");
        Assert.NotNull(overlay);
        Assert.Equal(AdvertOverlayPresenter.SortingOrder, overlay!.GetComponent<Canvas>()!.SortingOrder);
        Assert.True(GameObject.Find("AdvertOverlay/Backdrop")!.GetComponent<Image>()!.RaycastTarget);
        var countdown = GameObject.Find("AdvertOverlay/Countdown")!.GetComponent<Text>()!;
        Assert.Equal("1 秒后获得奖励", countdown.TextValue);
        // One frame is 1/16 s, far short of the advert's single second, so closing now counts as
        // skipped.
        f.T.Frames(1);
        Assert.Single(ev.Shown);

        if (waitOut)
        {
            f.T.Frames(20); // 1.25 s: the overlay stays until it is closed
            Assert.NotNull(GameObject.Find("AdvertOverlay"));
            Assert.StartsWith("已获得奖励", countdown.TextValue);
        }
        CloseButton().Press();
        f.T.Frames(3);
        Assert.Null(GameObject.Find("AdvertOverlay"));
        Assert.Equal(new[] { rewarded }, ev.Closed.Select(c => c.reward));
        Assert.Equal(new[] { false, false }, ev.StartFlags); // the close started the next load
        Assert.Equal(waitOut ? "Watched" : "Skipped", f.P.Publisher.Recorder.Of("ad.view")[0]["result"]);
    }

    [Fact]
    public void An_overlay_destroyed_from_outside_still_closes_the_advert()
    {
        using var f = new ServiceFixture(s => { s.AdCallbackThread = CallbackThread.Main; s.AdShowSeconds = 1; });
        f.P.Publisher.Presenter = new AdvertOverlayPresenter();
        var ev = new AdvertEvents();
        RewardedVideo.loadVideo();
        f.T.Frames(2);
        RewardedVideo.showVideo("shop");
        // Nobody presses the button and the second has not passed, so the advert has to close
        // without a reward.
        EngineObject.Destroy(GameObject.Find("AdvertOverlay")!);
        f.T.Frames(3);
        Assert.Equal(new[] { false }, ev.Closed.Select(c => c.reward));
        // Closing started the next load, and the three frames were enough to finish it.
        Assert.True(RewardedVideo.isReady());
    }
}
