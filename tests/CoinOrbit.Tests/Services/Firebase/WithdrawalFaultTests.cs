using System.Globalization;
using System.Text.Json.Nodes;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Firebase;
using CoinOrbit.TestPeers;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// A withdrawal on the hosted backend whose one multi-location update meets the network's
/// faults (through the fault proxy, in front of the local protocol server): whatever the
/// fault, the store ends with one request, its history entry and its debit, and the player is
/// told it was stored.
/// </summary>
public sealed class WithdrawalFaultTests : IDisposable
{
    private const string Uid = ProxiedHostedWorld.Uid;

    private readonly ProxiedHostedWorld _hosted = new("withdrawal-faults", new RetryTimings { FirstDelay = TimeSpan.FromMilliseconds(5), LongestDelay = TimeSpan.FromMilliseconds(50) });

    public void Dispose() => _hosted.Dispose();

    [Theory]
    [InlineData(FaultKind.None)]
    [InlineData(FaultKind.DropReply)]
    [InlineData(FaultKind.DropRequest)]
    [InlineData(FaultKind.Unavailable)]
    [InlineData(FaultKind.TokenExpired)]
    public void A_withdrawal_whose_update_meets_a_fault_is_stored_once_with_its_debit_and_history(FaultKind fault)
    {
        using var entered = _hosted.World.Enter();
        var manager = _hosted.SignedInWith(btc: 0.009f);
        var outcomes = new List<string?>();
        _hosted.World.WithdrawalReports().Stored += () => outcomes.Add(null);
        _hosted.World.WithdrawalReports().Refused += outcomes.Add;
        // the first write from here on is the withdrawal's, however it is sent
        var flushed = manager.FlushAsync();
        _hosted.Until(() => flushed.IsCompleted, "the sign-in's writes");
        var faulted = 0;
        _hosted.Proxy.Rule = q => q.Method != "GET" && Interlocked.Exchange(ref faulted, 1) == 0 ? fault : null;

        manager.RequestWithdrawal(0.004f, 1, "bc1q");
        _hosted.Until(() => outcomes.Count > 0 && _hosted.Db.PendingWrites == 0, "the withdrawal's outcome");

        Assert.Equal(1, faulted);
        Assert.Equal([null], outcomes);
        var requests = JsonNode.Parse(_hosted.Server.Value("Transactions")!)!.AsObject();
        var (key, request) = Assert.Single(requests);
        Assert.Equal("WithdrawRequested", (string?)request!["status"]);
        var record = JsonNode.Parse(_hosted.Server.Value("Users/" + Uid)!)!;
        Assert.Equal(0.005, Number(record["wallet"]!["myWallet"]!["1"]!["balance"]), 6);
        Assert.Equal(key, (string?)record["myTransactions"]!["0"]!["_id"]);
        Assert.Equal(0.005f, manager.playerData!.wallet.myWallet[1].balance, 6);
    }

    private static double Number(JsonNode? node) => node!.GetValue<double>();
}
