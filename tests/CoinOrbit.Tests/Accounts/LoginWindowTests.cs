/*
 * Runs the built game as a process in a virtual display and judges it from outside, by exit code,
 * screenshot colours and log file. A test passes a shell script to GameProcess.RunInDisplay; the
 * game ends after a set number of frames and leaves a screenshot. Where input is needed, the game
 * runs in the background while the script finds the window, clicks and types, then waits for it to
 * end. The data folder is new for each test, and the last test carries it through three starts.
 */
using System.Text.Json.Nodes;
using CoinOrbit.Tests.Desktop;

namespace CoinOrbit.Tests.Accounts;

/// <summary>
/// The login scene in the real window under a virtual display, driven with xdotool: the login
/// view, a rejected form, and a new player's way from sign-up to the automatic sign-in of the
/// next start and a wrong password's error. Screenshots are kept in artifacts/screens/accounts.
/// Window point = (canvas x / 2, (1920 − canvas y) / 2).
/// </summary>
[Trait("Category", "Window")]
public sealed class LoginWindowTests : IDisposable
{
    private const string Email = "window.player@example.com";
    private const string Password = "orbit-window-42";

    /// <summary>
    /// xUnit creates the class anew for each test, so no login or log carries over from one test to
    /// another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-login-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Lies outside the temporary folder, so the screenshots survive Dispose. Creating a folder
    /// that already exists does nothing, so reading the property repeatedly is harmless.
    /// </summary>
    private static string Shots
    {
        get
        {
            var path = Path.Combine(GameProcess.RepoRoot, "artifacts", "screens", "accounts");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    [Fact]
    public void The_login_view_shows_the_title_the_sign_in_form_and_the_google_button()
    {
        string shot = Path.Combine(Shots, "login-view.png");
        // The shell fills in $GAME, while C# fills in the paths. The 300 frames have to outlast
        // the start-up, or the picture would still show the loading overlay.
        var r = GameProcess.RunInDisplay($"\"$GAME\" --data-dir '{Path.Combine(_dir, "data")}' --frames 300 --screenshot '{shot}'", TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var png = Png.Load(shot);
        // The numbers after the colour are the left, top, right and bottom of a box in window
        // points. Minimums lie below the full area to leave room for text and edges: the e-mail
        // field's box is 400 by 42, or 16,800 pixels, of which more than 12,000 must be white.
        Assert.True(png.CountNear("#FFC83D", 100, 130, 440, 240) > 800, "no gold title");
        Assert.True(png.CountNear("#FFC83D", 70, 345, 260, 385) > 3000, "the sign-in tab is not the active one");
        Assert.True(png.CountNear("#FFFFFF", 70, 484, 470, 526, 8) > 12000, "no white e-mail field");
        Assert.True(png.CountNear("#FFFFFF", 70, 553, 470, 595, 8) > 12000, "no white password field");
        Assert.True(png.CountNear("#FFC83D", 70, 635, 470, 682) > 12000, "no sign-in button");
        Assert.True(png.CountNear("#FFFFFF", 70, 800, 470, 850, 8) > 10000, "no Google button");
        // no loading overlay left over the view: the card keeps its colour
        Assert.True(png.CountNear("#232852", 40, 730, 500, 760, 12) > 4000, "the card is covered");
    }

    [Fact]
    public void The_loading_overlay_covers_the_screen_while_the_start_up_runs()
    {
        string shot = Path.Combine(Shots, "loading.png");
        // A single frame catches the overlay before the start-up can finish.
        var r = GameProcess.RunInDisplay($"\"$GAME\" --data-dir '{Path.Combine(_dir, "data")}' --frames 1 --screenshot '{shot}'", TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var png = Png.Load(shot);
        Assert.True(png.CountNear("#FFFFFF", 200, 540, 340, 570, 60) > 150, "no loading text");
        // The two colours are added up, so the check does not depend on how much of each this
        // frame happens to show.
        Assert.True(png.CountNear("#4DA3FF", 220, 400, 320, 520, 120) + png.CountNear("#3DDC97", 220, 400, 320, 520, 120) > 300, "no spinner");
        Assert.True(png.CountNear("#FFFFFF", 70, 495, 470, 540, 8) < 100, "the login form shows through");
    }

    [Fact]
    public void An_outdated_build_stops_at_the_update_popup_whose_quit_control_ends_the_game()
    {
        string data = Path.Combine(_dir, "data");
        string shot = Path.Combine(Shots, "update-popup.png");
        // Three starts share one data folder: the first sets the GameVersion that makes this build
        // outdated, the second takes the picture, and the third is clicked. Exit codes 9 and 8
        // tell which of the first two failed. With $$ a C# value needs double braces, which leaves
        // single ones free for the shell.
        string script = $$"""
            "$GAME" --data-dir '{{data}}' db set GameVersion '"0.2"' || exit 9
            "$GAME" --data-dir '{{data}}' --frames 90 --screenshot '{{shot}}' || exit 8
            "$GAME" --data-dir '{{data}}' --frames 1200 &
            game=$!
            log='{{data}}/logs/coinorbit.log'
            find_window
            click 270 625 btn_Quit
            wait $game
            """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var png = Png.Load(shot);
        Assert.True(png.CountNear("#4DA3FF", 235, 300, 305, 370, 40) > 1500, "no update badge");
        Assert.True(png.CountNear("#FFC83D", 140, 530, 400, 580) > 8000, "no update button");
        var log = File.ReadAllText(Path.Combine(data, "logs", "coinorbit.log"));
        // The second and third starts each log a closing line into the same file, hence two
        // matches. A count below 1200 in the last one shows that the click ended the game and not
        // its frame limit.
        var closed = System.Text.RegularExpressions.Regex.Matches(log, @"Window closed after (\d+) frames");
        Assert.Equal(2, closed.Count);
        Assert.True(int.Parse(closed[1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) < 1200, "the quit control did not end the game");
    }

    [Fact]
    public void A_rejected_sign_up_marks_the_e_mail_and_name_fields()
    {
        string shot = Path.Combine(Shots, "rejected-form.png");
        // The address has no @, the two Tabs pass over the name and leave it empty, and abcdef
        // just reaches the six characters a password needs. That gives two rejected fields and one
        // accepted field in a single submit.
        string script = $$"""
            "$GAME" --data-dir '{{Path.Combine(_dir, "data")}}' --frames 360 --screenshot '{{shot}}' &
            game=$!
            log='{{Path.Combine(_dir, "data", "logs", "coinorbit.log")}}'
            find_window
            open_sign_up
            xdotool type --delay 40 "player.at.example"
            press Tab Tab
            xdotool type --delay 40 "abcdef"
            press Return
            # the marks are drawn before the last frame
            after_frames 30
            wait $game
            """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var png = Png.Load(shot);
        // The three fields start 77 points apart (477, 554, 631), and so do the lines under them
        // (526, 603, 680). A change to the form's layout has to move both sets of numbers.
        Assert.True(png.CountNear("#FFDCE1", 70, 477, 470, 517, 12) > 10000, "the e-mail field is not marked");
        Assert.True(png.CountNear("#FFDCE1", 70, 554, 470, 594, 12) > 10000, "the name field is not marked");
        Assert.True(png.CountNear("#FFFFFF", 70, 631, 470, 671, 8) > 8000, "the password field should stay white");
        // a line under each rejected field says why; none under the accepted one
        Assert.True(png.CountNear("#FF8A98", 60, 526, 480, 541, 40) > 150, "no line says what is wrong with the e-mail address");
        Assert.True(png.CountNear("#FF8A98", 60, 603, 480, 618, 40) > 150, "no line says what is wrong with the name");
        // An upper bound this time: a few similar pixels are tolerated, a line of text is not.
        Assert.True(png.CountNear("#FF8A98", 60, 680, 480, 695, 40) < 20, "the accepted password has a problem line");
        var log = File.ReadAllText(Path.Combine(_dir, "data", "logs", "coinorbit.log"));
        Assert.Contains("Email is invalid", log, StringComparison.Ordinal);
        Assert.Contains("Name is invalid", log, StringComparison.Ordinal);
        Assert.Contains("Password is valid", log, StringComparison.Ordinal);
        Assert.DoesNotContain("abcdef", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_new_player_signs_up_reaches_the_game_is_signed_in_at_the_next_start_and_a_wrong_password_is_refused()
    {
        // The three steps build on each other through this folder: the first creates the account
        // and the stored login, the second uses both, and the third keeps the account but drops
        // the login type.
        string data = Path.Combine(_dir, "data");
        string logFile = Path.Combine(data, "logs", "coinorbit.log");

        // 1. Sign up in the window: the game scene follows.
        string signUp = $$"""
            "$GAME" --data-dir '{{data}}' --frames 900 --screenshot '{{Path.Combine(Shots, "after-sign-up.png")}}' &
            game=$!
            log='{{logFile}}'
            find_window
            sign_up '{{Email}}' 'Window Player' '{{Password}}'
            wait $game
            """;
        Run(signUp);
        string first = File.ReadAllText(logFile);
        Assert.Contains("Player Logged in Success, Go to Game Scene...", first, StringComparison.Ordinal);
        Assert.Contains("Firebase user created successfully:", first, StringComparison.Ordinal);

        // 2. Start again: signed in automatically, no input at all.
        Run($"\"$GAME\" --data-dir '{data}' --frames 300 --screenshot '{Path.Combine(Shots, "auto-login.png")}'");
        // Later starts append to the log, so cutting off the length of the earlier text leaves
        // this run's lines. If the first run wrote 5,000 characters, the second begins at index
        // 5,000, and the third is cut at the sum of both.
        string second = File.ReadAllText(logFile)[first.Length..];
        // Carriage returns are removed so that the line break after the address matches on any
        // platform. The break itself proves that nothing follows the address on that line.
        Assert.Contains("Auto Login --> Email:" + Email + "\n", second.Replace("\r", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Contains("Player Logged in Success, Go to Game Scene...", second, StringComparison.Ordinal);

        // 3. Without the stored login (as after a sign-out), a wrong password is refused.
        string prefsFile = Path.Combine(data, "prefs.json");
        var prefs = JsonNode.Parse(File.ReadAllText(prefsFile))!.AsObject();
        // Remove returns false for a missing key, so this also confirms that the login type was
        // still stored after the second start.
        Assert.True(prefs.Remove("LoginType"));
        File.WriteAllText(prefsFile, prefs.ToJsonString());
        // By the mapping in the class summary, the click at (270, 517) is canvas point (540, 886),
        // since (1920 − 886) / 2 = 517. It falls inside the e-mail field, which the first test
        // finds between 484 and 526. The wait for the log line and the 45 frames after it must fit
        // into the 420, or the window closes too early.
        string wrong = $$"""
            "$GAME" --data-dir '{{data}}' --frames 420 --screenshot '{{Path.Combine(Shots, "wrong-password.png")}}' &
            game=$!
            log='{{logFile}}'
            find_window
            click 270 517 IF_SignIn_Email
            xdotool type --delay 30 "{{Email}}"
            press Tab
            xdotool type --delay 30 "not-the-password"
            press Return
            # the error view is up before the last frame
            wait_log "Error Message : "
            after_frames 45
            wait $game
            """;
        Run(wrong);
        string third = File.ReadAllText(logFile)[(first.Length + second.Length)..];
        Assert.Contains("Error Message : Invalid Email or Password", third, StringComparison.Ordinal);
        Assert.DoesNotContain("Go to Game Scene", third, StringComparison.Ordinal);

        var png = Png.Load(Path.Combine(Shots, "wrong-password.png"));
        Assert.True(png.CountNear("#FF5C70", 220, 330, 320, 420, 30) > 2000, "no error badge");
        Assert.True(png.CountNear("#FFC83D", 150, 545, 390, 592) > 6000, "no OK button on the error view");

        // Searches the log of all three starts, for the password that worked as well as the one
        // that was refused.
        string all = File.ReadAllText(logFile);
        Assert.DoesNotContain(Password, all, StringComparison.Ordinal);
        Assert.DoesNotContain("not-the-password", all, StringComparison.Ordinal);
    }

    /// <summary>
    /// Fails the test with the script's output when it exits with anything but 0. In scripts that
    /// end in wait $game, that status is the game's own exit code.
    /// </summary>
    private static void Run(string script)
    {
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(3));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
    }
}
