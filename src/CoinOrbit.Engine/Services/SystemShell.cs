using System.Diagnostics;

namespace CoinOrbit.Engine.Services;

/// <summary>How this system opens a link in the user's browser or mail program.</summary>
public static class SystemShell
{
    /// <summary>The command that opens <paramref name="uri"/> here, or null where there is none.</summary>
    public static ProcessStartInfo? OpenCommand(Uri uri) => OpenCommand(uri, Current);

    /// <summary>The running system, as far as opening links goes.</summary>
    public static OsKind Current =>
        OperatingSystem.IsWindows() ? OsKind.Windows
        : OperatingSystem.IsMacOS() ? OsKind.MacOS
        : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? OsKind.Unix
        : OsKind.Other;

    /// <remarks>
    /// Windows hands the link to the shell, which opens it with the user's default program (the
    /// callers accept only http, https and mailto links, never a file or a program). Elsewhere the
    /// link is one argument to the desktop's opener; no shell ever parses it.
    /// </remarks>
    public static ProcessStartInfo? OpenCommand(Uri uri, OsKind os)
    {
        ArgumentNullException.ThrowIfNull(uri);
        string? opener = os switch
        {
            OsKind.Windows => null,
            OsKind.MacOS => "open",
            OsKind.Unix => "xdg-open",
            _ => "",
        };
        if (opener is null) return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        if (opener.Length == 0) return null;
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }
}

/// <summary>The kinds of system the game tells apart.</summary>
public enum OsKind
{
    Other,
    Unix,
    MacOS,
    Windows,
}
