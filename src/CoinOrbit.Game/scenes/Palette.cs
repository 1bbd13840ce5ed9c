/*
 * Holds the colours shared by the scene builders as read-only values set once when the class is
 * initialised, so changing one here changes each screen that uses it.
 */
using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Scenes;

/// <summary>The game's colours, in one place so every screen matches.</summary>
public static class Palette
{
    public static readonly Color Night = Color.Hex("#0F1226");
    public static readonly Color Deep = Color.Hex("#171B3A");
    public static readonly Color Card = Color.Hex("#232852");
    public static readonly Color CardLight = Color.Hex("#2E3468");
    public static readonly Color Gold = Color.Hex("#FFC83D");
    public static readonly Color GoldDark = Color.Hex("#E09A1A");
    public static readonly Color Mint = Color.Hex("#3DDC97");
    public static readonly Color Coral = Color.Hex("#FF5C70");
    public static readonly Color Sky = Color.Hex("#4DA3FF");
    public static readonly Color Text = Color.Hex("#F4F5FF");
    public static readonly Color TextDim = Color.Hex("#A9AECF");
    /// <summary>
    /// Black at 35 percent opacity, so it darkens what lies behind it instead of covering it.
    /// </summary>
    public static readonly Color Shadow = new(0, 0, 0, 0.35f);
}
