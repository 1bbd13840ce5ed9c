/*
 * Builds the two start captions and the picks-left counter, all hidden, and returns them for the
 * game to switch on in turn. All three are centred on the same point, so one has to be hidden
 * before the next is shown or they overlap.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Scenes.Kit;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the play captions builder made.</summary>
internal sealed record PlayCaptionsHandle(GameObject Ready, GameObject Go, GameObject Counter, Text PicksLeft);

/// <summary>While a game runs: the READY? and GO! captions, then the picks-left counter.</summary>
internal static class PlayCaptionsBuilder
{
    public static PlayCaptionsHandle Build(GameObject canvas)
    {
        var ready = Caption(canvas, "readyTxt", "READY?", Palette.Sky);
        var go = Caption(canvas, "goTxt", "GO!", Palette.Mint);

        var counter = UiKit.At(canvas, "counterTickets", 540, 1540, 420, 150);
        var back = UiKit.Image(counter, Palette.Card.WithAlpha(0.92f), 40, raycast: false);
        back.outlineColor = Palette.CardLight;
        back.outlineWidth = 3;
        UiKit.Label(counter, "Caption", "PICKS LEFT", 30, Palette.TextDim, new Vector2(0, 44), new Vector2(400, 44), bold: true);
        // Starts empty and is returned as PicksLeft, so the number must be written from outside.
        var picks = UiKit.Label(counter, "pickCounterTxt", "", 84, Palette.Gold, new Vector2(0, -16), new Vector2(400, 100), bold: true);
        picks.shadowColor = Palette.Shadow;
        counter.AddComponent<PopIn>().from = 0.7f;
        counter.SetActive(false);
        return new PlayCaptionsHandle(ready, go, counter, picks);
    }

    /// <summary>
    /// Makes one hidden caption. The pop-in sits on the returned object itself, so activating that
    /// object shows the text and its animation together.
    /// </summary>
    private static GameObject Caption(GameObject canvas, string name, string text, Color color)
    {
        var go = UiKit.At(canvas, name, 540, 1540, 900, 200);
        var t = UiKit.Label(go, "Text", text, 150, color, Vector2.Zero, new Vector2(900, 200), bold: true);
        // Stretching ties the label to its parent's size, so the parent's 900 by 200 is what
        // counts.
        t.gameObject.rectTransform!.Stretch();
        t.shadowColor = new Color(0, 0, 0, 0.5f);
        go.AddComponent<PopIn>().from = 0.3f;
        go.SetActive(false);
        return go;
    }
}
