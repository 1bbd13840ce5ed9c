using System.Globalization;
using System.Text.RegularExpressions;
using CoinOrbit.TestHooks;
using CoinOrbit.Tests.Desktop;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>
/// In the real window under a virtual display: a still screen is kept instead of drawn again and
/// costs next to nothing, yet answers a click; a press the frame loop could not take at once
/// (a frame made slow on purpose) is judged at the moment it was made.
/// </summary>
[Trait("Category", "Window")]
public sealed partial class StillScreenAndLateTapWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-still-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Run(string env, string drive)
    {
        string data = Path.Combine(_dir, "data");
        string log = Path.Combine(data, "logs", "coinorbit.log");
        string script = $$"""
            {{LocalTestPlayer.StartVariable}}=game {{TestReport.Variable}}=1 {{env}} "$GAME" --data-dir '{{data}}' &
            game=$!
            log='{{log}}'
            find_window
            {{drive}}
            kill "$game"
            wait "$game" || true
            """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(3));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return File.ReadAllText(log);
    }

    [GeneratedRegex(@"Still screen: \d+ frames kept over ([0-9.]+) s cost ([0-9.]+) s of CPU")]
    private static partial Regex StillLine();

    [Fact]
    public void The_home_screen_left_still_for_ten_seconds_costs_under_3_percent_of_a_core_and_a_click_on_play_then_starts_the_game()
    {
        // The first still stretch can hold the start's tail (the runtime's background compiles,
        // late on a busy machine); the window is then shown afresh and the second stretch measured.
        // PLAY is at canvas (540, 300): the window shows the canvas at half size, y down
        string log = Run("", """
            wait_log "Still screen:"
            xdotool windowunmap --sync "$wid"
            xdotool windowmap --sync "$wid"
            wait_log "Still screen:" 2
            click 270 810
            wait_log "Test: a game is on."
            """);
        var stretches = StillLine().Matches(log);
        Assert.True(stretches.Count >= 2, log);
        var m = stretches[1];
        double wall = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        double cpu = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(wall, 9.5, 60);
        Assert.True(cpu < 0.03 * wall, $"{cpu:F3} s of CPU over {wall:F2} s still");
        Assert.Contains("Test: a game is on.", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_press_made_while_the_picker_covers_the_item_counts_though_a_slow_frame_holds_it_back_until_the_picker_has_moved_on()
    {
        // the slow frame is cut to a third of a second of game time, longer than the picker takes to cross an item at the start speed
        string log = Run($"{LocalTestPlayer.PilotVariable}=start {TestReport.SlowFrameVariable}=1500", """
            wait_log "Test: a slow frame of"
            xdotool mousemove --window "$wid" 270 300 click 1
            _verdict() { grep -qE "Test: (good pick 1|the game is lost)" "$log"; }
            _until "the press to be judged" _verdict
            """);
        Assert.Contains("Test: good pick 1.", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Test: the game is lost.", log, StringComparison.Ordinal);
    }
}
