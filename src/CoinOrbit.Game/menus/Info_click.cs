using CoinOrbit.Engine.Core;

namespace CoinOrbit.Menus;

/// <summary>A control on the info screen that hides the game's circle.</summary>
public sealed class Info_click : Component
{
    public GameObject? cicle;
    public GameObject? button;

    public void click_button() => cicle?.SetActive(false);
}
