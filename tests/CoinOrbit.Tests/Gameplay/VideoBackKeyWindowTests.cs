using System.Text.RegularExpressions;
using CoinOrbit.TestHooks;
using CoinOrbit.Tests.Desktop;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>Escape during the rewarded video, in the real window: the video closes and the game's back key is untouched.</summary>
[Trait("Category", "Window")]
public sealed class VideoBackKeyWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-videoback-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Escape_closes_the_video_and_the_quit_popup_opened_after_it_closes_with_one_stay()
    {
        string data = Path.Combine(_dir, "data");
        string shot = Path.Combine(GameProcess.RepoRoot, "artifacts", "screens", "video-escape.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // window point = (canvas x / 2, (1920 - canvas y) / 2): the video control at (540, 130),
        // Stay at (355, 840)
        string script = $$"""
            export {{LocalTestPlayer.StartVariable}}=game {{LocalTestPlayer.TicketsVariable}}=1000
            "$GAME" --data-dir '{{data}}' --frames 780 --screenshot '{{shot}}' &
            game=$!
            log='{{data}}/logs/coinorbit.log'
            find_window
            wait_log "HandleRewardedAdLoaded event received"
            click 270 895 btn_Video
            wait_log "HandleRewardedAdOpening event received"
            hold Escape
            wait_log "HandleRewardedAdClosed event received"
            hold Escape
            click 177 540 btn_Stay
            # the popup's closing plays out before the last frame
            after_frames 60
            wait $game
            """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        string log = File.ReadAllText(Path.Combine(data, "logs", "coinorbit.log"));

        Assert.Contains("HandleRewardedAdOpening event received", log, StringComparison.Ordinal);
        Assert.Contains("HandleRewardedAdClosed event received", log, StringComparison.Ordinal);
        Assert.DoesNotContain("HandleRewardedAdRewarded", log, StringComparison.Ordinal);
        // the game's back action ran twice: the second Escape (quit popup) and Stay; not for the first
        var backs = Regex.Matches(log, @"I am  called while circle is :(\w+)").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(["True", "False"], backs);

        // home again: the circle and the play control, no quit popup over them
        var png = Png.Load(shot);
        Assert.True(png.CountNear("#FFC83D", 150, 780, 390, 840) > 3000, "no play control");
        Assert.True(png.CountNear("#3DDC97", 40, 480, 200, 600, 40) < 500, "the quit popup's Stay button still shows");
    }
}
