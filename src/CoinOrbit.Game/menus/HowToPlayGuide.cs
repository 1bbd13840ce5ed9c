using CoinOrbit.Engine.Core;
using CoinOrbit.Game;

namespace CoinOrbit.Menus;

/// <summary>
/// The "how to play" pager: opened over the info screen once, on the first game-scene visit of
/// an install, and from the info screen's control any time. Done after the first-visit showing
/// also closes the info screen it opened.
/// </summary>
public sealed class HowToPlayGuide : Component
{
    /// <summary>Preference key: 1 once the guide has been shown on this install.</summary>
    public const string ShownKey = "HowToPlayShown";

    public GameManager? gm;
    public HomeMenu? homeMenu;
    public GameObject? pager;
    public Info_click? infoClick;

    private bool _checkedFirstVisit;
    private bool _openedInfo;

    protected override void Update()
    {
        // After the controller's first run has shown the circle, so the guide's hiding of it stays.
        if (_checkedFirstVisit)
        {
            return;
        }

        _checkedFirstVisit = true;
        var prefs = World.Preferences;
        if (prefs.HasKey(ShownKey) || gm is null || gm.isGameStart)
        {
            return;
        }

        prefs.SetInt(ShownKey, 1);
        homeMenu?.OnClick_Open(ScreenIds.Info);
        _openedInfo = gm.previousPopup == ScreenIds.Info;
        pager?.SetActive(true);
    }

    /// <summary>The info screen's "How to play" control.</summary>
    public void OnClick_Show()
    {
        infoClick?.click_button();
        _openedInfo = false;
        pager?.SetActive(true);
    }

    /// <summary>Done, after the pager has closed itself.</summary>
    public void OnClick_Done()
    {
        if (_openedInfo && gm is not null && gm.previousPopup == ScreenIds.Info)
        {
            gm.BackPopupClose();
        }

        _openedInfo = false;
    }
}
