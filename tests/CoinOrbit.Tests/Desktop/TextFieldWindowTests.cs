namespace CoinOrbit.Tests.Desktop;

/// <summary>
/// The sign-in e-mail field in the real window: a text longer than the field scrolls so its end
/// and the caret show, and Ctrl+A draws the selection. Screenshots go to artifacts/screens/fields.
/// </summary>
[Trait("Category", "Window")]
public sealed class TextFieldWindowTests : IDisposable
{
    // the e-mail field's text area in window pixels (the field is 60..480 × 490..535)
    private const int Left = 82, Right = 458, Top = 495, Bottom = 531, Middle = (Left + Right) / 2;
    private const string Ink = "#1C2040";

    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-fields-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Shots
    {
        get
        {
            var path = Path.Combine(GameProcess.RepoRoot, "artifacts", "screens", "fields");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    private Png TypeInto(string shot, string keys)
    {
        string script = $$"""
            "$GAME" --data-dir '{{Path.Combine(_dir, "data")}}' --frames 420 --screenshot '{{shot}}' &
            game=$!
            log='{{Path.Combine(_dir, "data", "logs", "coinorbit.log")}}'
            find_window
            click 270 517 IF_SignIn_Email
            {{keys}}
            # drawn before the last frame
            after_frames 10
            wait $game
            """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        return Png.Load(shot);
    }

    [Fact]
    public void A_text_longer_than_the_field_scrolls_to_show_its_end()
    {
        // thin dots first, wide letters last: the left half of the field holds about 90 ink
        // pixels while the start (dots) shows, about 590 once the text has scrolled to its end
        var png = TypeInto(Path.Combine(Shots, "long-text.png"), "xdotool type --delay 15 '" + new string('.', 40) + new string('W', 40) + "'\n" +
            "press End # the caret is at the end already: the game taking this key says the text has arrived");
        int leftInk = png.CountNear(Ink, Left, Top, Middle, Bottom, 90);
        int rightInk = png.CountNear(Ink, Middle, Top, Right, Bottom, 90);
        Assert.True(leftInk > 300, $"the start of the text shows, not its end ({leftInk} ink pixels left of the middle)");
        Assert.True(rightInk > 300, $"the end of the text is not drawn ({rightInk} ink pixels)");
    }

    [Fact]
    public void Ctrl_a_selects_the_whole_text_and_the_selection_is_drawn()
    {
        var png = TypeInto(Path.Combine(Shots, "select-all.png"),
            "xdotool type --delay 15 'player@example.com'\nhold ctrl+a");
        // the highlight over the white field, from the text's start to its end
        int shade = png.CountNear("#B4D8FF", Left, Top, Right, Bottom, 40);
        Assert.True(shade > 2000, $"no selection drawn ({shade} pixels)");
        Assert.True(png.CountNear("#B4D8FF", Left, Top, Left + 20, Bottom, 40) > 100, "the selection does not start at the text's start");
        Assert.True(png.CountNear("#B4D8FF", Right - 80, Top, Right, Bottom, 40) < 50, "the selection runs past the text's end");
    }
}
