using System.Text.Json.Nodes;
using CoinOrbit.Desktop.Cli;
using CoinOrbit.Tests.Data;

namespace CoinOrbit.Tests.Wallet;

/// <summary>`coinorbit db withdrawals` and `db review` on a data folder holding a player's requests.</summary>
public class WithdrawalReviewTests
{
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
        var keys = scene.Manager.playerData.myTransactions.Select(t => t._id!).ToList();
        scene.Db.Dispose();
        return (scene, keys[0], keys[1]);
    }

    private static (int Code, string Out, string Err) Cli(DataScene scene, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = CommandLine.Run(["--data-dir", scene.Folder, .. args], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static JsonNode Stored(DataScene scene, string path)
    {
        scene.ReopenDatabase();
        var json = scene.Stored(path);
        scene.Db.Dispose();
        return JsonNode.Parse(json!)!;
    }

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
            Assert.Equal("WithdrawRequested", record["myTransactions"]![0]!["status"]!.GetValue<string>());
            Assert.Equal(balance, record["wallet"]!["myWallet"]![5]!["balance"]!.GetValue<float>());

            // A second decision on the same request changes nothing.
            var again = Cli(scene, "db", "review", second, "Rejected");
            Assert.Equal(2, again.Code);
            Assert.Contains("already '" + status + "'", again.Err, StringComparison.Ordinal);
            Assert.Equal(balance, Stored(scene, "Users/" + Uid)["wallet"]!["myWallet"]![5]!["balance"]!.GetValue<float>());
        }
    }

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
            var before = scene.Stored("");
            scene.Db.Dispose();
            var (code, _, err) = Cli(scene, "db", "review", key, "WithdrawComplete");
            Assert.Equal(2, code);
            Assert.NotEmpty(err);
            scene.ReopenDatabase();
            Assert.Equal(before, scene.Stored(""));
        }
    }
}
