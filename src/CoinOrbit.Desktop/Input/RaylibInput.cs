using System.Numerics;
using CoinOrbit.Desktop.Rendering;
using CoinOrbit.Engine;
using Raylib_cs;

namespace CoinOrbit.Desktop.Input;

/// <summary>
/// Turns raw input into the engine's queued events, once per frame. On X11 the button, the keys
/// and the typed text come from one ordered X event stream; elsewhere from raylib's per-frame
/// state and queues (where a frame's keys go before the characters typed in it).
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    /// <summary>Set to 1 to log every press and release the game is given (a diagnostic).</summary>
    public const string TraceVariable = "COINORBIT_TRACE_INPUT";

    private readonly X11InputWatcher? _watcher;
    private readonly bool _win32;
    private readonly List<(bool Down, long Stamp)> _win32Presses = new(32);
    private readonly Action<string>? _trace;
    private readonly Action<string> _log;
    private readonly PadAndWheelInput _pad;
    private Vector2 _lastScreenPos = new(float.NaN);
    private bool _held;
    private long _frame;

    /// <summary>Maps the platform's press times to the game clock; the host opens each frame on it.</summary>
    public PressClock Clock;

    public RaylibInput(string windowTitle, Action<string> log)
    {
        string reason = "";
        if (OperatingSystem.IsWindows())
        {
            nint window;
            unsafe { window = (nint)Raylib.GetWindowHandle(); }
            _win32 = Win32PressWatcher.TryInstall(window, out reason);
            log(_win32 ? "Quick taps are read from the window's button messages." : $"Quick taps are read from the frame's button state ({reason}).");
        }
        else
        {
            _watcher = X11InputWatcher.TryCreate(windowTitle, out reason);
            if (_watcher == null) log($"Quick taps are read from the frame's button state ({reason}).");
            else if (!_watcher.ReadsKeys) log($"Keys are read from raylib's queues ({reason}).");
        }

        if (Environment.GetEnvironmentVariable(TraceVariable) == "1") _trace = log;
        _log = log;
        _pad = new PadAndWheelInput(_trace);
        // the first call of a raylib function binds it, which allocates: the first press asks this
        Raylib.IsCursorOnScreen();
    }

    private static readonly (KeyboardKey raw, Key key)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
    ];

    /// <summary>Keys that repeat while held.</summary>
    private static readonly (KeyboardKey raw, Key key)[] RepeatKeys =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
    ];

    public void Feed(InputState input, Letterbox box)
    {
        _frame++;
        // what the last frame copied or cut
        if (input.TakeClipboardWrite() is { } copied) Raylib.SetClipboardText(copied);
        var screen = box.ToScreen(Raylib.GetMousePosition());
        if (screen != _lastScreenPos)
        {
            input.QueuePointerMove(screen);
            _lastScreenPos = screen;
        }
        _pad.Feed(input, _log);
        if (_watcher != null)
        {
            FeedX11(input, screen);
            return;
        }
        if (_win32) FeedWin32(input, screen);
        else FeedButton(input, screen);
        FeedKeys(input);
    }

    private void FeedWin32(InputState input, Vector2 screen)
    {
        var presses = Win32PressWatcher.Drain(_win32Presses);
        for (int i = 0; i < presses.Count; i++) // by index: no enumerator made in a frame with input
        {
            var (down, stamp) = presses[i];
            if (down && !_held && Raylib.IsCursorOnScreen())
            {
                _held = true;
                input.QueuePointerDown(screen, Clock.ToGame(stamp));
                _trace?.Invoke($"Input: pointer down at {screen.X:0},{screen.Y:0} in frame {_frame}");
            }
            else if (!down && _held)
            {
                _held = false;
                input.QueuePointerUp(screen);
                _trace?.Invoke($"Input: pointer up at {screen.X:0},{screen.Y:0} in frame {_frame}");
            }
        }
    }

    private void FeedX11(InputState input, Vector2 screen)
    {
        bool keys = _watcher!.ReadsKeys;
        var drained = _watcher.Drain();
        for (int i = 0; i < drained.Count; i++) // by index: no enumerator made in a frame with input
        {
            var e = drained[i];
            switch (e.Kind)
            {
                case XInputKind.ButtonDown:
                    // only presses over our window belong to the game
                    if (_held || !Raylib.IsCursorOnScreen()) break;
                    _held = true;
                    input.QueuePointerDown(screen, Clock.ToGame(e.Stamp));
                    _trace?.Invoke($"Input: pointer down at {screen.X:0},{screen.Y:0} in frame {_frame}");
                    break;
                case XInputKind.ButtonUp when _held:
                    _held = false;
                    input.QueuePointerUp(screen);
                    _trace?.Invoke($"Input: pointer up at {screen.X:0},{screen.Y:0} in frame {_frame}");
                    break;
                case XInputKind.Key:
                    if (XKeys.ToKey(e.Keysym, e.State) is { } key)
                    {
                        if (key == Key.Paste) input.Clipboard = Raylib.GetClipboardText_() ?? "";
                        input.QueueKey(key, XKeys.Shifted(e.Keysym, e.State), Clock.ToGame(e.Stamp));
                        _trace?.Invoke($"Input: key {key} in frame {_frame}");
                    }
                    break;
                case XInputKind.Char:
                    input.QueueChar(e.Codepoint);
                    _trace?.Invoke($"Input: char U+{e.Codepoint:X4} in frame {_frame}");
                    break;
            }
        }
        if (!keys) FeedKeys(input);
    }

    private void FeedButton(InputState input, Vector2 screen)
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !_held)
        {
            _held = true;
            input.QueuePointerDown(screen);
            _trace?.Invoke($"Input: pointer down at {screen.X:0},{screen.Y:0} in frame {_frame}");
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && _held)
        {
            _held = false;
            input.QueuePointerUp(screen);
            _trace?.Invoke($"Input: pointer up at {screen.X:0},{screen.Y:0} in frame {_frame}");
        }
    }

    private void FeedKeys(InputState input)
    {
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // The key queue keeps every press, even one released within the frame.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var raw = (KeyboardKey)k;
            if (ctrl && raw == KeyboardKey.V)
            {
                input.Clipboard = Raylib.GetClipboardText_() ?? "";
                input.QueueKey(Key.Paste);
                _trace?.Invoke($"Input: key {Key.Paste} in frame {_frame}");
                continue;
            }
            if (ctrl && CtrlKey(raw) is { } edit)
            {
                input.QueueKey(edit, shift);
                _trace?.Invoke($"Input: key {edit} in frame {_frame}");
                continue;
            }
            foreach (var (r, key) in KeyMap)
                if (r == raw) { input.QueueKey(key, shift); _trace?.Invoke($"Input: key {key} in frame {_frame}"); break; }
        }
        foreach (var (r, key) in RepeatKeys)
            if (Raylib.IsKeyPressedRepeat(r)) input.QueueKey(ctrl && key == Key.Backspace ? Key.DeleteWordBack : key, shift);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (!ctrl) input.QueueChar(c);
    }

    private static Key? CtrlKey(KeyboardKey raw) => raw switch
    {
        KeyboardKey.A => Key.SelectAll,
        KeyboardKey.C => Key.Copy,
        KeyboardKey.X => Key.Cut,
        KeyboardKey.Backspace => Key.DeleteWordBack,
        _ => null,
    };

    /// <summary>Whether the window was shown again since the last call (an X expose); false where that is not known.</summary>
    public bool TakeExposed() => _watcher?.TakeExposed() ?? false;

    /// <summary>Waits up to <paramref name="timeout"/>, less when input or an expose comes first (where the platform tells).</summary>
    public void WaitForInput(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero) return;
        if (_watcher != null) _watcher.WaitForActivity(timeout);
        else Thread.Sleep(timeout);
    }

    public void Dispose()
    {
        if (_win32) Win32PressWatcher.Uninstall();
        _watcher?.Dispose();
    }
}
