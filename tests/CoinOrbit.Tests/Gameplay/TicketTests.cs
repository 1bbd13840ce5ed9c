/*
 * Checks how the TK balance and the ticket screens respond to Play, to the rewarded video and to a
 * won prize box. Each test builds its own GameplayScene with a chosen starting balance, then acts
 * through clicks or by setting GameManager fields directly. Game time moves only when a test asks
 * for it with calls such as Seconds, Frames or Until, so state is asserted after enough time has
 * been played. Many tests also read previousPopup, the screen number that decides what the next
 * back key does.
 */
using CoinOrbit.Engine.Core;
using CoinOrbit.Game;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>The game's cost, the no-ticket screen, the rewarded video and the flying tickets.</summary>
public sealed class TicketTests
{
    /// <summary>
    /// The rows sit on both sides of the price: 99.9 is refused and stays untouched, 100 is
    /// accepted and leaves 0, and 250.5 pays 100 and keeps its fraction.
    /// </summary>
    [Theory]
    [InlineData(99.9f, false, 99.9f)] // counts as 99
    [InlineData(99f, false, 99f)]
    [InlineData(100f, true, 0f)]
    [InlineData(250.5f, true, 150.5f)]
    public void A_game_starts_only_with_100_tickets_and_charges_them_once(float tickets, bool starts, float left)
    {
        using var s = new GameplayScene(tickets: tickets);
        var gm = s.Gm;
        s.Click("btn_Play");
        // Refused rows wait as long as accepted ones, so a game that started late would be noticed
        // too.
        s.Seconds(2.5f);
        Assert.Equal(starts, s.Playable);
        Assert.Equal(!starts, gm.noTicketScreen!.activeSelf);
        Assert.Equal(starts, gm.circle!.activeSelf);
        // The number is 11 once a game has been started and 7 while the no-ticket screen is open.
        Assert.Equal(starts ? 11 : 7, gm.previousPopup);
        Assert.Equal(left, s.Balance("TK"), 3);
    }

    [Fact]
    public void Play_charges_nothing_for_a_game_that_cannot_start()
    {
        using var s = new GameplayScene(tickets: 500);
        s.Checks.Allow("A game cannot start: the coin table (allCoinsData) is empty");
        // Settings that lost their coin table: no item could ever be placed.
        s.Manager.gameSettings!.allCoinsData.Clear();

        s.Click("btn_Play");
        s.Seconds(2.5f);

        // The refusal must come without a charge, so the whole 500 is still there.
        Assert.Equal(500f, s.Balance("TK"));
        Assert.False(s.Playable);
        Assert.Contains(s.Log.Errors, e => e.Contains("A game cannot start", StringComparison.Ordinal));
    }

    [Fact]
    public void A_watched_video_credits_100_and_21_flying_tickets_close_the_no_ticket_screen()
    {
        using var s = new GameplayScene(tickets: 0);
        var gm = s.Gm;
        s.Click("btn_Play");
        Assert.True(gm.noTicketScreen!.activeSelf);
        Assert.False(gm.circle!.activeSelf);

        s.UntilVideoLoaded();
        s.Click("btn_WatchVideo");
        Assert.NotNull(s.Ads.OpenOverlay);
        // Opening the video pays nothing yet; the credit is only expected after it has played.
        Assert.Equal(0f, s.Balance("TK"));

        var layer = gm.FlyingTicketLayer!;
        // Tickets come and go during the animation, so a set gathers each object seen over the
        // frames; one look at the layer would miss those already gone.
        var seen = new HashSet<GameObject>();
        // Drops the cues of the earlier clicks, so the single back click counted below belongs to
        // the closing screen.
        s.Audio.Cues.Clear();
        s.Until(() =>
        {
            foreach (var t in layer.children) seen.Add(t);
            return !gm.noTicketScreen.activeSelf;
        }, 15, "the no-ticket screen closing");

        Assert.Null(s.Ads.OpenOverlay);
        Assert.Equal(100f, s.Balance("TK"));
        Assert.Equal(21, seen.Count);
        Assert.True(gm.circle.activeSelf);
        Assert.Equal(0, gm.previousPopup);
        Assert.Equal(1, s.Count("play back click"));
        Assert.Contains("Circle not active, Backup called", s.Log.Infos);
        // Gives the last ticket two frames to leave the layer before the children are counted.
        s.Frames(2);
        Assert.Equal(0, layer.ChildCount);
        Assert.False(gm.spawnTicketAnimBool);
        Assert.Equal(0, gm.totalticketAnimCounts);

        // the tickets now pay for a game
        s.Click("btn_Play");
        s.Until(() => s.Playable, 3, "the paid game");
        Assert.Equal(0f, s.Balance("TK"));
    }

    [Fact]
    public void Tickets_earned_from_the_home_screen_leave_number_7_so_the_next_back_key_only_clicks()
    {
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        s.UntilVideoLoaded();
        s.Click("btn_Video");
        // No screen closes in this case, so the number turning 7 is the sign that the animation
        // has ended.
        s.Until(() => gm.previousPopup == 7, 15, "the end of the ticket animation");
        Assert.Equal(1100f, s.Balance("TK"));
        Assert.True(gm.circle!.activeSelf);
        Assert.False(gm.noTicketScreen!.activeSelf);
        Assert.DoesNotContain("Circle not active, Backup called", s.Log.Infos);

        // With 7 as the number, this key press only resets it to 0; the quit popup must stay shut.
        s.Back();
        Assert.Equal(0, gm.previousPopup);
        Assert.False(gm.QuitPopup!.activeSelf);
    }

    [Fact]
    public void A_video_closed_before_the_end_credits_nothing()
    {
        using var s = new GameplayScene(tickets: 0);
        s.UntilVideoLoaded();
        s.Click("btn_Video");
        s.Seconds(1);
        s.Click("btn_CloseAd");
        // Leaves time for a late credit or a late ticket to show up before checking that there is
        // none.
        s.Seconds(4);
        Assert.Equal(0f, s.Balance("TK"));
        Assert.False(s.Gm.spawnTicketAnimBool);
        Assert.Equal(0, s.Gm.FlyingTicketLayer!.ChildCount);
    }

    [Fact]
    public void With_two_start_places_every_ticket_starts_at_the_first()
    {
        using var s = new GameplayScene(tickets: 0);
        var gm = s.Gm;
        var first = gm.ticketAnimPositions[0];
        // Removal begins at index 2, so two places remain and the one read above is still the
        // first.
        gm.ticketAnimPositions.RemoveRange(2, gm.ticketAnimPositions.Count - 2);
        // Raising the flag by hand starts the spawning without a video.
        gm.spawnTicketAnimBool = true;
        var starts = new List<System.Numerics.Vector3>();
        var seen = new HashSet<GameObject>();
        s.Until(() =>
        {
            // A position is stored only when Add reports a new object, so each ticket contributes
            // the place where it was first seen, not its later path.
            foreach (var t in gm.FlyingTicketLayer!.children)
                if (seen.Add(t)) starts.Add(t.transform.position);
            return !gm.spawnTicketAnimBool;
        }, 5, "the spawning to end");
        Assert.Equal(21, starts.Count);
        Assert.All(starts, p => Assert.Equal(first.transform.position, p));
    }

    [Fact]
    public void The_balance_text_shows_whole_tickets()
    {
        using var s = new GameplayScene(tickets: 1234.9f);
        // The fraction is cut, not rounded: 1234.9 shows as 1234, and after taking 1000 the
        // remaining 234.9 shows as 234.
        Assert.Equal(1234, s.Gm.GetTotalTicketAmount());
        Assert.Equal("1234", s.Gm.totalTicketTxt!.text);
        s.Gm.UpdateTicketsAmount(-1000);
        s.Frames(1);
        Assert.Equal("234", s.Gm.totalTicketTxt.text);
    }

    [Fact]
    public void A_free_game_after_a_won_prize_box_costs_nothing_and_still_places_an_item()
    {
        using var s = new GameplayScene(tickets: 50);
        var gm = s.Gm;
        // The flag of a won prize box makes the next game free. The 50 tickets could not pay for
        // one, so a start proves that the price was waived.
        gm.isScrollComplete = true;
        Assert.Empty(gm.numbers); // no game has been charged yet
        s.Click("btn_Play");
        s.Until(() => s.Playable, 3, "the free game");
        Assert.NotNull(gm.item);
        Assert.Equal(50f, s.Balance("TK"));
        Assert.Equal(11, gm.previousPopup);
        // The list was empty before Play, so a free start must also fill it, with one number per
        // spawn position.
        Assert.Equal(gm.allSpawnPositions.Count, gm.numbers.Count);
        s.PickPerfectly();
        Assert.Equal(1, gm.totalPicks);
    }

    [Fact]
    public void A_won_prize_box_s_game_shows_free_on_PLAY_and_starts_at_the_first_speed()
    {
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        float first = gm.rotationSpeed;
        var price = s.World.FindObject("btn_Play")!.Find("Cost")!;
        string Price() => price.Find("Text")!.GetComponent<CoinOrbit.Engine.UI.Text>()!.text;
        Assert.Equal("100", Price());

        // a game that sped up, then lost
        s.StartAndWaitPlayable();
        // Tripling the speed imitates a game with good picks; no tap follows, so the loss comes by
        // itself.
        gm.rotationSpeed = first * 3;
        s.Until(() => gm.FailedScreen!.activeSelf, 10, "the loss");
        gm.Home();
        s.Until(() => !gm.isBackRotation, 5, "the return to rest");
        s.Seconds(1);

        gm.isScrollComplete = true; // a prize box was won
        s.Frames(1);
        Assert.Equal("FREE", Price());
        Assert.False(price.Find("TicketIcon")!.activeSelf);

        s.Click("btn_Play");
        s.Until(() => s.Playable, 3, "the free game");
        Assert.Equal(first, gm.rotationSpeed);
        // Only the first game was paid: 1000 less 100, with nothing taken for the free one.
        Assert.Equal(900f, s.Balance("TK"));

        s.Until(() => gm.FailedScreen!.activeSelf, 10, "the loss");
        gm.Home();
        s.Frames(1);
        // The free game is used up by one play, so the label returns to the price.
        Assert.Equal("100", Price());
        Assert.True(price.Find("TicketIcon")!.activeSelf);
    }
}
