using System.Numerics;

namespace CoinOrbit.Engine;

public enum Key
{
    None,
    Escape,
    Enter,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Paste,
    Space,
    /// <summary>Ctrl+A.</summary>
    SelectAll,
    /// <summary>Ctrl+C.</summary>
    Copy,
    /// <summary>Ctrl+X.</summary>
    Cut,
    /// <summary>Ctrl+Backspace: the word before the caret.</summary>
    DeleteWordBack,
    Up,
    Down,
    /// <summary>The gamepad's A (<see cref="PadButton.A"/>): presses the focused control, else as Enter.</summary>
    Confirm,
    /// <summary>The gamepad's d-pad: moves the focus between the shown controls.</summary>
    NavLeft,
    NavRight,
    NavUp,
    NavDown,
}

/// <summary>The gamepad buttons the game knows: <see cref="Press.Code"/> of a gamepad press.</summary>
public enum PadButton
{
    /// <summary>The bottom face button: confirms, and taps in a game.</summary>
    A,
    /// <summary>The right face button: the back key.</summary>
    B,
    DpadLeft,
    DpadRight,
    DpadUp,
    DpadDown,
}

internal enum InputEventKind
{
    PointerDown,
    PointerUp,
    PointerMove,
    Key,
    Char,
    GamepadButton,
    Scroll,
}

internal readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key, int Char, bool Shift, double Time = Press.Unstamped);

/// <summary>
/// Input as the game sees it for one frame. The host (or a test) queues raw events; at the start
/// of a frame they become this frame's state, so a press and release inside one frame still
/// count as a press and as a release. Positions are in screen units, origin bottom-left, y up.
/// </summary>
public sealed class InputState
{
    // room for a burst of typing and pointer moves, so a busy frame grows no list
    private readonly List<InputEvent> _queue = new(64);
    private readonly List<InputEvent> _frame = new(64);
    private readonly List<Press> _presses = new(64);
    private readonly object _lock = new();
    // presses of each key this frame, less those an overlay took (see BackKeyHandler)
    // presses this frame, by key: an array, as a dictionary makes its key comparer at the first key
    private readonly int[] _keysDown = new int[(int)Key.NavDown + 1];
    private int _keysDownCount;

    public Vector2 mousePosition { get; private set; }

    /// <summary>The mouse wheel's turn this frame, in notches: positive away from the player (up).</summary>
    public float scrollDelta { get; private set; }
    public bool primaryDown { get; private set; }
    public bool primaryUp { get; private set; }
    public bool primaryHeld { get; private set; }

    /// <summary>Text the host offers for Ctrl+V.</summary>
    public string Clipboard { get; set; } = "";

    private string? _clipboardWrite;

    /// <summary>Copy or cut: the text goes to <see cref="Clipboard"/> at once and to the host's
    /// clipboard when the host takes it after the frame.</summary>
    public void WriteClipboard(string text)
    {
        Clipboard = text;
        _clipboardWrite = text;
    }

    /// <summary>What was copied since the last call, for the host to put on the system clipboard.</summary>
    public string? TakeClipboardWrite()
    {
        var s = _clipboardWrite;
        _clipboardWrite = null;
        return s;
    }

    internal IReadOnlyList<InputEvent> FrameEvents => _frame;

    /// <summary>This frame's presses of every source, in the order made, each with its time on the game clock.</summary>
    public IReadOnlyList<Press> Presses => _presses;

    // ---- what the game reads ----------------------------------------------------------------

    public bool GetMouseButtonDown(int button) => button == 0 && primaryDown;
    public bool GetMouseButtonUp(int button) => button == 0 && primaryUp;

    /// <summary>Held now, or pressed at any time during this frame.</summary>
    public bool GetMouseButton(int button) => button == 0 && (primaryHeld || primaryDown);

    public bool GetKeyDown(Key key) => (uint)key < (uint)_keysDown.Length && _keysDown[(int)key] > 0;

    public bool anyKeyDown => _keysDownCount > 0 || primaryDown;

    /// <summary>One press of <paramref name="key"/> (or of the gamepad button that stands for it) was
    /// handled before the scene's frame step sees it: it leaves the frame's keys and its presses.</summary>
    internal void ConsumeKeyDown(Key key)
    {
        if ((uint)key >= (uint)_keysDown.Length || _keysDown[(int)key] == 0) return;
        if (--_keysDown[(int)key] == 0) _keysDownCount--;
        for (int i = 0; i < _presses.Count; i++)
        {
            var p = _presses[i];
            if (p.IsKey(key) || (p.Source == PressSource.GamepadButton && KeyOf((PadButton)p.Code) == key))
            {
                _presses.RemoveAt(i);
                return;
            }
        }
    }

    // ---- what the host or a test feeds -------------------------------------------------------

    public void QueuePointerDown(Vector2 position) => QueuePointerDown(position, Press.Unstamped);

    /// <summary>A primary button press made at <paramref name="time"/> on the game clock.</summary>
    public void QueuePointerDown(Vector2 position, double time) => Enqueue(new InputEvent(InputEventKind.PointerDown, position, Key.None, 0, false, time));
    public void QueuePointerUp(Vector2 position) => Enqueue(new InputEvent(InputEventKind.PointerUp, position, Key.None, 0, false));
    public void QueuePointerMove(Vector2 position) => Enqueue(new InputEvent(InputEventKind.PointerMove, position, Key.None, 0, false));
    public void QueueKey(Key key, bool shift = false) => QueueKey(key, shift, Press.Unstamped);

    /// <summary>A key press made at <paramref name="time"/> on the game clock.</summary>
    public void QueueKey(Key key, bool shift, double time) => Enqueue(new InputEvent(InputEventKind.Key, default, key, 0, shift, time));

    /// <summary>A gamepad button press made at <paramref name="time"/> on the game clock (<see cref="Press.Unstamped"/>: the frame's).</summary>
    public void QueueGamepadButton(int button, double time = Press.Unstamped) =>
        Enqueue(new InputEvent(InputEventKind.GamepadButton, default, Key.None, button, false, time));
    public void QueueChar(int codepoint) => Enqueue(new InputEvent(InputEventKind.Char, default, Key.None, codepoint, false));
    public void QueueScroll(float notches) => Enqueue(new InputEvent(InputEventKind.Scroll, new Vector2(0, notches), Key.None, 0, false));

    /// <summary>The key a gamepad button stands for in the frame's keys: A confirms, B is the back key, the d-pad navigates.</summary>
    public static Key KeyOf(PadButton button) => button switch
    {
        PadButton.A => Key.Confirm,
        PadButton.B => Key.Escape,
        PadButton.DpadLeft => Key.NavLeft,
        PadButton.DpadRight => Key.NavRight,
        PadButton.DpadUp => Key.NavUp,
        PadButton.DpadDown => Key.NavDown,
        _ => Key.None,
    };

    public void QueueText(string text)
    {
        foreach (var r in text.EnumerateRunes()) QueueChar(r.Value);
    }

    /// <summary>A press and release at one point within one frame.</summary>
    public void QueueTap(Vector2 position)
    {
        QueuePointerMove(position);
        QueuePointerDown(position);
        QueuePointerUp(position);
    }

    private void Enqueue(InputEvent e)
    {
        lock (_lock) _queue.Add(e);
    }

    /// <summary>Makes the queued events this frame's; a press without a time takes <paramref name="frameTime"/>.</summary>
    internal void BeginFrame(double frameTime)
    {
        _frame.Clear();
        _presses.Clear();
        lock (_lock)
        {
            _frame.AddRange(_queue);
            _queue.Clear();
        }
        primaryDown = primaryUp = false;
        scrollDelta = 0;
        Array.Clear(_keysDown);
        _keysDownCount = 0;
        foreach (var e in _frame)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    mousePosition = e.Position;
                    primaryDown = true;
                    primaryHeld = true;
                    _presses.Add(new Press(PressSource.PointerButton, 0, e.Position, true, Stamp(e.Time, frameTime)));
                    break;
                case InputEventKind.PointerUp:
                    mousePosition = e.Position;
                    primaryUp = true;
                    primaryHeld = false;
                    break;
                case InputEventKind.PointerMove:
                    mousePosition = e.Position;
                    break;
                case InputEventKind.Key:
                    if ((uint)e.Key < (uint)_keysDown.Length && _keysDown[(int)e.Key]++ == 0) _keysDownCount++;
                    _presses.Add(new Press(PressSource.Key, (int)e.Key, default, false, Stamp(e.Time, frameTime)));
                    break;
                case InputEventKind.GamepadButton:
                    _presses.Add(new Press(PressSource.GamepadButton, e.Char, default, false, Stamp(e.Time, frameTime)));
                    if (KeyOf((PadButton)e.Char) is var padKey and not Key.None && _keysDown[(int)padKey]++ == 0) _keysDownCount++;
                    break;
                case InputEventKind.Scroll:
                    scrollDelta += e.Position.Y;
                    break;
            }
        }
    }

    // a stamp from the platform can't be later than the frame that sees it
    private static double Stamp(double time, double frameTime) => double.IsNaN(time) || time > frameTime ? frameTime : time;

    internal void EndFrame() { }
}
