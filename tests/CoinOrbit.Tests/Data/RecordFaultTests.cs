using System.Text.Json.Nodes;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Firebase;
using CoinOrbit.TestPeers;
using CoinOrbit.Tests.Services.Firebase;

namespace CoinOrbit.Tests.Data;

/// <summary>
/// Saves of the player's record on the hosted backend behind the fault proxy. Reads the server
/// turns away (404, 423, no answer) more often than one job tries: the job is tried again on the
/// world's clock until the server answers, and a flush waits for it, so nothing is left waiting
/// once the faults stop. A write whose reply is lost: whether it landed is told by its own mark
/// in the stored record, not by the stored values, which another writer may match or change.
/// </summary>
public sealed class RecordFaultTests : IDisposable
{
    private const string Uid = ProxiedHostedWorld.Uid;

    private readonly ProxiedHostedWorld _hosted = new("record-retry", new RetryTimings { FirstDelay = TimeSpan.FromMilliseconds(2), LongestDelay = TimeSpan.FromMilliseconds(10), ReadDeadline = TimeSpan.FromSeconds(2) });

    public void Dispose() => _hosted.Dispose();

    public static TheoryData<FaultKind, int> ReadFaults => new()
    {
        { FaultKind.Locked, 1 },
        { FaultKind.NotFound, 1 },
        // more than one job's tries
        { FaultKind.Locked, RecordSync.Attempts + 4 },
        { FaultKind.DropRequest, RecordSync.Attempts + 4 },
    };

    [Theory]
    [MemberData(nameof(ReadFaults))]
    public void A_game_charge_whose_record_reads_are_turned_away_is_stored_once_the_server_answers(FaultKind fault, int times)
    {
        using var entered = _hosted.World.Enter();
        var manager = _hosted.SignedInWith(btc: 0);
        TurnAway(fault, times, "/Users/" + Uid);

        manager.playerData!.wallet.AddReward("TK", -100f);
        var flushed = manager.FlushAsync();
        _hosted.Until(() => flushed.IsCompleted, "the charge to be stored");

        Assert.Equal(times, Faulted(fault));
        Assert.Equal(4900.0, Balance(0), 3);
        Assert.Equal(4900f, manager.playerData.wallet.myWallet[0].balance);
    }

    [Theory]
    [InlineData(FaultKind.Locked)]
    [InlineData(FaultKind.NotFound)]
    public void A_withdrawal_whose_request_cannot_be_stored_yet_is_stored_by_a_later_try_and_told_once(FaultKind fault)
    {
        using var entered = _hosted.World.Enter();
        var manager = _hosted.SignedInWith(btc: 0.009f);
        var outcomes = new List<string?>();
        _hosted.World.WithdrawalReports().Stored += () => outcomes.Add(null);
        _hosted.World.WithdrawalReports().Refused += outcomes.Add;
        TurnAway(fault, RecordSync.Attempts + 4, "/Transactions/");

        manager.RequestWithdrawal(0.004f, 1, "bc1q");
        var flushed = manager.FlushAsync();
        _hosted.Until(() => flushed.IsCompleted && outcomes.Count > 0, "the withdrawal's outcome");

        Assert.Equal([null], outcomes);
        var (key, request) = Assert.Single(JsonNode.Parse(_hosted.Server.Value("Transactions")!)!.AsObject());
        Assert.Equal("WithdrawRequested", (string?)request!["status"]);
        Assert.Equal(0.005, Balance(1), 6);
        Assert.Equal(key, (string?)JsonNode.Parse(_hosted.Server.Value("Users/" + Uid)!)!["myTransactions"]!["0"]!["_id"]);
    }

    [Fact]
    public void A_write_lost_on_its_way_while_another_device_stored_the_same_values_still_counts()
    {
        using var entered = _hosted.World.Enter();
        var manager = _hosted.SignedInWith(btc: 0);
        var met = 0;
        _hosted.Proxy.Rule = q =>
        {
            if (q.Method != "PUT" || !q.IsConditional || !q.PathAndQuery.Contains("/Users/", StringComparison.Ordinal) || Interlocked.Exchange(ref met, 1) != 0)
            {
                return null;
            }

            // the other device charged a game from the same record: the same values, its own write
            var twin = JsonNode.Parse(q.Body!)!.AsObject();
            twin.Remove("recentWrites");
            _hosted.Server.SetValue("Users/" + Uid, twin.ToJsonString());
            return FaultKind.DropRequest;
        };

        manager.playerData!.wallet.AddReward("TK", -100f);
        var flushed = manager.FlushAsync();
        _hosted.Until(() => flushed.IsCompleted, "the charge to be stored");

        Assert.Equal(1, met);
        Assert.Equal(4800.0, Balance(0), 3);
        Assert.Equal(4800f, manager.playerData.wallet.myWallet[0].balance);
    }

    [Fact]
    public void A_write_that_landed_under_a_lost_reply_and_was_written_over_counts_once()
    {
        using var entered = _hosted.World.Enter();
        var manager = _hosted.SignedInWith(btc: 0);
        var stage = 0;
        _hosted.Proxy.Rule = q =>
        {
            if (q.IsStream || !q.PathAndQuery.Contains("/Users/", StringComparison.Ordinal))
            {
                return null;
            }

            if (q.Method == "PUT" && q.IsConditional && Interlocked.CompareExchange(ref stage, 1, 0) == 0)
            {
                return FaultKind.DropReply;
            }

            if (q.Method == "GET" && Interlocked.CompareExchange(ref stage, 2, 1) == 1)
            {
                // another client's change lands before the game reads back what it wrote
                _hosted.Server.SetValue("Users/" + Uid + "/wallet/myWallet/2/balance", "0.25");
            }

            return null;
        };

        manager.playerData!.wallet.AddReward("TK", -100f);
        var flushed = manager.FlushAsync();
        _hosted.Until(() => flushed.IsCompleted, "the charge to be stored");

        Assert.Equal(2, stage);
        Assert.Equal(4900.0, Balance(0), 3);
        Assert.Equal(0.25, Balance(2), 6);
        _hosted.Until(() => manager.playerData.wallet.myWallet[2].balance == 0.25f, "the other change to show");
        Assert.Equal(4900f, manager.playerData.wallet.myWallet[0].balance);
    }

    [Theory]
    [InlineData("WithdrawRequested", true)]
    [InlineData("Processing", false)]
    [InlineData("Rejected", false)]
    public void A_withdrawal_whose_game_ended_before_its_request_was_stored_gets_it_at_the_next_sign_in(string status, bool stored)
    {
        using var entered = _hosted.World.Enter();
        var outcomes = new List<string?>();
        _hosted.World.WithdrawalReports().Stored += () => outcomes.Add(null);
        _hosted.World.WithdrawalReports().Refused += outcomes.Add;
        // the debit and its history entry are stored; the game ended before the request was
        var manager = _hosted.SignedInWith(btc: 0.005f, record => record.myTransactions.Add(new Transaction
        {
            _id = "-Kpaid",
            _time = "1/1/2026 8:00:00 AM",
            userID = Uid,
            email = "u1@example.com",
            amount = "0.004",
            cryptoID = "BTC",
            walletAddress = "bc1q",
            status = status,
        }));

        var requests = _hosted.Server.Value("Transactions") is { } all ? JsonNode.Parse(all)!.AsObject() : [];
        if (!stored)
        {
            Assert.Empty(requests);
            return;
        }

        var request = Assert.Single(requests);
        Assert.Equal("-Kpaid", request.Key);
        Assert.Equal("WithdrawRequested", (string?)request.Value!["status"]);
        Assert.Equal("0.004", (string?)request.Value["amount"]);
        Assert.Equal(Uid, (string?)request.Value["userID"]);
        Assert.Equal(System.Text.Json.JsonValueKind.Number, request.Value["_time"]!.GetValueKind());
        Assert.Equal(0.005, Balance(1), 6);
        Assert.Empty(outcomes);

        // a later start finds it stored and leaves it as the operator has it
        _hosted.Server.SetValue("Transactions/-Kpaid/status", "\"Processing\"");
        manager.Read_PlayerData();
        var flushed = manager.FlushAsync();
        _hosted.Until(() => flushed.IsCompleted, "the second sign-in");
        Assert.Equal("Processing", (string?)JsonNode.Parse(_hosted.Server.Value("Transactions/-Kpaid")!)!["status"]);
    }

    // The next plain reads of a path under prefix meet the fault, the given number of times.
    private void TurnAway(FaultKind fault, int times, string prefix)
    {
        var left = times;
        _hosted.Proxy.Rule = q => q.Method == "GET" && !q.IsStream && q.PathAndQuery.Contains(prefix, StringComparison.Ordinal) && Interlocked.Decrement(ref left) >= 0 ? fault : null;
    }

    private int Faulted(FaultKind fault) => _hosted.Proxy.Seen.Count(s => s.Fault == fault);

    // The stored list may come back as an array or keyed by index.
    private double Balance(int entry) => JsonNode.Parse(_hosted.Server.Value("Users/" + Uid)!)!["wallet"]!["myWallet"] switch
    {
        JsonArray list => list[entry]!["balance"]!.GetValue<double>(),
        var keyed => keyed![entry.ToString(System.Globalization.CultureInfo.InvariantCulture)]!["balance"]!.GetValue<double>(),
    };
}
