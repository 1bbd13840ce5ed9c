using System.Runtime.InteropServices;

namespace CoinOrbit.Desktop.Input;

/// <summary>
/// Sees every left-button press and release through XInput2 raw events on a second X connection.
/// Raylib only keeps the button state once per frame, so a press and release that land inside one
/// frame vanish; in a timing game that is a lost tap. Raw events are queued, so none is lost.
/// Where X or XInput2 is missing this stays unavailable and the host falls back to raylib's state.
/// </summary>
internal sealed unsafe class X11ButtonWatcher : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly List<bool> _events = new();

    private X11ButtonWatcher(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Starts watching, or returns null (with the reason) when this display can't.</summary>
    public static X11ButtonWatcher? TryCreate(out string reason)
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
            XFlush(dpy);
            return new X11ButtonWatcher(dpy, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = ex.Message;
            return null;
        }
    }

    /// <summary>Presses (true) and releases (false) of the left button since the last call, in order,
    /// wherever the pointer was; the host keeps those that belong to its window.</summary>
    public IReadOnlyList<bool> Drain()
    {
        _events.Clear();
        byte* ev = stackalloc byte[256];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent) continue;
            if (*(int*)(ev + 32) != _opcode) continue;
            int evtype = *(int*)(ev + 36);
            if (evtype is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            try
            {
                byte* raw = *(byte**)(ev + 48);
                int button = *(int*)(raw + 56);
                if (button != 1) continue;
                _events.Add(evtype == XI_RawButtonPress);
            }
            finally
            {
                XFreeEventData(_display, ev);
            }
        }
        return _events;
    }

    public void Dispose() => XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(nint display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, byte* cookie);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
