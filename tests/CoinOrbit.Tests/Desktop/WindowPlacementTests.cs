using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using CoinOrbit.Desktop.Host;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests.Desktop;

public sealed class WindowPlacementTests
{
    private static readonly int[] Small = [0, 0, 1366, 768];
    private static readonly int[] Tall = [0, 0, 1280, 1024];
    private static readonly int[] Panelled = [0, 40, 1920, 1040]; // a 1080p screen under a top panel
    private static readonly int[] Right = [1920, 0, 1280, 1024];

    // rectangles as x, y, width, height; the work areas one after another
    public static TheoryData<string, int[], int, int[]?, int[]> Cases => new()
    {
        // nothing saved: the design size where it fits, centred on the work area
        { "fits", Tall, 0, null, [370, 32, 540, 960] },
        { "below a panel", Panelled, 0, null, [690, 80, 540, 960] },
        // too low a screen: 9:16, shrunk to leave room for the title bar
        { "low screen", Small, 0, null, [480, 23, 406, 721] },
        // too narrow a screen: the width decides
        { "narrow screen", [0, 0, 300, 1000], 0, null, [30, 287, 240, 426] },
        { "home monitor", [.. Panelled, .. Right], 1, null, [2290, 32, 540, 960] },
        // saved and still on a monitor: kept as it was
        { "saved on the second monitor", [.. Panelled, .. Right], 0, [2000, 20, 450, 800], [2000, 20, 450, 800] },
        { "saved, other shape", Tall, 0, [100, 50, 700, 600], [100, 50, 700, 600] },
        // saved off every monitor (a monitor was unplugged): the size stays, the place is ignored
        { "saved off every monitor", Panelled, 0, [2500, 100, 450, 800], [735, 160, 450, 800] },
        { "saved far off", Small, 0, [-30000, -30000, 360, 640], [503, 64, 360, 640] },
        // saved half over the edge: moved inside the work area
        { "saved over the edge", Small, 0, [1100, 300, 360, 640], [1006, 128, 360, 640] },
        // saved larger than the screen now is: shrunk keeping its shape, then moved inside
        { "saved too large", Small, 0, [100, -400, 900, 1600], [100, 0, 406, 721] },
        // nonsense sizes are not restored
        { "saved too small", Tall, 0, [10, 10, 5, 5], [370, 32, 540, 960] },
        { "no monitors", [], 0, [10, 10, 360, 640], [0, 0, 360, 640] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_fits_the_work_area_and_keeps_a_saved_place_that_is_on_a_monitor(string name, int[] areas, int home, int[]? saved, int[] expected)
    {
        var rects = Enumerable.Range(0, areas.Length / 4).Select(i => Rect(areas[(i * 4)..])).ToArray();
        var r = WindowPlacement.Decide(rects, home, saved is null ? null : Rect(saved));
        Assert.True(Rect(expected) == r, $"{name}: got {r}");
        if (rects.Length > 0)
            Assert.Contains(rects, a => a.Intersect(r) == r);
    }

    private static PixelRect Rect(int[] v) => new(v[0], v[1], v[2], v[3]);

    [Fact]
    public void The_rectangle_goes_to_the_preferences_and_back_and_half_a_record_is_none()
    {
        var prefs = new MemoryPreferences();
        Assert.Null(WindowPlacement.Load(prefs));
        WindowPlacement.Save(prefs, new PixelRect(-1200, 30, 405, 720));
        Assert.Equal(new PixelRect(-1200, 30, 405, 720), WindowPlacement.Load(prefs));
        prefs.DeleteKey(WindowPlacement.KeyHeight);
        Assert.Null(WindowPlacement.Load(prefs));
    }

    /// <summary>On a 1366×768 screen the window opens inside it, 9:16, centred; then a saved place
    /// off the screen is ignored and one on it is kept.</summary>
    [Fact]
    [Trait("Category", "Window")]
    public void On_a_small_screen_the_window_fits_and_its_saved_place_is_used_only_when_on_screen()
    {
        string dir = Directory.CreateTempSubdirectory("coinorbit-placement-").FullName;
        try
        {
            string data = Path.Combine(dir, "data");
            string shot = Path.Combine(dir, "shot.png");

            var first = Geometry(data, shot);
            Assert.True(first.X >= 0 && first.Y >= 0 && first.X + first.Width <= 1366 && first.Y + first.Height <= 768, $"off the screen: {first}");
            Assert.InRange(first.Height, 680, 768);
            Assert.InRange(first.Width * 16.0 / first.Height, 8.95, 9.05);
            Assert.InRange(first.X + first.Width / 2, 682, 684);
            Assert.InRange(first.Y + first.Height / 2, 383, 385);
            var png = Png.Load(shot);
            Assert.Equal((first.Width, first.Height), (png.Width, png.Height));
            // the whole login view is drawn, the sign-up link at the bottom too
            Assert.True(png.CountNear("#FFFFFF", png.Width / 8, png.Height * 800 / 960, png.Width * 7 / 8, png.Height * 850 / 960, 8) > 2000, "no Google button");
            Assert.Equal(first, Saved(data));

            SetSaved(data, new PixelRect(4000, 3000, 360, 640));
            var second = Geometry(data, shot);
            Assert.Equal(new PixelRect((1366 - 360) / 2, (768 - 640) / 2, 360, 640), second);

            SetSaved(data, new PixelRect(20, 10, 360, 640));
            Assert.Equal(new PixelRect(20, 10, 360, 640), Geometry(data, shot));

            // a desktop whose panels take 40 pixels at the top and the bottom (the server must
            // not reset, and so forget the property, when xprop disconnects)
            var panelled = Geometry(Path.Combine(dir, "fresh"), shot,
                "xprop -root -f _NET_WORKAREA 32c -set _NET_WORKAREA '0, 40, 1366, 688'", " -noreset");
            Assert.True(panelled.Y >= 40 && panelled.Y + panelled.Height <= 728, $"over a panel: {panelled}");
            Assert.InRange(panelled.Y + panelled.Height / 2, 383, 385);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static PixelRect Geometry(string data, string shot, string before = "true", string serverFlags = "")
    {
        string script = $$"""
            {{before}} || exit 7
            "$GAME" --data-dir '{{data}}' --frames 150 --screenshot '{{shot}}' &
            game=$!
            find_window
            # placed before its first frame
            wait_frame 1
            xdotool getwindowgeometry --shell "$wid"
            wait $game
            """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(2), "1366x768x24" + serverFlags);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        int Get(string key) => int.Parse(Regex.Match(r.Stdout, "^" + key + "=(-?\\d+)$", RegexOptions.Multiline).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        return new PixelRect(Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    private static PixelRect? Saved(string data)
    {
        var prefs = new FilePreferences(Path.Combine(data, FilePreferences.FileName), NullLog.Instance);
        return WindowPlacement.Load(prefs);
    }

    private static void SetSaved(string data, PixelRect r)
    {
        string file = Path.Combine(data, FilePreferences.FileName);
        var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        json[WindowPlacement.KeyX] = r.X;
        json[WindowPlacement.KeyY] = r.Y;
        json[WindowPlacement.KeyWidth] = r.Width;
        json[WindowPlacement.KeyHeight] = r.Height;
        File.WriteAllText(file, json.ToJsonString());
    }
}
