namespace CoinOrbit.Desktop.Host;

/// <summary>Where windows may go on this desktop, from the system's own source: Win32 on Windows, the window manager on X11.</summary>
internal static class WorkArea
{
    public static PixelRect? TryGet() => OperatingSystem.IsWindows() ? Win32WorkArea.TryGet() : X11WorkArea.TryGet();
}
