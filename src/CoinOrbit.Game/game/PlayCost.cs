using System.Globalization;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Game;

/// <summary>PLAY's price: the game's ticket cost, or "FREE" while a won prize box pays for the next game.</summary>
public sealed class PlayCost : Component
{
    public const string FreeText = "FREE";

    public GameManager? gm;
    public Text? label;
    public GameObject? ticketIcon;

    private bool? _free;

    protected override void OnEnable() => _free = null;

    protected override void Update()
    {
        bool free = gm is { isScrollComplete: true };
        if (free == _free)
        {
            return;
        }

        _free = free;
        ticketIcon?.SetActive(!free);
        if (label is not null)
        {
            label.text = free ? FreeText : GameManager.GameCost.ToString(CultureInfo.InvariantCulture);
            label.alignment = free ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
        }
    }
}
