/*
 * Presses the back key while a rewarded video lies over the game scene, and again once the video
 * is gone. The first press may only close the video: the game's screens, previousPopup and the
 * balance must stay as they were. The second press must reach the game again. One test starts at
 * the home screen and closes the video by key or by button, the other starts at the no-ticket
 * screen, where a press that leaked through would close that screen as well.
 */
namespace CoinOrbit.Tests.Gameplay;

/// <summary>The back key over the rewarded video closes the video and never reaches the game's screens.</summary>
public sealed class OverlayBackKeyTests
{
    public static TheoryData<string> Closings => new() { "escape", "close button" };

    [Theory]
    [MemberData(nameof(Closings))]
    public void Escape_over_the_video_closes_it_like_its_close_button_and_the_next_stay_needs_one_click(string how)
    {
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        s.UntilVideoLoaded();
        s.Click("btn_Video");
        var video = s.World.FindObject("HouseVideo")!;
        Assert.True(video.activeSelf);
        s.Seconds(1);
        // Counted before and compared after, so that lines logged earlier do not matter; an equal
        // count shows that the game did not handle the key.
        int backCalls = s.Log.Infos.Count(l => l.StartsWith("I am  called while circle is", StringComparison.Ordinal));

        if (how == "escape") s.Back();
        else s.Click("btn_CloseAd");

        Assert.True(video.IsDestroyed || !video.activeInHierarchy);
        Assert.Contains("HandleRewardedAdClosed event received", s.Log.Infos);
        // The video is closed after one second, so the closed event must come without the rewarded
        // one.
        Assert.DoesNotContain(s.Log.Infos, l => l.StartsWith("HandleRewardedAdRewarded", StringComparison.Ordinal));
        Assert.False(gm.QuitPopup!.activeSelf);
        Assert.True(gm.circle!.activeSelf);
        Assert.Equal(0, gm.previousPopup);
        Assert.Equal(backCalls, s.Log.Infos.Count(l => l.StartsWith("I am  called while circle is", StringComparison.Ordinal)));
        // Leaves time for a late credit to arrive before the balance is read.
        s.Seconds(4);
        Assert.Equal(1000f, s.Balance("TK"));

        // the back key is the game's again: the quit popup, and one Stay closes it
        s.Back();
        Assert.True(gm.QuitPopup.activeSelf);
        s.Click("btn_Stay");
        Assert.False(gm.QuitPopup.activeSelf);
        Assert.True(gm.circle.activeSelf);
        Assert.Equal(0, gm.previousPopup);
        Assert.False(s.World.QuitRequested);
    }

    [Fact]
    public void Escape_over_a_video_opened_from_the_no_ticket_screen_leaves_that_screen_for_the_next_back_key()
    {
        using var s = new GameplayScene(tickets: 0);
        var gm = s.Gm;
        s.Click("btn_Play");
        Assert.True(gm.noTicketScreen!.activeSelf);
        Assert.Equal(7, gm.previousPopup);
        s.UntilVideoLoaded();
        s.Click("btn_WatchVideo");
        s.Seconds(0.5f);
        Assert.NotNull(s.Ads.OpenOverlay);

        s.Back();
        Assert.Null(s.Ads.OpenOverlay);
        Assert.True(gm.noTicketScreen.activeSelf);
        Assert.Equal(7, gm.previousPopup);

        // With the video gone the same key now acts on the no-ticket screen beneath it.
        s.Back();
        Assert.False(gm.noTicketScreen.activeSelf);
        Assert.True(gm.circle!.activeSelf);
        Assert.Equal(0, gm.previousPopup);
        Assert.Equal(0f, s.Balance("TK"));
    }
}
