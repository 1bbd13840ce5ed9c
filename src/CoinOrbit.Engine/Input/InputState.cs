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
}

internal enum InputEventKind
{
    PointerDown,
    PointerUp,
    PointerMove,
    Key,
    Char,
}

internal readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key, int Char, bool Shift);

/// <summary>
/// Input as the game sees it for one frame. The host (or a test) queues raw events; at the start
/// of a frame they become this frame's state, so a press and release inside one frame still
/// count as a press and as a release. Positions are in screen units, origin bottom-left, y up.
/// </summary>
public sealed class InputState
{
    // sized for a busy frame of typing, so the first events of a run make nothing new
    private readonly List<InputEvent> _queue = new(64);
    private readonly List<InputEvent> _frame = new(64);
    private readonly object _lock = new();
    // presses of each key this frame, less those an overlay took (see BackKeyHandler)
    private readonly Dictionary<Key, int> _keysDown = new(16);

    public Vector2 mousePosition { get; private set; }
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

    // ---- what the game reads ----------------------------------------------------------------

    public bool GetMouseButtonDown(int button) => button == 0 && primaryDown;
    public bool GetMouseButtonUp(int button) => button == 0 && primaryUp;

    /// <summary>Held now, or pressed at any time during this frame.</summary>
    public bool GetMouseButton(int button) => button == 0 && (primaryHeld || primaryDown);

    public bool GetKeyDown(Key key) => _keysDown.GetValueOrDefault(key) > 0;

    public bool anyKeyDown => _keysDown.Count > 0 || primaryDown;

    /// <summary>One press of <paramref name="key"/> was handled before the scene's frame step sees it.</summary>
    internal void ConsumeKeyDown(Key key)
    {
        int n = _keysDown.GetValueOrDefault(key);
        if (n <= 1) _keysDown.Remove(key);
        else _keysDown[key] = n - 1;
    }

    // ---- what the host or a test feeds -------------------------------------------------------

    public void QueuePointerDown(Vector2 position) => Enqueue(new InputEvent(InputEventKind.PointerDown, position, Key.None, 0, false));
    public void QueuePointerUp(Vector2 position) => Enqueue(new InputEvent(InputEventKind.PointerUp, position, Key.None, 0, false));
    public void QueuePointerMove(Vector2 position) => Enqueue(new InputEvent(InputEventKind.PointerMove, position, Key.None, 0, false));
    public void QueueKey(Key key, bool shift = false) => Enqueue(new InputEvent(InputEventKind.Key, default, key, 0, shift));
    public void QueueChar(int codepoint) => Enqueue(new InputEvent(InputEventKind.Char, default, Key.None, codepoint, false));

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

    internal void BeginFrame()
    {
        _frame.Clear();
        lock (_lock)
        {
            _frame.AddRange(_queue);
            _queue.Clear();
        }
        primaryDown = primaryUp = false;
        _keysDown.Clear();
        foreach (var e in _frame)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    mousePosition = e.Position;
                    primaryDown = true;
                    primaryHeld = true;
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
                    _keysDown[e.Key] = _keysDown.GetValueOrDefault(e.Key) + 1;
                    break;
            }
        }
    }

    internal void EndFrame() { }
}
