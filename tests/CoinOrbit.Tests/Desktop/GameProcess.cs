using System.Diagnostics;
using CoinOrbit.Desktop.Host;

namespace CoinOrbit.Tests.Desktop;

/// <summary>Runs the built game executable, in a virtual display when asked.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test output folder until a folder holds the solution file; passing
            // the drive's root leaves null, which throws.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "CoinOrbit.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
        }
    }

    /// <summary>The executable built alongside these tests (same configuration).</summary>
    public static string Executable
    {
        get
        {
            // The separators on both sides make "Release" match only as a whole folder name; any
            // other path counts as Debug.
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            var path = Path.Combine(RepoRoot, "src", "CoinOrbit.Desktop", "bin", config, "net10.0", "coinorbit");
            if (!File.Exists(path)) throw new FileNotFoundException("Build the desktop project first.", path);
            return path;
        }
    }

    public static Result Run(IEnumerable<string> args, TimeSpan timeout) => Start(Executable, args, timeout);

    /// <summary>Runs a shell script without a display; $GAME names the executable.</summary>
    public static Result RunShell(string script, TimeSpan timeout) => Start("/bin/sh", ["-c", script], timeout, ("GAME", Executable));

    /// <summary>
    /// Runs a shell script inside a fresh virtual display; $GAME names the executable, and the
    /// script waits on what the game reports through the functions of <see cref="WaitFunctions"/>.
    /// </summary>
    public static Result RunInDisplay(string script, TimeSpan timeout, string screen = "1280x1024x24")
    {
        if (!File.Exists("/usr/bin/xvfb-run")) throw new InvalidOperationException("xvfb-run is missing: run ./test.sh, which installs it.");
        string state = Path.Combine(Path.GetTempPath(), $"coinorbit-state-{Guid.NewGuid():N}");
        try
        {
            // -noreset: a server that resets when its last client leaves (a window search before the
            // game has connected) refuses the game's connection while it does
            var psi = new List<string> { "-a", "-s", "-screen 0 " + screen + " -noreset", "bash", "-c", WaitFunctions + script };
            return Start("/usr/bin/xvfb-run", psi, timeout, ("GAME", Executable), ("CLOSE_WINDOW", Path.Combine(RepoRoot, "tools", "close-window.py")), ("WINDOW_SHOT", Path.Combine(RepoRoot, "tools", "window-shot.py")), ("LP_NUM_THREADS", "2"),
                (RunStateFile.Variable, state), ("COINORBIT_TRACE_INPUT", "1"));
        }
        finally
        {
            File.Delete(state);
        }
    }

    /// <summary>
    /// Shell functions a window test's script drives the game with. Each waits on the game's run
    /// state file (its frame, the control under the pointer) or its log (the file the script
    /// names in $log), and fails the script when the game ends first or nothing comes within a
    /// minute (stopping the game, $game, so the display can close). Clicks and keys wait until
    /// the game's input trace has taken them.
    /// </summary>
    /// <remarks>
    /// <c>wait_frame N</c>: the game has run N frames. <c>after_frames K</c>: K more frames than
    /// now. <c>wait_control NAME</c>: a press at the pointer would reach the control NAME.
    /// <c>wait_log TEXT [TIMES]</c>: the log holds TEXT (TIMES times). <c>click X Y [NAME]</c>:
    /// moves there, waits for NAME when given, clicks and waits until the game had the press and
    /// the release. <c>press KEY...</c>: each key, one after another, taken by the game.
    /// <c>chars KEY=HEX...</c>: each key, one after another, until the game has its character U+HEX.
    /// <c>hold KEY</c>: down until the game has the key, then up. <c>drag X FROM_Y TO_Y STEP</c>:
    /// presses, moves STEP pixels a frame, releases. <c>open_sign_up</c>: from the login screen, the
    /// sign-up tab with the caret in its e-mail field. <c>sign_up EMAIL NAME PASSWORD</c>: signs up
    /// through the form and waits for the game scene.
    /// </remarks>
    public const string WaitFunctions = """
        _log_count() { local n; n=$(grep -cF -- "$1" "$2" 2>/dev/null); echo "${n:-0}"; }
        _state() {
          _frame=0 _pointer=- _control=-
          [ -s "$COINORBIT_TEST_STATE_FILE" ] || return 0
          local k v
          while read -r k v; do
            case $k in frame) _frame=$v ;; pointer) _pointer=$v ;; control) _control=$v ;; esac
          done <"$COINORBIT_TEST_STATE_FILE"
        }
        _game_log() { echo "${log:?set log to the log file of the game}"; }
        _until() {
          local what=$1 end=$((SECONDS + ${wait_limit:-60})); shift
          until "$@"; do
            if [ -n "${game:-}" ] && ! kill -0 "$game" 2>/dev/null; then
              _state; echo "window test: the game ended (frame $_frame) while waiting for $what" >&2; exit 90
            fi
            if [ "$SECONDS" -ge "$end" ]; then
              _state; echo "window test: waited ${wait_limit:-60} s for $what (frame $_frame, pointer $_pointer, control $_control)" >&2
              [ -z "${game:-}" ] || kill "$game" 2>/dev/null
              exit 91
            fi
            sleep 0.01
          done
        }
        _frame_at_least() { _state; [ "${_frame:-0}" -ge "$1" ] 2>/dev/null; }
        _control_is() { _state; [ "$_control" = "$1" ]; }
        _log_at_least() { [ "$(_log_count "$1" "$(_game_log)")" -ge "$2" ]; }
        wait_frame() { _until "frame $1" _frame_at_least "$1"; }
        after_frames() { _state; wait_frame $((${_frame:-0} + $1)); }
        _pointer_is() { _state; [ "$_pointer" = "$1" ]; }
        wait_pointer() { _until "the pointer over $1" _pointer_is "$1"; }
        wait_control() { _until "the control $1 under the pointer" _control_is "$1"; }
        # xdotool's own --sync dies on a window that closes while it looks (Wine's helper windows do)
        _found_window() { _wid=$(xdotool search --onlyvisible --name '^CoinOrbit$' 2>/dev/null | head -1); [ -n "$_wid" ]; }
        find_window() { _until "the game's window" _found_window; wid=$_wid; }
        # asks the window to close as its close button would: the game quits and writes its last frame
        close_window() { python3 "$CLOSE_WINDOW" "$wid"; }
        window_shot() { python3 "$WINDOW_SHOT" "$wid" "$1"; }
        wait_log() { _until "the log line '$1'" _log_at_least "$1" "${2:-1}"; }
        _taken() { _until "the game to take $1" _log_at_least "$2" "$3"; }
        click() {
          xdotool mousemove --window "$wid" "$1" "$2"
          [ -z "${3:-}" ] || wait_control "$3"
          local ups; ups=$(_log_count "Input: pointer up" "$(_game_log)")
          xdotool click 1
          _taken "a click at $1,$2" "Input: pointer up" $((ups + 1))
        }
        press() {
          local k keys
          for k in "$@"; do
            keys=$(_log_count "Input: key " "$(_game_log)")
            xdotool key "$k"
            _taken "the key $k" "Input: key " $((keys + 1))
          done
        }
        chars() {
          local spec k cp n try end
          for spec in "$@"; do
            k=${spec%%=*} cp=${spec##*=}
            n=$(_log_count "Input: char U+$cp " "$(_game_log)")
            # a key xdotool binds on the fly can be read with the old binding under load: send it again
            for try in 1 2 3; do
              xdotool key "$k"
              end=$((SECONDS + 5))
              until _log_at_least "Input: char U+$cp " $((n + 1)) || [ "$SECONDS" -ge "$end" ]; do sleep 0.01; done
              _log_at_least "Input: char U+$cp " $((n + 1)) && break
            done
            _taken "the character U+$cp" "Input: char U+$cp " $((n + 1))
          done
        }
        drag() {
          local y downs ups
          xdotool mousemove --window "$wid" "$1" "$2"
          downs=$(_log_count "Input: pointer down" "$(_game_log)")
          xdotool mousedown 1
          _taken "the press of a drag" "Input: pointer down" $((downs + 1))
          for y in $(seq "$2" "$4" "$3"); do xdotool mousemove --window "$wid" "$1" "$y"; after_frames 1; done
          ups=$(_log_count "Input: pointer up" "$(_game_log)")
          xdotool mouseup 1
          _taken "the release of a drag" "Input: pointer up" $((ups + 1))
        }
        hold() {
          local keys; keys=$(_log_count "Input: key " "$(_game_log)")
          xdotool keydown "$1"
          _taken "the key $1" "Input: key " $((keys + 1))
          xdotool keyup "$1"
        }
        open_sign_up() {
          click 375 365 btn_Tab_SignUp
          click 270 505 IF_SignUp_Email
        }
        sign_up() {
          open_sign_up
          xdotool type --delay 30 "$1"
          press Tab
          xdotool type --delay 30 "$2"
          press Tab
          xdotool type --delay 30 "$3"
          press Return
          wait_log "Go to Game Scene"
        }

        """;

    private static Result Start(string file, IEnumerable<string> args, TimeSpan timeout, params (string key, string value)[] env)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // xvfb-run starts processes of its own, which would outlive a kill of the parent
            // alone.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within {timeout}.");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
