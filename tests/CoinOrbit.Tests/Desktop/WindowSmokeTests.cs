namespace CoinOrbit.Tests.Desktop;

/// <summary>The real window under a virtual display: it opens, draws scene 0, and takes quick taps.</summary>
[Trait("Category", "Window")]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_window_draws_the_login_scene_and_writes_a_screenshot()
    {
        string shot = Path.Combine(_dir, "scene0.png");
        string data = Path.Combine(_dir, "data");
        var r = GameProcess.RunInDisplay($"\"$GAME\" --data-dir '{data}' --frames 200 --screenshot '{shot}'", TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var png = Png.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 20, "the screenshot is (nearly) one flat colour");
        // the gold title sits in the upper third
        Assert.True(png.CountNear("#FFC83D", 40, 200, 500, 340) > 500, "no title colour where the title is drawn");
        Assert.True(File.Exists(Path.Combine(data, "logs", "coinorbit.log")), "the log went to the data folder");
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_reaches_the_game_as_a_tap()
    {
        string data = Path.Combine(_dir, "data");
        // xdotool's plain click presses and releases at once, well inside one frame
        string script = $$"""
            export COINORBIT_TRACE_INPUT=1
            "$GAME" --data-dir '{{data}}' --frames 300 &
            game=$!
            log='{{data}}/logs/coinorbit.log'
            find_window
            wait_frame 90
            click 270 700
            click 100 100
            wait $game
            """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "logs", "coinorbit.log"));
        var downs = System.Text.RegularExpressions.Regex.Matches(log, @"pointer down at (\d+),(\d+) in frame (\d+)");
        var ups = System.Text.RegularExpressions.Regex.Matches(log, @"pointer up at \d+,\d+ in frame (\d+)");
        Assert.Equal(2, downs.Count);
        Assert.Equal(2, ups.Count);
        // window (270, 700) is canvas (540, 520): the letterbox maps it back
        Assert.Equal(("540", "520"), (downs[0].Groups[1].Value, downs[0].Groups[2].Value));
        // Neither was dropped, and each release followed its press at once: in the same frame,
        // or a frame or two later when the X server's two events fell either side of a frame's
        // start (on a loaded machine xdotool itself can be held between sending them).
        for (int i = 0; i < 2; i++)
        {
            int down = int.Parse(downs[i].Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
            int up = int.Parse(ups[i].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(up >= down && up <= down + 2, $"click {i + 1}: pressed in frame {down}, released in frame {up}");
        }
    }

    [Fact]
    public void A_first_run_seeds_the_database_that_the_operator_commands_read()
    {
        string data = Path.Combine(_dir, "data");
        var run = GameProcess.RunInDisplay($"\"$GAME\" --data-dir '{data}' --frames 60", TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == 0, run.Stderr);

        var version = GameProcess.Run(["--data-dir", data, "db", "get", "GameVersion"], TimeSpan.FromMinutes(1));
        Assert.Equal(0, version.ExitCode);
        Assert.Equal("\"0.1\"", version.Stdout.Trim());

        var settings = GameProcess.Run(["--data-dir", data, "db", "get", "GameSettings/allCoinsData/0/CryptoSymbol"], TimeSpan.FromMinutes(1));
        Assert.Equal("\"TK\"", settings.Stdout.Trim());

        var bad = GameProcess.Run(["--data-dir", data, "db", "set", "GameSettings/x", "{not json"], TimeSpan.FromMinutes(1));
        Assert.Equal(2, bad.ExitCode);
    }
}
