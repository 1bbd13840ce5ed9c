using CoinOrbit.Engine.Services;
using Raylib_cs;

namespace CoinOrbit.Desktop.Host;

/// <summary>
/// Gives the (still hidden) window its size and place from the monitors and the device
/// preferences, shows it, and keeps the preferences up to date as the player moves or resizes it.
/// </summary>
internal sealed class WindowKeeper
{
    private const int CheckEveryFrames = 30;

    private readonly IPreferences _prefs;
    private PixelRect _saved;
    private PixelRect? _candidate;
    private int _frames;

    private WindowKeeper(IPreferences prefs, PixelRect placed)
    {
        _prefs = prefs;
        _saved = placed;
    }

    public PixelRect Placed { get; private init; }

    public static WindowKeeper Open(IPreferences prefs)
    {
        var areas = new List<PixelRect>();
        var work = WorkArea.TryGet();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            var monitor = new PixelRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            if (monitor.IsEmpty) continue;
            var inner = work is { } w ? monitor.Intersect(w) : monitor;
            areas.Add(inner.IsEmpty ? monitor : inner);
        }
        var saved = WindowPlacement.Load(prefs);
        var rect = WindowPlacement.Decide(areas, Raylib.GetCurrentMonitor(), saved);
        Raylib.SetWindowMinSize(Math.Min(WindowPlacement.DesignWidth / 2, rect.Width), Math.Min(WindowPlacement.DesignHeight / 2, rect.Height));
        Raylib.SetWindowSize(rect.Width, rect.Height);
        if (areas.Count > 0) Raylib.SetWindowPosition(rect.X, rect.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return new WindowKeeper(prefs, saved ?? default) { Placed = rect };
    }

    /// <summary>Once a moved or resized window has kept its new rectangle for a moment, remember it.</summary>
    public void Track()
    {
        if (++_frames % CheckEveryFrames != 0) return;
        var now = Current();
        if (now is not { } r || r == _saved) { _candidate = null; return; }
        if (_candidate == r) Save(r);
        else _candidate = r;
    }

    /// <summary>At close: remember the window as it is now.</summary>
    public void Remember()
    {
        if (Current() is { } r && r != _saved) Save(r);
    }

    private void Save(PixelRect r)
    {
        WindowPlacement.Save(_prefs, r);
        _saved = r;
        _candidate = null;
    }

    private static PixelRect? Current()
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowFullscreen() || Raylib.IsWindowHidden()) return null;
        var p = Raylib.GetWindowPosition();
        var r = new PixelRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return r.IsEmpty ? null : r;
    }
}
