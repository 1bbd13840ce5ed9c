namespace CoinOrbit.Tests.Desktop;

/// <summary>
/// The host's drawing of each kind of object, checked on a real frame: a helper process
/// (tests/CoinOrbit.RenderCheck) draws a gallery under a virtual display and writes a PNG.
/// </summary>
[Trait("Category", "Window")]
public sealed class RendererGalleryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-gallery-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Png Draw()
    {
        string config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        string dll = Path.Combine(GameProcess.RepoRoot, "tests", "CoinOrbit.RenderCheck", "bin", config, "net10.0", "CoinOrbit.RenderCheck.dll");
        Assert.True(File.Exists(dll), $"build the solution first: {dll} is missing");
        string shot = Path.Combine(_dir, "gallery.png");
        var r = GameProcess.RunInDisplay($"dotnet '{dll}' '{shot}'", TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return Png.Load(shot);
    }

    [Fact]
    public void Every_kind_of_object_is_drawn_where_the_engine_puts_it()
    {
        var png = Draw();
        Assert.Equal((540, 960), (png.Width, png.Height));

        // scroll view: rows show inside the 300-unit viewport (window y 655..805) and are clipped outside it
        Assert.True(png.CountNear("#FF00FF", 120, 655, 420, 805, 30) > 20000, "no rows inside the scroll view");
        Assert.Equal(0, png.CountNear("#FF00FF", 0, 806, 540, 960, 30));
        Assert.Equal(0, png.CountNear("#FF00FF", 0, 0, 540, 654, 30));

        // fade group at half opacity: red over the #101020 background
        var faded = png.At(120, 355);
        Assert.InRange(faded.R, 120, 150);
        Assert.InRange(faded.G, 0, 20);

        // rounded card with a gold outline; its corner stays background (the rounding)
        Assert.True(png.CountNear("#FFC83D", 290, 85, 500, 225, 60) > 300, "no outline");
        Assert.Equal(0, png.CountNear("#2E3468", 291, 86, 296, 91, 10));

        // the world-space coin under the orthographic camera at (-3, 6.5) world units
        Assert.True(png.CountNear("#F5C842", 95, 130, 145, 180, 90) > 300, "no coin where the camera puts it");

        // the focused password field shows a caret: a thin light column right of the mask
        Assert.True(png.CountNear("#F4F5FF", 60, 455, 200, 505, 60) > 40, "no masked text or caret");
    }

    /// <summary>
    /// Lines of names in several scripts (as tests/CoinOrbit.RenderCheck draws them, 20 pixels,
    /// centred on 270) are drawn as wide as the layout measures them, whichever face or box each
    /// character takes on this machine.
    /// </summary>
    [Theory]
    [InlineData("Zoë Þórsdóttir Ålesund · Ζωή · Зоя 😀", 25, 55)]
    [InlineData("王秀英 · ก ข · 🙂", 817, 847)]
    public void A_line_of_names_is_drawn_as_wide_as_it_is_measured(string names, int top, int bottom)
    {
        var png = Draw();
        var fonts = CoinOrbit.Game.UiFonts.Metrics!;
        float measured = fonts.MeasureWidth(names, 20, bold: false);
        int left = int.MaxValue, right = int.MinValue;
        for (int x = 0; x < png.Width; x++)
        {
            if (png.CountNear("#F4F5FF", x, top, x + 1, bottom, 90) > 0)
            {
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }

        Assert.True(right > left, "no names drawn");
        Assert.InRange(right - left + 1, measured - 6, measured + 2);
        Assert.InRange((left + right) / 2f, 266, 274);
    }
}
