using System.Runtime.InteropServices;

namespace CoinOrbit.Desktop.Host;

/// <summary>
/// Xlib keeps process-wide state (locale, extensions, error handlers) that it guards only after
/// XInitThreads. The window's thread and the raw-input reader both talk to X, so the call comes
/// first, before any other Xlib call of the process.
/// </summary>
internal static partial class X11Threads
{
    public static void Enable()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = XInitThreads();
        }
        catch (DllNotFoundException)
        {
            // no Xlib: the window opens some other way, or not at all, and says so itself
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();
}
