/*
 * Runs the built game as a separate process through shell scripts, with xdotool doing the clicks
 * and typing, and inspects the result with the command line, called inside the test process. The
 * game and the command line share nothing but the data directory, so a step sees what earlier
 * steps left on disk. The order is therefore fixed: sign up, set the balance, withdraw, look at
 * the pending request, complete it, look again.
 */
using System.Text.Json.Nodes;
using CoinOrbit.Desktop.Cli;
using CoinOrbit.Tests.Desktop;

namespace CoinOrbit.Tests.Wallet;

/// <summary>
/// A signed-up player with an ETH balance in the real window under a virtual display: the wallet
/// tabs, the withdraw popup, a withdrawal, the reward history before and after the operator
/// completes the request. Screenshots are kept in artifacts/screens/wallet.
/// Window point = (canvas x / 2, (1920 − canvas y) / 2).
/// </summary>
[Trait("Category", "Window")]
public sealed class WalletWindowTests : IDisposable
{
    private const string Email = "wallet.player@example.com";
    private const string Password = "orbit-wallet-42";
    /// <summary>
    /// A shell fragment that relies on $wid being set by the script around it. Point 480,765 is
    /// canvas 960,390, since 1920 − 2 × 765 = 390. The pause lets the screen open before the next
    /// click.
    /// </summary>
    private const string OpenWallet = "xdotool mousemove --window \"$wid\" 480 765 click 1\nsleep 0.6\n";
    private const string OpenHistory = "xdotool mousemove --window \"$wid\" 480 860 click 1\nsleep 0.6\n";

    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with an empty directory of
    /// its own, which Dispose removes with database and logs. The screenshots lie outside it and
    /// remain.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-wallet-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Shots
    {
        get
        {
            var path = Path.Combine(GameProcess.RepoRoot, "artifacts", "screens", "wallet");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>One start of the game: signed in automatically, then the clicks, then a screenshot.</summary>
    private Png Shot(string name, string clicks, int frames = 520)
    {
        var file = Path.Combine(Shots, name + ".png");
        // In a $$ raw string only double braces are filled in, so $GAME and $wid reach the shell
        // untouched. The game ends by itself after the given frames, so longer click sequences
        // need more of them. The final wait makes the game's exit code that of the script, which
        // Run checks.
        Run($$"""
            "$GAME" --data-dir '{{Data}}' --frames {{frames}} --screenshot '{{file}}' &
            game=$!
            wid=$(timeout 30 xdotool search --sync --onlyvisible --name '^CoinOrbit$' | head -1)
            sleep 4
            {{clicks}}
            wait $game
            """);
        return Png.Load(file);
    }

    /// <summary>
    /// Puts the shared data directory before the given arguments and returns standard output. A
    /// non-zero exit code fails the test with the error output as its message.
    /// </summary>
    private string Cli(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.True(CommandLine.Run(["--data-dir", Data, .. args], stdout, stderr) == 0, stderr.ToString());
        return stdout.ToString();
    }

    [Fact]
    public void A_player_withdraws_part_of_a_coin_and_follows_the_request_to_its_completion()
    {
        // Sign up once; the later starts sign in by themselves.
        Run($$"""
            "$GAME" --data-dir '{{Data}}' --frames 900 &
            game=$!
            wid=$(timeout 30 xdotool search --sync --onlyvisible --name '^CoinOrbit$' | head -1)
            sleep 2
            xdotool mousemove --window "$wid" 375 365 click 1
            sleep 0.3
            xdotool mousemove --window "$wid" 270 505 click 1
            sleep 0.2
            xdotool type --delay 30 "{{Email}}"
            sleep 0.2
            xdotool key Tab
            sleep 0.2
            xdotool type --delay 30 "Wallet Player"
            sleep 0.2
            xdotool key Tab
            sleep 0.2
            xdotool type --delay 30 "{{Password}}"
            sleep 0.2
            xdotool key Return
            wait $game
            """);
        // The cast yields null when the output is JSON null, so a failed sign-up is reported with
        // the game's log and not as a cast error.
        var users = JsonNode.Parse(Cli("db", "get", "Users")) as JsonObject;
        Assert.True(users is not null, "no player record after the sign-up:\n" + File.ReadAllText(Path.Combine(Data, "logs", "coinorbit.log")));
        // Exactly one player may exist; the key of that record is the uid used in the database
        // paths below.
        var uid = Assert.Single(users).Key;
        Cli("db", "set", $"Users/{uid}/wallet/myWallet/2/balance", "0.5");

        var balances = Shot("wallet-balances", OpenWallet);
        Assert.True(balances.CountNear("#2F6FE4", 30, 170, 180, 210) > 1500, "the selected tab is not highlighted");
        // This shot and the next check only that the run succeeds and the picture loads; nothing
        // in the picture is compared.
        Shot("wallet-drop-rates", OpenWallet + "\nxdotool mousemove --window \"$wid\" 270 190 click 1\nsleep 0.5");
        Shot("wallet-rewards", OpenWallet + "\nxdotool mousemove --window \"$wid\" 425 190 click 1\nsleep 0.5");

        // Fills in the form without sending it. The raw string ends without a line break, so
        // whatever is appended has to begin with one.
        const string Form = OpenWallet + """
            xdotool mousemove --window "$wid" 430 368 click 1
            sleep 0.5
            xdotool mousemove --window "$wid" 270 467 click 1
            xdotool type --delay 20 "0xWindowAddress42"
            sleep 0.5
            xdotool mousemove --window "$wid" 270 567 click 1
            xdotool type --delay 20 "0.1"
            sleep 0.5
            """;
        // Nothing is sent in this run. The next one is a new start, so it fills in the form again
        // before it clicks the withdraw button.
        Shot("withdraw-popup", Form, 800);
        Shot("withdraw-success", Form + "\nxdotool mousemove --window \"$wid\" 270 660 click 1\nsleep 1", 1500);
        var log = File.ReadAllText(Path.Combine(Data, "logs", "coinorbit.log"));
        Assert.True(log.Contains("Withdraw Success ::::: ", StringComparison.Ordinal), log[^4000..]);

        var stored = JsonNode.Parse(Cli("db", "get", $"Users/{uid}"))!;
        // 0.5 − 0.1 leaves 0.4, compared to six decimals because float subtraction need not give
        // exactly 0.4.
        Assert.Equal(0.4f, stored["wallet"]!["myWallet"]![2]!["balance"]!.GetValue<float>(), 6);
        var request = Assert.Single(stored["myTransactions"]!.AsArray())!;
        Assert.Equal(("0xWindowAddress42", "WithdrawRequested"), (request["walletAddress"]!.GetValue<string>(), request["status"]!.GetValue<string>()));

        Shot("wallet-after-withdrawal", OpenWallet);
        Shot("history-processing", OpenHistory);

        // The request's id links the player's own copy to the operator's list, and the review is
        // addressed by it.
        var key = request["_id"]!.GetValue<string>();
        var waiting = Cli("db", "withdrawals");
        Assert.Contains(key, waiting, StringComparison.Ordinal);
        Assert.Contains("0xWindowAddress42", waiting, StringComparison.Ordinal);
        Assert.Contains("(wallet.player@example.com)", waiting, StringComparison.Ordinal);
        // Must come after the "history-processing" shot, which needs the request still pending.
        Cli("db", "review", key, "WithdrawComplete");
        Shot("history-completed", OpenHistory);
        // Completing the request by its id must also update the copy in the player's record, where
        // it is the only entry and so has index 0.
        Assert.Equal("WithdrawComplete", JsonNode.Parse(Cli("db", "get", $"Users/{uid}/myTransactions/0/status"))!.GetValue<string>());
        Assert.DoesNotContain("Exception", File.ReadAllText(Path.Combine(Data, "logs", "coinorbit.log")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Fails with the script's output and error text, as the exit code alone would not show which
    /// step went wrong.
    /// </summary>
    private static void Run(string script)
    {
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(3));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
    }
}
