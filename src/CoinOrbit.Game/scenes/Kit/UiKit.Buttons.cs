using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Scenes.Kit;

public static partial class UiKit
{
    /// <summary>A fully rounded button with an icon on its left and a bold caption.</summary>
    public static Button PillButton(GameObject parent, string name, string caption, Sprite icon, Vector2 position, Color color,
        Action? onClick = null, float width = 400)
    {
        var b = Button(parent, name, "", position, new Vector2(width, 120), color, onClick);
        b.GetComponent<Image>()!.cornerRadius = 60;
        var glyph = Rect(b.gameObject, "Icon", new Vector2(-width / 2 + 70, 0), new Vector2(72, 72));
        Image(glyph, Palette.Night, raycast: false).sprite = icon;
        Label(b.gameObject, "Caption", caption, 46, Palette.Night, new Vector2(35, 0), new Vector2(width - 140, 100), bold: true);
        return b;
    }

    /// <summary>A round button that shows only an icon, centred at canvas point (x, y).</summary>
    public static Button RoundIconButton(GameObject parent, string name, Sprite icon, float x, float y, float size, Color color,
        Action? onClick = null)
    {
        var go = At(parent, name, x, y, size, size);
        var bg = Image(go, color, size / 2);
        var b = go.AddComponent<Button>();
        b.targetGraphic = bg;
        if (onClick != null) b.onClick.AddListener(onClick);
        var glyph = Rect(go, "Icon", Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f));
        Image(glyph, Palette.Text, raycast: false).sprite = icon;
        return b;
    }

    /// <summary>A caption that reads as a link: no background, sky-coloured regular text.</summary>
    public static Button LinkButton(GameObject parent, string name, string caption, Vector2 at, Action? onClick = null)
    {
        var link = Button(parent, name, caption, at, new Vector2(840, 90), Color.clear, onClick, textColor: Palette.Sky, fontSize: 38);
        if (link.GetComponentInChildren<Text>() is { } text)
        {
            text.bold = false;
        }

        return link;
    }

    /// <summary>The square close control in a dialog's corner.</summary>
    public static Button CloseIcon(GameObject card, Vector2 at, Action? onClick = null)
    {
        var close = Button(card, "btn_Close", "", at, new Vector2(96, 96), Palette.CardLight, onClick);
        var icon = Image(Rect(close.gameObject, "Icon", Vector2.Zero, new Vector2(56, 56)), Palette.Text, raycast: false);
        icon.sprite = GameArt.IconClose;
        icon.preserveAspect = true;
        return close;
    }

    /// <summary>
    /// A labelled round tile centred at canvas point (x, y): an icon (or a one-letter glyph when
    /// there is no picture) on a round plate, with a bold caption under it.
    /// </summary>
    public static Button IconTile(GameObject parent, string name, string caption, Sprite? icon, string glyph, float x, float y, Color plate)
    {
        const float Plate = 96;
        var go = At(parent, name, x, y, 170, Plate + 50);
        var hit = Image(go, Color.clear);
        var b = go.AddComponent<Button>();
        b.targetGraphic = hit;
        var disc = Panel(go, "Plate", new Vector2(0, 25), new Vector2(Plate, Plate), plate, Plate / 2);
        disc.raycastTarget = false;
        disc.outlineColor = Palette.CardLight;
        disc.outlineWidth = 3;
        if (icon is not null)
        {
            Image(Rect(disc.gameObject, "Icon", Vector2.Zero, new Vector2(Plate * 0.6f, Plate * 0.6f)), Palette.Text, raycast: false).sprite = icon;
        }
        else
        {
            Label(disc.gameObject, "Glyph", glyph, 56, Palette.Text, Vector2.Zero, new Vector2(Plate, Plate), bold: true);
        }

        var label = Label(go, "Caption", caption, 30, Palette.Text, new Vector2(0, -Plate / 2 - 2), new Vector2(170, 40), bold: true);
        label.bestFit = true;
        label.shadowColor = Palette.Shadow;
        return b;
    }
}
