/*
 * Asks the X server for the usable desktop rectangle over a connection opened and closed within
 * each call, so no state is kept. TryGet reads the current desktop's index, then the list of
 * areas, both from the root window through ReadCardinals, and picks that desktop's rectangle. A
 * missing display, library or area list ends in null, as does an empty rectangle.
 */
using System.Runtime.InteropServices;

namespace CoinOrbit.Desktop.Host;

/// <summary>
/// The desktop's work area (the screen less panels and docks) as the window manager publishes it
/// in _NET_WORKAREA. Raylib reports only whole monitors. Without a window manager, or off X11,
/// there is none and the monitors are used as they are.
/// </summary>
internal static unsafe partial class X11WorkArea
{
    public static PixelRect? TryGet()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint dpy = XOpenDisplay(0);
            if (dpy == 0) return null;
            try
            {
                nint root = XDefaultRootWindow(dpy);
                long desktop = 0;
                var current = ReadCardinals(dpy, root, "_NET_CURRENT_DESKTOP");
                // A missing or empty property leaves desktop at 0, the first one.
                if (current is [var d, ..]) desktop = d;
                var areas = ReadCardinals(dpy, root, "_NET_WORKAREA");
                if (areas == null || areas.Length < 4) return null;
                // Each desktop has four values: x, y, width, height. The clamp keeps the index
                // inside the list: with 8 values and desktop 5, 8 / 4 - 1 = 1, so i = 4 and the
                // second rectangle is used.
                int i = (int)Math.Clamp(desktop, 0, areas.Length / 4 - 1) * 4;
                var r = new PixelRect((int)areas[i], (int)areas[i + 1], (int)areas[i + 2], (int)areas[i + 3]);
                return r.IsEmpty ? null : r;
            }
            finally
            {
                XCloseDisplay(dpy);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static long[]? ReadCardinals(nint dpy, nint window, string name)
    {
        // Gives 0 when no client has ever registered the name, rather than creating it.
        nint atom = XInternAtom(dpy, name, onlyIfExists: 1);
        if (atom == 0) return null;
        const nint XA_CARDINAL = 6;
        // Zero means success. The length counts 32-bit units, so at most 1024 values, or 256
        // desktops, are read.
        if (XGetWindowProperty(dpy, window, atom, 0, 1024, 0, XA_CARDINAL, out _, out int format, out nuint count, out _, out nint data) != 0)
            return null;
        try
        {
            if (data == 0 || format != 32 || count == 0) return null;
            // format-32 items come back as C longs
            var values = new long[(int)count];
            // nint matches a C long on Linux; in a 64-bit process, stepping by int would read
            // half-items.
            for (int i = 0; i < values.Length; i++) values[i] = ((nint*)data)[i];
            return values;
        }
        finally
        {
            if (data != 0) XFree(data);
        }
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XFree(nint data);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint reqType,
        out nint actualType, out int actualFormat, out nuint itemCount, out nuint bytesAfter, out nint data);
}
