/*
 * Plays games from start to win or loss in a GameplayScene and checks the wallet, the counters,
 * the speed and the screens on the way. A test starts a game, waits with Until for the picker to
 * reach or leave the item, and then picks or taps. A good pick credits the item and moves the game
 * on, while a tap off the item or an item left untouched opens the failed screen with its own line
 * of text. Prize and pick count are set before the start where a test depends on them.
 */
using System.Globalization;
using CoinOrbit.Game;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>Whole games in the real scene, played with taps.</summary>
public sealed class WholeGameTests
{
    /// <summary>
    /// The text sits on the same object as the screen's first MissLine, and tells a mistimed tap
    /// from an item that slipped by.
    /// </summary>
    private static string FailureLine(GameManager gm) =>
        gm.FailedScreen!.GetComponentsInChildren<MissLine>()[0].GetComponent<CoinOrbit.Engine.UI.Text>()!.text;

    /// <summary>
    /// Each row gives the picks needed and the prize's index in allCoinsData. With index 0 the
    /// prize lands on the balance that also paid for the game, so a double charge or credit would
    /// show there.
    /// </summary>
    [Theory]
    [InlineData(8, 3)] // a coin prize
    [InlineData(11, 0)] // a prize paid in tickets
    [InlineData(16, 5)]
    public void A_perfect_player_wins_after_the_needed_picks_with_every_credit_once(int picks, int prizeCoin)
    {
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        gm.setInitialCircle(prizeCoin);
        // Set after the prize, so the row's own pick count is in force when the game starts.
        gm.itemsToPick = picks;
        var coins = s.Manager.gameSettings!.allCoinsData;
        string prizeSymbol = coins[prizeCoin].CryptoSymbol!;
        // The win pays five times the coin's RewardAmount, so an amount of 2 would credit 10.
        float prize = coins[prizeCoin].RewardAmount * 5f;

        // A copy of the balances by symbol, taken before the charge; each expected change is
        // applied to it by hand and compared with the real wallet at the end.
        var expected = s.Player.wallet.myWallet.ToDictionary(w => w.id!, w => w.balance);
        expected["TK"] -= GameManager.GameCost;
        s.StartAndWaitPlayable();
        Assert.Equal(expected["TK"], s.Balance("TK")); // charged once, at the start

        var counter = new List<string>();
        for (int i = 0; i < picks; i++)
        {
            s.Until(() => gm.isPickerReady, 10, "the picker reaching the item");
            // Read before the pick, so the texts count the picks still needed: 8 picks give 8 down
            // to 1.
            counter.Add(gm.pickCounterTxt!.text);
            var item = s.PickPerfectly();
            expected[item.id!] += item.amount;
            // The last pick ends the game by winning it, so the checks for a running game apply
            // only to those before it.
            if (i < picks - 1)
            {
                Assert.True(gm.isGameStart, $"the game ended after pick {i + 1}");
                Assert.False(gm.isPickerExit, "the picked item's leaving counted as a miss");
                Assert.False(gm.FailedScreen!.activeSelf);
            }
        }

        expected[prizeSymbol] += prize;
        Assert.Equal(Enumerable.Range(1, picks).Reverse().Select(n => n.ToString(CultureInfo.InvariantCulture)), counter);
        Assert.True(gm.WinScreen!.activeSelf);
        Assert.False(gm.circle!.activeSelf);
        Assert.False(gm.isGameStart);
        // The winning pick is not added to the total: a game of 8 ends with 7.
        Assert.Equal(picks - 1, gm.totalPicks);

        // leaving the win screen credits nothing more
        s.Frames(30);
        gm.Home();
        s.Until(() => !gm.isBackRotation, 5, "the return to rest");
        // Goes through the whole wallet, so a stray credit to an uninvolved coin fails as well.
        foreach (var (symbol, balance) in expected)
        {
            Assert.Equal(balance, s.Balance(symbol), 4);
        }
    }

    [Fact]
    public void A_tap_while_the_picker_is_off_the_item_loses_and_keeps_the_circle_still()
    {
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        s.StartAndWaitPlayable();
        s.PickPerfectly();
        // Right after a good pick the picker is still over the old place; waiting until it has
        // left makes the next tap a sure miss.
        s.Until(() => !gm.isPickerReady, 2, "the picker leaving the picked place");
        float tickets = s.Balance("TK");
        s.Tap();

        Assert.True(gm.FailedScreen!.activeSelf);
        Assert.Equal(MissLine.Mistimed, FailureLine(gm));
        Assert.True(gm.circle!.activeSelf);
        Assert.False(gm.isGameStart);
        Assert.Null(gm.item);
        Assert.Equal(1, s.Count("play lose"));
        Assert.Contains("stop game music", s.Audio.Cues);
        // Taken after the loss and compared exactly 30 frames later, so even a slow drift would
        // fail.
        float angle = s.RotatingPart.localAngle;
        s.Frames(30);
        Assert.Equal(angle, s.RotatingPart.localAngle);
        // no item is left shown (spare copies wait hidden for the next game)
        Assert.DoesNotContain(s.World.AllComponents().OfType<Item>(), i => i.gameObject.activeInHierarchy);
        Assert.Equal(tickets, s.Balance("TK")); // a lost game keeps what it had
    }

    [Fact]
    public void An_item_the_picker_leaves_untouched_loses()
    {
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        s.StartAndWaitPlayable();
        s.Until(() => gm.isPickerReady, 5, "the picker reaching the item");
        // No tap is sent; passing the item is enough to lose, and the reason shown differs from
        // that of a bad tap.
        s.Until(() => gm.FailedScreen!.activeSelf, 3, "the loss once the picker has passed");
        Assert.Equal(MissLine.Slipped, FailureLine(gm));
        Assert.False(gm.isGameStart);
        Assert.False(gm.isPickerExit);
        Assert.Null(gm.item);
        Assert.Equal(0, gm.totalPicks);
    }

    [Fact]
    public void Taps_during_the_start_sequence_are_ignored_and_two_taps_in_one_frame_count_once()
    {
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        s.Click("btn_Play");
        s.Until(() => gm.readyTxt!.activeSelf, 2, "the ready caption");
        s.Tap();
        s.Until(() => gm.goTxt!.activeSelf, 2, "the go caption");
        s.Tap();
        s.Until(() => s.Playable, 2, "play");
        Assert.False(gm.FailedScreen!.activeSelf);

        s.Until(() => gm.isPickerReady, 5, "the picker reaching the item");
        // Both taps wait in the queue for the same frame. If the second were handled, it would
        // either raise the count to 2 or lose the game.
        s.World.Input.QueueTap(new System.Numerics.Vector2(100, 100));
        s.World.Input.QueueTap(new System.Numerics.Vector2(900, 900));
        s.Frames(1);
        Assert.Equal(1, gm.totalPicks);
        Assert.False(gm.FailedScreen.activeSelf);
    }

    [Fact]
    public void Every_second_good_pick_speeds_the_circle_up_but_never_the_last()
    {
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        // An even count puts the win on a pick that would otherwise speed the circle up, so the
        // exception for the last one is really tested.
        gm.itemsToPick = 8;
        s.StartAndWaitPlayable();
        float start = gm.rotationSpeed, step = gm.speedIncrement;
        var speeds = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            s.PickPerfectly();
            speeds.Add(gm.rotationSpeed);
        }

        // picks 2, 4 and 6 speed up; 8 is the win
        float[] expected = [start, start + step, start + step, start + 2 * step, start + 2 * step, start + 3 * step, start + 3 * step, start + 3 * step];
        Assert.Equal(expected, speeds);
        Assert.True(gm.WinScreen!.activeSelf);
    }

    [Fact]
    public void Restart_keeps_the_prize_and_charges_the_next_game_while_home_draws_a_new_prize()
    {
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        s.StartAndWaitPlayable();
        s.Tap(); // a miss
        Assert.True(gm.FailedScreen!.activeSelf);
        // These four values together make up the prize that a restart must carry over unchanged.
        var prize = (gm.userRewardIndex, gm.userReward, gm.userRewardSymbol, gm.itemsToPick);

        s.Click("btn_Restart");
        Assert.False(gm.FailedScreen.activeSelf);
        Assert.Equal(11, gm.previousPopup);
        s.Until(() => s.Playable, 5, "the restarted game");
        Assert.Equal(prize, (gm.userRewardIndex, gm.userReward, gm.userRewardSymbol, gm.itemsToPick));
        // Two games at 100 each have been paid from 1000; going home later takes nothing more.
        Assert.Equal(800, s.Balance("TK"));
        Assert.NotNull(gm.item);

        s.Tap();
        // 99 lies outside the range of 8 to 16 checked below, so a value inside it proves that a
        // new prize was drawn.
        gm.itemsToPick = 99; // marks the old prize
        s.Click("btn_Home");
        s.Until(() => !gm.isBackRotation, 5, "the return home");
        Assert.InRange(gm.itemsToPick, 8, 16);
        Assert.False(gm.isRestart);
        Assert.False(gm.isGameStart);
        Assert.Equal(800, s.Balance("TK"));
        Assert.True(gm.circle!.activeSelf);
        s.Seconds(0.6f);
        Assert.True(gm.HomeScreen!.activeSelf);
        Assert.True(gm.videoRewardButton!.activeInHierarchy);
        Assert.Equal(11, gm.previousPopup); // home leaves the number
    }
}
