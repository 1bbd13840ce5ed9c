using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;

namespace CoinOrbit.Tests.Desktop;

/// <summary>
/// A name typed at sign-up, in the real window, is shown on the settings screen with its own
/// glyphs: drawn as wide as the layout measured it, with no box for a character a font on the
/// machine has. Screenshots go to artifacts/screens/names.
/// </summary>
[Trait("Category", "Window")]
public sealed class NameGlyphsWindowTests : IDisposable
{
    // the nick-name label in window pixels: centred at 270, 230 in a 420 × 40 box, bold, 23 pixels
    private const int LabelTop = 210, LabelBottom = 250, LabelWidth = 420, LabelHeight = 40, Centre = 270;
    private const float LabelPixels = 23;
    private const string Ink = "#F4F5FF";

    private static readonly TrueTypeMetrics Fonts = (TrueTypeMetrics)(UiFonts.Metrics ?? throw new InvalidOperationException("no fonts"));

    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-names-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// xdotool keys for a text. X folds the case of Latin-1 key symbols, so a key bound to one
    /// gives its small letter: a Latin-1 capital is typed as its small letter with Shift.
    /// </summary>
    private static string Keys(string text)
    {
        var keys = new StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            var lower = Rune.ToLowerInvariant(rune);
            string key = rune.Value == ' ' ? "space" : lower != rune && rune.Value <= 0xFF ? $"shift+U{lower.Value:X4}" : $"U{rune.Value:X4}";
            keys.Append(key).Append('=').Append(rune.Value.ToString("X4", CultureInfo.InvariantCulture)).Append(' ');
        }

        return keys.ToString();
    }

    [Theory]
    [InlineData("latin", "Zoë Þórsdóttir Ålesund", true)]
    [InlineData("greek", "Ζωή Παπαδοπούλου", true)]
    [InlineData("cyrillic", "Зоя Фёдоровна", true)]
    [InlineData("cjk", "王秀英 李娜", false)]
    public void A_name_typed_at_sign_up_shows_on_the_settings_screen_as_typed(string shotName, string name, bool bundled)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "HowToPlayShown": 1 }""");
        string log = Path.Combine(data, "logs", "coinorbit.log");
        string shots = Path.Combine(GameProcess.RepoRoot, "artifacts", "screens", "names");
        Directory.CreateDirectory(shots);
        string shot = Path.Combine(shots, shotName + ".png");
        // the settings screen's own Quit control ends the run, so its last frame is the screenshot
        string script = $$"""
            "$GAME" --data-dir '{{data}}' --frames 6000 --screenshot '{{shot}}' &
            game=$!
            log='{{log}}'
            find_window
            open_sign_up
            xdotool type --delay 20 "names@example.com"
            press Tab
            chars {{Keys(name)}}
            press Tab
            xdotool type --delay 20 "orbit-names-42"
            press Return
            wait_log "Go to Game Scene"
            click 50 160 btn_Settings
            click 270 605 btn_SettingsQuit
            wait $game
            """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        // the keystrokes arrived as the name itself
        var users = GameProcess.Run(["--data-dir", data, "db", "get", "Users"], TimeSpan.FromSeconds(30));
        var user = JsonNode.Parse(users.Stdout)!.AsObject().Single().Value!;
        Assert.Equal(name, (string?)user["personelInfo"]!["Name"]);

        string text = CoinOrbit.Menus.Settings.NickNamePrefix + name;
        var boxed = Fonts.Boxed(text, bold: true).ToList();
        if (bundled)
        {
            Assert.Empty(boxed);
        }

        string written = File.ReadAllText(log);
        foreach (var rune in text.EnumerateRunes().Distinct())
        {
            bool loggedAsBox = written.Contains($"draws U+{rune.Value:X4};", StringComparison.Ordinal);
            Assert.True(loggedAsBox == boxed.Contains(rune), $"U+{rune.Value:X4} is {(loggedAsBox ? "" : "not ")}drawn as a box");
        }

        // the line is drawn as wide as it was laid out, centred
        var lines = new List<TextLine>();
        float size = TextLayout.Layout(text, LabelPixels, true, false, true, LabelWidth, LabelHeight, 8, Fonts, lines);
        float measured = Fonts.MeasureWidth(text, size, bold: true);
        var png = Png.Load(shot);
        var (left, right) = InkColumns(png);
        Assert.True(right > left, "no name on the settings screen");
        Assert.InRange(right - left + 1, measured - 6, measured + 2);
        Assert.InRange((left + right) / 2f, Centre - 4, Centre + 4);
    }

    private static (int Left, int Right) InkColumns(Png png)
    {
        int left = int.MaxValue, right = int.MinValue;
        for (int x = 0; x < png.Width; x++)
        {
            if (png.CountNear(Ink, x, LabelTop, x + 1, LabelBottom, 90) > 0)
            {
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }

        return (left, right);
    }
}
