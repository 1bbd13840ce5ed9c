using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Scenes.Kit;

/// <summary>
/// Builds the common UI pieces of every scene, on the 1080×1920 reference canvas: the basic
/// shapes here, buttons and dialogs in the other parts of this class.
/// </summary>
public static partial class UiKit
{
    public static GameObject Canvas(World world, string name, int order = 0)
    {
        var go = world.CreateUiObject(name);
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    /// <summary>A rectangle centred on its anchor point (default: the parent's centre).</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var go = parent.World.CreateUiObject(name, parent);
        var rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>A rectangle centred at canvas point (x, y) of a full-screen parent (anchored bottom-left).</summary>
    public static GameObject At(GameObject parent, string name, float x, float y, float w, float h) =>
        Rect(parent, name, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);

    /// <summary>A rectangle over the whole parent.</summary>
    public static GameObject Fill(GameObject parent, string name, float inset = 0)
    {
        var go = parent.World.CreateUiObject(name, parent);
        go.rectTransform!.Stretch(inset, inset, inset, inset);
        return go;
    }

    public static Image Image(GameObject go, Color color, float radius = 0, bool raycast = true)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.raycastTarget = raycast;
        return img;
    }

    public static Image Panel(GameObject parent, string name, Vector2 position, Vector2 size, Color color, float radius = 0, Vector2? anchor = null) =>
        Image(Rect(parent, name, position, size, anchor), color, radius);

    public static Text Label(GameObject parent, string name, string text, float fontSize, Color color, Vector2 position, Vector2 size,
        bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, Vector2? anchor = null)
    {
        var go = Rect(parent, name, position, size, anchor);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.bold = bold;
        t.alignment = align;
        return t;
    }

    /// <summary>A soft glow picture, tinted, that takes no presses.</summary>
    public static Image Glow(GameObject parent, string name, Vector2 at, float size, Color color)
    {
        var img = Image(Rect(parent, name, at, new Vector2(size, size)), color, raycast: false);
        img.sprite = GameArt.GlowDot;
        return img;
    }

    /// <summary>A picture that takes no presses.</summary>
    public static Image Picture(GameObject parent, string name, Sprite sprite, Vector2 position, Vector2 size, Color? tint = null,
        bool preserveAspect = false, Vector2? anchor = null)
    {
        var img = Image(Rect(parent, name, position, size, anchor), tint ?? Color.white, raycast: false);
        img.sprite = sprite;
        img.preserveAspect = preserveAspect;
        return img;
    }

    /// <summary>A rounded button with a centred caption.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 position, Vector2 size, Color color,
        Action? onClick = null, Color? textColor = null, float fontSize = 48, Vector2? anchor = null)
    {
        var go = Rect(parent, name, position, size, anchor);
        var img = Image(go, color, Math.Min(size.Y / 2, 36));
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        var label = Label(go, "Text", caption, fontSize, textColor ?? Palette.Night, Vector2.Zero, size, bold: true);
        label.gameObject.rectTransform!.Stretch();
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>How a text field looks: its background, inner padding, and text sizes and colours.</summary>
    public sealed record FieldStyle(Color Background, float Radius, float Padding, float TextSize, float PlaceholderSize, Color TextColor, Color PlaceholderColor)
    {
        /// <summary>Light text on the night theme.</summary>
        public static readonly FieldStyle Default = new(Palette.CardLight, 24, 36, 40, 40, Palette.Text, Palette.TextDim);

        /// <summary>Dark text on a light field that can turn to the rejection colour (the login forms).</summary>
        public static readonly FieldStyle Light = new(Color.white, 28, 40, 42, 40, Palette.FieldInk, Palette.FieldHint);

        /// <summary>The paper theme of a platform dialog.</summary>
        public static readonly FieldStyle Paper = new(Palette.Paper, 18, 32, 38, 38, Palette.Ink, Palette.PaperHint);
    }

    /// <summary>A text field with a placeholder, on a rounded background, in the default style.</summary>
    public static InputField Input(GameObject parent, string name, string placeholder, Vector2 position, Vector2 size,
        ContentType type = ContentType.Standard, Vector2? anchor = null) =>
        Input(parent, name, placeholder, position, size, FieldStyle.Default, type, anchor);

    /// <summary>
    /// A one-line text field: background, placeholder and text. Long input is clipped inside the
    /// padding, so it never runs over the field's edge.
    /// </summary>
    public static InputField Input(GameObject parent, string name, string placeholder, Vector2 position, Vector2 size,
        FieldStyle style, ContentType type = ContentType.Standard, Vector2? anchor = null)
    {
        var go = Rect(parent, name, position, size, anchor);
        var bg = Image(go, style.Background, style.Radius);
        var field = go.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.contentType = type;
        var area = Fill(go, "TextArea");
        area.rectTransform!.Stretch(style.Padding, 0, style.Padding, 0);
        area.AddComponent<RectMask2D>();
        var ph = Label(area, "Placeholder", placeholder, style.PlaceholderSize, style.PlaceholderColor, Vector2.Zero, size, align: TextAnchor.MiddleLeft);
        ph.gameObject.rectTransform!.Stretch();
        var txt = Label(area, "Text", "", style.TextSize, style.TextColor, Vector2.Zero, size, align: TextAnchor.MiddleLeft);
        txt.wrap = false;
        txt.gameObject.rectTransform!.Stretch();
        field.placeholder = ph;
        field.textComponent = txt;
        return field;
    }
}
