/*
 * Drives the game scene through queued key, gamepad and pointer input and checks which screen,
 * dialog or control takes each press. The helpers Key, Pad and Press queue one input and run one
 * frame, so its effect can be checked as soon as they return. A recurring rule is that one press
 * does one thing: it must not also act on what lies behind the dialog it closes. The checks read
 * the game manager's state, the ticket balance, the store's dialog and the event system's focused
 * control.
 */
using System.Numerics;
using CoinOrbit.Engine;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Monetization;
using CoinOrbit.Tests.Menus;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>The keyboard and the gamepad in the game scene: taps, dialogs' default and back keys, the d-pad's focus.</summary>
public sealed class KeysAndPadTests
{
    /// <summary>
    /// This method shares its name with the Key enum. Inside the class a plain Key.Enter would find
    /// the method, so the tests write CoinOrbit.Engine.Key.Enter in full; as a parameter type the
    /// short name still works.
    /// </summary>
    private static void Key(GameplayScene s, Key key)
    {
        s.World.Input.QueueKey(key);
        s.World.Tick(GameplayScene.Frame);
    }

    private static void Pad(GameplayScene s, PadButton button)
    {
        s.World.Input.QueueGamepadButton((int)button);
        s.World.Tick(GameplayScene.Frame);
    }

    // a key, or the gamepad's A
    private static void Press(GameplayScene s, string how)
    {
        // Other texts must be exact names of the Key enum, such as "Space"; Enum.Parse is
        // case-sensitive here and throws on an unknown name.
        if (how == "pad A") Pad(s, PadButton.A);
        else Key(s, Enum.Parse<Key>(how));
    }

    /// <summary>
    /// Opens the store screen and waits until purchasing has started, so that a buy button can be
    /// used when this returns.
    /// </summary>
    private static void OpenStore(GameplayScene s)
    {
        s.Click("btn_AddTickets");
        s.Until(() => Purchaser.insatnce!.IsInitialized(), 5, "the store starting");
        s.Frames(2);
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("Enter")]
    [InlineData("pad A")]
    public void A_key_or_the_gamepad_s_A_taps_in_a_game_judged_like_a_click(string key)
    {
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        s.StartAndWaitPlayable();
        s.Until(() => gm.isPickerReady, 10, "the picker reaching the item");
        Press(s, key);
        // The press came while the picker covered the item, so it counts as a pick and the round
        // goes on.
        Assert.Equal(1, gm.totalPicks);
        Assert.True(gm.isGameStart);

        // off the item the same key loses, as a mistimed click does
        s.Until(() => !gm.isPickerReady, 2, "the picker leaving the picked place");
        Press(s, key);
        Assert.True(gm.FailedScreen!.activeSelf);
        Assert.False(gm.isGameStart);
    }

    [Fact]
    public void Enter_on_the_home_screen_plays_and_over_an_open_screen_does_not()
    {
        using var s = new GameplayScene(tickets: 1000);
        s.Click("btn_Settings");
        // Settings is open, so Enter must neither start a game nor charge for one; the screen id
        // and the full balance show both.
        Key(s, CoinOrbit.Engine.Key.Enter);
        Assert.Equal(ScreenIds.Settings, s.Gm.previousPopup);
        Assert.Equal(1000f, s.Balance("TK"));

        s.Back();
        Key(s, CoinOrbit.Engine.Key.Enter);
        Assert.Equal(ScreenIds.Playing, s.Gm.previousPopup);
        s.Until(() => s.Playable, 5, "the game becoming playable");
        Assert.Equal(1000f - GameManager.GameCost, s.Balance("TK"));
    }

    [Fact]
    public void Escape_over_the_purchase_dialog_cancels_it_alone_and_Enter_buys()
    {
        using var s = new GameplayScene(tickets: 1000);
        s.Checks.ErrorLinesExpected = true; // the store writes its progress, and the cancel, as error lines
        OpenStore(s);
        var buy = s.Gm.GiftsScreen!.GetComponent<inappItems>()!.Rows[0].btn_Buy!.gameObject; // the 500-ticket pouch
        s.ClickObject(buy);
        Assert.NotNull(s.Store.OpenDialog);

        // The first back press belongs to the dialog. The store screen must stay open and current,
        // and with the purchase cancelled the balance must stay at 1000.
        s.Back();
        s.Frames(1);
        Assert.Null(s.Store.OpenDialog);
        Assert.True(s.Gm.GiftsScreen.activeInHierarchy, "the store behind the dialog closed too");
        Assert.Equal(ScreenIds.Store, s.Gm.previousPopup);
        Assert.Equal(1000f, s.Balance("TK"));

        s.ClickObject(buy);
        Key(s, CoinOrbit.Engine.Key.Enter);
        // The pouch adds 500 to the untouched 1000. Comparing floats exactly works here because
        // whole numbers of this size are exact.
        s.Until(() => s.Balance("TK") == 1500f, 5, "the purchase's credit");
        Assert.Null(s.Store.OpenDialog);
        Assert.True(s.Gm.GiftsScreen.activeInHierarchy);

        // With no dialog open, the same key now reaches the store screen and closes it.
        s.Back();
        Assert.False(s.Gm.GiftsScreen.activeInHierarchy);
    }

    [Fact]
    public void Enter_takes_the_quit_popups_default_Stay_and_the_gamepad_s_B_is_the_back_key()
    {
        using var s = new GameplayScene();
        Pad(s, PadButton.B);
        Assert.True(s.Gm.QuitPopup!.activeSelf);
        Key(s, CoinOrbit.Engine.Key.Enter);
        Assert.False(s.Gm.QuitPopup.activeSelf);
        Assert.False(s.World.QuitRequested);
        Assert.Equal(ScreenIds.None, s.Gm.previousPopup);
        // On the home screen Enter means Play, so the press that chose Stay must be used up by the
        // popup.
        Assert.False(s.Gm.isGameStart, "the Enter that closed the popup also started a game");
    }

    [Fact]
    public void The_d_pad_moves_a_visible_ring_between_the_shown_controls_and_confirm_presses_the_focused_one()
    {
        using var s = new GameplayScene();
        Key(s, CoinOrbit.Engine.Key.Escape);
        // The ring's position is compared exactly with the button's centre below, so the popup
        // must have stopped growing: 20 frames are a third of a second.
        s.Frames(20); // the popup's grow-in
        var ring = s.World.FindObject("FocusRingCanvas")!.Find("Ring")!;
        Assert.False(ring.activeSelf);

        // Nothing has the focus yet, so the first press places it on the default control,
        // whichever way it points.
        Pad(s, PadButton.DpadDown);
        var stay = s.World.FindObject("btn_Stay")!.GetComponent<CoinOrbit.Engine.UI.Button>();
        Assert.Same(stay, s.World.Events.FocusedControl); // the popup's default first
        Assert.True(ring.activeSelf);
        Assert.Equal(Centre(stay!.gameObject), ring.rectTransform!.anchoredPosition);

        Pad(s, PadButton.DpadRight);
        var quit = s.World.FindObject("btn_QuitGame")!.GetComponent<CoinOrbit.Engine.UI.Button>();
        Assert.Same(quit, s.World.Events.FocusedControl);
        Assert.Equal(Centre(quit!.gameObject), ring.rectTransform.anchoredPosition);

        // nothing to the right, and the home screen's controls under the popup's dim never take the focus
        Pad(s, PadButton.DpadRight);
        Pad(s, PadButton.DpadUp);
        Assert.Same(quit, s.World.Events.FocusedControl);

        Pad(s, PadButton.DpadLeft);
        // The A press acts on the control that the left press brought back into focus, Stay, so
        // the popup closes and no quit is requested.
        Pad(s, PadButton.A);
        Assert.False(s.Gm.QuitPopup!.activeSelf);
        Assert.False(s.Gm.isGameStart, "the A that pressed Stay also played");
        Assert.False(s.World.QuitRequested);
        // The ring is checked one frame later, when it has had a chance to notice that its control
        // is gone.
        s.Frames(1);
        Assert.False(ring.activeSelf); // its control went with the popup

        // a pointer press takes the ring away
        Pad(s, PadButton.DpadDown);
        Assert.NotNull(s.World.Events.FocusedControl);
        s.World.Input.QueueTap(new Vector2(540, 1000));
        s.Frames(1);
        Assert.Null(s.World.Events.FocusedControl);
        Assert.False(ring.activeSelf);
    }

    /// <summary>
    /// The middle of a control in world coordinates, taken from two diagonally opposite corners. It
    /// fits only objects with a rectTransform.
    /// </summary>
    private static Vector2 Centre(CoinOrbit.Engine.Core.GameObject go)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        go.rectTransform!.GetWorldCorners(c);
        return (c[0] + c[2]) / 2;
    }
}
