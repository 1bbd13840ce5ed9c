using System.Globalization;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;

namespace CoinOrbit.Menus;

/// <summary>
/// The prize box screen. Each time it opens the boxes get fresh prizes and a fresh order and go
/// onto the reel, with the swipe hint shown again; when it closes they go back to the game. It
/// shows the player's points, and its popup's play control starts the won free game.
/// </summary>
public sealed class PrizeReelScreen : Component
{
    private Needed<FirebaseDatabaseManager> _data;

    public GameManager? gm;
    public ScrollRectSnapController? reel;
    public HomeMenu? homeMenu;
    public ScrollRect? scrollRect;
    public GameObject? tutorialImage;
    public GameObject? touchPanel;

    /// <summary>The player's points balance.</summary>
    public Text? pointsTxt;

    private int _shownPoints = int.MinValue;

    protected override void OnEnable()
    {
        reel?.rewardPopUp?.SetActive(false);
        tutorialImage?.SetActive(true);
        touchPanel?.SetActive(true);
        if (scrollRect is not null)
        {
            scrollRect.enabled = true;
        }

        var manager = _data.Of(this);
        if (gm is not null && manager is not null)
        {
            ReelPrizes.Fill(World, manager, gm.allSpawnedBoxes, gm.allSpawnedBoxesSprites);
            gm.NewNumber2(gm.allSpawnedBoxes.Count);
        }

        reel?.SpawnedAllBoxes();
        _shownPoints = int.MinValue;
        RefreshPoints();
    }

    protected override void OnDisable()
    {
        if (reel is null || reel.IsDestroyed || gm is null || gm.IsDestroyed)
        {
            return;
        }

        reel.BackToGame();
        reel.rewardPopUp?.SetActive(false);
    }

    protected override void Update() => RefreshPoints();

    /// <summary>The popup's play control: closes the reel and starts the won box's free game.</summary>
    public void OnClick_PlayFreeGame()
    {
        if (gm is null || !gm.isScrollComplete)
        {
            return;
        }

        gm.BackPopupClose();
        homeMenu?.OnClick_Play();
    }

    private void RefreshPoints()
    {
        int points = _data.Of(this)?.playerData?.balance ?? 0;
        if (pointsTxt is null || points == _shownPoints)
        {
            return;
        }

        _shownPoints = points;
        pointsTxt.text = "Points: " + points.ToString("N0", CultureInfo.CurrentCulture);
    }
}
