using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Game;

/// <summary>The failure screen's line: says how the last game was lost each time the screen is shown.</summary>
public sealed class MissLine : Component
{
    public const string Slipped = "The coin slipped past the picker.";
    public const string Mistimed = "Your tap missed the coin.";

    public GameManager? game;

    protected override void OnEnable()
    {
        if (GetComponent<Text>() is { } label)
        {
            label.text = game is { lostByTap: true } ? Mistimed : Slipped;
        }
    }
}
