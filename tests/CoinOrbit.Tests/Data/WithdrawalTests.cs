/*
 * Runs RequestWithdrawal through a scene with a database and checks the outcome in the store, in
 * the player data held in memory, in the log and in the popups. Player builds the scene with a
 * chosen balance at wallet index 2 and hands it over; the test then owns it and disposes it. The
 * success popup appears only after scene.Settle, so the accepted case settles before it reads
 * results, while the refusals are read straight after the call. Json turns stored text into
 * elements that can be compared field by field.
 */
using System.Globalization;
using System.Text.Json;
using CoinOrbit.Data;
using CoinOrbit.Engine.Services;
using CoinOrbit.Wallet;

namespace CoinOrbit.Tests.Data;

public class WithdrawalTests
{
    private const string Uid = "uid-W1";

    /// <summary>A signed-in player with a record in the database and the withdraw screen open.</summary>
    private static (DataScene scene, WithdrawView screen) Player(float ethBalance)
    {
        var scene = new DataScene().Seeded().BuildLoginScene().RunStartup().SignedIn(Uid);
        scene.Manager.CheckUserInDatabase("ana@example.com", "Ana");
        // Lets the player record finish loading: playerData is dereferenced below without a null
        // check, so it must exist by then.
        scene.Settle();
        var screen = scene.AddWithdrawScreen();
        scene.Manager.playerData!.wallet.myWallet[2].balance = ethBalance;
        scene.Manager.SavePlayerData();
        // The new balance must reach the store before a test begins, because the refusal tests
        // take the stored record as their baseline.
        scene.Settle();
        screen.SetCIndex(2);
        return (scene, screen);
    }

    /// <summary>
    /// Fails when the store holds nothing at the path. The root is cloned because the document is
    /// disposed on return, and an element still pointing into it could no longer be read.
    /// </summary>
    private static JsonElement Json(string? raw)
    {
        Assert.NotNull(raw);
        using var document = JsonDocument.Parse(raw);
        return document.RootElement.Clone();
    }

    /// <summary>
    /// Each row pairs a culture with the exact text expected in the stored amount. The decimal sign
    /// follows the current culture, so 2.5 becomes "2,5" under de-DE, and a very small amount
    /// appears in exponent form.
    /// </summary>
    [Theory]
    [InlineData("en-US", 10f, 10f, "10")]
    [InlineData("de-DE", 10f, 2.5f, "2,5")]
    [InlineData("en-US", 1f, 0.3333333f, "0.3333333")]
    [InlineData("de-DE", 1f, 0.00001f, "1E-05")]
    public void A_withdrawal_debits_the_coin_and_records_the_request_twice(string culture, float balance, float amount, string amountText)
    {
        // Worked out in float, like the balance itself, so the exact comparisons below need no
        // tolerance; 10 and 2.5 leave 7.5.
        var left = balance - amount;
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var (scene, screen) = Player(balance);
            using (scene)
            {
                var before = DateTime.Now;
                scene.Manager.RequestWithdrawal(amount, 2, "0xAbC 123");
                var after = DateTime.Now;

                // Success is told only once the store has answered.
                Assert.False(screen.popup_withdrawSuccess!.activeSelf);
                scene.Settle();
                Assert.True(screen.popup_withdrawSuccess!.activeSelf, string.Join("\n", scene.Log.Entries.Select(l => l.ToString())));
                Assert.False(screen.popup_withdrawFailed!.activeSelf);
                Assert.True(scene.Log.Contains(LogLevel.Info, "Withdraw Success ::::: "));
                // The balance logged is the one before the debit. For 10 and 2.5 under de-DE the
                // lines end in 2, 10 and 2,5, and they must come in this order.
                Assert.Equal(new[] { "CryptoID : 2", "balance : " + balance.ToString(CultureInfo.CurrentCulture), "amount : " + amount.ToString(CultureInfo.CurrentCulture) },
                    scene.Log.Infos.Where(l => l.StartsWith("CryptoID : ", StringComparison.Ordinal) || l.StartsWith("balance : ", StringComparison.Ordinal) || l.StartsWith("amount : ", StringComparison.Ordinal)));

                // The request under "Transactions": keyed by its id, stamped with the server time.
                var requests = Json(scene.Stored("Transactions"));
                var request = Assert.Single(requests.EnumerateObject());
                var stored = request.Value;
                Assert.Equal(request.Name, stored.GetProperty("_id").GetString());
                Assert.Equal(JsonValueKind.Number, stored.GetProperty("_time").ValueKind);
                // The stamp is in Unix milliseconds. The margins, one second before and a minute
                // after, allow for a server clock that does not match the local readings exactly.
                Assert.InRange(stored.GetProperty("_time").GetInt64(), new DateTimeOffset(before).ToUnixTimeMilliseconds() - 1000, new DateTimeOffset(after).ToUnixTimeMilliseconds() + 60_000);
                Assert.Equal(Uid, stored.GetProperty("userID").GetString());
                Assert.Equal("ana@example.com", stored.GetProperty("email").GetString());
                Assert.Equal(amountText, stored.GetProperty("amount").GetString());
                Assert.Equal("ETH", stored.GetProperty("cryptoID").GetString());
                Assert.Equal("0xAbC 123", stored.GetProperty("walletAddress").GetString());
                Assert.Equal("WithdrawRequested", stored.GetProperty("status").GetString());

                // The copy in the history: same fields, but the device's local time as text.
                var record = Json(scene.Stored("Users/" + Uid));
                Assert.Equal(left, record.GetProperty("wallet").GetProperty("myWallet")[2].GetProperty("balance").GetSingle());
                var copy = Assert.Single(record.GetProperty("myTransactions").EnumerateArray());
                foreach (var field in new[] { "_id", "userID", "email", "amount", "cryptoID", "walletAddress", "status" })
                {
                    Assert.Equal(stored.GetProperty(field).GetString(), copy.GetProperty(field).GetString());
                }

                var localTime = copy.GetProperty("_time").GetString()!;
                // The "G" format stops at whole seconds, so 12:00:05.9 reads back as 12:00:05.
                // That is why the range below starts one second early.
                var parsed = DateTime.ParseExact(localTime, "G", CultureInfo.CurrentCulture);
                Assert.InRange(parsed, before.AddSeconds(-1), after.AddSeconds(1));

                var inMemory = scene.Manager.playerData!;
                Assert.Equal(left, inMemory.wallet.myWallet[2].balance);
                Assert.Equal(localTime, inMemory.myTransactions[^1]._time);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The rows cover a plain shortfall, NaN, and an amount one float step above the balance. NaN
    /// compares false with any number, so a check that refused only when amount &gt; balance would
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData(9.5f, 10f)]
    [InlineData(0f, float.NaN)]
    [InlineData(5f, 5.0000005f)]
    public void A_balance_below_the_amount_is_refused_and_nothing_is_written(float balance, float amount)
    {
        var (scene, screen) = Player(balance);
        using (scene)
        {
            var recordBefore = scene.Stored("Users/" + Uid);

            scene.Manager.RequestWithdrawal(amount, 2, "addr");

            Assert.True(screen.popup_withdrawFailed!.activeSelf);
            Assert.Equal("Withdrawal Failed!! \nInsufficient Funds", screen.txt_withdrawFailReason!.text);
            Assert.Equal(balance, scene.Manager.playerData!.wallet.myWallet[2].balance);
            Assert.Null(scene.Stored("Transactions"));
            Assert.Equal(recordBefore, scene.Stored("Users/" + Uid));
        }
    }

    [Fact]
    public void Without_a_signed_in_user_the_request_is_refused_and_nothing_is_written()
    {
        var (scene, screen) = Player(10f);
        using (scene)
        {
            var recordBefore = scene.Stored("Users/" + Uid);
            // Only the id is cleared; the player data stays loaded and 10 would cover the 1
            // requested, so the refusal can come only from the missing user.
            scene.Manager.SetUserId(null);

            scene.Manager.RequestWithdrawal(1f, 2, "addr");

            Assert.Equal("Withdrawal Failed!! \nInvalid User", screen.txt_withdrawFailReason!.text);
            Assert.True(scene.Log.Contains(LogLevel.Info, "Error: User Logged Out, Please Log In"));
            Assert.Equal(10f, scene.Manager.playerData!.wallet.myWallet[2].balance);
            Assert.Null(scene.Stored("Transactions"));
            Assert.Equal(recordBefore, scene.Stored("Users/" + Uid));
        }
    }

    [Fact]
    public void Requests_made_before_a_quit_are_all_on_disk_after_it()
    {
        var (scene, _) = Player(100f);
        using (scene)
        {
            // No Settle between the requests, so whatever is still pending when the world shuts
            // down has to be finished by the shutdown and the closing of the database. 100 less 25
            // withdrawals of 1 leaves 75.
            for (var i = 0; i < 25; i++)
            {
                scene.Manager.RequestWithdrawal(1f, 2, "addr" + i);
            }

            // Quit at once: the managers go first, then the database closes.
            scene.World.Shutdown();
            // Reopening makes the reads below depend on what was kept on disk.
            scene.ReopenDatabase();

            var requests = Json(scene.Stored("Transactions")).EnumerateObject().ToList();
            Assert.Equal(25, requests.Count);
            var record = Json(scene.Stored("Users/" + Uid));
            Assert.Equal(75f, record.GetProperty("wallet").GetProperty("myWallet")[2].GetProperty("balance").GetSingle());
            // Compares order as well as content: the keys under "Transactions" must enumerate in
            // the same order as the entries of the player's history.
            Assert.Equal(requests.Select(r => r.Name), record.GetProperty("myTransactions").EnumerateArray().Select(t => t.GetProperty("_id").GetString()));
        }
    }
}
