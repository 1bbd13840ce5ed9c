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
    // each click waits until its control takes a press (the game scene is up once the wallet
    // button is), and each opened screen is given the game time of its opening
    private const string OpenWallet = "click 480 765 btn_Wallet\nafter_frames 36\n";
    private const string OpenHistory = "click 480 860 btn_RewardHistory\nafter_frames 36\n";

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
        Run($$"""
            "$GAME" --data-dir '{{Data}}' --frames {{frames}} --screenshot '{{file}}' &
            game=$!
            log='{{Data}}/logs/coinorbit.log'
            find_window
            {{clicks}}
            after_frames 30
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
        SignUp();
        var users = JsonNode.Parse(Cli("db", "get", "Users")) as JsonObject;
        Assert.True(users is not null, "no player record after the sign-up:\n" + File.ReadAllText(Path.Combine(Data, "logs", "coinorbit.log")));
        var uid = Assert.Single(users).Key;
        Cli("db", "set", $"Users/{uid}/wallet/myWallet/2/balance", "0.5");

        var balances = Shot("wallet-balances", OpenWallet);
        Assert.True(balances.CountNear("#2F6FE4", 30, 170, 180, 210) > 1500, "the selected tab is not highlighted");
        Shot("wallet-drop-rates", OpenWallet + "click 270 190 btn_Tab1");
        Shot("wallet-rewards", OpenWallet + "click 425 190 btn_Tab2");

        // End, with the caret already there, tells when the typed amount has arrived
        const string Form = OpenWallet + """
            click 430 368 btn_Withdraw
            after_frames 30
            click 270 467 inf_walletAddress
            xdotool type --delay 20 "0xWindowAddress42"
            click 270 567 inf_cryptoAmount
            xdotool type --delay 20 "0.1"
            press End
            """;
        Shot("withdraw-popup", Form, 800);
        Shot("withdraw-success", Form + "\nclick 270 660 btn_WithDraw\nwait_log \"Withdraw Success ::::: \"\nafter_frames 30", 1500);
        var log = File.ReadAllText(Path.Combine(Data, "logs", "coinorbit.log"));
        Assert.True(log.Contains("Withdraw Success ::::: ", StringComparison.Ordinal), log[^4000..]);

        var stored = JsonNode.Parse(Cli("db", "get", $"Users/{uid}"))!;
        Assert.Equal(0.4f, stored["wallet"]!["myWallet"]![2]!["balance"]!.GetValue<float>(), 6);
        var request = Assert.Single(stored["myTransactions"]!.AsArray())!;
        Assert.Equal(("0xWindowAddress42", "WithdrawRequested"), (request["walletAddress"]!.GetValue<string>(), request["status"]!.GetValue<string>()));

        Shot("wallet-after-withdrawal", OpenWallet);
        Shot("history-processing", OpenHistory);

        var key = request["_id"]!.GetValue<string>();
        var waiting = Cli("db", "withdrawals");
        Assert.Contains(key, waiting, StringComparison.Ordinal);
        Assert.Contains("0xWindowAddress42", waiting, StringComparison.Ordinal);
        Assert.Contains("(wallet.player@example.com)", waiting, StringComparison.Ordinal);
        Cli("db", "review", key, "WithdrawComplete");
        Shot("history-completed", OpenHistory);
        Assert.Equal("WithdrawComplete", JsonNode.Parse(Cli("db", "get", $"Users/{uid}/myTransactions/0/status"))!.GetValue<string>());
        Assert.DoesNotContain("Exception", File.ReadAllText(Path.Combine(Data, "logs", "coinorbit.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void An_operators_refund_made_while_the_game_runs_shows_on_the_wallet_screen_and_outlasts_the_next_save()
    {
        SignUp();
        var uid = Assert.Single((JsonNode.Parse(Cli("db", "get", "Users")) as JsonObject)!).Key;
        Cli("db", "set", $"Users/{uid}/wallet/myWallet/2/balance", "0.5");
        Shot("refund-withdrawn", OpenWallet + """
            click 430 368 btn_Withdraw
            after_frames 30
            click 270 467 inf_walletAddress
            xdotool type --delay 20 "0xRefundAddress42"
            click 270 567 inf_cryptoAmount
            xdotool type --delay 20 "0.1"
            press End
            click 270 660 btn_WithDraw
            wait_log "Withdraw Success ::::: "
            """, 1500);
        var key = JsonNode.Parse(Cli("db", "get", $"Users/{uid}/myTransactions/0/_id"))!.GetValue<string>();
        double tickets = JsonNode.Parse(Cli("db", "get", $"Users/{uid}/wallet/myWallet/0/balance"))!.GetValue<double>();

        // the wallet screen is up when the operator decides, and pictured before and sixty frames
        // (a second at full rate) after; then, in the same run, a game is played (its cost saves
        // the whole record) and the wallet opened again for the last frame
        var shot = Path.Combine(Shots, "refund-live.png");
        var before = Path.Combine(Shots, "refund-before-review.png");
        var oneSecond = Path.Combine(Shots, "refund-one-second.png");
        Run($$"""
            "$GAME" --data-dir '{{Data}}' --frames 100000 --screenshot '{{shot}}' &
            game=$!
            log='{{Data}}/logs/coinorbit.log'
            find_window
            {{OpenWallet}}
            window_shot '{{before}}'
            "$GAME" --data-dir '{{Data}}' db review '{{key}}' Rejected >/dev/null || exit 7
            after_frames 60
            window_shot '{{oneSecond}}'
            press Escape
            click 270 810 btn_Play
            # nobody taps: the game is lost, and its end card comes up under the pointer
            wait_pointer Sheet
            click 152 875 btn_Home
            after_frames 36
            {{OpenWallet}}
            close_window
            wait $game
            """);
        Assert.True(File.Exists(shot), "the window closed without its last frame");
        // the ETH amount: 0.4 before the review, 0.5 a second after it, as on the last frame
        var (amountBefore, amountThen, amountLast) = (EthAmount(before), EthAmount(oneSecond), EthAmount(shot));
        Assert.True(Differing(amountBefore, amountThen) > 20, "the refund was not on the wallet screen a second after the review");
        Assert.True(Differing(amountThen, amountLast) < 5, "the amount a second after the review is not the one the last frame shows");
        var stored = JsonNode.Parse(Cli("db", "get", $"Users/{uid}"))!;
        Assert.Equal(0.5f, stored["wallet"]!["myWallet"]![2]!["balance"]!.GetValue<float>(), 6);
        Assert.Equal("Rejected", stored["myTransactions"]![0]!["status"]!.GetValue<string>());
        Assert.Equal(tickets - 100, stored["wallet"]!["myWallet"]![0]!["balance"]!.GetValue<double>());
    }

    // the ETH row's amount label, left of its Withdraw button
    private static Raylib_cs.Color[] EthAmount(string path)
    {
        var png = Png.Load(path);
        var box = new List<Raylib_cs.Color>();
        for (int y = 352; y < 384; y++)
        {
            for (int x = 290; x < 366; x++)
            {
                box.Add(png.At(x, y));
            }
        }

        return [.. box];
    }

    private static int Differing(Raylib_cs.Color[] a, Raylib_cs.Color[] b) =>
        a.Zip(b).Count(p => Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B) > 60);

    // the player signs up in a run of its own; later starts sign in by themselves
    private void SignUp() => Run($$"""
        "$GAME" --data-dir '{{Data}}' --frames 900 &
        game=$!
        log='{{Data}}/logs/coinorbit.log'
        find_window
        sign_up '{{Email}}' 'Wallet Player' '{{Password}}'
        wait $game
        """);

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
