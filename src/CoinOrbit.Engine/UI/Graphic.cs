using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Engine.UI;

/// <summary>Something drawn in a UI rectangle; the top one under the pointer takes the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Opacity after every fade group above it.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = color.a;
            for (var o = gameObject; o != null; o = o.Parent)
            {
                var comps = o.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is CanvasGroup g && !g.IsDestroyed) a *= g.alpha;
            }
            return a;
        }
    }
}

public enum ImageType
{
    Simple,
    /// <summary>Shows a part of the picture, from the left or as a radial wedge.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Radial360,
}

/// <summary>A picture or a colour rectangle, optionally with rounded corners.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public float cornerRadius;
    public ImageType type;
    public FillMethod fillMethod;
    public float fillAmount = 1f;
    public bool preserveAspect;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 40;
    public bool bold;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    /// <summary>Shrinks the size to fit the rectangle when the text is too long.</summary>
    public bool bestFit;
    public Color shadowColor = Color.clear;

    public Text() => raycastTarget = false;

    /// <summary>The last layout drawn of this label, kept with it so an unchanged label is not laid out again.</summary>
    public TextLayoutCache LayoutCache { get; private set; } = new();

    internal override void AfterShallowClone() => LayoutCache = new TextLayoutCache();
}

/// <summary>A label's lines as last laid out, and what they were laid out for.</summary>
public sealed class TextLayoutCache
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; }
    public float Width { get; set; }
    public bool Wrap { get; set; }
    public List<string> Lines { get; } = new(4); // room made with the label, not at its first drawing
}
