/*
 * Builds the settings screen as a hidden object tree under a canvas and returns its controls in a
 * handle. Build lays out the card, puts the Settings component on the root and fills its
 * references. SwitchRow makes the music and sound rows, and its track and faces go into that
 * component so it can repaint them. No click listener is attached here, so the buttons do nothing
 * until the caller wires the ones in the handle. The root stays inactive until something activates
 * it.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Menus;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the settings screen builder made.</summary>
internal sealed record SettingsScreenHandle(GameObject Root, Settings Settings, Button Close, Button Music, Button Sound, Button LogOut, Button Quit);

/// <summary>The settings screen: the nick name, the music and sound switches with their pictures, Log Out and Quit.</summary>
internal static class SettingsScreenBuilder
{
    public static SettingsScreenHandle Build(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "SettingScreen");
        UiKit.Image(root, Palette.Night);
        UiKit.Label(root, "Title", "Settings", 76, Palette.Gold, new Vector2(540, 1760), new Vector2(700, 110), bold: true,
            anchor: Vector2.Zero).shadowColor = Palette.Shadow;
        // The offset counts from the root's centre, while the title counts from the bottom-left
        // corner: on a 1080 × 1920 canvas 960 + 800 = 1760, the title's height.
        var close = UiKit.CloseIcon(root, new Vector2(440, 800));

        var card = UiKit.At(root, "Card", 540, 1060, 920, 1040);
        UiKit.Sheet(card, Palette.Sky);
        var nick = UiKit.Label(card, "TxtNickName", Settings.NickNamePrefix, 46, Palette.Text, new Vector2(0, 400), new Vector2(840, 80), bold: true);
        // With wrapping off, best fit shrinks a long nick name to stay on its one line.
        nick.bestFit = true;
        nick.wrap = false;
        UiKit.Panel(card, "Rule", new Vector2(0, 325), new Vector2(840, 3), Palette.CardLight).raycastTarget = false;

        var settings = root.AddComponent<Settings>();
        settings.TxtNickName = nick;
        settings.S_BGOn = GameArt.SwitchOn;
        settings.S_BGOff = GameArt.SwitchOff;

        // Rows at 200 and 40 are 160 apart; a switch is 110 high, which leaves 50 between them.
        var (music, musicBg, musicOn, musicOff) = SwitchRow(card, "Music", GameArt.IconMusic, 200);
        settings.ImgBGBMG = musicBg;
        settings.musicOnBtn = musicOn;
        settings.musicOffBtn = musicOff;
        var (sound, soundBg, soundOn, soundOff) = SwitchRow(card, "Sound", GameArt.IconSound, 40);
        settings.ImgBGEffect = soundBg;
        settings.soundOnBtn = soundOn;
        settings.soundOffBtn = soundOff;

        var logOut = UiKit.PillButton(card, "btn_LogOut", "Log Out", GameArt.IconBack, new Vector2(0, -190), Palette.Sky, width: 560);
        var quit = UiKit.PillButton(card, "btn_SettingsQuit", "Quit", GameArt.IconClose, new Vector2(0, -350), Palette.Coral, width: 560);

        root.SetActive(false);
        return new SettingsScreenHandle(root, settings, close, music, sound, logOut, quit);
    }

    /// <summary>An icon, a caption and a switch whose track picture and face show on or off.</summary>
    private static (Button Switch, Image Track, GameObject OnFace, GameObject OffFace) SwitchRow(GameObject card, string caption, Sprite icon, float y)
    {
        UiKit.Picture(card, caption + "Icon", icon, new Vector2(-350, y), new Vector2(88, 88), Palette.Text);
        UiKit.Label(card, caption + "Caption", caption, 52, Palette.Text, new Vector2(-110, y), new Vector2(340, 90), bold: true,
            align: TextAnchor.MiddleLeft);
        // The track image and the button share this object, so the full 220 × 110 area takes the
        // press.
        var go = UiKit.Rect(card, "btn_" + caption, new Vector2(270, y), new Vector2(220, 110));
        var track = UiKit.Image(go, Color.white);
        track.sprite = GameArt.SwitchOff;
        var button = go.AddComponent<Button>();
        button.targetGraphic = track;

        var on = UiKit.Fill(go, "On");
        UiKit.Label(on, "Text", "ON", 40, Palette.Night, new Vector2(-42, 0), new Vector2(110, 70), bold: true);
        // The knob ignores raycasts so that a press on it reaches the track; radius 43 is half of
        // 86, which makes it round.
        UiKit.Panel(on, "Knob", new Vector2(55, 0), new Vector2(86, 86), Palette.Text, 43).raycastTarget = false;
        var off = UiKit.Fill(go, "Off");
        UiKit.Panel(off, "Knob", new Vector2(-55, 0), new Vector2(86, 86), Palette.TextDim, 43).raycastTarget = false;
        UiKit.Label(off, "Text", "OFF", 40, Palette.Text, new Vector2(42, 0), new Vector2(110, 70), bold: true);
        // The row starts as off: the off picture on the track and only the off face active. Change
        // the two together.
        on.SetActive(false);
        return (button, track, on, off);
    }
}
