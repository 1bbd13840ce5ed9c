/*
 * Measures the visible texts of a running scene with the bundled fonts' metrics and reports those
 * that spill out of their boxes. Overflows walks the object tree from the world's roots, and
 * AssertFits turns what it finds into one failure message. The scene tests switch screens on, fill
 * in long texts and run a frame or two before asserting, because the check sees only what is
 * active at that moment. The last test plants a text that is too long, to show that the check can
 * fail.
 */
using CoinOrbit.Data;
using System.Globalization;
using CoinOrbit.Auth;
using CoinOrbit.Login;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Platform.Auth;
using CoinOrbit.Tests.Accounts;
using CoinOrbit.Tests.Desktop;
using CoinOrbit.Tests.Gameplay;
using CoinOrbit.Wallet;

namespace CoinOrbit.Tests.Scenes;

/// <summary>
/// Every text of both scenes, with every screen shown and the longest texts the game puts in
/// them, fits its box at the real fonts' widths, under a culture with a decimal point and one
/// with a decimal comma.
/// </summary>
public sealed class TextFitTests : IDisposable
{
    // A best-fit label may shrink this far (8 window pixels at the window's default scale of one half).
    private const float MinFontSize = 16;

    /// <summary>
    /// Without the real fonts the widths would prove nothing, so missing metrics stop the whole
    /// class instead of letting it pass.
    /// </summary>
    private static readonly ITextMeasure Fonts = UiFonts.Metrics ?? throw new InvalidOperationException("The UI fonts were not found beside the tests.");

    /// <summary>
    /// xunit builds a new instance for each test case, so this is read before the test body changes
    /// the culture, and Dispose puts it back for whatever runs next on the thread.
    /// </summary>
    private readonly CultureInfo _saved = CultureInfo.CurrentCulture;

    public void Dispose() => CultureInfo.CurrentCulture = _saved;

    /// <summary>The texts that do not fit, each with where it is and by how much.</summary>
    internal static List<string> Overflows(World world)
    {
        var found = new List<string>();
        var lines = new List<TextLine>();
        foreach (var root in world.RootObjects)
        {
            Walk(root, found, lines);
        }

        return found;
    }

    /// <summary>
    /// Visits an object, then its children. The lines list is scratch space shared by the whole
    /// walk: it describes the text being measured and is of no use after that visit.
    /// </summary>
    private static void Walk(GameObject go, List<string> found, List<TextLine> lines)
    {
        // Children of an inactive object are inactive in the hierarchy too, so the whole branch
        // can be skipped. A screen that a test forgets to activate is therefore not checked.
        if (!go.activeInHierarchy)
        {
            return;
        }

        if (go.GetComponent<Text>() is { enabled: true } t && !string.IsNullOrEmpty(t.text) && go.rectTransform is { } rt)
        {
            var box = rt.size;
            string text = t.text;
            // Returns the font size the layout settled on, which best fit may have made smaller.
            // Math.Min keeps the lower limit from exceeding the label's own size: a label of size
            // 12 gets a limit of 12, not 16.
            float size = TextLayout.Layout(text, t.fontSize, t.bold, t.wrap, t.bestFit, box.X, box.Y, Math.Min(MinFontSize, t.fontSize), Fonts, lines);
            if (!TextLayout.Fits(text, lines, size, t.bold, box.X, box.Y, Fonts))
            {
                // Needed for the message only; Fits has already decided.
                float widest = lines.Max(l => Fonts.MeasureWidth(l.Of(text), size, t.bold));
                found.Add($"{PathOf(go)} \"{t.text.Replace("\n", "\\n", StringComparison.Ordinal)}\": {lines.Count} line(s), {widest:F0} wide × "
                    + $"{lines.Count * size * TextLayout.LineSpacing:F0} high at size {size:F0} in a {box.X:F0} × {box.Y:F0} box");
            }
        }

        foreach (var child in go.children)
        {
            Walk(child, found, lines);
        }
    }

    /// <summary>
    /// Joins the names from the root down with slashes, so a failure can be traced to one label, as
    /// in "QuitPopup/Card/Title".
    /// </summary>
    private static string PathOf(GameObject go) => go.Parent is { } p ? PathOf(p) + "/" + go.name : go.name;

    private static void AssertFits(World world, string what)
    {
        var overflows = Overflows(world);
        Assert.True(overflows.Count == 0, what + ":\n" + string.Join("\n", overflows));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Every_text_of_the_game_scene_fits_with_every_screen_shown(string culture)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        // A five-digit ticket count makes the counter text long.
        using var s = new GameplayScene(tickets: 99999);
        s.Checks.Allow("OnInitialized: PASS"); // the store screen starts the store, which says so at error level
        var gm = s.Gm;
        s.Frames(2);
        var coins = s.Manager.gameSettings!.allCoinsData;
        for (int coin = 0; coin < coins.Count; coin++)
        {
            // The home screen is checked for each coin before anything else is shown, so an
            // overflow reported here belongs to the home screen alone.
            gm.setInitialCircle(coin);
            s.Frames(1);
            AssertFits(s.World, "home, prize of coin " + coin);
        }

        // every screen over the home screen at once, with the longest texts they carry
        foreach (var screen in new[] { gm.FailedScreen, gm.noTicketScreen, gm.QuitPopup, gm.loadingPanel, gm.readyTxt, gm.goTxt, gm.counterTickets })
        {
            screen!.SetActive(true);
        }

        gm.pickCounterTxt!.text = "16";
        gm.showNotificationMessage("Request Timeout", "The server did not answer in time. Check your connection and try again.");
        foreach (int number in new[] { ScreenIds.Info, ScreenIds.Settings, ScreenIds.Store, ScreenIds.RewardHistory, ScreenIds.Wallet, ScreenIds.Playing })
        {
            // A number with no screen is passed over without failing, so a screen that ScreenFor
            // does not return is not covered here.
            gm.ScreenFor(number)?.SetActive(true);
        }

        // The video has to be loaded before more tickets are asked for, or it would not be there
        // to show.
        s.UntilVideoLoaded();
        gm.AddMoreTickets(); // the rewarded video over everything
        s.Frames(2);
        for (int coin = 0; coin < coins.Count; coin++)
        {
            gm.WinScreen!.SetActive(true);
            // The amount is written in the culture under test, so the same long number is measured
            // with a decimal point in one run and a decimal comma in the other.
            gm.WinScreen.GetComponent<WinSection>()!.setWinSection(coin, DecimalText.Of(123456.79f, CultureInfo.CurrentCulture), coins[coin].CryptoSymbol ?? "", coins[coin].CryptoName ?? "");
            // Two rewards per coin: its real amount, then the long one. This loop removes neither,
            // so the list grows with each coin and later checks measure the earlier items as well.
            s.World.Singles.Find<UIManager>()!.SpawnRewardItem(coins[coin].RewardAmount, gm.allSpawnedBoxesSprites[coin]);
            s.World.Singles.Find<UIManager>()!.SpawnRewardItem(123456.79f, gm.allSpawnedBoxesSprites[coin]);
            s.Frames(1);
            AssertFits(s.World, "every screen, win of coin " + coin);
        }
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Every_text_of_the_login_scene_fits_with_every_view_shown(string culture)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        using var folder = new TempFolder();
        using var app = new LoginApp(folder.Path).AtLoginView();
        var hub = app.Hub;
        var forms = hub.LoginView!.GetComponent<LoginFormSwitch>()!;
        // The two forms are shown and checked in turn, with no other view put over them yet.
        foreach (bool signUp in new[] { false, true })
        {
            if (signUp)
            {
                forms.ShowSignUp();
            }
            else
            {
                forms.ShowSignIn();
            }

            app.Frames(1);
            AssertFits(app.World, signUp ? "sign-up form" : "sign-in form");
        }

        // These views stay on for the rest of the test, so each error message below is checked
        // together with them.
        hub.LoadingView!.SetActive(true);
        hub.ErrorNetworkView!.SetActive(true);
        hub.Popup_Update!.SetActive(true);
        // Going through the enum means that a newly added error code is measured without touching
        // this test. The added strings are messages that do not come from a code, and Distinct
        // drops the repeats where codes share a text.
        var messages = Enum.GetValues<AuthError>().Select(e => AuthManager.GetErrorMessage((int)e))
            .Concat(["Database Error : Something went wrong.", "Getting user data failed", "Sign Up Cancelled", "SuccessCached : the player backed out"]);
        foreach (var message in messages.Distinct())
        {
            hub.ErrorView!.ShowError(message, "Please try again Later");
            app.Frames(1);
            AssertFits(app.World, "error view: " + message);
        }
    }

    /// <summary>
    /// Names in many scripts on the settings screen, measured with the glyphs they are drawn with:
    /// the bundled faces, a system font for the rest, or the box where the machine has none.
    /// </summary>
    [Theory]
    [InlineData("Zoë Þórsdóttir Ålesund")]
    [InlineData("Ζωή Παπαδοπούλου-Αλεξανδροπούλου")]
    [InlineData("Зоя Фёдоровна Александрова-Ершова")]
    [InlineData("王秀英 李娜 张伟 欧阳")]
    [InlineData("محمد بن عبد الله الهاشمي")]
    [InlineData("שרה לוי בן דוד")]
    [InlineData("अनुराधा श्रीनिवासन")]
    [InlineData("สมชาย ใจดี รักไทย")]
    [InlineData("Zoë 😀 🙂 𠀋")]
    public void A_name_in_any_script_fits_the_settings_screen(string name)
    {
        using var s = new GameplayScene();
        // The name is set before the screen is shown, so the label is filled from it in the frame
        // that follows.
        s.Player.personelInfo.Name = name;
        s.Gm.ScreenFor(ScreenIds.Settings)!.SetActive(true);
        s.Frames(1);
        var nick = s.World.FindObject("SettingScreen")!.Find("Card/TxtNickName")!.GetComponent<Text>()!;
        // Proves that the whole name reached the label, after whatever the label puts in front.
        // Otherwise the fit check could pass on a text without the name.
        Assert.EndsWith(name, nick.text, StringComparison.Ordinal);
        AssertFits(s.World, "settings, name " + name);
    }

    [Fact]
    public void A_text_too_long_for_its_box_is_found()
    {
        using var s = new GameplayScene();
        s.Gm.QuitPopup!.SetActive(true);
        s.World.FindObject("QuitPopup")!.Find("Card/Title")!.GetComponent<Text>()!.text = "Leave the game and every coin you have won so far?";
        s.Frames(1);

        var overflows = Overflows(s.World);
        // Exactly one: the planted title is reported and the other visible texts are not.
        Assert.Single(overflows);
        Assert.Contains("QuitPopup/Card/Title", overflows[0], StringComparison.Ordinal);
    }
}
