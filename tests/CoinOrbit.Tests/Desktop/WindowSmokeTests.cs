namespace CoinOrbit.Tests.Desktop;

/// <summary>The real window under a virtual display: it opens, draws scene 0, and takes quick taps.</summary>
[Trait("Category", "Window")]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_window_draws_the_login_scene_and_writes_a_screenshot()
    {
        string shot = Path.Combine(_dir, "scene0.png");
        string data = Path.Combine(_dir, "data");
        var r = GameProcess.RunInDisplay($"\"$GAME\" --data-dir '{data}' --frames 200 --screenshot '{shot}'", TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        var png = Png.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 20, "the screenshot is (nearly) one flat colour");
        // the gold title sits in the upper third
        Assert.True(png.CountNear("#FFC83D", 40, 200, 500, 340) > 500, "no title colour where the title is drawn");
        Assert.True(File.Exists(Path.Combine(data, "logs", "coinorbit.log")), "the log went to the data folder");
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks_the_button()
    {
        string shot = Path.Combine(_dir, "after-click.png");
        string data = Path.Combine(_dir, "data");
        // xdotool's plain click presses and releases at once, well inside one frame
        string script = $$"""
            "$GAME" --data-dir '{{data}}' --frames 420 --screenshot '{{shot}}' &
            game=$!
            wid=$(timeout 30 xdotool search --sync --onlyvisible --name '^CoinOrbit$' | head -1)
            sleep 1.5
            xdotool mousemove --window "$wid" 270 580 click 1
            wait $game
            """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var png = Png.Load(shot);
        // scene 1's blue Back button is where the Play button was
        Assert.True(png.CountNear("#4DA3FF", 160, 550, 380, 610) > 1000, "the quick click did not reach the button");
    }
}
