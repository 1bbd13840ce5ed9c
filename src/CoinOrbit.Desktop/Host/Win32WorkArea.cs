using System.Runtime.InteropServices;

namespace CoinOrbit.Desktop.Host;

/// <summary>
/// The primary screen's work area on Windows (the screen less the taskbar and docked bars), as
/// SystemParametersInfo(SPI_GETWORKAREA) reports it in virtual-screen pixels.
/// </summary>
internal static unsafe partial class Win32WorkArea
{
    private const uint SpiGetWorkArea = 0x0030;

    public static PixelRect? TryGet()
    {
        if (!OperatingSystem.IsWindows()) return null;
        try
        {
            Rect r;
            if (SystemParametersInfoW(SpiGetWorkArea, 0, &r, 0) == 0) return null;
            var area = new PixelRect(r.Left, r.Top, r.Right - r.Left, r.Bottom - r.Top);
            return area.IsEmpty ? null : area;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int Left;
        public int Top;
        public int Right;
        public int Bottom;
    }

    [LibraryImport("user32.dll")]
    private static partial int SystemParametersInfoW(uint action, uint param, void* value, uint winIni);
}
