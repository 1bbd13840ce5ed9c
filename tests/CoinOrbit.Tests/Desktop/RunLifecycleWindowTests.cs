/*
 * Runs the built game in shell scripts under a virtual display and judges it by exit codes,
 * captured console output and the files it leaves in the data folder. Each test gets its own temp
 * folder, so the single-copy rule and the log counts are not disturbed by another test. The
 * scripts print small markers such as "second=3" or "rc=0 linger=240", which the C# side then
 * reads from stdout. StartLine is matched against both log and console, to count how many starts
 * were announced.
 */
using System.Text.RegularExpressions;

namespace CoinOrbit.Tests.Desktop;

/// <summary>
/// The real game under a virtual display, as a player runs it: one copy per data folder, a
/// prompt exit after the window closes, raylib's own lines kept in the log, and the credential
/// key kept by a real Secret Service (GNOME Keyring on a private session bus) when one answers.
/// </summary>
[Trait("Category", "Window")]
public sealed partial class RunLifecycleWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-run-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_and_exits_while_the_db_commands_keep_working()
    {
        // The first copy is given 1500 frames and must reach frame 1 before the second starts, so
        // the two overlap. After the kill, wait returns the status of a killed process, and the
        // final exit 0 keeps that from failing the script.
        string script = $$"""
            "$GAME" --data-dir '{{Data}}' --frames 1500 &
            game=$!
            find_window
            wait_frame 1
            "$GAME" --data-dir '{{Data}}' --frames 60 2>'{{_dir}}/second.err'
            echo "second=$?"
            "$GAME" --data-dir '{{Data}}' db get GameVersion
            echo "db=$?"
            kill $game; wait $game
            exit 0
            """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        Assert.Contains("second=3", r.Stdout, StringComparison.Ordinal);
        Assert.Equal($"coinorbit: CoinOrbit is already running on the data folder '{Data}'; close it first.", File.ReadAllText(Path.Combine(_dir, "second.err")).Trim());
        // The line break ties the value to the marker: the db command printed "0.1" last and then
        // ended with 0, all while the first copy held the folder.
        Assert.Contains("\"0.1\"\ndb=0", r.Stdout, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(Data, "logs", "coinorbit.log"));
        // Both copies were pointed at the same folder, so one start line means the second was
        // turned away before it announced itself in the log.
        Assert.Single(StartLine().Matches(log));
    }

    /// <summary>
    /// Storing version 0.2 first brings up the update popup, whose quit button is clicked once
    /// wait_control sees it under the pointer. The script then polls every 5 ms until the window no
    /// longer answers, and takes the time from there to the end of the process, turning nanoseconds
    /// into milliseconds.
    /// </summary>
    [Fact]
    public void After_quit_the_window_goes_and_the_process_ends_promptly_with_raylib_s_lines_only_in_the_log()
    {
        // The update popup's quit control: the quickest way to a quit from the window.
        string script = $$"""
            "$GAME" --data-dir '{{Data}}' db set GameVersion '"0.2"' || exit 9
            "$GAME" --data-dir '{{Data}}' --frames 3000 >'{{_dir}}/game.out' 2>&1 &
            game=$!
            log='{{Data}}/logs/coinorbit.log'
            find_window
            xdotool mousemove --window "$wid" 270 625
            wait_control btn_Quit
            xdotool click 1
            while xdotool getwindowname "$wid" >/dev/null 2>&1; do sleep 0.005; done
            gone=$(date +%s%N)
            wait $game; rc=$?
            ended=$(date +%s%N)
            echo "rc=$rc linger=$(( (ended - gone) / 1000000 ))"
            """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var m = Linger().Match(r.Stdout);
        Assert.True(m.Success, r.Stdout);
        // The script ends with an echo, so its own status says nothing about the game; the game's
        // status is checked here from the printed rc.
        Assert.Equal("0", m.Groups[1].Value);
        int linger = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Ends with its window, not at the end of its frames (tens of seconds later); how fast is not
        // this test's business, so the bound holds on a machine busy with other suites.
        Assert.True(linger < 15_000, $"the process lived {linger} ms after its window closed");

        string console = File.ReadAllText(Path.Combine(_dir, "game.out"));
        var log = File.ReadAllText(Path.Combine(Data, "logs", "coinorbit.log"));
        Assert.DoesNotContain("WARNING: AUDIO", console, StringComparison.Ordinal);
        Assert.DoesNotContain("INFO: ", console, StringComparison.Ordinal);
        Assert.Contains("raylib WARNING: AUDIO: Failed to initialize playback device", log, StringComparison.Ordinal);
        Assert.Contains("No audio device; the game runs silent.", console, StringComparison.Ordinal);
        // The start line on the console also shows that the capture worked, so the absent raylib
        // lines are not just an empty file.
        Assert.Single(StartLine().Matches(console));
    }

    /// <summary>
    /// HOME and the XDG folders point into the temp folder, which keeps the keyring away from the
    /// user's own. Both starts share one session bus and one unlocked keyring, so the second can
    /// fetch the key the first stored. Exit codes 7 and 8 tell which start failed.
    /// </summary>
    [Fact]
    public void With_a_secret_service_the_credential_key_is_kept_there_and_not_beside_the_data()
    {
        // A missing tool fails the test instead of skipping it.
        if (!File.Exists("/usr/bin/gnome-keyring-daemon") || !File.Exists("/usr/bin/dbus-run-session") || !File.Exists("/usr/bin/secret-tool"))
            throw new InvalidOperationException("gnome-keyring, dbus and libsecret-tools are missing: run ./test.sh, which installs them.");
        string home = Path.Combine(_dir, "home");
        string script = $$"""
            export HOME='{{home}}' XDG_DATA_HOME='{{home}}/.local/share' XDG_RUNTIME_DIR='{{home}}/run'
            mkdir -p "$XDG_RUNTIME_DIR" && chmod 700 "$XDG_RUNTIME_DIR"
            dbus-run-session -- bash -c '
              echo -n "keyring-password" | gnome-keyring-daemon --unlock --components=secrets >/dev/null
              "$GAME" --data-dir "{{Data}}" --frames 60 >"{{_dir}}/first.out" 2>&1 || exit 7
              "$GAME" --data-dir "{{Data}}" --frames 60 >"{{_dir}}/second.out" 2>&1 || exit 8
              secret-tool search --all application coinorbit 2>&1
            '
            """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        string secure = Path.Combine(Data, "secure");
        Assert.False(File.Exists(Path.Combine(secure, "credentials.key")), "the key sits beside the data");
        // Credentials were really stored, so the absent key file does not merely mean that nothing
        // needed a key.
        Assert.True(File.Exists(Path.Combine(secure, "credentials.bin")));
        // The stored item carries the path of this data folder's secure folder as an attribute.
        Assert.Contains($"attribute.folder = {secure}", r.Stdout, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(Data, "logs", "coinorbit.log"));
        Assert.DoesNotContain("only as safe as the folder", log, StringComparison.Ordinal);
        // The second start opened what the first stored: nothing set aside, no error at all.
        Assert.DoesNotContain("ERROR", log, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(secure, "*corrupt*"));
    }

    [Fact]
    public void Without_a_secret_service_the_key_file_is_used_after_one_line_that_says_so()
    {
        // With the bus address unset, the game is not told of a session bus on which a Secret
        // Service could answer.
        var r = GameProcess.RunInDisplay($"unset DBUS_SESSION_BUS_ADDRESS; \"$GAME\" --data-dir '{Data}' --frames 30", TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        Assert.True(File.Exists(Path.Combine(Data, "secure", "credentials.key")));
        var log = File.ReadAllText(Path.Combine(Data, "logs", "coinorbit.log"));
        Assert.Single(Regex.Matches(log, "only as safe as the folder"));
    }

    [GeneratedRegex(@"CoinOrbit \d+\.\d+\.\d+ starting: backend embedded, data folder '[^']+', window \d+x\d+\.")]
    private static partial Regex StartLine();

    /// <summary>
    /// The groups are the exit status and the milliseconds. The minus sign is accepted because the
    /// two times come from the wall clock, which can be set back between them.
    /// </summary>
    [GeneratedRegex(@"rc=(\d+) linger=(-?\d+)")]
    private static partial Regex Linger();
}
