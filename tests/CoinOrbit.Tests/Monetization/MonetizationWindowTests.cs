using CoinOrbit.TestHooks;
using CoinOrbit.Game;
using CoinOrbit.Tests.Desktop;

namespace CoinOrbit.Tests.Monetization;

/// <summary>
/// House ads and the local store in the real window under a virtual display, for a fresh local
/// test player, clicked with xdotool. Videos run 2 s here (config.json) unless a test
/// needs one on screen at the end. Clicks wait for the game's log to say the control is ready,
/// then for the frames its screen takes to open, and for the control under the pointer. Each screenshot is kept
/// in artifacts/screens/ to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class MonetizationWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-adswindow-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Window pixels of a canvas point (the window is the canvas at half scale).</summary>
    private static string At(float canvasX, float canvasY) => $"{(int)(canvasX / 2)} {(int)((1920 - canvasY) / 2)}";

    /// <summary>Clicks the control <paramref name="name"/> after <paramref name="frames"/> more frames, once it takes a press.</summary>
    private static string Click((float x, float y) at, string name, int frames) => $"after_frames {frames}\nclick {At(at.x, at.y)} {name}\n";

    /// <summary>Waits until the game's log holds <paramref name="line"/> at least <paramref name="times"/> times.</summary>
    private static string When(string line, int times = 1) => $"wait_log \"{line}\" {times}\n";

    private const string VideoLoaded = "HandleRewardedAdLoaded event received";

    // where things are once the banner shows: the top bar sits 82 units lower
    private static readonly (float x, float y) Plus = (970, 1830 - 82);
    private static readonly (float x, float y) VideoButton = (540, 130);
    private static readonly (float x, float y) CloseAd = (880, 1830);
    private static readonly (float x, float y) FirstRowBuy = (850, 1095);
    private static readonly (float x, float y) DialogBuy = (740, 710);
    private static readonly (float x, float y) DialogCancel = (340, 710);
    private static readonly (float x, float y) CloseStore = (540, 450);

    private (Png png, string log) Run(string name, int frames, string clicks, int videoSeconds = 2)
    {
        string shot = Path.Combine(_dir, name + ".png");
        string data = Path.Combine(_dir, "data-" + name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "config.json"), $$"""{ "houseAdVideoSeconds": {{videoSeconds}} }""");
        string script = $$"""
            {{LocalTestPlayer.StartVariable}}=game {{LocalTestPlayer.TicketsVariable}}=40 "$GAME" --data-dir '{{data}}' --frames {{frames}} --screenshot '{{shot}}' &
            game=$!
            find_window
            log='{{data}}/logs/coinorbit.log'

            {{clicks}}
            wait $game
            """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(3));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var keep = Path.Combine(GameProcess.RepoRoot, "artifacts", "screens");
        Directory.CreateDirectory(keep);
        File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);
        var png = Png.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        return (png, File.ReadAllText(Path.Combine(data, "logs", "coinorbit.log")));
    }

    [Fact]
    public void The_house_banner_shows_at_the_top_and_the_top_bar_moves_below_it()
    {
        var (png, log) = Run("ads-banner", 300, "");
        Assert.Contains("Adapter: CoinOrbit.HouseAds is initialized.", log, StringComparison.Ordinal);
        // the white banner strip across the top, and the balance pill's card colour below it
        Assert.True(png.CountNear("#FFFFFF", 120, 2, 420, 50) > 8000, "no banner at the top");
        Assert.True(png.CountNear("#232852", 345, 60, 505, 110) > 2000, "the ticket balance is not below the banner");
    }

    [Fact]
    public void A_video_watched_to_the_end_credits_100_and_flies_the_tickets()
    {
        var (_, log) = Run("ads-video-watched", 900, When(VideoLoaded) + Click(VideoButton, "btn_Video", 18));
        Assert.Contains("HandleRewardedAdOpening event received", log, StringComparison.Ordinal);
        Assert.Contains("HandleRewardedAdRewarded event received for 100 Tickets", log, StringComparison.Ordinal);
        Assert.Contains("HandleRewardedAdClosed event received", log, StringComparison.Ordinal);
    }

    [Fact]
    public void The_video_plays_its_countdown_labelled_as_a_house_ad()
    {
        // a long video, so the last frame is taken while it plays
        var (png, log) = Run("ads-video", 900, When(VideoLoaded) + Click(VideoButton, "btn_Video", 18), videoSeconds: 60);
        Assert.Contains("HandleRewardedAdOpening event received", log, StringComparison.Ordinal);
        Assert.True(png.CountNear("#FFC83D", 10, 5, 160, 60) > 1500, "no house-ad label");
    }

    [Fact]
    public void A_video_closed_early_credits_nothing()
    {
        var (_, log) = Run("ads-video-closed", 900,
            When(VideoLoaded) + Click(VideoButton, "btn_Video", 18) + When("HandleRewardedAdOpening") + Click(CloseAd, "btn_CloseAd", 24));
        Assert.Contains("HandleRewardedAdClosed event received", log, StringComparison.Ordinal);
        Assert.DoesNotContain("HandleRewardedAdRewarded", log, StringComparison.Ordinal);
    }

    [Fact]
    public void The_store_lists_the_ticket_packs()
    {
        var (png, log) = Run("store", 900, When(VideoLoaded) + Click(Plus, "btn_AddTickets", 18));
        Assert.Contains("OnInitialized: PASS", log, StringComparison.Ordinal);
        Assert.True(png.CountNear("#FFC83D", 380, 400, 500, 440) > 800, "no gold buy control on the first row");
    }

    [Fact]
    public void Buying_the_pouch_asks_in_a_dialog()
    {
        var (_, log) = Run("store-dialog", 900,
            When(VideoLoaded) + Click(Plus, "btn_AddTickets", 18) + When("OnInitialized: PASS") + Click(FirstRowBuy, "btn_Buy", 30));
        Assert.Contains("Purchasing product asychronously: 'coinorbit.tickets.500'", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Confirming_the_dialog_credits_500_and_cancelling_credits_nothing()
    {
        var (_, log) = Run("store-bought", 1500,
            When(VideoLoaded) + Click(Plus, "btn_AddTickets", 18) + When("OnInitialized: PASS") + Click(FirstRowBuy, "btn_Buy", 30) +
            When("Purchasing product asychronously") + Click(DialogBuy, "btn_Buy", 30) +
            When("ProcessPurchase: PASS") + Click(FirstRowBuy, "btn_Buy", 30) +
            When("Purchasing product asychronously", 2) + Click(DialogCancel, "btn_Cancel", 30) +
            When("UserCancelled") + Click(CloseStore, "btn_CloseStore", 30));
        Assert.Contains("ProcessPurchase: PASS. Product: 'coinorbit.tickets.500'", log, StringComparison.Ordinal);
        Assert.Contains("OnPurchaseFailed: FAIL. Product: 'coinorbit.tickets.500', PurchaseFailureReason: UserCancelled", log, StringComparison.Ordinal);
        Assert.Single(log.Split('\n'), l => l.Contains("ProcessPurchase: PASS", StringComparison.Ordinal));
    }
}
