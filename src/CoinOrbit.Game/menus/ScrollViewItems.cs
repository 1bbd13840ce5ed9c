using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Menus;

/// <summary>One prize box of the reel: the prize it pays (amount text and coin), its face and its tick sound.</summary>
public sealed class ScrollViewItems : Component
{
    /// <summary>The amount and symbol written on the box.</summary>
    public Text? nameTxt;

    /// <summary>The coin icon.</summary>
    public Image? img;
    public Image? img2;

    /// <summary>The box's number among the game's boxes.</summary>
    public int index;

    /// <summary>The prize amount as decimal text, in the format the prize credit reads.</summary>
    public string reward = "";
    public string symbol = "";
    public new string name = "";
    public string itemsToPick = "";
    public string rewardLimit = "";

    /// <summary>The prize coin's index in the coin table.</summary>
    public int type;
    public AudioSource? audio;
}
