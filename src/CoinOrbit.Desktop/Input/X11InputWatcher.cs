using System.Runtime.InteropServices;
using System.Text;

namespace CoinOrbit.Desktop.Input;

/// <summary>What the X server reported, in the order it happened.</summary>
internal enum XInputKind
{
    ButtonDown,
    ButtonUp,
    /// <summary>A key went down (or repeated): <see cref="XInputItem.Keysym"/> with the modifier state.</summary>
    Key,
    /// <summary>A typed character: <see cref="XInputItem.Codepoint"/>.</summary>
    Char,
}

/// <param name="Stamp">When the press or key was made (the X server's time, on <see cref="System.Diagnostics.Stopwatch"/>'s clock).</param>
internal readonly record struct XInputItem(XInputKind Kind, uint Keysym = 0, uint State = 0, int Codepoint = 0, long Stamp = 0);

/// <summary>
/// Maps the X server's millisecond event times onto <see cref="System.Diagnostics.Stopwatch"/>'s
/// clock. The two clocks differ by an offset; each event arrives a little after it was made, so
/// the smallest arrival-minus-time seen is the best guess of the offset (allowed to creep up
/// slowly, in case the server's clock runs slow against ours). The server's 32-bit time wraps
/// every 49 days; steps between events are taken as signed.
/// </summary>
internal sealed class ServerClock
{
    private static readonly double TicksPerMs = System.Diagnostics.Stopwatch.Frequency / 1000.0;
    private bool _started;
    private uint _lastServer;
    private long _serverMs; // the server's time, unwrapped
    private double _offset, _offsetAt;

    /// <summary>The local time of an event stamped <paramref name="serverMs"/> that arrived at <paramref name="arrival"/>; never later than its arrival.</summary>
    public long ToLocal(uint serverMs, long arrival)
    {
        if (!_started)
        {
            _started = true;
            _serverMs = serverMs;
            _offset = arrival - serverMs * TicksPerMs;
            _offsetAt = arrival;
        }
        else
        {
            _serverMs += unchecked((int)(serverMs - _lastServer));
            // creep: at most a tenth of a millisecond per second since the guess was made
            double allowed = _offset + (arrival - _offsetAt) * 1e-4;
            double seen = arrival - _serverMs * TicksPerMs;
            _offset = Math.Min(seen, allowed);
            _offsetAt = arrival;
        }
        _lastServer = serverMs;
        return Math.Min(arrival, (long)(_serverMs * TicksPerMs + _offset));
    }
}

/// <summary>
/// Reads input on a second X connection so that nothing is lost and everything keeps its order.
/// Left-button presses and releases come from XInput2 raw events: raylib only keeps the button
/// state once per frame, so a press and release inside one frame would vanish, and in a timing
/// game that is a lost tap. Key presses come from the game window's own core key events, which
/// X delivers to every client that selects them; raylib keeps keys and typed characters in two
/// queues, so a frame's Tab would run before the characters typed ahead of it. Text is looked up
/// from the keysym (with dead keys and compose sequences through libxkbcommon where it is).
/// Where X or XInput2 is missing this stays unavailable and the host falls back to raylib's state.
/// </summary>
internal sealed unsafe partial class X11InputWatcher : IDisposable
{
    private const int KeyPress = 2;
    private const int MappingNotify = 34;
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const nint KeyPressMask = 1;
    private const nint ExposureMask = 1 << 15;
    private const nint PointerMotionMask = 1 << 6;
    private const int MotionNotify = 6;
    private const int Expose = 12;

    public const uint ShiftMask = 1, ControlMask = 4, Mod1Mask = 8;

    private readonly nint _display;
    private readonly int _opcode;
    // room for a burst of typing, so neither thread grows a list while keys arrive
    private readonly List<XInputItem> _events = new(64);
    private readonly List<XInputItem> _drained = new(64);
    private readonly object _lock = new();
    private readonly Compose? _compose;
    private readonly ServerClock _clock = new();
    private readonly Thread _reader;
    private readonly int _wake; // an eventfd that ends the reader's wait at once; -1 without one
    private volatile bool _stop;
    private int _exposed;

    /// <summary>Whether part of the window has been shown again since the last call (its picture must be drawn anew).</summary>
    public bool TakeExposed() => Interlocked.Exchange(ref _exposed, 0) != 0;

    // set by every press, key, pointer move over the window and expose: what ends a still screen's wait
    private readonly ManualResetEventSlim _activity = new();

    /// <summary>Waits up to <paramref name="timeout"/> for input or an expose since the last call; call before draining.</summary>
    public void WaitForActivity(TimeSpan timeout)
    {
        _activity.Wait(timeout);
        _activity.Reset();
    }

    private X11InputWatcher(nint display, int opcode, bool keys)
    {
        _display = display;
        _opcode = opcode;
        ReadsKeys = keys;
        if (keys) _compose = Compose.TryCreate();
        _wake = eventfd(0, EfdCloexec | EfdNonblock);
        // Only this thread touches the connection from now on. It reads each event as it comes:
        // a key's text is looked up in the keyboard map of that moment, and a tool that types by
        // remapping a spare key for each character changes the map again within milliseconds.
        _reader = new Thread(Read) { IsBackground = true, Name = "X11 input" };
        _reader.Start();
    }

    /// <summary>Whether key presses and text come from here (the game's window was found).</summary>
    public bool ReadsKeys { get; }

    /// <summary>Starts watching, or returns null (with the reason) when this display can't.</summary>
    public static X11InputWatcher? TryCreate(string windowTitle, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no X11 display";
            return null;
        }
        try
        {
            nint dpy = XOpenDisplay(0);
            if (dpy == 0) { reason = "XOpenDisplay failed"; return null; }
            if (XQueryExtension(dpy, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                XCloseDisplay(dpy);
                reason = "no XInput extension";
                return null;
            }
            int major = 2, minor = 1;
            if (XIQueryVersion(dpy, ref major, ref minor) != 0)
            {
                XCloseDisplay(dpy);
                reason = "XInput2 unavailable";
                return null;
            }
            byte* maskBits = stackalloc byte[4];
            maskBits[0] = maskBits[1] = maskBits[2] = maskBits[3] = 0;
            maskBits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            maskBits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = maskBits };
            XISelectEvents(dpy, XDefaultRootWindow(dpy), &mask, 1);

            nint window = FindWindow(dpy, XDefaultRootWindow(dpy), windowTitle, Environment.ProcessId, 0);
            if (window != 0) XSelectInput(dpy, window, KeyPressMask | ExposureMask | PointerMotionMask);
            else reason = "the game's window was not found";
            XFlush(dpy);
            return new X11InputWatcher(dpy, opcode, window != 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = ex.Message;
            return null;
        }
    }

    /// <summary>The window of this process with this title, searched through the tree (a window
    /// manager puts it inside a frame of its own).</summary>
    private static nint FindWindow(nint dpy, nint parent, string title, int pid, int depth)
    {
        if (depth > 4 || XQueryTree(dpy, parent, out _, out _, out nint children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                nint w = ((nint*)children)[i];
                if (IsOurs(dpy, w, title, pid)) return w;
            }
            for (uint i = 0; i < count; i++)
            {
                nint found = FindWindow(dpy, ((nint*)children)[i], title, pid, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }

    private static bool IsOurs(nint dpy, nint w, string title, int pid)
    {
        nint atom = XInternAtom(dpy, "_NET_WM_PID", 1);
        if (atom == 0) return false;
        const nint XA_CARDINAL = 6;
        if (XGetWindowProperty(dpy, w, atom, 0, 1, 0, XA_CARDINAL, out _, out int format, out nuint n, out _, out nint data) != 0) return false;
        long owner;
        try
        {
            if (data == 0 || format != 32 || n < 1) return false;
            owner = *(nint*)data;
        }
        finally
        {
            if (data != 0) XFree(data);
        }
        if (owner != pid) return false;
        if (XFetchName(dpy, w, out nint name) == 0 || name == 0) return false;
        try
        {
            return Marshal.PtrToStringUTF8(name) == title;
        }
        finally
        {
            XFree(name);
        }
    }

    /// <summary>Everything since the last call, in order. Button events are wherever the pointer was;
    /// the host keeps those that belong to its window. Keys are those the game window received.</summary>
    public IReadOnlyList<XInputItem> Drain()
    {
        _drained.Clear();
        lock (_lock)
        {
            _drained.AddRange(_events);
            _events.Clear();
        }
        return _drained;
    }

    private void Read()
    {
        byte* ev = stackalloc byte[256];
        byte* text = stackalloc byte[64];
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { fd = XConnectionNumber(_display), events = PollIn };
        fds[1] = new PollFd { fd = _wake, events = PollIn };
        while (!_stop)
        {
            if (XPending(_display) == 0)
            {
                poll(fds, _wake >= 0 ? 2u : 1u, 25); // without the wake, the timeout bounds how long Dispose waits
                continue;
            }
            XNextEvent(_display, ev);
            int type = *(int*)ev;
            if (type == KeyPress)
            {
                Key(ev, text);
                continue;
            }
            if (type == Expose)
            {
                Volatile.Write(ref _exposed, 1);
                _activity.Set();
                continue;
            }
            if (type == MotionNotify)
            {
                _activity.Set();
                continue;
            }
            if (type == MappingNotify)
            {
                XRefreshKeyboardMapping(ev);
                continue;
            }
            if (type != GenericEvent) continue;
            if (*(int*)(ev + 32) != _opcode) continue;
            int evtype = *(int*)(ev + 36);
            if (evtype is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            try
            {
                byte* raw = *(byte**)(ev + 48);
                int button = *(int*)(raw + 56);
                if (button != 1) continue;
                long stamp = _clock.ToLocal((uint)*(nuint*)(raw + 40), System.Diagnostics.Stopwatch.GetTimestamp()); // XIRawEvent.time
                Add(new XInputItem(evtype == XI_RawButtonPress ? XInputKind.ButtonDown : XInputKind.ButtonUp, Stamp: stamp));
            }
            finally
            {
                XFreeEventData(_display, ev);
            }
        }
    }

    private void Add(XInputItem item)
    {
        lock (_lock) _events.Add(item);
        _activity.Set();
    }

    private void Key(byte* ev, byte* text)
    {
        uint state = *(uint*)(ev + 80); // XKeyEvent.state
        long stamp = _clock.ToLocal((uint)*(nuint*)(ev + 56), System.Diagnostics.Stopwatch.GetTimestamp()); // XKeyEvent.time
        nuint keysym = 0;
        XLookupString(ev, text, 64, &keysym, null);
        Add(new XInputItem(XInputKind.Key, (uint)keysym, state, Stamp: stamp));
        // a shortcut with Ctrl or Alt types nothing
        if ((state & (ControlMask | Mod1Mask)) != 0) return;
        // the typed text goes from the stack into the queue: a keystroke makes no string
        Span<char> typed = stackalloc char[64];
        int n = _compose != null ? _compose.Feed((uint)keysym, typed) : Plain((uint)keysym, typed);
        foreach (var r in typed[..n].EnumerateRunes())
            if (r.Value >= 32 && r.Value != 127) Add(new XInputItem(XInputKind.Char, Codepoint: r.Value));
    }

    /// <summary>Text of a keysym without libxkbcommon (Latin-1 and the Unicode keysyms), written into <paramref name="into"/>; its length, 0 for none.</summary>
    private static int Plain(uint keysym, Span<char> into)
    {
        if (keysym is >= 0x20 and <= 0x7e or >= 0xa0 and <= 0xff)
        {
            into[0] = (char)keysym;
            return 1;
        }
        if (keysym is >= 0x01000100 and <= 0x0110ffff && Rune.TryCreate((int)(keysym & 0x00ffffff), out var rune))
            return rune.EncodeToUtf16(into);
        return 0;
    }

    public void Dispose()
    {
        _stop = true;
        if (_wake >= 0)
        {
            ulong one = 1;
            write(_wake, &one, sizeof(ulong));
        }
        _reader.Join();
        if (_wake >= 0) close(_wake);
        _compose?.Dispose();
        _activity.Dispose();
        XCloseDisplay(_display);
    }

    /// <summary>Dead keys and compose sequences as the user's locale defines them.</summary>
    private sealed partial class Compose : IDisposable
    {
        private const int Composing = 1, Composed = 2, Cancelled = 3;
        private readonly nint _context, _table, _state;

        private Compose(nint context, nint table, nint state) => (_context, _table, _state) = (context, table, state);

        public static Compose? TryCreate()
        {
            try
            {
                nint ctx = xkb_context_new(0);
                if (ctx == 0) return null;
                string locale = FirstSet("LC_ALL", "LC_CTYPE", "LANG") ?? "C";
                nint table = xkb_compose_table_new_from_locale(ctx, locale, 0);
                if (table == 0) table = xkb_compose_table_new_from_locale(ctx, "C", 0);
                nint state = table != 0 ? xkb_compose_state_new(table, 0) : 0;
                if (state == 0)
                {
                    if (table != 0) xkb_compose_table_unref(table);
                    xkb_context_unref(ctx);
                    return null;
                }
                return new Compose(ctx, table, state);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        private static string? FirstSet(params string[] names)
        {
            foreach (var n in names)
                if (Environment.GetEnvironmentVariable(n) is { Length: > 0 } v) return v;
            return null;
        }

        /// <summary>
        /// Writes the text this keysym completes into <paramref name="into"/> (64 characters) and
        /// returns its length: 0 while a sequence is under way or for none.
        /// </summary>
        public int Feed(uint keysym, Span<char> into)
        {
            xkb_compose_state_feed(_state, keysym);
            switch (xkb_compose_state_get_status(_state))
            {
                case Composing:
                    return 0;
                case Cancelled:
                    xkb_compose_state_reset(_state);
                    return 0;
                case Composed:
                    {
                        byte* buf = stackalloc byte[64];
                        int n = xkb_compose_state_get_utf8(_state, buf, 64);
                        xkb_compose_state_reset(_state);
                        return n > 0 ? Encoding.UTF8.GetChars(new ReadOnlySpan<byte>(buf, Math.Min(n, 63)), into) : 0;
                    }
                default:
                    uint cp = xkb_keysym_to_utf32(keysym);
                    return cp != 0 && Rune.TryCreate((int)cp, out var rune) ? rune.EncodeToUtf16(into) : 0;
            }
        }

        public void Dispose()
        {
            xkb_compose_state_unref(_state);
            xkb_compose_table_unref(_table);
            xkb_context_unref(_context);
        }

        private const string Xkb = "libxkbcommon.so.0";
        [LibraryImport(Xkb)] private static partial nint xkb_context_new(int flags);
        [LibraryImport(Xkb)] private static partial void xkb_context_unref(nint ctx);
        [LibraryImport(Xkb, StringMarshalling = StringMarshalling.Utf8)]
        private static partial nint xkb_compose_table_new_from_locale(nint ctx, string locale, int flags);
        [LibraryImport(Xkb)] private static partial void xkb_compose_table_unref(nint table);
        [LibraryImport(Xkb)] private static partial nint xkb_compose_state_new(nint table, int flags);
        [LibraryImport(Xkb)] private static partial void xkb_compose_state_unref(nint state);
        [LibraryImport(Xkb)] private static partial int xkb_compose_state_feed(nint state, uint keysym);
        [LibraryImport(Xkb)] private static partial void xkb_compose_state_reset(nint state);
        [LibraryImport(Xkb)] private static partial int xkb_compose_state_get_status(nint state);
        [LibraryImport(Xkb)] private static partial int xkb_compose_state_get_utf8(nint state, byte* buffer, nuint size);
        [LibraryImport(Xkb)] private static partial uint xkb_keysym_to_utf32(uint keysym);
    }

    private const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [LibraryImport("libc", SetLastError = true)] private static partial int poll(PollFd* fds, nuint count, int timeoutMs);

    private const int EfdCloexec = 0x80000, EfdNonblock = 0x800;
    [LibraryImport("libc", SetLastError = true)] private static partial int eventfd(uint initval, int flags);
    [LibraryImport("libc", SetLastError = true)] private static partial nint write(int fd, void* buffer, nuint count);
    [LibraryImport("libc")] private static partial int close(int fd);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XConnectionNumber(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, byte* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, byte* cookie);
    [LibraryImport(X11)] private static partial int XSelectInput(nint display, nint window, nint mask);
    [LibraryImport(X11)] private static partial int XLookupString(byte* keyEvent, byte* buffer, int bytes, nuint* keysym, void* compose);
    [LibraryImport(X11)] private static partial int XRefreshKeyboardMapping(byte* mappingEvent);
    [LibraryImport(X11)] private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [LibraryImport(X11)] private static partial int XFetchName(nint display, nint window, out nint name);
    [LibraryImport(X11)] private static partial int XFree(nint data);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint reqType,
        out nint actualType, out int actualFormat, out nuint itemCount, out nuint bytesAfter, out nint data);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
