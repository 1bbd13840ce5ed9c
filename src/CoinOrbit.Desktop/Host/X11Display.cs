using System.Runtime.InteropServices;

namespace CoinOrbit.Desktop.Host;

/// <summary>What the game asks of Xlib before the window opens.</summary>
internal static partial class X11Display
{
    /// <summary>
    /// Xlib keeps process-wide state (locale, extensions, error handlers) that it guards only
    /// after XInitThreads. The window's thread and the raw-input reader both talk to X, so this
    /// comes first, before any other Xlib call of the process.
    /// </summary>
    public static void EnableThreads()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = XInitThreads();
        }
        catch (DllNotFoundException)
        {
            // no Xlib: opening the window says what is missing
        }
    }

    /// <summary>
    /// Whether the display can be reached at all. Raylib goes on to set up drawing when its window
    /// library cannot reach one and dies there, so the game asks first and can say so.
    /// </summary>
    public static bool Reachable()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11)]
    private static partial int XInitThreads();

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}
