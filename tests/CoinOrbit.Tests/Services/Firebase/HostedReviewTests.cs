/*
 * Runs the operator's withdrawal review against a local fake database, then reads the fake's tree
 * to check the request's status, the player's copy of it and the coin balances. The constructor
 * seeds one request for 0.001 BTC and a player whose BTC balance is 0.009, so a refund paid
 * exactly once gives 0.01. Review runs the command in-process on the temporary folder, whose
 * config.json leads it to the server and the key file. xUnit builds a new instance for each test
 * case, so no case sees another's tree, key or folder.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using CoinOrbit.Data;
using CoinOrbit.Engine.Services;
using CoinOrbit.Services.Composition;
using CoinOrbit.Services.Firebase;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// `db review` on the hosted backend, against the local protocol server answering conditional
/// requests as the REST documentation has them (ETag on a read asked for it, if-match on a
/// write, 412 with the current value and ETag when it changed).
/// </summary>
public sealed class HostedReviewTests : IDisposable
{
    private const string Key = "-Oabc";

    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-hosted-review-").FullName;
    private readonly FakeFirebase _server = new();
    private readonly RSA _operatorKey = RSA.Create(2048);

    public HostedReviewTests()
    {
        // The fake and operator.json below hold the same key pair, so what the command signs with
        // the file's private key matches the key the server knows.
        _server.ServiceAccountKey = _operatorKey;
        File.WriteAllText(Path.Combine(_dir, "operator.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["type"] = "service_account",
            ["client_email"] = "ops@demo.iam.gserviceaccount.com",
            ["private_key"] = _operatorKey.ExportPkcs8PrivateKeyPem(),
            ["token_uri"] = _server.ServiceTokenUrl.ToString(),
        }));
        // The key file is given by bare name and is looked up beside config.json, not in the
        // working directory.
        File.WriteAllText(Path.Combine(_dir, "config.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["firebaseDatabaseUrl"] = _server.DatabaseUrl.ToString(),
            ["firebaseServiceAccountFile"] = "operator.json",
        }));

        // A player who asked for 0.001 of 0.01 BTC, as the game stores it.
        var request = new JsonObject
        {
            ["_id"] = Key,
            ["_time"] = 1750000000000,
            ["userID"] = "u1",
            ["email"] = "u1@example.com",
            ["amount"] = "0.001",
            ["cryptoID"] = "BTC",
            ["walletAddress"] = "bc1q",
            ["status"] = "WithdrawRequested",
        };
        _server.SetValue("GameSettings", GameSettingsSeed.Json);
        _server.SetValue("Transactions/" + Key, request.ToJsonString());
        // The player's entry shares its _id with the request but has _time as text instead of a
        // number, so the two could not be matched by comparing whole objects.
        var entry = request.DeepClone();
        entry["_time"] = "6/1/2025 8:00:00 AM";
        // Lists as the database keeps them: children keyed by index.
        _server.SetValue("Users/u1", new JsonObject
        {
            ["balance"] = 5000,
            ["wallet"] = new JsonObject { ["myWallet"] = new JsonObject { ["0"] = Coin("TK", 1000), ["1"] = Coin("BTC", 0.009) } },
            ["myTransactions"] = new JsonObject { ["0"] = entry },
        }.ToJsonString());
    }

    public void Dispose()
    {
        // The server goes first because it still refers to the key that is disposed next.
        _server.Dispose();
        _operatorKey.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static JsonObject Coin(string id, double balance) => new() { ["name"] = id, ["id"] = id, ["balance"] = balance };

    /// <summary>
    /// Each call has its own error writer, so reviews running in parallel do not mix their
    /// messages.
    /// </summary>
    private (int Code, string Err) Review(string status)
    {
        var stderr = new StringWriter();
        var code = FirebaseDbCommands.Run(["db", "review", Key, status], new DataPaths(_dir), new StringWriter(), stderr);
        return (code, stderr.ToString());
    }

    /// <summary>
    /// Index 0 is the TK coin and index 1 is BTC, as seeded. A missing balance makes the parse
    /// throw instead of reading as 0.
    /// </summary>
    private double Wallet(int index) => JsonNode.Parse(_server.Value($"Users/u1/wallet/myWallet/{index}/balance")!)!.GetValue<double>();

    [Fact]
    public async Task Reviews_started_at_once_decide_once_and_give_the_amount_back_once()
    {
        const int reviewers = 4;
        // The barrier holds each task until all four have arrived, so the reviews overlap instead
        // of running one after another.
        using var start = new Barrier(reviewers);
        var results = await Task.WhenAll(Enumerable.Range(0, reviewers).Select(_ => Task.Run(() =>
        {
            start.SignalAndWait();
            return Review("Rejected");
        }))).WaitAsync(TimeSpan.FromMinutes(2));

        // Sorting the codes makes the check independent of which reviewer wins: one 0 and three
        // 2s.
        Assert.Equal([0, 2, 2, 2], results.Select(r => r.Code).Order());
        Assert.All(results.Where(r => r.Code != 0), r => Assert.Contains("already 'Rejected'", r.Err, StringComparison.Ordinal));
        // 0.009 + 0.001 = 0.01. A second refund would leave 0.011, which differs within the six
        // decimals compared.
        Assert.Equal(0.01, Wallet(1), 6);
        Assert.Equal("\"Rejected\"", _server.Value($"Transactions/{Key}/status"));
        Assert.Equal("\"Rejected\"", _server.Value("Users/u1/myTransactions/0/status"));
    }

    [Fact]
    public void A_save_between_the_review_read_and_its_write_is_kept_and_the_refund_lands_on_top_of_it()
    {
        var saved = 0;
        // The hook plays the competing save just before the review's conditional write, so the
        // version the review read is already out of date. The exchange lets it act only once, so
        // the retry meets an unchanged record and can succeed.
        _server.BeforeConditionalWrite = path =>
        {
            // The player's game saves its record (a game's ticket cost) while the operator decides.
            if (path == "Users/u1" && Interlocked.Exchange(ref saved, 1) == 0)
            {
                _server.SetValue("Users/u1/wallet/myWallet/0/balance", "900");
            }
        };

        var (code, err) = Review("Rejected");

        Assert.True(code == 0, err);
        Assert.True(_server.PreconditionFailures >= 1, "the stale write was not refused");
        // Writing back the stale record would have restored 1000 here. With 900 and 0.01 together,
        // both the save and the refund have survived.
        Assert.Equal(900, Wallet(0));
        Assert.Equal(0.01, Wallet(1), 6);
        Assert.Equal("\"Rejected\"", _server.Value($"Transactions/{Key}/status"));
    }

    /// <summary>
    /// The player's record is written before the request's status, so a cut-off run can leave only
    /// the first done. Repeating the same decision completes the request, while a different one
    /// exits with 2 and leaves it as it was.
    /// </summary>
    [Theory]
    [InlineData("Rejected", 0, "\"Rejected\"")]
    [InlineData("WithdrawComplete", 2, "\"WithdrawRequested\"")]
    public void A_review_cut_off_after_the_player_record_is_finished_by_the_same_decision_only(string status, int expected, string requestStatus)
    {
        // The record holds the rejection and its refund; the request's own status was never written.
        _server.SetValue("Users/u1/myTransactions/0/status", "\"Rejected\"");
        _server.SetValue("Users/u1/wallet/myWallet/1/balance", "0.01");

        Assert.Equal(expected, Review(status).Code);

        Assert.Equal(requestStatus, _server.Value($"Transactions/{Key}/status"));
        // The balance already includes the refund, so 0.01 in both cases shows that nothing was
        // paid a second time.
        Assert.Equal(0.01, Wallet(1), 6);
    }

    [Fact]
    public async Task On_a_server_that_gives_no_etag_the_review_fails_at_once_and_changes_nothing()
    {
        // firebase-server answers reads and writes but ignores X-Firebase-ETag and if-match.
        using var peer = new NodePeer();
        using var http = new HttpClient();
        foreach (var path in new[] { "GameSettings", "Transactions/" + Key, "Users/u1" })
        {
            using var put = await http.PutAsync(new Uri(peer.DatabaseUrl, path + ".json"), new StringContent(_server.Value(path)!));
            put.EnsureSuccessStatusCode();
        }

        // Only the database address moves to the peer. operator.json still names the fake's token
        // endpoint, so the operator's token keeps coming from there.
        File.WriteAllText(Path.Combine(_dir, "config.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["firebaseDatabaseUrl"] = peer.DatabaseUrl.ToString(),
            ["firebaseServiceAccountFile"] = "operator.json",
        }));

        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Review blocks, so it runs as a task that can be given a limit. The two minutes only end
        // a hang; the 20 seconds below are what show that it gave up without long retries.
        var (code, err) = await Task.Run(() => Review("Rejected")).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Equal(1, code);
        Assert.Contains("gave no ETag", err, StringComparison.Ordinal);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"the review kept trying for {watch.Elapsed}");
        var stored = JsonNode.Parse(await http.GetStringAsync(new Uri(peer.DatabaseUrl, ".json")))!;
        Assert.Equal("WithdrawRequested", (string?)stored["Transactions"]![Key]!["status"]);
        Assert.Equal("WithdrawRequested", (string?)stored["Users"]!["u1"]!["myTransactions"]![0]!["status"]);
        Assert.Equal(0.009, (double)stored["Users"]!["u1"]!["wallet"]!["myWallet"]![1]!["balance"]!, 6);
        Assert.True(peer.IsAlive, peer.Errors);
    }
}
