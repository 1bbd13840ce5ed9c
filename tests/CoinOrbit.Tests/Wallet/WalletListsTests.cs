/*
 * Plays the wallet list, its tabs, the reward history and the withdraw popup in a GameplayScene,
 * and checks texts, active flags and selected indexes. The tests set up the wallet, the coin table
 * or the transactions first and open the screen by a click afterwards, so the rows are read as
 * filled from that data. A wallet index and a place in the coin table are different things: rows
 * and the withdraw popup carry the wallet index. Gm.previousPopup names the screen now on top, and
 * Back moves it to the one beneath.
 */
using System.Globalization;
using CoinOrbit.Data;
using CoinOrbit.Game;
using CoinOrbit.Tests.Gameplay;
using CoinOrbit.Wallet;

namespace CoinOrbit.Tests.Wallet;

/// <summary>The wallet screen and the reward history in the real game scene, headless.</summary>
public class WalletListsTests
{
    /// <summary>
    /// The view's list can hold inactive boxes, so only the active ones count as shown. The result
    /// keeps the list's order, which the tests rely on.
    /// </summary>
    private static List<CryptoBalanceBox> Rows(GameplayScene s) =>
        s.World.Singles.Find<UIManager>()!.PlayerBalanceView!.all_coins.Where(r => r.gameObject.activeSelf).ToList();

    /// <summary>
    /// The cases fix the pattern: the culture's decimal sign, no group separator (1234,567), no
    /// trailing zeros (1000), no exponent (0,00001), and plain 0 for an amount too small for its
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData("en-US", 0.5f, "0.5")]
    [InlineData("de-DE", 0.5f, "0,5")]
    [InlineData("en-US", 1000f, "1000")]
    [InlineData("de-DE", 0.00001f, "0,00001")]
    [InlineData("en-US", 0.0000000001f, "0")]
    [InlineData("de-DE", 1234.567f, "1234,567")]
    public void Balances_read_in_the_list_pattern_of_the_current_culture_when_shown_and_after_a_refresh(string culture, float balance, string text)
    {
        // The culture belongs to the thread, which other tests may use later, so it is put back
        // even when an assert fails.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var s = new GameplayScene();
            s.Player.wallet.myWallet[3].balance = balance;
            s.Click("btn_Wallet");
            s.Frames(2);
            // The index is the place in the wallet, so it finds the entry changed above wherever
            // its row stands.
            Assert.Equal(text, Rows(s).Single(r => r.index == 3).txt_Balance!.text);
            // A refresh of a list already open must give the same text as the first showing.
            s.World.Singles.Find<UIManager>()!.PlayerBalanceView!.SetBalances();
            Assert.Equal(text, Rows(s).Single(r => r.index == 3).txt_Balance!.text);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_wallet_of_four_entries_lists_three_rows_and_never_the_tickets()
    {
        using var s = new GameplayScene();
        // Keeps entries 0 to 3; entry 0 holds the tickets, which is why four entries give three
        // rows.
        s.Player.wallet.myWallet.RemoveRange(4, s.Player.wallet.myWallet.Count - 4);
        s.Click("btn_Wallet");
        s.Frames(2);
        Assert.Equal([1, 2, 3], Rows(s).Select(r => r.index));
        Assert.Equal(["BTC", "ETH", "SOL"], Rows(s).Select(r => r.txt_Symbol!.text));
        Assert.Equal(ScreenIds.Wallet, s.Gm.previousPopup);
    }

    [Fact]
    public void Rows_pair_wallet_entries_with_coins_by_symbol_after_the_coin_table_changed()
    {
        using var s = new GameplayScene();
        // Swapping places 1 and 3 makes table place and wallet index disagree: SOL has place 1 and
        // index 3, BTC place 3 and index 1. Code that mixes up the two fails below.
        var coins = s.Manager.gameSettings!.allCoinsData;
        (coins[1], coins[3]) = (coins[3], coins[1]);          // the table now lists SOL before BTC
        s.Player.wallet.AddReward("ZZZ", 5f);                  // a coin the table does not know
        s.Player.wallet.myWallet[1].balance = 0.25f;           // BTC
        s.Click("btn_Wallet");
        s.Frames(2);

        var rows = Rows(s);
        // ZZZ makes the wallet longer but adds no row, as a row needs a coin in the table.
        Assert.Equal(7, rows.Count);
        Assert.DoesNotContain(rows, r => r.txt_Symbol!.text == "ZZZ");
        var first = rows[0];
        // Rows follow the order of the table, yet each keeps its wallet index.
        Assert.Equal(("SOL", 3), (first.txt_Symbol!.text, first.index));
        var btc = rows.Single(r => r.txt_Symbol!.text == "BTC");
        Assert.Equal((1, "0.25"), (btc.index, btc.txt_Balance!.text));
        Assert.Same(s.Gm.allSpawnedBoxesSprites[3], btc.img_coinIcon!.sprite); // the icon of BTC's place in the table

        btc.OnClickWithdrawButton();
        var popup = s.World.Singles.Find<UIManager>()!.withdrawView!;
        Assert.True(popup.IsOpen);
        // The popup gets BTC's wallet index, 1, and not its table place, 3.
        Assert.Equal(1, popup.selectedCrypto);
        Assert.Equal("Send BTC to Crypto Addresss", popup.txt_cryptoSymbol!.text);
        Assert.Equal(ScreenIds.WithdrawPopup, s.Gm.previousPopup);

        s.Back();
        // Back closes the popup alone; the wallet screen beneath was never hidden and is on top
        // again.
        Assert.False(popup.gameObject.activeSelf);
        Assert.True(s.Gm.withdrawScreen!.activeSelf);
        Assert.Equal(ScreenIds.Wallet, s.Gm.previousPopup);
    }

    [Fact]
    public void A_tab_shows_its_panel_alone_and_an_unknown_tab_is_ignored()
    {
        using var s = new GameplayScene();
        s.Click("btn_Wallet");
        var view = s.World.Singles.Find<UIManager>()!.walletView!;
        s.Click("btn_Tab1");
        // Tabs count from 0, so btn_Tab1 selects the middle one of the three.
        Assert.Equal([false, true, false], view.SubMenuPanels.Select(p => p.activeSelf));
        Assert.Equal([false, true, false], view.ImgPanelBG.Select(i => i.enabled));
        Assert.Equal(CoinOrbit.Engine.Graphics.Color.white, view.TxtPanelNames[1].color);
        Assert.All([0, 2], i => Assert.Equal(view.UnselectedTextColor, view.TxtPanelNames[i].color));
        // With three panels, 3 is the first index past the end; the call must neither throw nor
        // change the selection.
        view.OnClick_SubMenu(3);
        Assert.Equal(1, view.SelectedTab);

        var drops = view.SubMenuPanels[1].GetComponent<DropRateView>()!;
        Assert.Equal("5", drops.all_coins[0].txt_DropRate!.text); // BTC's weight in the seed
    }

    [Fact]
    public void Drop_rates_show_the_raw_weights_when_they_do_not_total_100()
    {
        using var s = new GameplayScene();
        var coins = s.Manager.gameSettings!.allCoinsData;
        foreach (var coin in coins)
        {
            coin.DropRate = 1;
        }

        coins[2].DropRate = 25;
        s.Click("btn_Wallet");
        var view = UIManager.Instance!.walletView!;
        s.Click("btn_Tab1");
        var drops = view.SubMenuPanels[1].GetComponent<DropRateView>()!;
        // The rows start at table place 1, so the second row shows the 25 set at place 2. The
        // weights don't add up to 100, so percentages of the total would give other texts.
        Assert.Equal(["1", "25"], drops.all_coins.Take(2).Select(r => r.txt_DropRate!.text));
    }

    /// <summary>
    /// Rejected and Blocked are shown as stored, WithdrawComplete becomes Completed, and None reads
    /// as Processing.
    /// </summary>
    [Theory]
    [InlineData("WithdrawRequested", "Processing")]
    [InlineData("Processing", "Processing")]
    [InlineData("WithdrawComplete", "Completed")]
    [InlineData("Rejected", "Rejected")]
    [InlineData("Blocked", "Blocked")]
    [InlineData("None", "Processing")]
    public void A_request_row_shows_its_stored_status_and_never_a_withdraw_button(string stored, string shown)
    {
        using var s = new GameplayScene();
        s.Player.myTransactions.Add(new Transaction { _id = "-old", amount = "1", cryptoID = "BTC", status = "WithdrawComplete" });
        // The decimal comma in the stored amount is deliberate: "0,75" must show as 0.75000000.
        // This request is added last and so is expected above the older one.
        s.Player.myTransactions.Add(new Transaction { _id = "-new", amount = "0,75", cryptoID = "XRP", status = stored });
        s.Click("btn_RewardHistory");
        var history = s.Gm.rewardHistoryPopup!.GetComponent<RewardHistoryView>()!;
        var rows = history.all_coins;

        // The tickets first (paid in the game), then the requests, newest first.
        Assert.Equal(3, rows.Count);
        Assert.Equal(("1000.00000000 TK", "Completed"), (rows[0].nameTxt!.text, rows[0].statusTxt!.text));
        Assert.Equal(("0.75000000 XRP", shown), (rows[1].nameTxt!.text, rows[1].statusTxt!.text));
        Assert.Equal("Completed", rows[2].statusTxt!.text);
        // The first row is the tickets, so this covers them as well as both requests.
        Assert.All(rows, r => Assert.False(r.button!.interactable));
        Assert.False(rows[1].button!.gameObject.activeSelf);
        Assert.Equal(ScreenIds.RewardHistory, s.Gm.previousPopup);
    }

    [Fact]
    public void A_coin_row_is_ready_from_its_minimum_and_its_button_opens_the_withdraw_popup()
    {
        using var s = new GameplayScene();
        // Equal to the minimum counts as ready, while the 9 XRP below stay short of their 10.
        s.Player.wallet.myWallet[1].balance = 0.0005f;  // BTC, exactly its minimum
        s.Player.wallet.myWallet[5].balance = 9f;       // XRP, minimum 10
        s.Click("btn_RewardHistory");
        var history = s.Gm.rewardHistoryPopup!.GetComponent<RewardHistoryView>()!;
        var btc = history.all_coins.Single(r => r.rewardSymbol == "BTC");
        var xrp = history.all_coins.Single(r => r.rewardSymbol == "XRP");
        Assert.Equal(("WITHDRAW READY", true, "Limits: 0.00050000 BTC"), (btc.statusTxt!.text, btc.button!.interactable, btc.rewardLimitTxt!.text));
        Assert.Equal(("Not Ready", false), (xrp.statusTxt!.text, xrp.button!.interactable));

        // The button must hand over the row's wallet index, close the history and leave the popup
        // on top.
        btc.button.onClick.Invoke();
        Assert.False(s.Gm.rewardHistoryPopup.activeSelf);
        Assert.Equal(1, s.World.Singles.Find<UIManager>()!.withdrawView!.selectedCrypto);
        Assert.Equal(ScreenIds.WithdrawPopup, s.Gm.previousPopup);
    }

    /// <summary>
    /// Type 3 goes by amount against limit and ignores the status: 2 of 2 is ready, 1 of 2 is not,
    /// even with "Done". Types 1 and 2 go by the status and show the limit as stored, "0.5", where
    /// type 3 writes eight decimals. As a float, 123456.789 would come out as 123456.78906250, so
    /// the last cases fail if the texts pass through one.
    /// </summary>
    [Theory]
    [InlineData("3", "", "2", "2", "WITHDRAW READY", true, "Limits: 2.00000000 S", "2.00000000 S")]
    [InlineData("3", "Done", "1", "2", "Not Ready", false, "Limits: 2.00000000 S", "1.00000000 S")]
    [InlineData("2", "done", "1", "0.5", "Completed", false, "Limits: 0.5 S", "1.00000000 S")]
    [InlineData("1", "processing", "1", "0.5", "Processing", false, "Limits: 0.5 S", "1.00000000 S")]
    // stored texts that a float does not hold exactly read as stored
    [InlineData("3", "", "1.4", "1.4", "WITHDRAW READY", true, "Limits: 1.40000000 S", "1.40000000 S")]
    [InlineData("3", "", "0.0079999", "0.008", "Not Ready", false, "Limits: 0.00800000 S", "0.00799990 S")]
    [InlineData("3", "", "123456.789", "0.1", "WITHDRAW READY", true, "Limits: 0.10000000 S", "123456.78900000 S")]
    public void A_row_turns_its_values_into_its_texts(string type, string status, string amount, string limit, string shown, bool ready, string limitLine, string amountLine)
    {
        using var s = new GameplayScene();
        // The template row is filled by hand, with no wallet or transactions behind it; RewardInit
        // turns the fields into texts, so they must be set before it.
        var row = s.Gm.rewardHistoryPopup!.GetComponent<RewardHistoryView>()!.rowTemplate!;
        row.rewardType = type;
        row.rewardStatus = status;
        row.rewardAmount = amount;
        row.rewardLimit = limit;
        row.rewardSymbol = "S";
        row.RewardInit();
        Assert.Equal((shown, ready, limitLine), (row.statusTxt!.text, row.button!.interactable, row.rewardLimitTxt!.text));
        Assert.Equal(amountLine, row.nameTxt!.text);
    }

    [Fact]
    public void The_win_screen_link_opens_the_reward_history_over_the_home_screen()
    {
        using var s = new GameplayScene();
        // The win screen is switched on directly, without playing a round.
        s.Gm.WinScreen!.SetActive(true);
        s.Click("btn_OpenRewardHistory");
        Assert.False(s.Gm.WinScreen.activeSelf);
        Assert.True(s.Gm.rewardHistoryPopup!.activeSelf);
        Assert.Equal(ScreenIds.RewardHistory, s.Gm.previousPopup);
        s.Back();
        Assert.False(s.Gm.rewardHistoryPopup.activeSelf);
        // None after Back means that the history lay straight over the home screen and not on top
        // of the win screen.
        Assert.Equal(ScreenIds.None, s.Gm.previousPopup);
    }
}

/// <summary>
/// Sends a withdraw request through the popup's own controls, up to the point where it is refused
/// for want of a database.
/// </summary>
public class WithdrawPopupClickTests
{
    [Fact]
    public void The_popup_s_withdraw_control_sends_the_request_when_clicked()
    {
        using var s = new GameplayScene();
        s.Checks.Allow("Withdraw: no database to store the request in."); // the in-memory test player has none
        // More than the 0.1 asked for below, so a short balance isn't what stops the request.
        s.Player.wallet.myWallet[2].balance = 0.5f;
        s.Click("btn_Wallet");
        s.Frames(2);
        s.World.Singles.Find<UIManager>()!.PlayerBalanceView!.all_coins.Single(r => r.index == 2).OnClickWithdrawButton();
        var popup = s.World.Singles.Find<UIManager>()!.withdrawView!;
        popup.inf_walletAddress!.text = "addr";
        s.Click("inf_cryptoAmount");
        popup.inf_cryptoAmount!.text = "0.1";
        s.Click("btn_WithDraw");
        s.Frames(2);
        // The test player has no database: the request is refused and nothing is debited.
        Assert.True(s.Log.ContainsAnywhere("CryptoID : 2"), string.Join("\n", s.Log.Infos));
        // The logged "CryptoID : 2" shows that the click reached the request with the row's wallet
        // index, so this failure comes from the request itself and not from a dead button.
        Assert.True(popup.popup_withdrawFailed!.activeSelf);
        // The full 0.5 is still there: a request that couldn't be stored must not take the 0.1
        // from the wallet.
        Assert.Equal(0.5f, s.Player.wallet.myWallet[2].balance);
    }
}
