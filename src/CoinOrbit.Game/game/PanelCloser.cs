using CoinOrbit.Engine.Core;

namespace CoinOrbit.Game;

/// <summary>Closes a panel and shows again what it covered (the circle, for the game's panels).</summary>
public sealed class PanelCloser : Component
{
    public GameObject? panel;

    /// <summary>Shown again when the panel closes; nothing when not set.</summary>
    public GameObject? uncovers;

    public void Close()
    {
        panel?.SetActive(false);
        uncovers?.SetActive(true);
    }
}
