/*
 * Exercises the prize reel from its layout and snapping to the spin, the prize popup and the free
 * game that pays the prize. Most tests open the reel in a GameplayScene, swipe down to spin and
 * wait for IsSpinning to end. Snap positions run against the box order: snap index i centres box n
 * - 1 - i, and the tests convert between the two this way. A finished spin leaves its prize in the
 * game manager's userReward and userRewardSymbol with isScrollComplete set, which the later free
 * game uses up. Two tests repeat the prize checks under German number format, because prizes are
 * written as text and read back.
 */
using System.Globalization;
using System.Numerics;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Game;
using CoinOrbit.Menus;
using CoinOrbit.Scenes;
using CoinOrbit.Tests.Gameplay;

namespace CoinOrbit.Tests.Menus;

public sealed class PrizeReelTests
{
    /// <summary>
    /// Reads the X scale only, taking it as the size of the whole box.
    /// </summary>
    private static float Scale(ScrollRectSnapController reel, int box) => reel.listOfCharacters[box].transform.localScale.X;

    [Fact]
    public void Opening_the_reel_lays_out_every_box_with_the_box_two_above_the_last_current()
    {
        using var s = new GameplayScene();
        s.OpenReel();
        var reel = s.Reel();
        int n = reel.listOfCharacters.Count;
        Assert.True(n >= ScrollRectSnapController.MinimumBoxes);
        Assert.Equal(s.Gm.allSpawnedBoxes.Count, n);
        // There is one snap point more than there are boxes, so the last one, s(n), has no box and
        // is left out of the symmetry check below.
        Assert.Equal(n + 1, reel.snapPositions.Count);
        Assert.Equal(ScreenIds.Playing, s.Gm.previousPopup);
        Assert.False(s.Gm.circle!.activeSelf);
        Assert.Equal(reel.snapPositions[3], reel.ReelPosition.Y, 3);
        // With T as SnapHalfWidth, a position within GlideEndDistance of a snap point is less than
        // T / 2 away from it, well inside that point's window.
        Assert.True(reel.SnapHalfWidth > 2 * ScrollRectSnapController.GlideEndDistance);
        // symmetric snap points: box k is centred at y = s(n - 1 - k)
        for (int k = 0; k < n; k++)
        {
            Assert.Equal(-reel.snapPositions[k], reel.snapPositions[n - 1 - k], 2);
        }

        // built again with nothing touched: box n - 3 is current and focused; the first frame then
        // scales the box centred at s(3), which is box n - 4, and keeps n - 3 current
        reel.SpawnedAllBoxes();
        // Building again must replace the list rather than add to it, or n would double.
        Assert.Equal(n, reel.listOfCharacters.Count);
        Assert.Equal(n - 3, reel.currentCharacter);
        Assert.Equal(reel.focusedElementScale, Scale(reel, n - 3), 3);
        Assert.Equal(reel.unfocusedElementsScale, Scale(reel, n - 4), 3);
        s.Frames(1);
        Assert.Equal(n - 3, reel.currentCharacter);
        Assert.Equal(reel.focusedElementScale, Scale(reel, n - 4), 3);
        Assert.Equal(reel.unfocusedElementsScale, Scale(reel, n - 3), 3);
    }

    [Fact]
    public void Reopening_lists_each_box_once_in_a_new_order_with_new_prizes()
    {
        using var s = new GameplayScene();
        s.OpenReel();
        // ToList copies the names now. A lazy query would read the reel again after it was
        // reopened and compare the new order with itself.
        var first = s.Reel().listOfCharacters.Select(b => b.name).ToList();
        s.Back();
        Assert.Equal(ScreenIds.None, s.Gm.previousPopup);
        // Closing hands the boxes back to boxContent and switches them off, so the next opening
        // finds the full set there.
        Assert.All(s.Gm.allSpawnedBoxes, b => Assert.Same(s.Gm.boxContent, b.Parent));
        Assert.All(s.Gm.allSpawnedBoxes, b => Assert.False(b.activeSelf));
        Assert.True(s.Gm.circle!.activeSelf);
        s.OpenReel();
        var second = s.Reel().listOfCharacters.Select(b => b.name).ToList();
        Assert.Equal(first.Count, second.Count);
        Assert.Equal(second.Count, second.Distinct().Count());
        Assert.NotEqual(first, second);
    }

    /// <summary>Positions around snap point a = 10 of the vertical reel, as offsets in units of the half pitch T.</summary>
    [Theory]
    [InlineData(0f, 0f, 10)]
    [InlineData(1f, -1f, 10)]
    [InlineData(1f, -0.5f, 9)] // the top unit of window a is also window a - 1's: the lower snap index wins
    [InlineData(1f, 0f, 9)]
    [InlineData(1f, 0.5f, 9)]
    [InlineData(-1f, 0f, 10)] // s - T lies in both windows: the lower snap index wins
    [InlineData(-1f, -0.5f, 10)]
    [InlineData(-1f, -1f, 11)] // s - T - 1 is outside window a
    public void The_current_box_comes_from_the_first_snap_window_holding_the_position(float halfPitches, float extra, int snapIndex)
    {
        using var s = new GameplayScene();
        s.OpenReel();
        var reel = s.Reel();
        int n = reel.listOfCharacters.Count;
        // T is half the distance between snap points, and snap index 9 lies 2T above index 10.
        // Window 10 reaches down to just above s - T - 1, so an offset of -T - 0.5 still gives 10
        // while -T - 1 gives 11.
        float y = reel.snapPositions[10] + halfPitches * reel.SnapHalfWidth + extra;
        reel.ReelPosition = new Vector3(0, y, 0);
        // Called directly, without running a frame, so nothing can move the reel between placing
        // it and reading the box.
        reel.SetCurrentCharacter();
        // Turns the snap index into a box index: with 60 boxes, snap index 10 stands for box 49.
        Assert.Equal(n - 1 - snapIndex, reel.currentCharacter);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.925f)]
    [InlineData(0.5f, 0.85f)]
    [InlineData(1f, 0.7f)]
    [InlineData(2f, 0.7f)]
    public void A_box_shrinks_evenly_with_its_distance_from_the_window_centre(float pitches, float expected)
    {
        // No scene is needed, as the result rests on the two scales and the arguments. The scale
        // drops by 0.3 over one pitch: a quarter pitch gives 1 - 0.25 * 0.3 = 0.925, and beyond a
        // full pitch it stays at 0.7.
        var reel = new ScrollRectSnapController { focusedElementScale = 1f, unfocusedElementsScale = 0.7f };
        Assert.Equal(expected, reel.ScaleAt(pitches * 400f, 400f), 4);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void A_spin_costs_points_and_the_free_game_pays_the_prize_the_popup_announced(string culture)
    {
        // Set before the scene is built and, since using variables are disposed in reverse order,
        // put back only after the scene is gone. Texts are thus written and read under one
        // culture.
        using var c = MenuScene.Culture(culture);
        using var s = new GameplayScene(tickets: 0, seed: 77);
        int points = s.Player.balance;
        int cost = s.Manager.gameSettings!.basicSettings.SlotSpinValue;
        s.OpenReel();
        // N0 groups thousands by culture, so 1000 reads as 1,000 in the first row and 1.000 in the
        // second.
        Assert.Equal("Points: " + points.ToString("N0", CultureInfo.CurrentCulture), s.World.FindObject("pointsTxt")!.GetComponent<CoinOrbit.Engine.UI.Text>()!.text);
        s.SwipeDown();
        Assert.Equal(points - cost, s.Player.balance);
        var reel = s.Reel();
        // The stop is chosen when the spin starts and keeps clear of both ends. The upper bound n
        // - 4 stands for box 3, so there are still boxes beyond the one in the window.
        Assert.InRange(reel.currentIndex, ScrollRectSnapController.FirstStopIndex, reel.listOfCharacters.Count - 4);
        s.Until(() => !reel.IsSpinning, 10, "the spin ending");

        // the won box is the one in the window, and the popup names it
        int won = reel.listOfCharacters.Count - 1 - reel.currentIndex;
        Assert.Equal(won, reel.currentCharacter);
        var box = reel.listOfCharacters[won].GetComponent<ScrollViewItems>()!;
        var popup = reel.rewardPopUp!.GetComponent<Boxes>()!;
        Assert.True(popup.gameObject.activeInHierarchy);
        Assert.Equal("You win reward of " + box.reward + " " + box.symbol + ". So play game and get your reward.", popup.text!.text);
        Assert.True(s.Gm.isScrollComplete);
        Assert.Equal(box.reward, s.Gm.userReward);
        Assert.Equal(box.symbol, s.Gm.userRewardSymbol);
        // A box's type is an index into the sprite list, and into the coin settings as well.
        Assert.Same(s.Gm.allSpawnedBoxesSprites[box.type], popup.box2!.sprite);
        s.Frames(1);
        Assert.Equal(box.reward + " " + box.symbol, s.Gm.rewardToWinTxt!.text);

        // the popup's play control starts the free game; winning it pays exactly the box's amount
        s.Click("btn_PlayFree");
        Assert.False(s.Gm.ScrollerScreen!.activeSelf);
        s.Until(() => s.Playable, 5, "the free game");
        // The scene began with 0 tickets, so a start that got this far cannot have been paid with
        // them.
        Assert.Equal(0f, s.Balance("TK"));
        float announced = DecimalText.Parse(box.reward, CultureInfo.CurrentCulture);
        float before = 0, lastPick = 0;
        // Both values are overwritten on each pick, so after the loop they belong to the winning
        // one. That pick may pay the prize coin too: with 2 before it, 0.5 from the pick and a
        // prize of 3, the balance must be 5.5. Picks of other coins count as 0.
        while (s.Gm.isGameStart)
        {
            before = s.Balance(box.symbol);
            var item = s.PickPerfectly();
            lastPick = item.id == box.symbol ? item.amount : 0;
        }

        Assert.True(s.Gm.WinScreen!.activeSelf);
        Assert.Equal(before + lastPick + announced, s.Balance(box.symbol), 5);
        Assert.True(s.Log.ContainsAnywhere("reward ::  " + box.reward + " --- symbol ::  " + box.symbol), "no win line for the box's prize");
        // The win screen writes eight decimals with a point under both cultures, unlike the box
        // text.
        Assert.Contains(announced.ToString("F8", CultureInfo.InvariantCulture) + " " + box.symbol,
            s.Gm.WinScreen.GetComponent<WinSection>()!.rewardTxt!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_won_free_game_is_free_even_with_tickets_and_survives_leaving_the_reel()
    {
        // With tickets at hand the game could charge for the start, so an unchanged 500 shows that
        // the won game was used.
        using var s = new GameplayScene(tickets: 500);
        s.SpinAndWin();
        string prize = s.Gm.userReward;
        s.Back(); // closes the reel, not the won game
        Assert.False(s.Gm.ScrollerScreen!.activeSelf);
        Assert.True(s.Gm.isScrollComplete);
        Assert.Equal(ScreenIds.None, s.Gm.previousPopup);
        s.Back(); // the back key works again: the quit popup
        Assert.Equal(ScreenIds.Quit, s.Gm.previousPopup);
        // Closes the quit popup, which would otherwise stand in the way of starting the game.
        s.Back();
        s.StartAndWaitPlayable();
        Assert.Equal(500f, s.Balance("TK"));
        Assert.Equal(prize, s.Gm.userReward);
    }

    [Fact]
    public void Points_that_cannot_be_refuse_the_spin_with_the_repair_message()
    {
        using var s = new GameplayScene();
        s.Player.balance = -500;
        // The text is made after the balance was changed, so it describes the same state of the
        // player as the object beside it.
        CoinOrbit.Data.BalanceCheck.Hold(s.Player, CoinOrbit.Data.RecordJson.Serialize(s.Player));
        s.OpenReel();
        s.SwipeDown();

        Assert.False(s.Reel().IsSpinning);
        // The balance ends at 0, not at -500 and not at -500 less the price of a spin.
        Assert.Equal(0, s.Player.balance);
        Assert.Equal(CoinOrbit.Data.BalanceCheck.SpinRefused, s.Gm.notificationDescription!.text);
        Assert.True(s.Gm.notificationPanel!.activeSelf);
    }

    [Fact]
    public void Too_few_points_shows_the_notice_spins_nothing_and_the_next_swipe_still_works()
    {
        using var s = new GameplayScene();
        // One point short of a spin, which costs 100 as the second half of the test shows.
        s.Player.balance = 99;
        s.OpenReel();
        s.SwipeDown();
        var reel = s.Reel();
        Assert.False(reel.IsSpinning);
        Assert.Equal(99, s.Player.balance);
        Assert.True(s.Gm.notificationPanel!.activeSelf);
        Assert.Equal("Not enough points", s.Gm.notificationTitle!.text);
        // The touch panel must stay on after a refusal, because it takes the next swipe, and the
        // tutorial image stays as no spin has begun.
        Assert.True(s.World.FindObject("touchPanel")!.activeSelf);
        Assert.True(s.World.FindObject("tutorialImage")!.activeSelf);

        s.Back(); // the notice first
        Assert.False(s.Gm.notificationPanel.activeSelf);
        Assert.True(s.Gm.ScrollerScreen!.activeSelf);
        // Exactly the price is enough, and the spin leaves 0 points.
        s.Player.balance = 100;
        s.SwipeDown();
        Assert.True(reel.IsSpinning);
        Assert.Equal(0, s.Player.balance);
        Assert.False(s.World.FindObject("touchPanel")!.activeSelf);
    }

    [Fact]
    public void A_release_at_the_press_height_does_nothing_and_one_unit_lower_spins()
    {
        using var s = new GameplayScene();
        s.OpenReel();
        // A sideways drag ends at the height it began, so it is no downward swipe, however far it
        // goes.
        s.Drag(new Vector2(540, 1000), new Vector2(700, 1000));
        Assert.False(s.Reel().IsSpinning);
        // A single step from 1000 to 999 is the smallest downward move in whole units.
        s.Drag(new Vector2(540, 1000), new Vector2(540, 999), steps: 1);
        Assert.True(s.Reel().IsSpinning);
    }

    [Fact]
    public void During_a_spin_presses_the_back_key_and_a_second_spin_change_nothing()
    {
        using var s = new GameplayScene();
        s.OpenReel();
        s.SwipeDown();
        var reel = s.Reel();
        // The target is fixed at the start of the spin. Comparing it afterwards shows whether a
        // press has chosen a new stop.
        var target = reel.newLerpPosition;
        int balance = s.Player.balance;
        s.Tap();
        // Calls the spin handler directly, so the guard is tested even where the touch panel would
        // not let a press through.
        reel.ForwardButtonPressed();
        s.Back();
        Assert.True(reel.IsSpinning);
        Assert.Equal(target, reel.newLerpPosition);
        Assert.Equal(balance, s.Player.balance);
        Assert.True(s.Gm.ScrollerScreen!.activeSelf);
        s.Until(() => !reel.IsSpinning, 10, "the spin ending");
        // The glide ends exactly on the target rather than somewhere near it, so the comparison
        // needs no tolerance.
        Assert.Equal(target, reel.ReelPosition);
    }

    [Fact]
    public void A_second_spin_waits_for_the_won_free_game()
    {
        using var s = new GameplayScene();
        s.SpinAndWin();
        s.Back();
        // Read after the first spin was paid, so a change from here on could only come from the
        // second.
        int balance = s.Player.balance;
        s.OpenReel();
        s.SwipeDown();
        Assert.False(s.Reel().IsSpinning);
        Assert.Equal(balance, s.Player.balance);
        Assert.Equal("Free game waiting", s.Gm.notificationTitle!.text);
    }

    [Fact]
    public void A_reel_of_too_few_boxes_refuses_to_spin_with_a_log_line()
    {
        using var s = new GameplayScene();
        // The expected line is announced before the swipe that causes it. It names both conditions
        // for a spin, though only the box count fails here.
        s.Checks.Allow("The prize reel cannot spin: it holds 53 boxes (at least 54 are needed) and glides at 3 per second (it must be above 0).");
        // Keeps the first MinimumBoxes - 1 boxes: with a minimum of 54 and 60 boxes, it removes 7
        // from index 53 on and leaves 53. This has to happen before the reel opens, as the reel is
        // built from this list.
        s.Gm.allSpawnedBoxes.RemoveRange(ScrollRectSnapController.MinimumBoxes - 1, s.Gm.allSpawnedBoxes.Count - ScrollRectSnapController.MinimumBoxes + 1);
        int balance = s.Player.balance;
        s.OpenReel();
        s.SwipeDown();
        Assert.False(s.Reel().IsSpinning);
        Assert.Equal(balance, s.Player.balance);
        Assert.True(s.Log.ContainsAnywhere("The prize reel cannot spin: it holds 53 boxes"), "no refusal line");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_box_ticks_once_as_it_becomes_current_and_only_with_the_sound_switch_on(bool sound)
    {
        using var s = new GameplayScene(sound: sound);
        s.OpenReel();
        var reel = s.Reel();
        s.SwipeDown();
        // Drops the cues of opening and swiping, so that only those of the glide are counted.
        s.Audio.Cues.Clear();
        int changes = 0, last = reel.currentCharacter;
        while (reel.IsSpinning)
        {
            s.Frames(1);
            // IsSpinning is asked again after the frame, which leaves out a change in the very
            // frame that ends the spin.
            if (reel.currentCharacter != last && reel.IsSpinning)
            {
                changes++;
                last = reel.currentCharacter;
            }
        }

        int ticks = s.Count("play box tick");
        if (sound)
        {
            // One tick either way is allowed for the first and last frames: 20 counted changes
            // accept 19 to 21 ticks.
            Assert.InRange(ticks, Math.Max(1, changes - 1), changes + 1);
            // Makes sure the spin was long enough for the comparison to mean something.
            Assert.True(ticks >= 5, $"only {ticks} ticks");
        }
        else
        {
            Assert.Equal(0, ticks);
        }
    }

    [Fact]
    public void After_the_scene_reloads_the_reel_and_pager_instances_are_the_live_ones()
    {
        using var s = new GameplayScene();
        s.OpenReel();
        var old = s.World.Singles.Find<ScrollRectSnapController>();
        Assert.Same(s.Reel(), old);
        s.World.Scenes.LoadSceneNow(SceneIds.Game);
        s.Frames(1);
        // The old reel no longer counts after the load, and a new one is found only once the reel
        // has been opened.
        Assert.Null(s.World.Singles.Find<ScrollRectSnapController>());
        s.OpenReel();
        Assert.NotSame(old, s.World.Singles.Find<ScrollRectSnapController>());
        Assert.Same(s.Reel(), s.World.Singles.Find<ScrollRectSnapController>());
        s.SwipeDown();
        Assert.True(s.Reel().IsSpinning);
    }

    [Theory]
    [InlineData(1)] // tickets
    [InlineData(3)]
    [InlineData(7)]
    public void A_box_pays_its_payout_as_a_percentage_of_the_circle_prize_in_the_same_coin(int coinIndex)
    {
        using var s = new GameplayScene();
        var coins = s.Manager.gameSettings!.allCoinsData;
        var coin = coins[coinIndex];
        // Puts the prize of the chosen coin on the circle, where userReward holds it as text in
        // the current culture.
        s.Gm.setInitialCircle(coinIndex);
        float circle = DecimalText.Parse(s.Gm.userReward, CultureInfo.CurrentCulture);
        foreach (var row in s.Manager.gameSettings.allSlotData)
        {
            float box = ReelPrizes.Amount(coin, row);
            // PayoutAmount is a percentage of the circle prize, so a row with 250 must give a box
            // worth 2.5 times the circle.
            Assert.Equal(row.PayoutAmount / 100f, box / circle, 4);
        }

        // so two coins keep the circle's ratio on the reel
        var payout = new SlotPayout { PayoutAmount = 500 };
        // The shared payout cancels out and leaves the ratio of the two RewardAmount values. For
        // coin index 1 both sides are 1.
        Assert.Equal(coin.RewardAmount / coins[1].RewardAmount, ReelPrizes.Amount(coin, payout) / ReelPrizes.Amount(coins[1], payout), 3);
    }

    [Theory]
    [InlineData("en-US", "0.5")]
    [InlineData("de-DE", "0,5")]
    public void Box_prizes_are_written_in_the_number_format_the_credit_reads(string culture, string separatorSample)
    {
        using var c = MenuScene.Culture(culture);
        using var s = new GameplayScene();
        s.OpenReel();
        foreach (var box in s.Reel().listOfCharacters.Select(b => b.GetComponent<ScrollViewItems>()!))
        {
            var coin = s.Manager.gameSettings!.allCoinsData[box.type];
            Assert.Equal(coin.CryptoSymbol, box.symbol);
            float amount = DecimalText.Parse(box.reward, CultureInfo.CurrentCulture);
            // The prize text is rounded, so a match within one part in 100,000 is enough: 0.002
            // for a prize of 200. The box does not tell its payout row, hence the search through
            // them.
            Assert.Contains(s.Manager.gameSettings.allSlotData, r => MathF.Abs(ReelPrizes.Amount(coin, r) - amount) <= amount * 1e-5f);
            Assert.Equal(box.reward + " " + box.symbol, box.nameTxt!.text);
            // Very small floats turn into text such as 1E-05 by default, which a player could not
            // read as a prize.
            Assert.DoesNotContain("E", box.reward, StringComparison.Ordinal);
        }

        Assert.Equal(separatorSample, DecimalText.Of(0.5f, CultureInfo.CurrentCulture));
    }
}
