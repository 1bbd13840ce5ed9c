/*
 * Drives the withdraw popup without a window. Open signs a player in, sets the coin's limits and
 * the balance, saves, and then selects the coin on the popup. A test then fills the two fields and
 * clicks, or calls the manager itself, and Settle lets the pending database work finish. After
 * that it compares three places that must agree: what the popup shows, the player record in memory
 * and the JSON in the store. The tests that look at an unfinished request act between the click
 * and Settle, so the position of that call matters.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using CoinOrbit.Data;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Database;
using CoinOrbit.Tests.Data;
using CoinOrbit.Wallet;

namespace CoinOrbit.Tests.Wallet;

/// <summary>The withdraw popup over a signed-in player's record in the embedded database.</summary>
public class WithdrawPopupTests
{
    /// <summary>
    /// The player's key under Users; the stored paths that the tests read are built from it.
    /// </summary>
    private const string Uid = "uid-P1";
    /// <summary>
    /// Indexes both the coin table and the player's wallet. The two agree on ETH until the last
    /// test swaps two entries of the table.
    /// </summary>
    private const int Eth = 2;

    /// <summary>
    /// The limits default to 2 and 5, which the form cases rely on. The balance and limits are set
    /// before the coin is selected, because tests read the balance label straight after this
    /// returns. The caller disposes the scene.
    /// </summary>
    private static (DataScene Scene, WithdrawView Screen) Open(float balance, float min = 2, float max = 5)
    {
        var scene = new DataScene().Seeded().BuildLoginScene().RunStartup().SignedIn(Uid);
        scene.Manager.CheckUserInDatabase("pia@example.com", "Pia");
        scene.Settle();
        var coin = scene.Manager.gameSettings!.allCoinsData[Eth];
        coin.MinWithdrawLimit = min;
        coin.MaxWithdrawLimit = max;
        scene.Manager.playerData!.wallet.myWallet[Eth].balance = balance;
        // Saves the balance so that the store starts from the same number as memory; the refusal
        // tests compare against both.
        scene.Manager.SavePlayerData();
        var screen = scene.AddWithdrawScreen();
        scene.Settle();
        screen.SetCIndex(Eth);
        return (scene, screen);
    }

    /// <summary>
    /// The body has to be synchronous: the culture is put back as soon as it returns. The finally
    /// keeps a failed assertion from leaving its culture behind for later tests on the same thread.
    /// </summary>
    private static void WithCulture(string culture, Action body)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            body();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// A mark is exactly opaque red on the Image of the field's own object, so a slightly different
    /// shade would count as unmarked.
    /// </summary>
    private static bool Red(CoinOrbit.Engine.UI.InputField field) => field.GetComponent<CoinOrbit.Engine.UI.Image>()!.color == new Color(1, 0, 0, 1);

    /// <summary>
    /// What the player sees after the click: a success popup, one red field with no popup, or a
    /// failure popup with a reason. The detail of a case is the stored address for Sent, the reason
    /// for Refused, and null for the marks.
    /// </summary>
    public enum Outcome
    {
        Sent,
        AmountMarked,
        AddressMarked,
        Refused,
    }

    /// <summary>
    /// The cases pin down which check wins. With limits 2 to 5, an amount of 0 is below the minimum
    /// and ∞ is above the maximum, yet both give InvalidRequest, so the sign and balance checks
    /// come before the limits. NaN and ∞ parse as floats and are refused, whereas "two" does not
    /// parse and marks the field. "0,5" in en-US and "1.5" in de-DE are marked too, rather than
    /// read as 5 or 15 with a grouping sign.
    /// </summary>
    [Theory]
    [InlineData("en-US", 10f, "6", "addr", Outcome.Refused, WithdrawView.MoreThanMaximum)]
    [InlineData("en-US", 10f, "1", "addr", Outcome.Refused, WithdrawView.LessThanMinimum)]
    [InlineData("en-US", 3f, "4", "addr", Outcome.Refused, WithdrawView.InvalidRequest)]
    [InlineData("en-US", 10f, "0", "addr", Outcome.Refused, WithdrawView.InvalidRequest)]
    [InlineData("en-US", 10f, "-3", "addr", Outcome.Refused, WithdrawView.InvalidRequest)]
    [InlineData("en-US", 10f, "NaN", "addr", Outcome.Refused, WithdrawView.InvalidRequest)]
    [InlineData("en-US", 10f, "∞", "addr", Outcome.Refused, WithdrawView.InvalidRequest)]
    [InlineData("en-US", 10f, "", "addr", Outcome.AmountMarked, null)]
    [InlineData("en-US", 10f, "two", "addr", Outcome.AmountMarked, null)]
    [InlineData("en-US", 10f, "0,5", "addr", Outcome.AmountMarked, null)]
    [InlineData("de-DE", 10f, "1.5", "addr", Outcome.AmountMarked, null)]
    [InlineData("en-US", 10f, "5", "", Outcome.AddressMarked, null)]
    [InlineData("en-US", 10f, "5", "   ", Outcome.AddressMarked, null)]
    [InlineData("en-US", 10f, "5", "bad\taddress", Outcome.AddressMarked, null)]
    [InlineData("en-US", 5f, "5", " 0xAbC ", Outcome.Sent, "0xAbC")]
    [InlineData("en-US", 10f, "2", "addr", Outcome.Sent, "addr")]
    [InlineData("en-US", 10f, "2.5", "addr", Outcome.Sent, "addr")]
    [InlineData("de-DE", 10f, "2,5", "addr", Outcome.Sent, "addr")]
    public void The_checks_of_the_form_in_order(string culture, float balance, string amount, string address, Outcome expected, string? detail) =>
        WithCulture(culture, () =>
        {
            var (scene, screen) = Open(balance);
            using (scene)
            {
                screen.inf_cryptoAmount!.text = amount;
                screen.inf_walletAddress!.text = address;
                screen.OnClickWithdraw();
                scene.Settle();

                var requests = scene.Stored("Transactions");
                var wallet = scene.Manager.playerData!.wallet.myWallet[Eth];
                switch (expected)
                {
                    case Outcome.Sent:
                        Assert.True(screen.popup_withdrawSuccess!.activeSelf);
                        // The key of a request is generated, so the test takes the one child
                        // whatever its name; a second request from the same click would fail here.
                        var request = Assert.Single(JsonDocument.Parse(requests!).RootElement.EnumerateObject()).Value;
                        Assert.Equal(detail, request.GetProperty("walletAddress").GetString());
                        // Parsed under the case's culture, as the player typed it: "2,5" in de-DE
                        // is 2.5, so a balance of 10 must end at 7.5.
                        var parsed = float.Parse(amount, NumberStyles.Float, CultureInfo.CurrentCulture);
                        Assert.Equal(balance - parsed, wallet.balance);
                        Assert.True(screen.btn_WithDraw!.interactable);
                        Assert.Equal(string.Empty, screen.inf_cryptoAmount.text);
                        break;
                    case Outcome.Refused:
                        Assert.True(screen.popup_withdrawFailed!.activeSelf);
                        Assert.Equal("Withdrawal Failed!! \n" + detail, screen.txt_withdrawFailReason!.text);
                        // A refusal also marks the amount field and empties it, unlike a marked
                        // field, which raises no popup.
                        Assert.True(Red(screen.inf_cryptoAmount), "the amount field is not marked");
                        Assert.Equal(string.Empty, screen.inf_cryptoAmount.text);
                        Assert.True(scene.Log.Contains(LogLevel.Info, "Withdraw Failed : " + detail));
                        break;
                    // Covers both marked outcomes. Each comparison also demands that the other
                    // field stays unmarked, so a bad amount must not turn the address red as well.
                    default:
                        Assert.False(screen.popup_withdrawFailed!.activeSelf);
                        Assert.False(screen.popup_withdrawSuccess!.activeSelf);
                        Assert.Equal(expected == Outcome.AmountMarked, Red(screen.inf_cryptoAmount));
                        Assert.Equal(expected == Outcome.AddressMarked, Red(screen.inf_walletAddress));
                        break;
                }

                // Whatever stopped the request, no trace may remain: no stored transaction, no
                // debit and no history entry.
                if (expected != Outcome.Sent)
                {
                    Assert.Null(requests);
                    Assert.Equal(balance, wallet.balance);
                    Assert.Empty(scene.Manager.playerData.myTransactions);
                }
            }
        });

    /// <summary>
    /// Floats near 7.8 lie about 0.0000005 apart, so the label's rounded 7.777778 parses to a float
    /// above the balance. A bare "amount greater than balance" check would refuse a player who
    /// types exactly what is shown. The limits are widened to 1 and 100 so that they play no part.
    /// </summary>
    [Fact]
    public void Typing_the_balance_as_shown_withdraws_all_of_it_though_the_digits_read_back_above_it()
    {
        var (scene, screen) = Open(7.77777777f, min: 1, max: 100);
        using (scene)
        {
            Assert.Equal("7.777778", screen.txt_myCryptoBal!.text);
            Assert.True(float.Parse("7.777778", CultureInfo.InvariantCulture) > 7.77777777f, "the case no longer shows the fault");
            screen.inf_cryptoAmount!.text = "7.777778";
            screen.inf_walletAddress!.text = "addr";
            screen.OnClickWithdraw();
            scene.Settle();

            Assert.True(screen.popup_withdrawSuccess!.activeSelf);
            // Exactly zero: subtracting the typed float from the balance would leave a tiny
            // negative amount.
            Assert.Equal(0f, scene.Manager.playerData!.wallet.myWallet[Eth].balance);
            Assert.Equal("0", screen.txt_myCryptoBal.text);
        }
    }

    /// <summary>
    /// In plain float arithmetic 0.01 − 0.002 comes to about 0.0079999994. The player must see
    /// 0.008, and the next withdrawal must start from it.
    /// </summary>
    [Fact]
    public void After_a_withdrawal_the_popup_and_the_store_hold_the_decimal_difference()
    {
        var (scene, screen) = Open(0.01f, min: 0.001f, max: 1);
        using (scene)
        {
            screen.inf_cryptoAmount!.text = "0.002";
            screen.inf_walletAddress!.text = "addr";
            screen.OnClickWithdraw();
            scene.Settle();

            Assert.True(screen.popup_withdrawSuccess!.activeSelf);
            Assert.Equal("0.008", screen.txt_myCryptoBal!.text);
            var stored = JsonDocument.Parse(scene.Stored("Users/" + Uid + "/wallet/myWallet/" + Eth)!).RootElement;
            // Compares the digits as written in the JSON, since reading them into a float first
            // could hide a longer tail.
            Assert.Equal("0.008", stored.GetProperty("balance").GetRawText());
        }
    }

    [Fact]
    public void An_address_pasted_as_two_lines_is_refused_not_joined_into_another_address()
    {
        var (scene, screen) = Open(10f);
        using (scene)
        {
            screen.inf_cryptoAmount!.text = "3";
            // The field takes the paste key only while it is being edited, and the queued key is
            // handled in the Tick below.
            screen.inf_walletAddress!.ActivateInputField();
            scene.World.Input.Clipboard = "bc1qline1\r\nline2";
            scene.World.Input.QueueKey(CoinOrbit.Engine.Key.Paste);
            scene.World.Tick(1f / 60);
            // The line break arrives as one space. Dropping it would give "bc1qline1line2", which
            // looks like a single address and would send the coins elsewhere; the inner space
            // makes the address check refuse it.
            Assert.Equal("bc1qline1 line2", screen.inf_walletAddress.text);

            screen.OnClickWithdraw();
            scene.Settle();
            Assert.True(Red(screen.inf_walletAddress));
            Assert.Null(scene.Stored("Transactions"));
            Assert.Equal(10f, scene.Manager.playerData!.wallet.myWallet[Eth].balance);
        }
    }

    /// <summary>
    /// The limit of 128 is counted after trimming: 131 characters go in with their spaces and 128
    /// come out. A zero-width space is not white space to .NET, so trimming leaves it in place and
    /// it has to be refused as a character.
    /// </summary>
    [Fact]
    public void The_longest_address_is_taken_and_one_character_more_is_marked()
    {
        Assert.Equal(new string('a', 128), WithdrawView.CleanAddress("  " + new string('a', 128) + " "));
        Assert.Null(WithdrawView.CleanAddress(new string('a', 129)));
        Assert.Null(WithdrawView.CleanAddress("\u200B"));
    }

    [Fact]
    public void Selecting_a_marked_field_clears_the_mark_and_reopening_without_a_coin_closes_the_popup()
    {
        var (scene, screen) = Open(10f);
        using (scene)
        {
            // Both fields are still empty here, and the amount is the one that gets marked.
            screen.OnClickWithdraw();
            Assert.True(Red(screen.inf_cryptoAmount!));
            screen.OnInputFieldSelect(screen.inf_cryptoAmount!);
            Assert.False(Red(screen.inf_cryptoAmount!));

            screen.gameObject.SetActive(false);
            // Closing the popup forgets the coin, so activating the object without SetCIndex finds
            // −1 and it closes itself again.
            Assert.Equal(-1, screen.selectedCrypto);
            screen.gameObject.SetActive(true);
            Assert.False(screen.gameObject.activeSelf);
        }
    }

    /// <summary>
    /// The popup is open again for the same coin when the answer comes, so neither its being open
    /// nor the coin tells that the answer belongs to the earlier opening. The withdrawal itself
    /// still stands: 10 − 3 leaves 7.
    /// </summary>
    [Fact]
    public void An_outcome_that_arrives_after_the_popup_was_closed_changes_nothing_on_screen()
    {
        var (scene, screen) = Open(10f);
        using (scene)
        {
            screen.inf_cryptoAmount!.text = "3";
            screen.inf_walletAddress!.text = "addr";
            screen.OnClickWithdraw();
            screen.gameObject.SetActive(false); // closed before the store answered
            screen.SetCIndex(Eth);               // and opened again
            scene.Settle();

            Assert.False(screen.popup_withdrawSuccess!.activeSelf);
            Assert.False(screen.popup_withdrawFailed!.activeSelf);
            Assert.Equal(7f, scene.Manager.playerData!.wallet.myWallet[Eth].balance);
        }
    }

    /// <summary>
    /// Strips the one top-level property that differs between saves with the same player values.
    /// The record has to be a JSON object.
    /// </summary>
    private static JsonNode WithoutWriteMarks(string record)
    {
        var node = JsonNode.Parse(record)!.AsObject();
        node.Remove("recentWrites");
        return node;
    }

    /// <summary>The database, with multi-location updates that fail after the writes before them went through.</summary>
    private sealed class FailingUpdates(IRealtimeDatabase inner) : IRealtimeDatabase
    {
        public DatabaseReference RootReference => inner.RootReference;

        public Task FlushAsync() => inner.FlushAsync();

        public async Task UpdateChildrenAsync(IReadOnlyDictionary<string, string?> jsonByPath)
        {
            // Malformed paths still fail in the check, so a bad update is not mistaken for the
            // simulated disk error.
            MultiLocationUpdate.Check(jsonByPath);
            // Flushing first puts earlier saves in the store before the failure, which is the
            // order that could leave a debit behind.
            await inner.FlushAsync();
            throw new IOException("disk full");
        }

        /// <summary>
        /// The scene keeps the wrapped database and the test reads through it afterwards, so
        /// nothing is closed here.
        /// </summary>
        public void Dispose()
        {
        }
    }

    [Fact]
    public void A_failed_write_debits_nothing_and_the_popup_says_it_failed()
    {
        var (scene, screen) = Open(10f);
        using (scene)
        {
            scene.Checks.ErrorLinesExpected = true; // a refusal the manager logs
            var recordBefore = scene.Stored("Users/" + Uid);
            // Swapped in after Open, so the sign-up and starting balance went through the real
            // database, and before the click, so the request meets the failure.
            scene.World.Services.Set<IRealtimeDatabase>(new FailingUpdates(scene.Db));
            screen.inf_cryptoAmount!.text = "4";
            screen.inf_walletAddress!.text = "addr";
            screen.OnClickWithdraw();
            // a save made while the request is under way carries the debit; it must not stay
            scene.Manager.SavePlayerData();
            scene.Settle();

            Assert.True(screen.popup_withdrawFailed!.activeSelf);
            Assert.False(screen.popup_withdrawSuccess!.activeSelf);
            Assert.Equal("Withdrawal Failed!! \n" + FirebaseDatabaseManager.WithdrawNotSavedReason, screen.txt_withdrawFailReason!.text);
            Assert.True(screen.btn_WithDraw!.interactable);
            // The debit is undone in memory as well; otherwise the next save would write the lower
            // balance again.
            Assert.Equal(10f, scene.Manager.playerData!.wallet.myWallet[Eth].balance);
            Assert.Empty(scene.Manager.playerData.myTransactions);
            Assert.Null(scene.Stored("Transactions"));
            // the same values; the marks of the versioned saves are theirs alone, and this database keeps no versions
            Assert.True(JsonNode.DeepEquals(WithoutWriteMarks(recordBefore!), WithoutWriteMarks(scene.Stored("Users/" + Uid)!)));
            Assert.Contains(scene.Log.Errors, l => l.Contains("was not saved: disk full", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Entry 0 holds the tickets, while −1 and 99 lie outside the wallet. Calling the manager
    /// directly skips the form's checks, so its own check of the index is what answers, and the
    /// popup still shows the reason.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(99)]
    public void A_request_for_the_tickets_or_an_entry_that_does_not_exist_is_refused(int index)
    {
        var (scene, screen) = Open(10f);
        using (scene)
        {
            scene.Checks.ErrorLinesExpected = true; // a refusal the manager logs
            scene.Manager.RequestWithdrawal(1f, index, "addr");
            scene.Settle();
            Assert.Equal("Withdrawal Failed!! \nInvalid Withdrwal Request", screen.txt_withdrawFailReason!.text);
            Assert.Null(scene.Stored("Transactions"));
        }
    }

    [Fact]
    public void The_coin_of_a_request_is_the_wallet_entry_s_own_after_the_coin_table_changed()
    {
        var (scene, screen) = Open(10f);
        using (scene)
        {
            // A coin table in another order: entry 2 of the wallet still holds ETH.
            var coins = scene.Manager.gameSettings!.allCoinsData;
            (coins[2], coins[5]) = (coins[5], coins[2]);
            // Selecting again rebuilds the label after the swap; the text from Open was made with
            // the old order.
            screen.SetCIndex(Eth);
            Assert.Equal("Send ETH to Crypto Addresss", screen.txt_cryptoSymbol!.text);
            // 3 lies within the limits of 2 to 5 that Open gave the ETH coin, which now sits at
            // place 5 of the table. A lookup by table position would store the other coin's name.
            scene.Manager.RequestWithdrawal(3f, Eth, "addr");
            scene.Settle();
            var request = Assert.Single(JsonDocument.Parse(scene.Stored("Transactions")!).RootElement.EnumerateObject()).Value;
            Assert.Equal("ETH", request.GetProperty("cryptoID").GetString());
        }
    }
}
