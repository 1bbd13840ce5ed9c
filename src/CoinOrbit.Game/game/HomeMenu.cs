namespace CoinOrbit.Game;

/// <summary>
/// The home screen's controls. A game under way or starting ignores them: a second press on
/// PLAY cannot charge twice, and the quit and ticket controls wait for the menu to come back.
/// </summary>
public sealed class HomeMenu : Engine.Core.Component
{
    public GameManager? gm;

    /// <summary>Whether the menu is in view and takes its controls.</summary>
    public bool IsOpen { get; private set; } = true;

    public void OnClick_Play()
    {
        if (gm is null || !IsOpen || gm.isGameStart)
        {
            return;
        }

        gm.StartGame();
        if (gm.previousPopup == ScreenIds.Playing)
        {
            IsOpen = false;
        }
    }

    public void OnClick_Quit()
    {
        if (gm is null || !IsOpen)
        {
            return;
        }

        gm.circle?.SetActive(false);
        gm.QuitPopup?.SetActive(true);
        gm.PreviousPopupAction(ScreenIds.Quit);
    }

    /// <summary>The "+" and the video button: a rewarded video for tickets.</summary>
    public void OnClick_AddTickets()
    {
        if (gm is not null && IsOpen)
        {
            gm.AddMoreTickets();
        }
    }

    /// <summary>Follows the home screen's animator: the menu is back after "MenuStart"; it hides once "GamePlayStart" has played.</summary>
    public void OnAnimationEnded(string state)
    {
        if (state == "MenuStart")
        {
            IsOpen = true;
        }
        else if (state == "GamePlayStart")
        {
            gameObject.SetActive(false);
        }
    }
}
