/*
 * Checks the operator's commands against requests that the game itself made. TwoRequests and
 * OneBitcoinRequest play the game's side, then close the scene's database and hand back the
 * request keys. Cli runs a command in this process on the same folder with a store of its own.
 * Stored reopens the scene's database for a single read and closes it again, so the tests see what
 * the command left on disk and not the game's memory. Balances are already reduced when a review
 * starts, so a refund shows as a rise.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using CoinOrbit.Desktop.Cli;
using CoinOrbit.Tests.Data;

namespace CoinOrbit.Tests.Wallet;

/// <summary>`coinorbit db withdrawals` and `db review` on a data folder holding a player's requests.</summary>
public class WithdrawalReviewTests
{
    /// <summary>
    /// The player's key under Users, where the history and wallet of each request are looked up.
    /// </summary>
    private const string Uid = "uid-R1";

    /// <summary>A player who asked for 30 and then 20 XRP (wallet entry 5) out of 100, and the keys of the two requests.</summary>
    private static (DataScene Scene, string First, string Second) TwoRequests()
    {
        var scene = new DataScene().Seeded().BuildLoginScene().RunStartup().SignedIn(Uid);
        scene.Manager.CheckUserInDatabase("rui@example.com", "Rui");
        scene.Settle();
        scene.Manager.playerData!.wallet.myWallet[5].balance = 100f;
        scene.Manager.SavePlayerData();
        scene.Manager.RequestWithdrawal(30f, 5, "addr-one");
        scene.Manager.RequestWithdrawal(20f, 5, "addr-two");
        scene.Settle();
        // The history keeps the order of the requests, so the first key belongs to entry 0 and the
        // second to entry 1; the decision test relies on those positions.
        var keys = scene.Manager.playerData.myTransactions.Select(t => t._id!).ToList();
        // The scene goes back with its database closed. A test that wants to read it calls Stored,
        // or pairs ReopenDatabase with Dispose.
        scene.Db.Dispose();
        return (scene, keys[0], keys[1]);
    }

    /// <summary>
    /// A player with 0.01 BTC who asked for <paramref name="amount"/> of it with the game running
    /// under <paramref name="culture"/>, so the request holds the amount as that culture writes it.
    /// </summary>
    private static (DataScene Scene, string Key) OneBitcoinRequest(float amount, string culture)
    {
        var scene = new DataScene().Seeded().BuildLoginScene().RunStartup().SignedIn(Uid);
        scene.Manager.CheckUserInDatabase("rui@example.com", "Rui");
        scene.Settle();
        scene.Manager.playerData!.wallet.myWallet[1].balance = 0.01f;
        scene.Manager.SavePlayerData();
        // The amount is stored as text in the current culture, so the switch surrounds the request
        // and the Settle that completes it. The finally restores the old culture even if the
        // request throws.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            scene.Manager.RequestWithdrawal(amount, 1, "bc1q-addr");
            scene.Settle();
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }

        // Single throws unless exactly one request reached the history, which stops a failed setup
        // here instead of in a later assertion.
        var key = scene.Manager.playerData.myTransactions.Single()._id!;
        scene.Db.Dispose();
        return (scene, key);
    }

    /// <summary>
    /// Reads wallet entry 1 from the store. The manager's copy in memory does not follow what the
    /// command line writes.
    /// </summary>
    private static float Bitcoin(DataScene scene) => Stored(scene, "Users/" + Uid)["wallet"]!["myWallet"]![1]!["balance"]!.GetValue<float>();

    /// <summary>
    /// Captures both outputs along with the exit code; in these tests 0 means the command was
    /// carried out and 2 that it was refused.
    /// </summary>
    private static (int Code, string Out, string Err) Cli(DataScene scene, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = CommandLine.Run(["--data-dir", scene.Folder, .. args], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Call this only while the scene's database is closed, and it is closed again on return. A
    /// path that holds nothing makes the parse throw, so a wrong path fails loudly.
    /// </summary>
    private static JsonNode Stored(DataScene scene, string path)
    {
        scene.ReopenDatabase();
        var json = scene.Stored(path);
        scene.Db.Dispose();
        return JsonNode.Parse(json!)!;
    }

    /// <summary>
    /// Completing the first request leaves one waiting, so its key must be gone from the list and
    /// the count must be 1.
    /// </summary>
    [Fact]
    public void The_list_shows_the_requests_that_wait_with_their_details()
    {
        var (scene, first, second) = TwoRequests();
        using (scene)
        {
            Assert.Equal(0, Cli(scene, "db", "review", first, "WithdrawComplete").Code);
            var (code, output, _) = Cli(scene, "db", "withdrawals");
            Assert.Equal(0, code);
            Assert.Contains(second, output, StringComparison.Ordinal);
            Assert.Contains("addr-two", output, StringComparison.Ordinal);
            Assert.DoesNotContain(first, output, StringComparison.Ordinal);
            Assert.Contains("1 withdrawal requests wait for review.", output, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The two requests took 30 and 20 from 100, leaving 50. Rejecting the second gives 20 back,
    /// making 70; completing or blocking it keeps the 50.
    /// </summary>
    [Theory]
    [InlineData("WithdrawComplete", 50f)]
    [InlineData("Rejected", 70f)]
    [InlineData("Blocked", 50f)]
    public void A_decision_sets_both_statuses_and_a_rejection_gives_the_amount_back_once(string status, float balance)
    {
        var (scene, _, second) = TwoRequests();
        using (scene)
        {
            var (code, output, _) = Cli(scene, "db", "review", second, status);
            Assert.Equal(0, code);
            Assert.StartsWith(second + ": " + status, output.Trim(), StringComparison.Ordinal);
            Assert.Equal(status, Stored(scene, "Transactions/" + second)["status"]!.GetValue<string>());
            var record = Stored(scene, "Users/" + Uid);
            Assert.Equal(status, record["myTransactions"]![1]!["status"]!.GetValue<string>());
            // The other request of the same player must still be waiting, so the decision has to
            // find its history entry by key.
            Assert.Equal("WithdrawRequested", record["myTransactions"]![0]!["status"]!.GetValue<string>());
            Assert.Equal(balance, record["wallet"]!["myWallet"]![5]!["balance"]!.GetValue<float>());

            // A second decision on the same request changes nothing.
            var again = Cli(scene, "db", "review", second, "Rejected");
            Assert.Equal(2, again.Code);
            Assert.Contains("already '" + status + "'", again.Err, StringComparison.Ordinal);
            // The repeat asks for a rejection on purpose, as that is the decision that moves
            // money: a second refund would show as 90 after Rejected and as 70 after the other
            // two.
            Assert.Equal(balance, Stored(scene, "Users/" + Uid)["wallet"]!["myWallet"]![5]!["balance"]!.GetValue<float>());
        }
    }

    /// <summary>
    /// One key is well formed but unknown. A slash would lead to a deeper path, and a dot is not
    /// allowed in a Realtime Database key.
    /// </summary>
    [Theory]
    [InlineData("no-such-key")]
    [InlineData("bad/key")]
    [InlineData("bad.key")]
    [InlineData("")]
    public void A_bad_key_exits_2_and_changes_nothing(string key)
    {
        var (scene, _, _) = TwoRequests();
        using (scene)
        {
            scene.ReopenDatabase();
            // Takes the whole database as text, so a change anywhere in it would fail the
            // comparison below.
            var before = scene.Stored("");
            scene.Db.Dispose();
            var (code, _, err) = Cli(scene, "db", "review", key, "WithdrawComplete");
            Assert.Equal(2, code);
            Assert.NotEmpty(err);
            scene.ReopenDatabase();
            Assert.Equal(before, scene.Stored(""));
        }
    }

    [Fact]
    public async Task Reviews_started_at_once_decide_once_and_give_the_amount_back_once()
    {
        // Each round: several operators reject the same request at the same moment, each with a store of its own.
        for (var round = 0; round < 4; round++)
        {
            var (scene, _, second) = TwoRequests();
            using (scene)
            {
                // The expected exit codes below list one success and three refusals, so that list
                // has to change along with this number.
                const int reviewers = 4;
                // Holds each task until all four have arrived, so the commands start together and
                // really compete for the request.
                using var start = new Barrier(reviewers);
                // The time limit turns a deadlock between the stores into a failed test instead of
                // a run that hangs.
                var results = await Task.WhenAll(Enumerable.Range(0, reviewers).Select(_ => Task.Run(() =>
                {
                    start.SignalAndWait();
                    return Cli(scene, "db", "review", second, "Rejected");
                }))).WaitAsync(TimeSpan.FromMinutes(1));

                // Which reviewer wins is open, hence the sorting. One refund gives 50 + 20 = 70,
                // and a second would show as 90.
                Assert.Equal([0, 2, 2, 2], results.Select(r => r.Code).Order());
                Assert.All(results.Where(r => r.Code != 0), r => Assert.Contains("already 'Rejected'", r.Err, StringComparison.Ordinal));
                Assert.Equal(70f, Stored(scene, "Users/" + Uid)["wallet"]!["myWallet"]![5]!["balance"]!.GetValue<float>());
            }
        }
    }

    /// <summary>
    /// The game writes 0.001 as "0,001" under de-DE, and a reader that took the comma for a
    /// grouping sign would give back 1 whole coin. The amounts stay within BTC's limits of 0.0005
    /// to 0.01, so the refund is not refused for its size.
    /// </summary>
    [Theory]
    [InlineData("en-US", 0.001f)]
    [InlineData("de-DE", 0.001f)]
    [InlineData("fr-FR", 0.0075f)]
    public void A_rejection_gives_back_an_amount_written_in_any_culture_the_game_runs_under(string culture, float amount)
    {
        var (scene, key) = OneBitcoinRequest(amount, culture);
        using (scene)
        {
            // Confirms the premise that the store really holds the culture's own spelling; without
            // it the refund below would prove little.
            Assert.Equal(amount.ToString(CultureInfo.GetCultureInfo(culture)), Stored(scene, "Transactions/" + key)["amount"]!.GetValue<string>());
            var (code, output, err) = Cli(scene, "db", "review", key, "Rejected");
            Assert.True(code == 0, err);
            Assert.Contains("given back", output, StringComparison.Ordinal);
            // Compared to six decimals, since taking an amount off and adding it back in floats
            // need not return the very same bits.
            Assert.Equal(0.01f, Bitcoin(scene), 6);
            Assert.Equal("Rejected", Stored(scene, "Transactions/" + key)["status"]!.GetValue<string>());
        }
    }

    /// <summary>
    /// 1e39 is beyond the largest float, about 3.4e38, and NaN and −0.001 parse but are no amount
    /// to add to a balance. 0.5 reads well yet lies above the BTC maximum of 0.01.
    /// </summary>
    [Theory]
    [InlineData("1e39", "is not a number that can be given back", "the amount cannot be read")]
    [InlineData("NaN", "is not a number that can be given back", "the amount cannot be read")]
    [InlineData("-0.001", "is not a number that can be given back", "the amount cannot be read")]
    [InlineData("lots", "is not a number that can be given back", "the amount cannot be read")]
    [InlineData("0.5", "outside the limits of BTC (0.0005 to 0.01)", "the amount is outside BTC's limits 0.0005 to 0.01")]
    public void A_rejection_refuses_an_amount_it_cannot_give_back_and_the_list_marks_it(string amount, string refusal, string mark)
    {
        // As a player could write it straight through the REST API: the rules check only the amount's shape.
        var (scene, key) = OneBitcoinRequest(0.001f, "en-US");
        using (scene)
        {
            // The value is passed as JSON, so the added quotes make it a string like the ones the
            // game writes. The copy in the player's history keeps its 0.001.
            Assert.Equal(0, Cli(scene, "db", "set", "Transactions/" + key + "/amount", "\"" + amount + "\"").Code);
            scene.ReopenDatabase();
            var before = scene.Stored("");
            scene.Db.Dispose();

            var (code, _, err) = Cli(scene, "db", "review", key, "Rejected");
            Assert.Equal(2, code);
            Assert.StartsWith("coinorbit: ", err, StringComparison.Ordinal);
            Assert.Contains(refusal, err, StringComparison.Ordinal);
            Assert.Contains("nothing changed", err, StringComparison.Ordinal);
            scene.ReopenDatabase();
            Assert.Equal(before, scene.Stored(""));
            scene.Db.Dispose();

            // The refused request stays in the list, now with the reason, so an operator can see
            // it before deciding.
            var listed = Cli(scene, "db", "withdrawals").Out;
            Assert.Contains(key, listed, StringComparison.Ordinal);
            Assert.Contains("CHECK: " + mark, listed, StringComparison.Ordinal);

            // The request can still be decided without a refund.
            Assert.Equal(0, Cli(scene, "db", "review", key, "Blocked").Code);
            Assert.Equal("Blocked", Stored(scene, "Transactions/" + key)["status"]!.GetValue<string>());
        }
    }

    [Fact]
    public void A_request_the_player_history_does_not_hold_is_marked_and_rejected_without_a_refund()
    {
        var (scene, key) = OneBitcoinRequest(0.001f, "en-US");
        using (scene)
        {
            // A second request in the player's name that the game never made.
            var forged = Stored(scene, "Transactions/" + key).AsObject();
            // The id is made to match the new key, so the request differs from a real one just in
            // not being in the player's history.
            forged["_id"] = "-Oforged";
            Assert.Equal(0, Cli(scene, "db", "set", "Transactions/-Oforged", forged.ToJsonString()).Code);

            var listed = Cli(scene, "db", "withdrawals").Out.Split('\n');
            Assert.Contains(listed, l => l.StartsWith("-Oforged", StringComparison.Ordinal) && l.Contains("CHECK: the player's history holds no such request", StringComparison.Ordinal));
            // The genuine request stays unmarked, which shows that the check looks at each request
            // and not at the player as a whole.
            Assert.Contains(listed, l => l.StartsWith(key, StringComparison.Ordinal) && !l.Contains("CHECK", StringComparison.Ordinal));

            var (code, output, _) = Cli(scene, "db", "review", "-Oforged", "Rejected");
            Assert.Equal(0, code);
            Assert.Contains("nothing given back", output, StringComparison.Ordinal);
            // 0.01 − 0.001 = 0.009 is the balance after the genuine request; a refund for the copy
            // would lift it back to 0.01.
            Assert.Equal(0.009f, Bitcoin(scene), 6);
        }
    }
}
