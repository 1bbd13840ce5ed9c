using CoinOrbit.Engine.Core;
using CoinOrbit.Platform;

namespace CoinOrbit.Game;

/// <summary>
/// The game scene's screen flow: which numbered screen is open (<see cref="GameManager.previousPopup"/>)
/// and what the back key does on each. The controller holds one and forwards to it.
/// </summary>
public sealed class ScreenFlow
{
    private readonly GameManager _game;

    public ScreenFlow(GameManager game) => _game = game ?? throw new ArgumentNullException(nameof(game));

    /// <summary>The back action of the open screen (<see cref="GameManager.previousPopup"/>).</summary>
    public void Back()
    {
        bool shown = _game.circle is not null && _game.circle.activeInHierarchy;
        _game.Log.Info("I am  called while circle is :" + (shown ? "True" : "False"));
        switch (_game.previousPopup)
        {
            case ScreenIds.None:
                _game.PlaySound(SoundIds.BackClick);
                _game.circle?.SetActive(false);
                _game.QuitPopup?.SetActive(true);
                _game.previousPopup = ScreenIds.Quit;
                return;
            case ScreenIds.Store:
                _game.GiftsScreen?.GetComponent<IStoreScreen>()?.closeInApp();
                _game.PlaySound(SoundIds.BackClick);
                _game.circle?.SetActive(true);
                _game.GiftsScreen?.SetActive(false);
                _game.previousPopup = ScreenIds.None;
                return;
            case ScreenIds.WithdrawPopup:
                _game.PlaySound(SoundIds.BackClick);
                _game.circle?.SetActive(false);
                _game.withdrawScreen?.SetActive(true);
                _game.walletBoxPopup?.SetActive(false);
                _game.previousPopup = ScreenIds.Wallet;
                return;
            case ScreenIds.RequestTimeout:
                _game.PlaySound(SoundIds.BackClick);
                _game.Quit();
                return;
            case ScreenIds.Playing when _game.ScrollerScreen is { activeSelf: true }:
                CloseScrollerScreen();
                return;
        }

        // the rows that close their screen and bring the circle back
        if (ReturnToCircle(_game.previousPopup) is { } row)
        {
            if (row.HideFirst)
            {
                row.Screen?.SetActive(false);
            }

            _game.PlaySound(SoundIds.BackClick);
            _game.circle?.SetActive(true);
            if (!row.HideFirst)
            {
                row.Screen?.SetActive(false);
            }

            _game.previousPopup = ScreenIds.None;
        }
    }

    /// <summary>
    /// The prize box reel shares a game's number, whose back action does nothing; while the reel
    /// is open the back key closes what is on top: a notice over it, else the reel itself, except
    /// while it spins (the spin has been paid for and its box is won once it stops).
    /// </summary>
    private void CloseScrollerScreen()
    {
        if (_game.notificationPanel is { activeSelf: true })
        {
            _game.PlaySound(SoundIds.BackClick);
            _game.notificationPanel.SetActive(false);
            return;
        }

        if (_game.snapController is { IsSpinning: true })
        {
            return;
        }

        _game.ScrollerScreen!.SetActive(false);
        _game.PlaySound(SoundIds.BackClick);
        _game.circle?.SetActive(true);
        _game.previousPopup = ScreenIds.None;
    }

    /// <summary>
    /// The back action's rows of one shape: hide the screen, play the click, show the circle, set
    /// 0. Info, settings and reward history hide their screen before the click; the others after.
    /// </summary>
    private (GameObject? Screen, bool HideFirst)? ReturnToCircle(int screen) => screen switch
    {
        ScreenIds.Info => (_game.InfoScreen, true),
        ScreenIds.Settings => (_game.SettingScreen, true),
        ScreenIds.RewardHistory => (_game.rewardHistoryPopup, true),
        ScreenIds.Wallet => (_game.withdrawScreen, false),
        ScreenIds.NoTicket => (_game.noTicketScreen, false),
        ScreenIds.Notification => (_game.notificationPanel, false),
        ScreenIds.Quit => (_game.QuitPopup, false),
        _ => null,
    };

    /// <summary>The screen object a screen number opens, where this scene has one.</summary>
    public GameObject? ScreenFor(int screen) => screen switch
    {
        ScreenIds.Info => _game.InfoScreen,
        ScreenIds.Settings => _game.SettingScreen,
        ScreenIds.Store => _game.GiftsScreen,
        ScreenIds.RewardHistory => _game.rewardHistoryPopup,
        ScreenIds.Wallet => _game.withdrawScreen,
        ScreenIds.Playing => _game.ScrollerScreen,
        _ => null,
    };
}
