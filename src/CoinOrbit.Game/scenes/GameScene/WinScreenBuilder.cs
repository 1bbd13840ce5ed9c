/*
 * Builds the hidden win screen: a dim, a card with the prize and the buttons that leave it. Build
 * fills the WinSection on the root with the coin image, the prize text and the card's animator,
 * which it needs to present a win. The three buttons are returned in the handle without listeners,
 * so the caller decides what they do.
 */
using System.Numerics;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the win screen builder made.</summary>
internal sealed record WinScreenHandle(GameObject Root, WinSection Section, Button Home, Button Restart, Button History);

/// <summary>The win screen: the prize on a card over a dim, with Home and Restart.</summary>
internal static class WinScreenBuilder
{
    public static WinScreenHandle Build(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "WinScreen");
        UiKit.Dim(root, 0.82f);
        var card = UiKit.At(root, "Card", 540, 960, 900, 1040);
        UiKit.Sheet(card, Palette.Gold);
        UiKit.Picture(card, "Burst", GameArt.GlowDot, new Vector2(0, 130), new Vector2(720, 720), Palette.Gold.WithAlpha(0.45f));
        // Each tuple is x and y from the card's centre and the side of a square sparkle.
        foreach (var (x, y, s) in new[] { (-250f, 280f, 70f), (260f, 210f, 54f), (-200f, -10f, 44f), (230f, 20f, 62f), (0f, 330f, 36f) })
        {
            UiKit.Picture(card, "Sparkle", GameArt.Sparkle, new Vector2(x, y), new Vector2(s, s));
        }

        UiKit.Label(card, "Title", "YOU WIN!", 110, Palette.Gold, new Vector2(0, 405), new Vector2(860, 140), bold: true).shadowColor =
            new Color(0, 0, 0, 0.5f);
        // The image gets no sprite here; WinSection holds the reference. preserveAspect keeps
        // whatever coin it is given undistorted in the square.
        var coin = UiKit.Image(UiKit.Rect(card, "image2", new Vector2(0, 130), new Vector2(320, 320)), Color.white, raycast: false);
        coin.preserveAspect = true;
        var rewardTxt = UiKit.Label(card, "rewardTxt", "", 44, Palette.Text, new Vector2(0, -150), new Vector2(780, 150));
        rewardTxt.wrap = true;
        rewardTxt.ReserveChars(128); // the prize line is written at each win without a new string
        var history = UiKit.LinkButton(card, "btn_OpenRewardHistory", "Open the reward history", new Vector2(0, -262));
        var home = UiKit.PillButton(card, "btn_Home", "Home", GameArt.IconHome, new Vector2(-200, -375), Palette.Sky, width: 360);
        var restart = UiKit.PillButton(card, "btn_Restart", "Restart", GameArt.IconRestart, new Vector2(200, -375), Palette.Mint, width: 360);
        // The animator sits on the card because the clip's empty path means its own object: the
        // card grows while the dim behind it keeps its size.
        var anim = card.AddComponent<Animator>();
        anim.AddState(ScreenClips.PopupOpen());
        var section = root.AddComponent<WinSection>();
        section.image2 = coin;
        section.rewardTxt = rewardTxt;
        section.anim = anim;
        root.SetActive(false);
        return new WinScreenHandle(root, section, home, restart, history);
    }
}
