using Xunit.Abstractions;
using System.Text.RegularExpressions;
using CoinOrbit.Engine.Services;
using CoinOrbit.TestHooks;

namespace CoinOrbit.Tests.Desktop;

/// <summary>
/// The self-contained Windows build under Wine in a virtual display, for a new Windows user with
/// the runtime's defaults: a first start with a sign-up through the window, closed from the
/// window with quick clicks; a game played by the test pilot; the build's own <c>db get</c> of the new record.
/// Data must land in %LOCALAPPDATA%\CoinOrbit with the credential key sealed for the user.
/// </summary>
[Trait("Category", "Window")]
public sealed class WineSmokeTests : IDisposable
{
    private const string Email = "wine.player@example.com";
    private const string Password = "orbit-wine-42";
    private const int FirstStartFrames = 3000;

    // A DPAPI blob starts with version 1 and its provider's GUID: Windows' own, or the marker
    // Wine's crypt32 writes in its place.
    private static readonly string[] DpapiBlobHeaders =
    [
        "01000000D08C9DDF0115D1118C7A00C04FC297EB",
        "0100000057696E652043727970743332206F6B00",
    ];


    private readonly ITestOutputHelper _output;
    private string _prefix = Directory.CreateTempSubdirectory("coinorbit-wine-").FullName;

    public WineSmokeTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => Directory.Delete(_prefix, recursive: true);

    [Fact]
    public void The_windows_build_signs_up_plays_and_keeps_its_data_and_sealed_key_in_local_app_data()
    {
        var (r, data, logFile) = Attempt();
        if (r.ExitCode != 0)
        {
            // Under Wine in a busy virtual display a run now and then loses its first window, a
            // synthetic click or typed key, or faults in the runtime's generated code as it quits
            // (Wine 8 and the runtime's write-xor-execute mapping disagree): one more attempt in a
            // new prefix, with the first one's story kept in the output
            _output.WriteLine($"first attempt: exit {r.ExitCode}\n{r.Stderr}");
            Directory.Delete(_prefix, recursive: true);
            _prefix = Directory.CreateTempSubdirectory("coinorbit-wine-").FullName;
            (r, data, logFile) = Attempt();
        }

        string log = File.Exists(logFile) ? File.ReadAllText(logFile) : "(no log)";
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}\n{log}");
        Assert.DoesNotContain("Internal CLR error", r.Stderr + r.Stdout, StringComparison.Ordinal);
        CheckRun(data, log);
    }

    private (GameProcess.Result Result, string Data, string LogFile) Attempt()
    {
        string data = Path.Combine(WineProcess.LocalAppData(_prefix), DataPaths.WindowsFolderName);
        string logFile = Path.Combine(data, "logs", "coinorbit.log");
        string script = $$"""
            log='{{logFile}}'
            wine_game --frames {{FirstStartFrames}} &
            game=$!
            wait_limit=120 find_window
            [ -n "$wid" ] || { echo "no window" >&2; exit 10; }
            sign_up '{{Email}}' 'Wine Player' '{{Password}}'
            after_frames 30
            # closing the window is quitting
            xdotool key --window "$wid" alt+F4
            wait $game || { echo "the first start ended with $?" >&2; exit 11; }
            # a win takes 8 to 16 picks: the run ends from the window once the win card is up
            {{LocalTestPlayer.StartVariable}}=game {{LocalTestPlayer.PilotVariable}}=win wine_game --frames 4000 --screenshot 'C:\pilot.png' &
            game=$!
            wait_limit=120 find_window
            wait_log "Win Detail = type ::  "
            after_frames 60
            xdotool key --window "$wid" alt+F4
            wait $game || { echo "the pilot's run ended with $?" >&2; exit 12; }
            "$WINE" "$GAME_EXE" db get Users > "$WINEPREFIX/users.json" || { echo "db get ended with $?" >&2; exit 13; }
            """;
        return (WineProcess.RunInDisplay(script, _prefix, TimeSpan.FromMinutes(6)), data, logFile);
    }

    private void CheckRun(string data, string log)
    {

        // the window's clicks are quick (xdotool's down and up come within one frame): the
        // button's own messages keep them
        Assert.Contains("Quick taps are read from the window's button messages.", log, StringComparison.Ordinal);
        // the first start: signed up, then closed from the window before its frames ran out
        Assert.Contains("Firebase user created successfully:", log, StringComparison.Ordinal);
        Assert.Contains("Player Logged in Success, Go to Game Scene...", log, StringComparison.Ordinal);
        var closed = Regex.Matches(log, @"Window closed after (\d+) frames");
        Assert.Equal(2, closed.Count);
        Assert.True(int.Parse(closed[0].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) < FirstStartFrames, "closing the window did not quit");
        // the pilot's game
        Assert.Contains("Win Detail = type ::  ", log, StringComparison.Ordinal);
        Assert.DoesNotContain(Password, log, StringComparison.Ordinal);

        // the record, read back by the Windows build itself
        string users = File.ReadAllText(Path.Combine(_prefix, "users.json"));
        Assert.Contains(Email, users, StringComparison.Ordinal);
        Assert.Contains("\"myWallet\"", users, StringComparison.Ordinal);

        // the credential key is sealed for this Windows user, and never kept in the clear
        string secure = Path.Combine(data, ProtectedCredentialStore.FolderName);
        byte[] sealedKey = File.ReadAllBytes(Path.Combine(secure, DpapiKeyVault.FileName));
        string head = Convert.ToHexString(sealedKey.AsSpan(0, Math.Min(20, sealedKey.Length)));
        Assert.True(DpapiBlobHeaders.Contains(head) && sealedKey.Length > 64, $"the key file is not a DPAPI blob: {head}… ({sealedKey.Length} bytes)");
        Assert.False(File.Exists(Path.Combine(secure, ProtectedCredentialStore.KeyFileName)), "a clear key file sits beside the data");
        Assert.True(File.Exists(Path.Combine(secure, ProtectedCredentialStore.DataFileName)), "no credentials were kept");
        Assert.False(Directory.Exists(Path.Combine(_prefix, "drive_c", "users", Environment.UserName, ".local", "share", DataPaths.AppFolderName)));

        string shot = Path.Combine(_prefix, "drive_c", "pilot.png");
        var keep = Path.Combine(GameProcess.RepoRoot, "artifacts", "screens");
        Directory.CreateDirectory(keep);
        File.Copy(shot, Path.Combine(keep, "wine-pilot-win.png"), overwrite: true);
        var png = Png.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // the win card's gold title, where the Linux window draws it
        Assert.True(png.CountNear("#FFC83D", 70, 250, 470, 310) > 1500, "no win title");
    }
}
