/*
 * Runs the database rules through Node scripts, once against a table of cases and once against
 * writes recorded from a real run of the game. RunNode starts a script in the peer folder and
 * returns its exit code and output, on which the tests base their verdict. GameWrites plays the
 * game against FakeFirebase, notes how many requests had arrived after each step, and uses those
 * counts to label the writes. The recorded writes then go to the rules script as a JSON file. One
 * test loosens a rule on purpose, to prove that the table can fail.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using CoinOrbit.Data;
using CoinOrbit.Engine.Services;
using CoinOrbit.Game;
using CoinOrbit.Monetization;
using CoinOrbit.Platform.Ads;
using CoinOrbit.Platform.Purchasing;
using CoinOrbit.Services.Embedded.Store;
using CoinOrbit.Services.Firebase;
using CoinOrbit.Tests.Accounts;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// The shipped rules, evaluated offline by targaryen: against the table in
/// tools/fbpeer/rules-test.js, and against every write the game itself makes while it plays.
/// </summary>
public sealed class SecurityRulesTests
{
    private static string ShippedRules => Path.Combine(NodePeer.RepoRoot(), "firebase", "database.rules.json");

    private static (int ExitCode, string Output) RunRulesTable(string rulesFile) => RunNode("rules-test.js", rulesFile);

    private static (int ExitCode, string Output) RunNode(params string[] arguments)
    {
        // Checked first so that a missing package gives the command to run instead of an obscure
        // Node error.
        Assert.True(Directory.Exists(Path.Combine(NodePeer.PeerFolder, "node_modules", "targaryen")), "targaryen is not installed: run 'npm ci --prefix tools/fbpeer' (./test.sh does).");
        // Script names are given without a folder, so they resolve against this working directory.
        var info = new ProcessStartInfo("node") { WorkingDirectory = NodePeer.PeerFolder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info)!;
        // Both pipes are read while the process runs. Waiting for exit first could deadlock,
        // because a child blocks once a redirected pipe fills.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the rules table did not finish");
        // Standard output comes first, then standard error, so a failed assertion shows both.
        return (process.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void The_shipped_rules_allow_and_deny_every_case_of_the_table()
    {
        var (exit, output) = RunRulesTable(ShippedRules);
        Assert.True(exit == 0, output);
        // The count must start with a digit from 1 to 9, so "12 passed, 0 failed" matches while a
        // run that evaluated no case does not.
        Assert.Matches(@"(?m)^[1-9][0-9]* passed, 0 failed$", output);
    }

    [Fact]
    public void The_table_catches_rules_that_let_a_player_read_another_record()
    {
        // The replacement needs this exact text in the rules file. If the rule is reworded nothing
        // is replaced, the table passes, and the exit code check below fails; update the text here
        // along with the rule.
        var rules = File.ReadAllText(Path.Combine(NodePeer.RepoRoot(), "firebase", "database.rules.json"))
            .Replace("\"auth != null && auth.uid == $uid\",", "\"auth != null\",", StringComparison.Ordinal);
        // The unique name keeps parallel runs from overwriting each other's file.
        var file = Path.Combine(Path.GetTempPath(), "coinorbit-rules-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, rules);
        try
        {
            var (exit, output) = RunRulesTable(file);
            Assert.Equal(1, exit);
            // Exit code 1 alone could come from another failing case, so the expected one is also
            // looked for by name.
            Assert.Contains("FAIL: a player cannot read another record", output, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Every_write_the_game_makes_while_it_plays_is_allowed_by_the_shipped_rules()
    {
        // The game is played once; the checks before the rules run guard against a step that
        // silently wrote nothing and so would pass untested.
        var writes = GameWrites();
        // Each kind of change reached the database, so the rules saw each record shape.
        Assert.All(
            new[] { "a new player", "a game", "a won game's prize", "a video reward", "a purchase", "a coin the wallet did not hold", "a withdrawal" },
            step => Assert.Contains(writes, w => w.What == step));
        Assert.Contains(writes, w => w.What == "a purchase" && w.Body is { } b && b.Contains("purchaseLedger", StringComparison.Ordinal));
        // the record over its version, then the request, created where absent
        Assert.Contains(writes, w => w.What == "a withdrawal" && w.Method == "PUT" && w.Path.StartsWith("Transactions/", StringComparison.Ordinal));

        var file = Path.Combine(Path.GetTempPath(), "coinorbit-writes-" + Guid.NewGuid().ToString("N") + ".json");
        // The root holds the same version and settings the game was played against, and the writes
        // keep the order in which they were sent. Each body stays a JSON string, or null for a
        // write without one.
        File.WriteAllText(file, new JsonObject
        {
            ["root"] = new JsonObject { ["GameVersion"] = "0.1", ["GameSettings"] = JsonNode.Parse(GameSettingsSeed.Json) },
            ["writes"] = new JsonArray([.. writes.Select(w => (JsonNode)new JsonObject { ["what"] = w.What, ["method"] = w.Method, ["path"] = w.Path, ["body"] = w.Body, ["uid"] = w.Uid })]),
        }.ToJsonString());
        try
        {
            var (exit, output) = RunNode("writes-test.js", ShippedRules, file);
            Assert.True(exit == 0, output);
            Assert.Matches(@"(?m)^[1-9][0-9]* passed, 0 failed$", output);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The whole game on the hosted backend against the local protocol server: a new player signs
    /// up and plays, and each kind of change the game saves is made once. Every write it sent,
    /// in order, with the step it belongs to and the player whose token it carried.
    /// </summary>
    private static List<(string What, string Method, string Path, string? Body, string? Uid)> GameWrites()
    {
        // Declared outside the app's block, so the server outlives the app and its request list is
        // still there to read afterwards.
        using var server = new FakeFirebase();
        var folder = Directory.CreateTempSubdirectory("coinorbit-rules-game-").FullName;
        try
        {
            server.SetValue("GameVersion", "\"0.1\"");
            server.SetValue("GameSettings", GameSettingsSeed.Json);
            // Points sign-in, token refresh and database at the local server, which serves the
            // first two from one URL.
            File.WriteAllText(Path.Combine(folder, "config.json"), JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["firebaseApiKey"] = FakeFirebase.ApiKey,
                ["firebaseDatabaseUrl"] = server.DatabaseUrl.ToString(),
                ["googleDesktopClientId"] = "desktop-client",
                ["firebaseAuthUrl"] = server.AuthUrl.ToString(),
                ["firebaseTokenUrl"] = server.AuthUrl.ToString(),
            }));

            // Until is the total number of requests when the step ended, so it is the exclusive
            // end of that step's range.
            var steps = new List<(string What, int Until)>();
            using (var app = new LoginApp(folder, backend: FirebaseBackend.Name))
            {
                // Makes the change, waits for the flush and only then takes the count. Counting
                // sooner would credit late writes to the next step.
                void Step(string what, Action change)
                {
                    change();
                    // the record's saves are written by its own jobs, then the database sends them
                    var sent = app.Manager.FlushAsync();
                    app.Until(() => sent.IsCompleted, what + " reached the server");
                    steps.Add((what, server.Requests.Count));
                }

                app.ExpectErrors(); // the purchase controller writes every line at error level
                // Must run first: GameManager and the player record used by the later steps exist
                // only after this sign-up reaches the game scene.
                Step("a new player", () =>
                {
                    app.AtLoginView();
                    app.SignUpWithForm("ann@example.com", "Ann", "secret12");
                    app.Until(() => app.InGameScene && GameManager.instance is not null, "the game scene");
                });
                var gm = GameManager.instance!;
                var record = app.Manager.playerData!;
                Step("a game", () =>
                {
                    gm.StartGame();
                    app.Until(() => gm.isGameStart && gm.isPickerReady, "the picker on the first item");
                    // The tap is queued as input, so the pick happens while Until lets the app
                    // run.
                    app.World.Input.QueueTap(new Vector2(540, 1000));
                    app.Until(() => gm.totalPicks == 1 && !gm.isPickerReady, "the first pick");
                    app.World.Input.QueueTap(new Vector2(540, 1000)); // a miss ends it
                    app.Until(() => gm.FailedScreen!.activeSelf, "the lost game");
                });
                // The reward method is called directly, which saves playing a whole game to a win.
                Step("a won game's prize", gm.AddPrimaryRewardInToWallet);
                Step("a video reward", () => ADSController.Instance!.HandleUserEarnedReward(null, new Reward("Tickets", ADSController.RewardTickets)));
                Step("a purchase", () =>
                {
                    var store = (LocalStore)app.World.Services.Get<IPurchasing>()!;
                    // What the store screen does when it opens and its first row is bought.
                    Purchaser.insatnce!.initInAppPurchases();
                    // Buying has to wait for this, as the store becomes ready some time after the
                    // call that starts it.
                    app.Until(() => Purchaser.insatnce.IsInitialized(), "the store");
                    var product = app.Manager.gameSettings!.allProdoucts[0];
                    Purchaser.insatnce.BuyProductID(product.productID!, product.reward!, 0);
                    app.Until(() => store.OpenDialog is not null, "the purchase dialog");
                    // Stands in for the player's confirmation; the purchase is credited after it.
                    store.OpenDialog!.Buy();
                    // the video's credit has a ledger id of its own
                    app.Until(() => record.purchaseLedger.Count(id => !id.StartsWith(FirebaseDatabaseManager.VideoCreditPrefix, StringComparison.Ordinal)) == 1 && store.Receipts.Unfinished.Count == 0, "the purchase credited and confirmed");
                });
                Step("a coin the wallet did not hold", () =>
                {
                    record.wallet.AddReward("NEW", 1f);
                    app.Manager.SavePlayerData();
                });
                Step("a withdrawal", () =>
                {
                    // Raises the balance to 0.002 first, so the request for 0.001 on the same
                    // wallet entry is covered.
                    record.wallet.myWallet[1].UpdateBalance(0.002f);
                    app.Manager.RequestWithdrawal(0.001f, 1, "bc1q-rules-test");
                    app.Until(() => record.myTransactions.Count == 1, "the withdrawal stored");
                });
            }

            var writes = new List<(string, string, string, string?, string?)>();
            // Counts all requests, reads included, because the Until values did too; it therefore
            // advances before the filter on methods.
            var position = 0;
            foreach (var request in server.Requests)
            {
                // Takes the first step whose end lies beyond the position. With ends 12 and 20,
                // request 11 belongs to the first step, request 12 to the second, and request 25
                // gives -1, meaning it was sent after the last step, such as while the app closed.
                var step = steps.FindIndex(st => position < st.Until);
                position++;
                if (request.Method is "PUT" or "PATCH" or "DELETE")
                {
                    // The token is turned into the user id the server issued it for; a request
                    // with no token or an unknown one gets null.
                    writes.Add((step < 0 ? "after the last step" : steps[step].What, request.Method, request.Path, request.Body, request.Auth is { } auth ? server.IdTokens.GetValueOrDefault(auth) : null));
                }
            }

            return writes;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
