using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Scenes.Kit;

public static partial class UiKit
{
    /// <summary>A full-screen dim over the screen under it, which takes every press.</summary>
    public static Image Dim(GameObject screen, float alpha) => Image(Fill(screen, "Dim"), Palette.Night.WithAlpha(alpha));

    /// <summary>Makes <paramref name="go"/> a card of the game's screens: rounded, with an accent outline.</summary>
    public static Image Sheet(GameObject go, Color accent)
    {
        var img = Image(go, Palette.Card, 48);
        img.outlineColor = accent.WithAlpha(0.7f);
        img.outlineWidth = 4;
        return img;
    }

    /// <summary>A dimmed full-screen backdrop that takes every press, and a card with a shadow in the middle.</summary>
    public static GameObject Dialog(GameObject root, Vector2 size)
    {
        Image(Fill(root, "Backdrop"), Palette.Backdrop);
        Panel(root, "CardShadow", new Vector2(0, -12), size, Palette.Shadow, 48).raycastTarget = false;
        var card = Panel(root, "Card", Vector2.Zero, size, Palette.Card, 48);
        card.outlineColor = Palette.CardLight;
        card.outlineWidth = 3;
        return card.gameObject;
    }

    /// <summary>A round coloured badge with a soft halo, and an optional glyph on it.</summary>
    public static GameObject Badge(GameObject card, Color color, string glyph, Vector2 at)
    {
        Panel(card, "BadgeGlow", at, new Vector2(190, 190), color.WithAlpha(0.18f), 95).raycastTarget = false;
        var badge = Panel(card, "Badge", at, new Vector2(140, 140), color, 70);
        badge.raycastTarget = false;
        if (glyph.Length > 0)
        {
            Label(badge.gameObject, "Glyph", glyph, 96, Color.white, Vector2.Zero, new Vector2(140, 140), bold: true);
        }

        return badge.gameObject;
    }

    /// <summary>The gamepad's focus ring, on a canvas of its own over every other.</summary>
    public static FocusRing FocusRing(World world)
    {
        var canvas = Canvas(world, "FocusRingCanvas", 5000);
        var ring = At(canvas, "Ring", 0, 0, 10, 10);
        var outline = Image(ring, Color.clear, 28, raycast: false);
        outline.outlineColor = Palette.Gold;
        outline.outlineWidth = 8;
        ring.SetActive(false);
        var focus = canvas.AddComponent<FocusRing>();
        focus.ring = ring;
        return focus;
    }
}
