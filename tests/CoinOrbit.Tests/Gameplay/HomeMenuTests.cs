/*
 * Drives the home menu inside a full game scene and checks the outcome in the game manager: the
 * popup and screen objects, the circle and the previousPopup number. Some steps click the
 * on-screen controls, others call the menu's handlers directly, which passes by the button and so
 * tests the handler's own refusal. Each test builds and disposes its own GameplayScene, so nothing
 * carries over between them.
 */
using CoinOrbit.Engine.Core;
using CoinOrbit.Game;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>The home screen's controls in the real game scene: what they do, and that a game keeps them quiet.</summary>
public sealed class HomeMenuTests
{
    private static HomeMenu Menu(GameplayScene s) => s.Gm.HomeScreen!.GetComponent<HomeMenu>()!;

    [Fact]
    public void Play_pressed_again_while_the_game_starts_charges_once()
    {
        using var s = new GameplayScene(tickets: 300);
        s.Click("btn_Play");
        Assert.False(Menu(s).IsOpen);
        Menu(s).OnClick_Play(); // the button is fading out but still under the pointer
        s.Click("btn_Play");
        s.Seconds(2.5f);

        Assert.True(s.Playable);
        // One charge leaves 300 - 100 = 200; if either later press had counted as well, 100 or 0
        // would be left.
        Assert.Equal(200f, s.Balance("TK"));
    }

    [Theory]
    [InlineData("btn_Quit")]
    [InlineData("btn_AddTickets")]
    [InlineData("btn_Video")]
    public void The_quit_and_ticket_controls_do_nothing_while_a_game_is_on(string control)
    {
        using var s = new GameplayScene(tickets: 300);
        s.StartAndWaitPlayable();
        int popup = s.Gm.previousPopup;
        var menu = Menu(s);
        // The handlers are called directly, so a hidden or disabled button cannot make the test
        // pass. Mind the pairing: btn_AddTickets opens the store screen, while OnClick_AddTickets
        // stands for btn_Video.
        switch (control)
        {
            case "btn_Quit": menu.OnClick_Quit(); break;
            case "btn_AddTickets": menu.OnClick_Open(ScreenIds.Store); break;
            default: menu.OnClick_AddTickets(); break;
        }

        s.Frames(2);
        Assert.False(s.Gm.QuitPopup!.activeSelf);
        Assert.Null(s.Ads.OpenOverlay);
        Assert.False(s.Gm.GiftsScreen!.activeSelf);
        Assert.Equal(popup, s.Gm.previousPopup);
        Assert.True(s.Gm.circle!.activeSelf);
    }

    [Fact]
    public void After_a_game_and_home_the_menu_takes_its_controls_again_and_the_picks_box_is_gone()
    {
        using var s = new GameplayScene(tickets: 300, seed: 7);
        s.StartAndWaitPlayable();
        s.Tap(); // a miss at once
        s.Until(() => s.Gm.FailedScreen!.activeSelf, 5, "the failure screen");
        s.Click("btn_Home");
        // The menu does not have to be open right after the click on Home; a Quit click sent
        // before this wait ends could meet a menu that still refuses it.
        s.Until(() => Menu(s).IsOpen, 5, "the menu coming back");

        Assert.False(s.Gm.counterTickets!.activeSelf);
        s.Click("btn_Quit");
        Assert.True(s.Gm.QuitPopup!.activeSelf);
        Assert.Equal(ScreenIds.Quit, s.Gm.previousPopup);
    }

    [Fact]
    public void A_tile_opens_its_screen_by_number_and_the_back_key_closes_it()
    {
        using var s = new GameplayScene();
        var gm = s.Gm;
        var screen = s.World.CreateUiObject("InfoScreen", gm.HomeScreen);
        // Inactive at first, so only the menu can have made it active when that is asserted below.
        screen.SetActive(false);
        gm.InfoScreen = screen;

        Menu(s).OnClick_Open(ScreenIds.Info);
        Assert.True(screen.activeSelf);
        Assert.False(gm.circle!.activeSelf);
        Assert.Equal(ScreenIds.Info, gm.previousPopup);

        s.Back();
        Assert.False(screen.activeSelf);
        Assert.True(gm.circle.activeSelf);
        Assert.Equal(ScreenIds.None, gm.previousPopup);
    }

    [Fact]
    public void A_tile_whose_screen_the_scene_lacks_is_disabled_and_opens_nothing()
    {
        using var s = new GameplayScene();
        var gm = s.Gm;
        gm.SettingScreen = null;
        // Switching the home screen off and on lets the menu set up its tiles again now that the
        // field is null; without it the tile could keep its earlier state.
        gm.HomeScreen!.SetActive(false);
        gm.HomeScreen.SetActive(true);
        var tile = Menu(s).tiles[ScreenIds.Settings];

        Assert.False(tile.interactable);
        // Called past the disabled tile: the handler too must refuse a screen that is null and
        // leave the circle and previousPopup alone.
        Menu(s).OnClick_Open(ScreenIds.Settings);
        Assert.True(gm.circle!.activeSelf);
        Assert.Equal(ScreenIds.None, gm.previousPopup);
    }
}
