using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Scenes.Art;

/// <summary>The game's colours, in one place so every screen matches.</summary>
public static class Palette
{
    // the night theme of the game's own screens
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
    public static readonly Color Shadow = new(0, 0, 0, 0.35f);

    /// <summary>The dimmed backdrop behind a dialog.</summary>
    public static readonly Color Backdrop = new(0.03f, 0.04f, 0.10f, 0.78f);

    /// <summary>The soft, lighter backdrop of a platform dialog (the Google chooser).</summary>
    public static readonly Color PaperBackdrop = new(0.02f, 0.03f, 0.08f, 0.72f);

    // light fields and the paper theme (the login form's fields, the Google chooser)
    public static readonly Color Paper = Color.white;
    public static readonly Color Ink = Color.Hex("#1F2333");
    public static readonly Color FieldInk = Color.Hex("#1C2040");
    public static readonly Color FieldHint = Color.Hex("#6B7191");
    public static readonly Color PaperHint = Color.Hex("#8C92A6");
    public static readonly Color Muted = Color.Hex("#5F6577");
    public static readonly Color Line = Color.Hex("#E4E7EF");
    public static readonly Color LineStrong = Color.Hex("#DADCE6");
    public static readonly Color FieldLine = Color.Hex("#C3C8D6");
    public static readonly Color PaperButton = Color.Hex("#F1F3F8");
    public static readonly Color PaperAvatar = Color.Hex("#9AA0B4");
    public static readonly Color Accent = Color.Hex("#2F6FE4");
    public static readonly Color Problem = Color.Hex("#D93A4E");

    /// <summary>The background of a rejected field: light, so its text and placeholder stay readable.</summary>
    public static readonly Color InvalidInput = Color.Hex("#FFDCE1");

    /// <summary>What is wrong, written on the night theme's cards.</summary>
    public static readonly Color ProblemOnDark = Color.Hex("#FF8A98");

    /// <summary>The avatar colours of listed accounts.</summary>
    public static readonly Color[] Avatars =
    [
        Color.Hex("#E8710A"), Color.Hex("#1E8E3E"), Color.Hex("#A142F4"), Color.Hex("#D93025"), Color.Hex("#1A73E8"), Color.Hex("#00897B"),
    ];
}
