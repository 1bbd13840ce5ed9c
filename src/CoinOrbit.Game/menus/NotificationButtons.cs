using CoinOrbit.Engine.Core;

namespace CoinOrbit.Menus;

/// <summary>
/// On the notification panel: each time the panel is shown it offers its close button and hides
/// the quit button; a time-out notice swaps them right after.
/// </summary>
public sealed class NotificationButtons : Component
{
    public GameObject? closeBtn;
    public GameObject? quitBtn;

    protected override void OnEnable()
    {
        closeBtn?.SetActive(true);
        quitBtn?.SetActive(false);
    }
}
