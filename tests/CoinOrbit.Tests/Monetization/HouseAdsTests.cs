/*
 * Runs the house ads SDK in a bare World with no game scene, and checks its delays and what it
 * makes ahead of being asked. Time passes through world.Tick, so the tests step to just short of a
 * delay and then just past it. Initialize comes first, and a tick after it gives the SDK the
 * chance to prepare a hidden strip that a later CreateBanner can hand out. LoadAd then has to run
 * its delay before a banner shows or a video counts as loaded.
 */
using CoinOrbit.Engine.Core;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Ads;
using CoinOrbit.Services.Embedded.Ads;

namespace CoinOrbit.Tests.Monetization;

/// <summary>
/// The house ads SDK on its own: it makes the standard banner and a video ahead when it starts,
/// and what it hands out behaves exactly as what it makes on asking.
/// </summary>
public sealed class HouseAdsTests
{
    private const float Frame = 1f / 60;

    private static (World world, HouseAds ads) Sdk(bool failLoad = false)
    {
        var world = new World();
        var ads = new HouseAds(world, new DeploymentSettings { HouseAdFailLoad = failLoad });
        return (world, ads);
    }

    /// <summary>
    /// Ticks whole frames and rounds up: 0.11 s is 6.6 frames and gives 7 ticks.
    /// </summary>
    private static void Seconds(World world, float seconds)
    {
        for (int i = 0; i < seconds / Frame; i++) world.Tick(Frame);
    }

    /// <summary>
    /// Hidden strips count here too, while LiveBanners leaves a strip out until CreateBanner has
    /// given it out.
    /// </summary>
    private static int Strips(World world) => world.RootObjects.Count(r => r.name == "HouseBanner" && !r.IsDestroyed);

    [Theory]
    [InlineData(320, 50, AdPosition.Top)]       // the standard one, made ahead
    [InlineData(320, 50, AdPosition.Bottom)]    // made on asking
    [InlineData(300, 250, AdPosition.Center)]   // made on asking
    public void A_banner_shows_only_once_its_load_delay_has_passed_and_stays_hidden_when_hidden_before(int width, int height, AdPosition position)
    {
        var (world, ads) = Sdk();
        ads.Initialize(_ => { });
        world.Tick(Frame);
        var banner = ads.CreateBanner("unit", new AdSize(width, height), position);
        Assert.Equal(1, ads.LiveBanners);
        banner.Show(); // before its load: nothing to show yet
        banner.LoadAd(new AdRequest());
        // Stops 0.1 s short of the delay. The 0.2 s further down end 0.1 s past it, which brackets
        // the moment the banner appears.
        Seconds(world, ads.LoadSeconds - 0.1f);
        Assert.False(banner.IsShowing);
        Assert.Equal(0f, banner.ScreenHeight);
        Seconds(world, 0.2f);
        Assert.True(banner.IsShowing);
        // The height is 0 until the banner shows and then follows the requested size, so 250 gives
        // five times the height of 50.
        Assert.Equal(height * HouseAds.UnitsPerSizeUnit, banner.ScreenHeight);

        // A Hide before the load is remembered, so the load ends without showing anything. Show
        // then works at once, with no tick between, which proves that the load itself had
        // finished.
        var hidden = ads.CreateBanner("unit", new AdSize(width, height), position);
        hidden.Hide();
        hidden.LoadAd(new AdRequest());
        Seconds(world, ads.LoadSeconds + 0.1f);
        Assert.False(hidden.IsShowing);
        hidden.Show();
        Assert.True(hidden.IsShowing);

        banner.Destroy();
        hidden.Destroy();
        hidden.Destroy(); // twice is once
        Assert.Equal(0, ads.LiveBanners);
        world.Tick(Frame);
        // only the strip made ahead for the next start can be left, hidden, until it is asked for
        Assert.True(Strips(world) <= 1);
        Assert.DoesNotContain(world.RootObjects, r => r.name == "HouseBanner" && r.activeSelf && !r.IsDestroyed);
    }

    [Fact]
    public void The_banner_made_ahead_counts_only_once_given_out_is_given_out_once_and_a_failing_load_never_shows_it()
    {
        var (world, ads) = Sdk(failLoad: true);
        ads.Initialize(_ => { });
        ads.Initialize(_ => { }); // a second start makes no second strip
        world.Tick(Frame);
        Assert.Equal(0, ads.LiveBanners);
        Assert.Equal(1, Strips(world));

        // The strip made ahead can serve one of these calls; the other needs a banner of its own,
        // or showing or destroying one would affect both.
        var first = ads.CreateBanner("a", AdSize.Banner, AdPosition.Top);
        var second = ads.CreateBanner("b", AdSize.Banner, AdPosition.Top);
        Assert.NotSame(first, second);
        Assert.Equal(2, ads.LiveBanners);
        first.LoadAd(new AdRequest());
        second.LoadAd(new AdRequest());
        Seconds(world, ads.LoadSeconds + 0.5f);
        Assert.False(first.IsShowing);
        Assert.False(second.IsShowing);
        // Asking again after the failed load changes nothing, because there is no loaded ad to
        // show.
        first.Show();
        Assert.False(first.IsShowing);
        Assert.DoesNotContain(world.RootObjects, r => r.name == "HouseBanner" && r.activeSelf && !r.IsDestroyed);
    }

    [Fact]
    public void Every_caller_hears_the_start_once_and_one_that_starts_it_again_from_its_answer_hears_the_next_answer()
    {
        var (world, ads) = Sdk();
        var heard = new List<string>();
        // This callback calls Initialize from inside its own answer. The new request has to wait
        // for the next frame; answered on the spot, "again" would be heard before "b".
        ads.Initialize(status =>
        {
            heard.Add("a " + status.getAdapterStatusMap()[0].Key);
            ads.Initialize(_ => heard.Add("again"));
        });
        ads.Initialize(_ => heard.Add("b"));
        Seconds(world, ads.InitSeconds - 0.1f);
        Assert.Empty(heard);
        // Steps single frames and stops on the one that brings the answer, so the next tick can be
        // checked by itself. The cap of 30 frames, half a second, ends the loop if no answer
        // comes.
        for (int i = 0; i < 30 && heard.Count == 0; i++) world.Tick(Frame);
        Assert.Equal(["a " + HouseAds.AdapterName, "b"], heard);
        world.Tick(Frame); // a later caller hears the same answer a frame later
        Assert.Equal(["a " + HouseAds.AdapterName, "b", "again"], heard);
        // Another second passes to show that no callback is answered twice.
        Seconds(world, 1);
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void Videos_given_out_ahead_and_made_on_asking_load_after_the_delay_each_under_its_own_unit()
    {
        var (world, ads) = Sdk();
        ads.Initialize(_ => { });
        world.Tick(Frame);
        var loaded = new List<string>();
        var ahead = ads.CreateRewardedAd("first");
        var asked = ads.CreateRewardedAd("second");
        Assert.NotSame(ahead, asked);
        // Both loads start in the same frame, so one wait covers them. Each handler records its
        // own unit, which ties the event to the right video.
        foreach (var (video, unit) in new[] { (ahead, "first"), (asked, "second") })
        {
            video.OnAdLoaded += (_, _) => loaded.Add(unit);
            video.LoadAd(new AdRequest());
        }

        Seconds(world, ads.LoadSeconds - 0.1f);
        Assert.Empty(loaded);
        Assert.False(ahead.IsLoaded());
        Seconds(world, 0.2f);
        Assert.Equal(["first", "second"], loaded);
        Assert.True(ahead.IsLoaded());
        Assert.True(asked.IsLoaded());
        ahead.LoadAd(new AdRequest()); // loaded already: nothing more
        // Waits out a full delay again, since a repeated load would raise OnAdLoaded a third time
        // by then.
        Seconds(world, ads.LoadSeconds + 0.1f);
        Assert.Equal(2, loaded.Count);
    }
}
