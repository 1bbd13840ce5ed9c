/*
 * Exercises the menu tiles, the settings and info screens, and the loading timeout in the same
 * GameplayScene that the game tests use. Clicks and back keys go in through the scene, and results
 * are read from active flags, texts, stored preferences, audio cues and the fake platform. Opening
 * a screen hides the circle and puts the screen's number in previousPopup, and closing it undoes
 * both. Timed behaviour is checked by stepping game time to just before and just after the
 * expected moment.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Menus;
using CoinOrbit.Scenes;
using CoinOrbit.Tests.Gameplay;

namespace CoinOrbit.Tests.Menus;

public sealed class MenuScreensTests
{
    /// <summary>
    /// The component is looked up on the settings screen's own object, so tests can reach it
    /// whether or not the screen is open.
    /// </summary>
    private static Settings SettingsOf(GameplayScene s) => s.Gm.SettingScreen!.GetComponent<Settings>()!;

    /// <summary>
    /// The reel's tile goes with ScreenIds.Playing, the same number that a running game leaves in
    /// previousPopup.
    /// </summary>
    [Theory]
    [InlineData("btn_Settings", ScreenIds.Settings)]
    [InlineData("btn_Info", ScreenIds.Info)]
    [InlineData("btn_PrizeReel", ScreenIds.Playing)]
    public void Each_menu_tile_opens_its_screen_and_both_the_close_control_and_the_back_key_close_it(string tile, int number)
    {
        using var s = new GameplayScene();
        var screen = s.Gm.ScreenFor(number)!;
        // Both ways of closing run in one scene, so the second round also shows that a screen can
        // be opened again after the back key closed it.
        foreach (bool byKey in new[] { true, false })
        {
            s.Click(tile);
            Assert.True(screen.activeSelf);
            Assert.False(s.Gm.circle!.activeSelf);
            Assert.Equal(number, s.Gm.previousPopup);
            if (byKey)
            {
                s.Back();
            }
            else
            {
                // The control is searched under this screen because each of the screens tested
                // here has a child called btn_Close.
                s.ClickObject(screen.Find("btn_Close")!);
            }

            Assert.False(screen.activeSelf);
            Assert.True(s.Gm.circle.activeSelf);
            Assert.Equal(ScreenIds.None, s.Gm.previousPopup);
        }
    }

    [Fact]
    public void The_menu_tiles_cannot_be_reached_during_a_game()
    {
        using var s = new GameplayScene(tickets: 1000);
        s.StartAndWaitPlayable();
        // The click is sent as usual but must have no effect, and the number must still be that of
        // the game.
        s.Click("btn_Settings");
        Assert.False(s.Gm.SettingScreen!.activeSelf);
        Assert.Equal(ScreenIds.Playing, s.Gm.previousPopup);
    }

    [Fact]
    public void The_settings_screen_shows_the_nick_name_as_stored_with_nothing_trimmed()
    {
        using var s = new GameplayScene();
        s.Player.personelInfo.Name = " Ada ";
        s.Click("btn_Settings");
        // The label ends with a space and the name begins with one, so two spaces follow the
        // colon. The name is changed while the screen is closed and read again at the next
        // opening, where an empty one leaves just the label.
        Assert.Equal("Nick Name :  Ada ", SettingsOf(s).TxtNickName!.text);
        s.Back();
        s.Player.personelInfo.Name = "";
        s.Click("btn_Settings");
        Assert.Equal("Nick Name : ", SettingsOf(s).TxtNickName!.text);
    }

    /// <summary>Stored switch value, what the screen shows, what one press stores.</summary>
    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(0, false, 1)]
    [InlineData(2, false, 0)]
    [InlineData(null, false, 1)]
    public void The_music_switch_shows_only_1_as_on_and_a_press_toggles_any_non_zero_to_off(int? stored, bool shownOn, int afterPress)
    {
        using var s = new GameplayScene();
        // The value must be in place before the screen opens. The null row removes the key, which
        // tests a player who has never stored a choice.
        if (stored is int v) s.Prefs.SetInt(SoundManager.MusicCountKey, v);
        else s.Prefs.DeleteKey(SoundManager.MusicCountKey);
        s.Click("btn_Settings");
        var st = SettingsOf(s);
        Assert.Equal(shownOn, st.musicOnBtn!.activeSelf);
        Assert.Equal(!shownOn, st.musicOffBtn!.activeSelf);
        Assert.Same(shownOn ? st.S_BGOn : st.S_BGOff, st.ImgBGBMG!.sprite);
        s.Audio.Cues.Clear();
        s.Click("btn_Music");
        // The fallback of -1 matches no row, so a key that was never written cannot pass for a
        // stored 0. For a stored 2 the press writes 0, and the screen shows off both before and
        // after.
        Assert.Equal(afterPress, s.Prefs.GetInt(SoundManager.MusicCountKey, -1));
        Assert.Equal(afterPress == 1, st.musicOnBtn.activeSelf);
        Assert.Same(afterPress == 1 ? st.S_BGOn : st.S_BGOff, st.ImgBGBMG.sprite);
        // Asks the audio itself, so a switch that only changed its picture would fail.
        bool musicPlays = s.Audio.IsPlaying(s.World.Singles.Find<SoundManager>()!.allGameSounds[SoundIds.MenuMusic]);
        Assert.Equal(afterPress == 1, musicPlays);
    }

    [Fact]
    public void The_sound_switch_silences_every_effect_the_back_click_included()
    {
        using var s = new GameplayScene();
        s.Click("btn_Settings");
        s.Click("btn_Sound");
        Assert.Equal(0, s.Prefs.GetInt(SoundManager.SoundCountKey, -1));
        Assert.False(SettingsOf(s).soundOnBtn!.activeSelf);
        // Removes the cues of the two clicks above, which leaves only what the back key causes.
        // Cues that do not begin with "play " are still allowed.
        s.Audio.Cues.Clear();
        s.Back();
        Assert.DoesNotContain(s.Audio.Cues, c => c.StartsWith("play ", StringComparison.Ordinal));
        s.Click("btn_Settings");
        s.Click("btn_Sound");
        Assert.Equal(1, s.Prefs.GetInt(SoundManager.SoundCountKey, -1));
        s.Back();
        Assert.Contains("play back click", s.Audio.Cues);
    }

    [Fact]
    public void Quit_on_the_settings_screen_quits()
    {
        using var s = new GameplayScene();
        s.Click("btn_Settings");
        s.Click("btn_SettingsQuit");
        // Quitting is seen as a request on the world, so the test itself goes on running.
        Assert.True(s.World.QuitRequested);
    }

    [Fact]
    public void The_loading_panel_times_out_after_eleven_seconds_with_only_a_quit_and_the_back_key_quits()
    {
        using var s = new GameplayScene();
        var gm = s.Gm;
        var watchdog = gm.loadingPanel!.GetComponent<LoadingScript>()!;
        gm.ShowLoadingPanel(true);
        s.Seconds(5);
        gm.ShowLoadingPanel(false);
        // Hiding the panel must reset the count. If the first 5 seconds were kept, the second
        // showing would time out about 6 seconds in, before the check at 10.5.
        Assert.Equal(0, watchdog.Count);
        gm.ShowLoadingPanel(true);
        s.Seconds(10.5f);
        Assert.False(gm.notificationPanel!.activeSelf);
        // Brings the second showing to 11.5 seconds, so the limit of eleven falls between the two
        // checks.
        s.Seconds(1f);
        Assert.True(gm.notificationPanel.activeSelf);
        Assert.False(gm.loadingPanel.activeSelf);
        Assert.Equal("Error", gm.notificationTitle!.text);
        Assert.Equal("Request TimeOut! Server Busy Please Try Again", gm.notificationDescription!.text);
        Assert.False(s.World.FindObject("btn_Ok")!.activeSelf);
        Assert.True(s.World.FindObject("btn_QuitApp")!.activeSelf);
        Assert.Equal(ScreenIds.RequestTimeout, gm.previousPopup);

        // closed by other means, the back key still quits; the next notice offers its close button again
        gm.notificationPanel.SetActive(false);
        gm.showNotificationMessage("Note", "Something");
        Assert.True(s.World.FindObject("btn_Ok")!.activeSelf);
        Assert.False(s.World.FindObject("btn_QuitApp")!.activeSelf);
        s.Back();
        Assert.True(s.World.QuitRequested);
    }

    [Fact]
    public void The_mail_control_opens_a_mailto_link_and_the_copy_control_copies_the_address()
    {
        using var s = new GameplayScene();
        s.Click("btn_Info");
        // The fake platform keeps a list of opened addresses, and the last entry is the newest.
        var fake = (FakePlatform)s.World.Platform;
        s.Click("btn_Email");
        var email = s.Gm.InfoScreen!.GetComponent<Email>()!;
        Assert.Equal("mailto:" + CoinOrbit.Platform.DeploymentSettings.Defaults.SupportEmail, fake.OpenedUrls[^1]);
        // An empty address is not refused: the link is then the bare scheme. The handler is called
        // directly here, without a click.
        email.emailAddress = "";
        email.OnButtonClick();
        Assert.Equal("mailto:", fake.OpenedUrls[^1]);

        Assert.False(s.World.FindObject("CopiedNote")!.activeSelf);
        s.Click("btn_CopyEmail");
        Assert.Equal("support@coinorbit.example", s.World.Input.Clipboard);
        Assert.True(s.World.FindObject("CopiedNote")!.activeSelf);
        Assert.Contains("support@coinorbit.example", s.World.FindObject("SupportAddress")!.GetComponent<Text>()!.text,
            StringComparison.Ordinal);
        Assert.Equal("Version " + CoinOrbit.Platform.ProductVersion.Text, s.World.FindObject("Version")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_coin_list_has_a_row_per_coin_and_its_control_scrolls_it_to_the_bottom()
    {
        using var s = new GameplayScene();
        s.Click("btn_Info");
        s.Frames(2);
        var list = s.World.FindObject("CoinList")!;
        var content = list.Find("Content")!;
        var coins = s.Manager.gameSettings!.allCoinsData;
        Assert.Equal(coins.Count, content.ChildCount);
        // Children are counted from 0, so this is the second row.
        Assert.Equal("Bitcoin (BTC)", content.GetChild(1).Find("Name")!.GetComponent<Text>()!.text);
        var view = list.GetComponent<ScrollRect>()!;
        // A normalized position of 1 is the top of the list and 0 the bottom.
        Assert.Equal(1f, view.verticalNormalizedPosition, 2);
        s.Click("btn_ShowCoins");
        s.Seconds(0.4f);
        // The list rests at the top at first: it has not moved after 0.4 seconds, is still above
        // the bottom after 1.9 and has arrived by 2.6.
        Assert.Equal(1f, view.verticalNormalizedPosition, 2);
        s.Seconds(1.5f);
        Assert.True(view.verticalNormalizedPosition > 0.01f, "the list reached the bottom too soon");
        s.Seconds(0.7f);
        Assert.Equal(0f, view.verticalNormalizedPosition, 2);
    }

    [Fact]
    public void The_tips_drift_down_by_themselves_and_start_again_from_the_top()
    {
        using var s = new GameplayScene();
        s.Click("btn_Info");
        var tips = s.World.FindObject("Tips")!.GetComponent<ScrollRect>()!;
        float start = tips.verticalNormalizedPosition;
        s.Seconds(1f);
        // The position falls by about 0.3 in a second, so tips that start at 1 would stand near
        // 0.7.
        Assert.InRange(start - tips.verticalNormalizedPosition, 0.25f, 0.35f);
        s.Back();
        s.Click("btn_Info");
        // One decimal is enough precision, because the drift may already have begun again in the
        // frames of the click.
        Assert.Equal(1f, tips.verticalNormalizedPosition, 1);
    }
}
