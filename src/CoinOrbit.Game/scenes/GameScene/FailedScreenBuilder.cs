/*
 * Builds the failure sheet on the canvas it is given and returns the root, both buttons and the
 * text line without any click handlers; GameSceneBuilder connects those to the GameManager. The
 * root is switched off as the last step, so the sheet stays hidden until something activates it.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the failure screen builder made.</summary>
internal sealed record FailedScreenHandle(GameObject Root, Button Home, Button Restart, MissLine Line);

/// <summary>The failure screen: a sheet over the lower part, the circle still in view above it.</summary>
internal static class FailedScreenBuilder
{
    public static FailedScreenHandle Build(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "FailedScreen");
        // Centred at y 265 and 430 high, the sheet reaches up to y 480, far below the circle's
        // centre at 950.
        var sheet = UiKit.At(root, "Sheet", 540, 265, 1000, 430);
        UiKit.Sheet(sheet, Palette.Coral);
        UiKit.Label(sheet, "Title", "MISSED!", 86, Palette.Coral, new Vector2(0, 135), new Vector2(900, 110), bold: true).shadowColor = Palette.Shadow;
        var line = UiKit.Label(sheet, "Text", MissLine.Slipped, 40, Palette.TextDim, new Vector2(0, 55), new Vector2(900, 60))
            .gameObject.AddComponent<MissLine>();
        var home = UiKit.PillButton(sheet, "btn_Home", "Home", GameArt.IconHome, new Vector2(-235, -95), Palette.Sky);
        var restart = UiKit.PillButton(sheet, "btn_Restart", "Restart", GameArt.IconRestart, new Vector2(235, -95), Palette.Mint);
        sheet.AddComponent<PopIn>().from = 0.8f;
        root.SetActive(false);
        return new FailedScreenHandle(root, home, restart, line);
    }
}
