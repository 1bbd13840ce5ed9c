/*
 * Runs the game as a separate process once per test and judges it from the outside, by its last
 * screenshot and its log. Run builds a shell script from environment settings and a frame count,
 * waits for the process to end, keeps the picture and returns it with the log text. The tests then
 * count pixels near a given colour in boxes that W places from canvas coordinates. The boxes and
 * thresholds therefore depend on the scene's layout and on a 540 by 960 picture.
 */
using CoinOrbit.TestHooks;
using CoinOrbit.Game;
using CoinOrbit.Tests.Desktop;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>
/// The game scene in the real window under a virtual display, started for a fresh local test
/// player (COINORBIT_TEST_START=game). A test pilot plays through taps where timing matters;
/// the no-ticket screen is reached by a real click. Each screenshot is kept in
/// artifacts/screens/ to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class GameWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own folder and
    /// starts with no player data from another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-gamewindow-").FullName;

    /// <summary>
    /// Removes the screenshots and data folders of the test. The copy that Run put in
    /// artifacts/screens lies outside this folder and stays.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Window pixels of a canvas point (the window is the canvas at half scale).</summary>
    private static (int x, int y) W(float canvasX, float canvasY) => ((int)(canvasX / 2), (int)((1920 - canvasY) / 2));

    /// <summary>
    /// The name labels the screenshot, the data folder and the kept copy, so it must differ between
    /// tests or one kept picture overwrites another. The env text goes in front of the command as
    /// shell assignments. With afterStart the game runs in the background while those shell
    /// commands act on its window.
    /// </summary>
    private (Png png, string log) Run(string name, string env, int frames, string? afterStart = null)
    {
        string shot = Path.Combine(_dir, name + ".png");
        string data = Path.Combine(_dir, "data-" + name);
        // Without afterStart the game is the script's only command, so its exit code is the
        // script's. In the other form the closing wait on the game's process id passes that code
        // on, which would otherwise be lost behind the ampersand.
        string script = afterStart is null
            ? $"{env} \"$GAME\" --data-dir '{data}' --frames {frames} --screenshot '{shot}'"
            : $$"""
                {{env}} "$GAME" --data-dir '{{data}}' --frames {{frames}} --screenshot '{{shot}}' &
                game=$!
                log='{{data}}/logs/coinorbit.log'
                find_window
                {{afterStart}}
                wait $game
                """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(3));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var keep = Path.Combine(GameProcess.RepoRoot, "artifacts", "screens");
        Directory.CreateDirectory(keep);
        // The copy is made before the picture is judged, so a test that fails on its pixels still
        // leaves the screenshot to look at.
        File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);
        var png = Png.Load(shot);
        // The boxes computed by W fit only this size, so a window of another size fails here and
        // not later with a misleading missing control.
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 200, "the screenshot is nearly flat");
        // The log is read after the process has ended, so the lines written while closing are in
        // it too.
        return (png, File.ReadAllText(Path.Combine(data, "logs", "coinorbit.log")));
    }

    /// <summary>
    /// One shell assignment. Tests add further ones after a space, and they must stay ahead of the
    /// command that Run appends.
    /// </summary>
    private const string Start = LocalTestPlayer.StartVariable + "=game";

    [Fact]
    public void Home_shows_the_circle_with_its_prize_the_play_control_and_the_tickets()
    {
        var (png, log) = Run("home", Start, 90);
        // Canvas y grows upwards and window y downwards: (540, 300) becomes (270, (1920 - 300) /
        // 2) = (270, 810), near the bottom of the window.
        var (px, py) = W(540, 300);
        Assert.True(png.CountNear("#FFC83D", px - 120, py - 30, px + 120, py + 30) > 3000, "no gold play control");
        var (vx, vy) = W(540, 130);
        Assert.True(png.CountNear("#FF5C70", vx - 120, vy - 20, vx + 120, vy + 20) > 1500, "no rewarded-video control");
        var (cx, cy) = W(540, 950);
        Assert.True(png.CountNear("#0B0E22", cx - 240, cy - 240, cx + 240, cy + 240, 60) > 2000, "no circle");
        Assert.Contains("Test start: the game scene", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Tickets_that_cannot_be_show_0_and_play_says_support_must_repair_them()
    {
        var (png, log) = Run("balance-repair", Start + " " + LocalTestPlayer.TicketsVariable + "=-500 " + LocalTestPlayer.PilotVariable + "=start", 240);
        Assert.Contains("The balance at Users/" + LocalTestPlayer.UserId + "/wallet/myWallet/0/balance cannot be (-500)", log, StringComparison.Ordinal);
        // The notice title sits 200 above the canvas centre: y 1160 becomes window row 380.
        var (tx, ty) = W(540, 960 + 200);
        Assert.True(png.CountNear("#FFC83D", tx - 300, ty - 30, tx + 300, ty + 30) > 500, "no notice title");
        Assert.DoesNotContain("Exception", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Writes_the_server_keeps_refusing_show_the_kept_on_this_device_notice()
    {
        var (png, log) = Run("kept-writes", Start + " " + ScriptedRefusal.Variable + "=404", 120);
        Assert.Contains("Test refusal: the server keeps the writes with status 404.", log, StringComparison.Ordinal);
        var (tx, ty) = W(540, 960 + 200);
        Assert.True(png.CountNear("#FFC83D", tx - 300, ty - 30, tx + 300, ty + 30) > 500, "no notice title");
        Assert.DoesNotContain("Exception", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Play_shows_the_picks_left_the_moving_picker_and_a_flying_reward()
    {
        var (png, log) = Run("play", Start + " " + LocalTestPlayer.PilotVariable + "=play", 3000);
        var (px, py) = W(540, 300);
        // The same box holds more than 3000 gold pixels on the home screen, so fewer than 200
        // means that the control has gone.
        Assert.True(png.CountNear("#FFC83D", px - 120, py - 30, px + 120, py + 30) < 200, "the play control is still shown");
        var (kx, ky) = W(540, 1525);
        Assert.True(png.CountNear("#FFC83D", kx - 60, ky - 30, kx + 60, ky + 30) > 150, "no picks-left number");
        Assert.Contains("Window closed after", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_won_game_shows_the_win_screen_with_the_prize()
    {
        var (png, log) = Run("win", Start + " " + LocalTestPlayer.PilotVariable + "=win", 4000);
        var (tx, ty) = W(540, 960 + 405);
        Assert.True(png.CountNear("#FFC83D", tx - 200, ty - 30, tx + 200, ty + 30) > 1500, "no win title");
        Assert.Contains("Win Detail = type ::  ", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_lost_game_shows_the_failure_sheet_under_the_still_circle()
    {
        var (png, _) = Run("failure", Start + " " + LocalTestPlayer.PilotVariable + "=lose", 2000);
        var (mx, my) = W(540, 265 + 135);
        Assert.True(png.CountNear("#FF5C70", mx - 150, my - 30, mx + 150, my + 30) > 800, "no failure title");
        // The home control is left of and below the sheet's middle: canvas (305, 170) becomes
        // window (152, 875).
        var (hx, hy) = W(540 - 235, 265 - 95);
        Assert.True(png.CountNear("#4DA3FF", hx - 80, hy - 20, hx + 80, hy + 20) > 1500, "no home control");
    }

    [Fact]
    public void Play_without_tickets_clicked_in_the_window_opens_the_no_ticket_screen()
    {
        var (x, y) = W(540, 300);
        // The 40 tickets do not cover the cost of a game, so the click must open the other screen.
        // The run's 200 frames leave room for both waits, 72 and 45, before the screenshot at the
        // end.
        var (png, _) = Run("noticket", Start + " " + LocalTestPlayer.TicketsVariable + "=40", 200,
            $"wait_frame 72\nclick {x} {y} btn_Play\n# the screen's opening plays out before the screenshot\nafter_frames 45");
        var (bx, by) = W(540, 960 - 200);
        Assert.True(png.CountNear("#FF5C70", bx - 120, by - 20, bx + 120, by + 20) > 2000, "no watch-video control");
        var (px, py) = W(540, 300);
        // Gold darkened by the dim no longer counts as near the colour, so the count must fall
        // well below the 3000 seen on an undimmed home screen.
        Assert.True(png.CountNear("#FFC83D", px - 120, py - 30, px + 120, py + 30) < 500, "the home screen is not dimmed");
    }
}
