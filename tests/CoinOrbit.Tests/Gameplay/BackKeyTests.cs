/*
 * Drives the back key through the real game scene and checks what each value of previousPopup
 * leads to. A table test sets the number and the open screen by hand, presses back once and
 * compares the screens, the circle, the next number, the sound and the log. Two further tests
 * follow sequences: quitting with number 10, and opening then closing the quit popup. Screens must
 * run before the key is pressed, because it fills the screen fields that the bare scene leaves to
 * others.
 */
using CoinOrbit.Engine.Core;
using CoinOrbit.Platform;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>The back key (Escape) closes the open screen as its number says.</summary>
public sealed class BackKeyTests
{
    /// <summary>
    /// Counts the calls to closeInApp, which must come once for number 3 and not at all for the
    /// other numbers.
    /// </summary>
    private sealed class StoreProbe : Component, IStoreScreen
    {
        public int Closed;

        public void closeInApp() => Closed++;
    }

    /// <summary>
    /// Most screens close back to the circle and number 0. Number 0 instead opens the quit popup
    /// and becomes 9, and 6 goes back one level, to the withdraw screen and 5. The last three rows
    /// expect no change and no sound. Number 10 has its own test, because this one requires that no
    /// quit is requested.
    /// </summary>
    public static TheoryData<int, string?, string?, bool?, int, bool> Table => new()
    {
        // number, screen open before, screen shown after, circle shown after (null: as it was), number after, click sound
        { 0, null, "QuitPopup", false, 9, true },
        { 1, "InfoScreen", null, true, 0, true },
        { 2, "SettingScreen", null, true, 0, true },
        { 3, "GiftsScreen", null, true, 0, true },
        { 4, "rewardHistoryPopup", null, true, 0, true },
        { 5, "withdrawScreen", null, true, 0, true },
        { 6, "walletBoxPopup", "withdrawScreen", false, 5, true },
        { 7, "noTicketScreen", null, true, 0, true },
        { 8, "notificationPanel", null, true, 0, true },
        { 9, "QuitPopup", null, true, 0, true },
        { 11, null, null, null, 11, false },
        { 12, null, null, null, 12, false },
        { -1, null, null, null, -1, false },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_back_key_closes_the_screen_its_number_names(int number, string? open, string? shownAfter, bool? circleAfter, int numberAfter, bool click)
    {
        using var s = new GameplayScene();
        var gm = s.Gm;
        var screens = Screens(s);
        var store = screens["GiftsScreen"].AddComponent<StoreProbe>();
        if (open is not null)
        {
            screens[open].SetActive(true);
            // The wallet box is opened from a visible withdraw screen, which must still be there
            // once the box closes.
            if (open == "walletBoxPopup") screens["withdrawScreen"].SetActive(true);
            // Hidden first, so that a circle shown afterwards proves the back key brought it back.
            gm.circle!.SetActive(false);
        }

        // Read before the key is pressed: rows with a null circle compare against it, and the log
        // line reports the state at the time of the press.
        bool circleBefore = gm.circle!.activeSelf;
        gm.previousPopup = number;
        // Drops the cues of the scene's start, so the count below covers this one press.
        s.Audio.Cues.Clear();
        s.Back();

        Assert.Equal(numberAfter, gm.previousPopup);
        Assert.Equal(circleAfter ?? circleBefore, gm.circle.activeSelf);
        Assert.Equal(click ? 1 : 0, s.Count("play back click"));
        if (open is not null) Assert.False(screens[open].activeSelf, open + " stayed open");
        if (shownAfter is not null) Assert.True(screens[shownAfter].activeSelf, shownAfter + " not shown");
        Assert.Equal(number == 3 ? 1 : 0, store.Closed);
        Assert.False(s.World.QuitRequested);
        Assert.Contains("I am  called while circle is :" + (circleBefore ? "True" : "False"), s.Log.Infos);
    }

    [Fact]
    public void Number_10_quits_even_with_the_notification_closed_and_keeps_its_number()
    {
        using var s = new GameplayScene();
        var gm = s.Gm;
        gm.showNotificationMessage("Error", "Request TimeOut! Server Busy Please Try Again");
        Assert.True(gm.notificationPanel!.activeSelf);
        Assert.False(gm.circle!.activeSelf);
        Assert.False(gm.loadingPanel!.activeSelf);
        // Set while the panel is still open: OK must close the panel without replacing the 10, or
        // the back key would not quit.
        gm.previousPopup = 10;
        s.Click("btn_Ok");
        Assert.False(gm.notificationPanel.activeSelf);
        s.Back();
        Assert.True(s.World.QuitRequested);
        Assert.Equal(10, gm.previousPopup);
        Assert.Equal(1, s.Count("play back click"));
    }

    /// <summary>
    /// Follows rows 0 and 9 of the table in turn, with the number going from 0 to 9 and back to 0
    /// by the game's own doing.
    /// </summary>
    [Fact]
    public void Two_back_keys_open_and_close_the_quit_popup_without_quitting()
    {
        using var s = new GameplayScene();
        s.Back();
        Assert.True(s.Gm.QuitPopup!.activeSelf);
        s.Back();
        Assert.False(s.Gm.QuitPopup.activeSelf);
        Assert.True(s.Gm.circle!.activeSelf);
        Assert.Equal(0, s.Gm.previousPopup);
        Assert.False(s.World.QuitRequested);
    }

    /// <summary>The scene's screens, with plain objects for those that other screens' scenes bring.</summary>
    private static Dictionary<string, GameObject> Screens(GameplayScene s)
    {
        var gm = s.Gm;
        // Starts inactive, so a screen counts as shown only if the test or the back key activated
        // it.
        GameObject Plain(string name)
        {
            var go = s.World.CreateObject(name);
            go.SetActive(false);
            return go;
        }

        gm.InfoScreen = Plain("InfoScreen");
        gm.SettingScreen = Plain("SettingScreen");
        gm.GiftsScreen = Plain("GiftsScreen");
        gm.rewardHistoryPopup = Plain("rewardHistoryPopup");
        gm.withdrawScreen = Plain("withdrawScreen");
        gm.walletBoxPopup = Plain("walletBoxPopup");
        // The keys must match the names in Table, which are looked up here.
        return new Dictionary<string, GameObject>
        {
            ["InfoScreen"] = gm.InfoScreen,
            ["SettingScreen"] = gm.SettingScreen,
            ["GiftsScreen"] = gm.GiftsScreen,
            ["rewardHistoryPopup"] = gm.rewardHistoryPopup,
            ["withdrawScreen"] = gm.withdrawScreen,
            ["walletBoxPopup"] = gm.walletBoxPopup,
            ["noTicketScreen"] = gm.noTicketScreen!,
            ["notificationPanel"] = gm.notificationPanel!,
            ["QuitPopup"] = gm.QuitPopup!,
        };
    }
}
