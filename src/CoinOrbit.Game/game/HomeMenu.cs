namespace CoinOrbit.Game;

/// <summary>
/// The home screen's controls. A game under way or starting ignores them: a second press on
/// PLAY cannot charge twice, and the quit and ticket controls wait for the menu to come back.
/// </summary>
public sealed class HomeMenu : Engine.Core.Component
{
    public GameManager? gm;

    /// <summary>The tiles that open a screen, by screen number; a tile whose screen this scene lacks stays disabled.</summary>
    public Dictionary<int, Engine.UI.Button> tiles = new();

    // Checked each time the home screen shows, so a tile follows the screens the scene has.
    protected override void OnEnable()
    {
        foreach (var (screen, tile) in tiles)
        {
            tile.interactable = gm?.ScreenFor(screen) is not null;

            // the home screen's animations own the tiles' opacity, so a disabled tile is marked on its content
            if (tile.gameObject.Find("Plate") is { } plate)
            {
                (plate.GetComponent<Engine.UI.CanvasGroup>() ?? plate.AddComponent<Engine.UI.CanvasGroup>()).alpha = tile.interactable ? 1f : 0.35f;
            }

            if (tile.gameObject.Find("Caption")?.GetComponent<Engine.UI.Text>() is { } caption)
            {
                caption.color = caption.color.WithAlpha(tile.interactable ? 1f : 0.45f);
            }
        }
    }

    /// <summary>Whether the menu is in view and takes its controls.</summary>
    public bool IsOpen { get; private set; } = true;

    // Enter (or the gamepad's confirm) on the bare home screen plays; over an open screen it does not
    protected override void Update()
    {
        if (gm is { previousPopup: ScreenIds.None, circle.activeInHierarchy: true }
            && (Input.GetKeyDown(Engine.Key.Enter) || Input.GetKeyDown(Engine.Key.Confirm)))
        {
            OnClick_Play();
        }
    }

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

    /// <summary>
    /// A menu tile: hides the circle, shows the screen with that number and makes it the open
    /// screen, so the back key (and the screen's own close control) closes it again. The prize
    /// box reel opens on its own number (a game's), which its layout sets.
    /// </summary>
    public void OnClick_Open(int screen)
    {
        if (gm is null || !IsOpen || gm.ScreenFor(screen) is not { } target)
        {
            return;
        }

        gm.circle?.SetActive(false);
        target.SetActive(true);
        gm.PreviousPopupAction(screen);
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
