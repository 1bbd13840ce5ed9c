using System.Diagnostics;
using System.Runtime.InteropServices;

namespace CoinOrbit.Desktop.Input;

/// <summary>
/// The left button's presses and releases on Windows, each with its time, taken from the window's
/// own messages (WM_LBUTTONDOWN/UP) before raylib folds them into one state per frame: a tap
/// pressed and released within a frame still arrives as a press and a release. The window's
/// procedure is wrapped once; messages arrive on the main thread while raylib polls.
/// </summary>
internal static unsafe partial class Win32PressWatcher
{
    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201, WmLButtonUp = 0x0202;

    private static nint _window;
    private static nint _previous;
    private static readonly List<(bool Down, long Stamp)> Pending = new(32);

    /// <summary>Wraps the procedure of <paramref name="window"/> (an HWND); false when that cannot be done.</summary>
    public static bool TryInstall(nint window, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsWindows() || window == 0) { reason = "not a Windows window"; return false; }
        if (_window != 0) return _window == window;
        nint previous = SetWindowLongPtrW(window, GwlpWndProc, (nint)(delegate* unmanaged<nint, uint, nint, nint, nint>)&Procedure);
        if (previous == 0) { reason = $"the window procedure could not be wrapped (error {Marshal.GetLastPInvokeError()})"; return false; }
        _previous = previous;
        _window = window;
        return true;
    }

    /// <summary>
    /// Puts the window's own procedure back. Done before the window closes: the messages of its
    /// destruction would otherwise come through our procedure while the runtime is shutting down.
    /// </summary>
    public static void Uninstall()
    {
        if (_window == 0) return;
        SetWindowLongPtrW(_window, GwlpWndProc, _previous);
        _window = 0;
        Pending.Clear();
    }

    /// <summary>The presses (true) and releases since the last call, oldest first, with their Stopwatch stamps.</summary>
    public static List<(bool Down, long Stamp)> Drain(List<(bool Down, long Stamp)> into)
    {
        into.Clear();
        into.AddRange(Pending);
        Pending.Clear();
        return into;
    }

    [UnmanagedCallersOnly]
    private static nint Procedure(nint window, uint message, nint wParam, nint lParam)
    {
        if (message is WmLButtonDown or WmLButtonUp)
        {
            // the message's own time (ms since boot), put on the Stopwatch clock
            long ageMs = Math.Max(0, (long)(uint)(GetTickCount() - (uint)GetMessageTime()));
            Pending.Add((message == WmLButtonDown, Stopwatch.GetTimestamp() - ageMs * Stopwatch.Frequency / 1000));
        }

        return CallWindowProcW(_previous, window, message, wParam, lParam);
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);

    [LibraryImport("user32.dll")]
    private static partial int GetMessageTime();

    [LibraryImport("kernel32.dll")]
    private static partial uint GetTickCount();
}
