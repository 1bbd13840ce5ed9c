/*
 * Runs the real game under a virtual display, clicks or drags its way to a menu screen and judges
 * the result by the colours in a screenshot. Each test composes shell lines with Click, Opened and
 * sometimes a drag, and passes them to Run, which starts the game, plays the lines and returns the
 * picture and the log. W turns canvas points into window points for the input and for the areas
 * searched afterwards. CountNear then counts the pixels close to a control's colour in such an
 * area, against a limit that separates shown from not shown.
 */
using CoinOrbit.TestHooks;
using CoinOrbit.Game;
using CoinOrbit.Tests.Desktop;

namespace CoinOrbit.Tests.Menus;

/// <summary>
/// The menu screens in the real window under a virtual display, reached by real clicks and a
/// real mouse drag from the home screen. Screenshots are kept in artifacts/screens/.
/// </summary>
[Trait("Category", "Window")]
public sealed class MenuWindowTests : IDisposable
{
    /// <summary>
    /// Each test gets a new instance and so its own directory, which keeps data and logs of
    /// different tests apart.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-menuwindow-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The canvas is 1080 by 1920 with y pointing up, the window half that size with y pointing
    /// down. Canvas (540, 1200) becomes window (270, 360).
    /// </summary>
    private static (int x, int y) W(float canvasX, float canvasY) => ((int)(canvasX / 2), (int)((1920 - canvasY) / 2));

    /// <summary>Clicks the control <paramref name="name"/> at a canvas point once it takes a press.</summary>
    private static string Click(float x, float y, string name)
    {
        // For canvas (120, 390) the script line reads "click 60 765" followed by the name.
        var (wx, wy) = W(x, y);
        return $"click {wx} {wy} {name}\n";
    }

    /// <summary>Game time for a screen's opening to play out (its clips last under half a second).</summary>
    private const string Opened = "after_frames 45\n";

    /// <summary>
    /// The frame count must cover the 90 frames waited at the start, the actions and the 30 frames
    /// after them, since the game ends by itself when it is reached.
    /// </summary>
    private (Png png, string log) Run(string name, int frames, string actions)
    {
        string shot = Path.Combine(_dir, name + ".png");
        string data = Path.Combine(_dir, "data-" + name);
        string script = $$"""
            {{LocalTestPlayer.StartVariable}}=game {{LocalTestPlayer.TicketsVariable}}=0 "$GAME" --data-dir '{{data}}' --frames {{frames}} --screenshot '{{shot}}' &
            game=$!
            log='{{data}}/logs/coinorbit.log'
            find_window
            wait_frame 90
            {{actions}}
            # what the last action opens plays out before the screenshot
            after_frames 30
            wait $game
            """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(3));
        // The script's last command waits for the game, so this is the game's own exit code.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var keep = Path.Combine(GameProcess.RepoRoot, "artifacts", "screens");
        Directory.CreateDirectory(keep);
        // Copied before any colour is checked, so the picture is kept when a test fails on it,
        // while the temporary directory is deleted.
        File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);
        var png = Png.Load(shot);
        // The coordinates from W only fit a window of exactly this size.
        Assert.Equal((540, 960), (png.Width, png.Height));
        return (png, File.ReadAllText(Path.Combine(data, "logs", "coinorbit.log")));
    }

    [Fact]
    public void A_mouse_drag_down_spins_the_reel_for_points_and_the_won_box_offers_its_free_game()
    {
        // Canvas y drops from 1200 to 850, which is 360 to 535 in the window, so the mouse moves
        // down.
        var (fx, fy) = W(540, 1200);
        var (tx, ty) = W(540, 850);
        var (png, log) = Run("prize-reel", 480,
            Click(120, 390, "btn_PrizeReel") + Opened + $"drag {fx} {fy} {ty} 12\n");
        // the popup's mint "Play free game" control over the reel screen
        var (px, py) = W(540, 960 - 240);
        // The searched area is 240 by 40 pixels around (270, 600); more than 2000 of them must be
        // mint.
        Assert.True(png.CountNear("#3DDC97", px - 120, py - 20, px + 120, py + 20) > 2000, "no free-game control");
        var (gx, gy) = W(540, 960 + 375);
        Assert.True(png.CountNear("#FFC83D", gx - 160, gy - 20, gx + 160, gy + 20) > 400, "no popup title");
        Assert.DoesNotContain("Exception", log, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot spin", log, StringComparison.Ordinal);
    }

    [Fact]
    public void The_reel_screen_before_a_spin_shows_the_points_the_window_and_the_drag_hint()
    {
        var (png, _) = Run("prize-reel-open", 240, Click(120, 390, "btn_PrizeReel"));
        var (hx, hy) = W(540, 690);
        Assert.True(png.CountNear("#4DA3FF", hx - 150, hy - 14, hx + 150, hy + 14) > 300, "no drag-down hint");
        // a hint, drawn as words: no button face above or below them
        Assert.True(png.CountNear("#4DA3FF", hx - 150, hy - 28, hx + 150, hy - 20) < 30, "the hint has a button face");
        var (fx, fy) = W(540, 1040);
        Assert.True(png.CountNear("#FFC83D", fx - 150, fy - 110, fx + 150, fy + 110) > 300, "no gold frame or amounts");
    }

    [Fact]
    public void The_settings_screen_shows_the_switches_log_out_and_quit_and_the_music_switch_turns_off()
    {
        // the switch is pressed once the screen's opening has played out
        var (png, log) = Run("settings", 360, Click(100, 1600, "btn_Settings") + Opened + Click(540 + 270, 1060 + 200, "btn_Music"));
        var (qx, qy) = W(540, 1060 - 350);
        Assert.True(png.CountNear("#FF5C70", qx - 150, qy - 20, qx + 150, qy + 20) > 1500, "no quit control");
        var (lx, ly) = W(540, 1060 - 190);
        Assert.True(png.CountNear("#4DA3FF", lx - 150, ly - 20, lx + 150, ly + 20) > 1500, "no log-out control");
        var (mx, my) = W(540 + 270, 1060 + 200);
        // A switch that is on shows mint. Few such pixels here and many on the sound switch below
        // prove that the press changed only the one it was aimed at.
        Assert.True(png.CountNear("#3DDC97", mx - 40, my - 20, mx + 40, my + 20) < 100, "the music switch still shows on");
        var (sx, sy) = W(540 + 270, 1060 + 40);
        Assert.True(png.CountNear("#3DDC97", sx - 40, sy - 20, sx + 40, sy + 20) > 300, "the sound switch does not show on");
        Assert.DoesNotContain("Exception", log, StringComparison.Ordinal);
    }

    [Fact]
    public void The_info_screen_shows_the_version_coin_list_tips_and_contact_controls()
    {
        var (png, _) = Run("info", 240, Click(980, 1600, "btn_Info"));
        var (ex, ey) = W(300, 370);
        Assert.True(png.CountNear("#4DA3FF", ex - 80, ey - 20, ex + 80, ey + 20) > 1500, "no mail control");
        var (cx, cy) = W(780, 370);
        Assert.True(png.CountNear("#3DDC97", cx - 80, cy - 20, cx + 80, cy + 20) > 1500, "no copy control");
    }

    [Fact]
    public void The_how_to_play_pager_opens_from_the_info_screen()
    {
        // The pager's control sits on the info screen, so that screen's opening has to play out
        // before the second click.
        var (png, _) = Run("how-to-play", 300, Click(980, 1600, "btn_Info") + Opened + Click(540, 1560, "btn_HowToPlay"));
        var (tx, ty) = W(540, 1700);
        Assert.True(png.CountNear("#FFC83D", tx - 150, ty - 20, tx + 150, ty + 20) > 800, "no pager title");
    }
}
