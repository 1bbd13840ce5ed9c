using CoinOrbit.Engine.Services;

namespace CoinOrbit.Desktop.Host;

/// <summary>A rectangle in desktop pixels, origin top-left.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public bool Contains(int x, int y) => x >= X && y >= Y && x < Right && y < Bottom;

    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(Right, o.Right), y1 = Math.Min(Bottom, o.Bottom);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// Where the window opens: the last size and place when they still fit a monitor, else a 9:16
/// window as large as the design size allows inside the monitor's work area, centred on it.
/// </summary>
internal static class WindowPlacement
{
    public const int DesignWidth = 540;
    public const int DesignHeight = 960;

    /// <summary>Part of the work area's height the window's inside may take; the rest is for the
    /// title bar and borders the window manager adds.</summary>
    public const double UsableShare = 0.94;

    /// <summary>Smallest window kept from a saved size.</summary>
    public const int MinWidth = 180;
    public const int MinHeight = 320;

    public const string KeyX = "WindowX";
    public const string KeyY = "WindowY";
    public const string KeyWidth = "WindowWidth";
    public const string KeyHeight = "WindowHeight";

    /// <summary>
    /// The window's rectangle for these work areas (one per monitor; <paramref name="home"/> is
    /// the one to use when nothing saved applies) and the saved rectangle, if any.
    /// </summary>
    public static PixelRect Decide(IReadOnlyList<PixelRect> workAreas, int home, PixelRect? saved)
    {
        if (workAreas.Count == 0) return new PixelRect(0, 0, saved?.Width ?? DesignWidth, saved?.Height ?? DesignHeight);
        home = Math.Clamp(home, 0, workAreas.Count - 1);

        if (saved is { } s && s.Width >= MinWidth && s.Height >= MinHeight)
        {
            // The saved place counts only while the window's middle is on some monitor.
            long cx = (long)s.X + s.Width / 2, cy = (long)s.Y + s.Height / 2;
            int on = -1;
            for (int i = 0; i < workAreas.Count && on < 0; i++)
                if (cx >= workAreas[i].X && cy >= workAreas[i].Y && cx < workAreas[i].Right && cy < workAreas[i].Bottom) on = i;
            var area = workAreas[on >= 0 ? on : home];
            var (w, h) = Shrink(s.Width, s.Height, Usable(area));
            if (on < 0) return Centre(area, w, h);
            // keep the place, moved only as far as needed to lie inside the work area
            int x = Math.Clamp(s.X, area.X, Math.Max(area.X, area.Right - w));
            int y = Math.Clamp(s.Y, area.Y, Math.Max(area.Y, area.Bottom - h));
            return new PixelRect(x, y, w, h);
        }

        var (dw, dh) = DesignFit(Usable(workAreas[home]));
        return Centre(workAreas[home], dw, dh);
    }

    /// <summary>The saved rectangle, or null when the preferences hold none (or only part of one).</summary>
    public static PixelRect? Load(IPreferences prefs)
    {
        if (!prefs.HasKey(KeyX) || !prefs.HasKey(KeyY) || !prefs.HasKey(KeyWidth) || !prefs.HasKey(KeyHeight)) return null;
        return new PixelRect(prefs.GetInt(KeyX), prefs.GetInt(KeyY), prefs.GetInt(KeyWidth), prefs.GetInt(KeyHeight));
    }

    public static void Save(IPreferences prefs, PixelRect r)
    {
        prefs.SetInt(KeyX, r.X);
        prefs.SetInt(KeyY, r.Y);
        prefs.SetInt(KeyWidth, r.Width);
        prefs.SetInt(KeyHeight, r.Height);
    }

    /// <summary>The work area less a margin on each side as wide as the room kept for decorations.</summary>
    private static PixelRect Usable(PixelRect area)
    {
        int margin = area.Height - (int)Math.Floor(area.Height * UsableShare);
        return area with { Width = Math.Max(1, area.Width - margin), Height = Math.Max(1, area.Height - margin) };
    }

    /// <summary>The design size, or the largest 9:16 size below it that fits.</summary>
    private static (int w, int h) DesignFit(PixelRect room)
    {
        int h = Math.Min(DesignHeight, Math.Min(room.Height, (int)Math.Floor(room.Width * (double)DesignHeight / DesignWidth)));
        h = Math.Max(16, h);
        return ((int)Math.Round(h * (double)DesignWidth / DesignHeight), h);
    }

    /// <summary>Scales (w, h) down, keeping its shape, until it fits (never up).</summary>
    private static (int w, int h) Shrink(int w, int h, PixelRect room)
    {
        if (w <= room.Width && h <= room.Height) return (w, h);
        if ((long)room.Width * h < (long)room.Height * w)
            return (room.Width, Math.Max(1, (int)Math.Round((double)h * room.Width / w)));
        return (Math.Max(1, (int)Math.Round((double)w * room.Height / h)), room.Height);
    }

    private static PixelRect Centre(PixelRect area, int w, int h) =>
        new(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, w, h);
}
