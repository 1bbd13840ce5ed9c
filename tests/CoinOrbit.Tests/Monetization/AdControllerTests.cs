/*
 * Exercises the ad controller's banner and rewarded video in the game scene. Scene swaps in a
 * ScriptedAds service, whose Answer completes the SDK start and whose videos load, open, pay, fail
 * and close only when a test says so. The usual order is Answer, which brings one banner and one
 * loading video, then FinishLoading, then AddMoreTickets to show it. The last test keeps the house
 * ads instead and lets them run in scene time across reloads.
 */
using System.Globalization;
using CoinOrbit.Engine.Core;
using CoinOrbit.Monetization;
using CoinOrbit.Platform.Ads;
using CoinOrbit.Scenes;
using CoinOrbit.Tests.Gameplay;

namespace CoinOrbit.Tests.Monetization;

/// <summary>The ad controller in the game scene, driven by a scripted SDK and by the house ads.</summary>
public sealed class AdControllerTests
{
    /// <summary>
    /// The caller owns the scene and must dispose it, which the tests do with a using variable.
    /// </summary>
    private static (GameplayScene s, ScriptedAds ads) Scene(float tickets = 0)
    {
        var ads = new ScriptedAds();
        // The service is registered through the constructor's callback, so it is in place when the
        // controller asks for ads during scene start.
        var s = new GameplayScene(tickets: tickets, services: w => w.Services.Set<IMobileAds>(ads));
        return (s, ads);
    }

    [Fact]
    public void Initialisation_logs_each_adapter_then_makes_the_top_banner_and_preloads_a_video()
    {
        var (s, ads) = Scene();
        using var _ = s;
        Assert.Single(ads.Initializations);
        // Nothing may be requested before the SDK has answered.
        Assert.Empty(ads.Banners);
        // State 7 is no named AdapterState, and adapter C must leave no log line.
        ads.Answer(("A", AdapterState.NotReady), ("B", AdapterState.Ready), ("C", (AdapterState)7));
        Assert.Equal(["Adapter: A not ready.", "Adapter: B is initialized."], s.Log.Infos.Where(l => l.StartsWith("Adapter: ", StringComparison.Ordinal)));
        var banner = Assert.Single(ads.Banners);
        Assert.Equal(("ca-app-pub-3940256099942544/6300978111", new AdSize(320, 50), AdPosition.Top, 1), (banner.Unit, banner.Size, banner.Position, banner.Loads));
        var video = Assert.Single(ads.Videos);
        Assert.Equal(("ca-app-pub-3940256099942544/5224354917", 1), (video.Unit, video.Loads));

        // a second banner request replaces the first, which is destroyed
        s.World.Singles.Find<ADSController>()!.RequestBanner();
        // The new banner is added to the list behind the old one, so index 0 is the replaced
        // banner and index 1 the live one.
        Assert.True(ads.Banners[0].Destroyed);
        Assert.False(ads.Banners[1].Destroyed);
    }

    [Theory]
    [InlineData(10.0, "Reward")]
    [InlineData(1.5, "Coins")]
    [InlineData(0.0, "")]
    public void A_watched_video_credits_exactly_100_whatever_it_reports_and_closing_preloads_the_next(double amount, string type)
    {
        var (s, ads) = Scene(tickets: 40);
        using var _ = s;
        ads.Answer(("House", AdapterState.Ready));
        var first = ads.Videos[0];
        // The video must be loaded before tickets are asked for, otherwise the request would
        // replace it instead of showing it.
        first.FinishLoading();
        Assert.Contains("HandleRewardedAdLoaded event received", s.Log.Infos);
        Assert.True(s.World.Singles.Find<ADSController>()!.IsRewardedVideoLoaded);

        s.Gm.AddMoreTickets();
        Assert.Equal(1, first.Shows);
        first.Open();
        Assert.Contains("HandleRewardedAdOpening event received", s.Log.Infos);
        first.Earn(type, amount);
        // 40 tickets plus the fixed 100 give 140 in all three rows, even where the SDK reports 1.5
        // or 0.
        Assert.Equal(140f, s.Balance("TK"));
        Assert.True(s.Gm.spawnTicketAnimBool);
        // The reported amount is only logged, in the current culture's number format.
        Assert.Contains("HandleRewardedAdRewarded event received for " + amount.ToString(CultureInfo.CurrentCulture) + " " + type, s.Log.Infos);

        first.Close();
        Assert.Contains("HandleRewardedAdClosed event received", s.Log.Infos);
        Assert.Equal(2, ads.Videos.Count);
        Assert.Equal(1, ads.Videos[1].Loads);
        Assert.True(first.Destroyed);
        // Closing comes after the reward and must not pay a second time.
        Assert.Equal(140f, s.Balance("TK"));
    }

    [Fact]
    public void Asking_before_a_video_has_loaded_starts_one_new_load_shows_nothing_and_credits_nothing()
    {
        var (s, ads) = Scene();
        using var _ = s;
        ads.Answer(("House", AdapterState.Ready));
        var loading = ads.Videos[0];
        // The first video has not loaded, so the request drops it and starts another. Nothing is
        // shown until the player asks again.
        s.Gm.AddMoreTickets();
        Assert.Equal(0, loading.Shows);
        Assert.True(loading.Destroyed, "the old video kept loading beside the new one");
        Assert.Equal(2, ads.Videos.Count);
        Assert.Equal(1, ads.Videos[1].Loads);
        ads.Videos[1].FinishLoading();
        s.Gm.AddMoreTickets();
        Assert.Equal(1, ads.Videos[1].Shows);
        // Showing a loaded video starts no third load. The balance stays at 0 because this video
        // never reports a reward.
        Assert.Equal(2, ads.Videos.Count);
        Assert.Equal(0f, s.Balance("TK"));
        Assert.False(s.Gm.spawnTicketAnimBool);
    }

    [Fact]
    public void A_failed_show_is_logged_with_its_message_and_credits_nothing()
    {
        var (s, ads) = Scene();
        using var _ = s;
        ads.Answer(("House", AdapterState.Ready));
        // The failure is logged at info level, so it does not count as an error in the log.
        ads.Videos[0].FailToShow("no fill");
        Assert.Contains("HandleRewardedAdFailedToShow event received with message: no fill", s.Log.Infos);
        Assert.Equal(0f, s.Balance("TK"));
    }

    [Fact]
    public void The_banner_goes_with_the_scene_and_a_late_answer_to_a_gone_scene_makes_none()
    {
        var (s, ads) = Scene();
        using var _ = s;
        ads.Answer(("House", AdapterState.Ready));
        var banner = ads.Banners[0];
        s.World.Scenes.LoadSceneNow(SceneIds.Game);
        s.Frames(1);
        Assert.True(banner.Destroyed);

        // the new scene's controller asked again; the old one's answer must not make a banner
        var stale = ads.Initializations[0];
        // Calls the first scene's callback after that scene is gone. The list still holds just the
        // old, destroyed banner.
        stale(new InitializationStatus([]));
        Assert.Single(ads.Banners);
        // Takes the old callback out, so that the answer goes to the new scene's controller.
        ads.Initializations.RemoveAt(0);
        ads.Answer(("House", AdapterState.Ready));
        Assert.Equal(2, ads.Banners.Count);
        // Counts the banners that are still alive: of the two made, only the new scene's is left.
        Assert.Equal(1, ads.Banners.Count(b => !b.Destroyed));
    }

    [Fact]
    public void With_the_house_ads_reloads_leave_one_banner_and_a_video_earned_after_the_scene_went_credits_once()
    {
        using var s = new GameplayScene(tickets: 0);
        s.UntilVideoLoaded();
        Assert.Equal(1, s.Ads.LiveBanners);
        s.Click("btn_Video");
        Assert.NotNull(s.Ads.OpenOverlay);

        // Reloads while the video is still open, so the controller that asked for it is gone when
        // the reward arrives.
        s.World.Scenes.LoadSceneNow(SceneIds.Game);
        s.Until(() => s.Ads.OpenOverlay is null, 6, "the video ending");
        // Leaves time for a late second credit or banner to show up before the counts are read.
        s.Seconds(2);
        Assert.Equal(100f, s.Balance("TK"));
        Assert.Equal(1, s.Ads.LiveBanners);
        // Counts the scene objects as well, since a leftover banner could stay on screen even if
        // the service reported one.
        Assert.Equal(1, s.World.RootObjects.Count(r => r.name == "HouseBanner" && !r.IsDestroyed));
        // A further reload must neither pay the reward again nor add a banner.
        s.World.Scenes.LoadSceneNow(SceneIds.Game);
        s.Seconds(2);
        Assert.Equal(1, s.Ads.LiveBanners);
        Assert.Equal(100f, s.Balance("TK"));
    }
}
