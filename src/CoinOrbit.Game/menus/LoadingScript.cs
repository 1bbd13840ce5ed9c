using System.Collections;
using CoinOrbit.Engine.Core;
using CoinOrbit.Game;

namespace CoinOrbit.Menus;

/// <summary>
/// The loading panel's watchdog: when the panel stays up for about eleven seconds, the wait
/// becomes a time-out notice whose only way out is quitting. Hiding the panel restarts the count.
/// </summary>
public sealed class LoadingScript : Component
{
    private Needed<GameManager> _game;

    public const string TimeoutTitle = "Error";
    public const string TimeoutText = "Request TimeOut! Server Busy Please Try Again";

    private int _count;
    private bool _check;
    public GameObject? closeBtn;
    public GameObject? quitBtn;

    /// <summary>Whole seconds waited in the current cycle.</summary>
    public int Count => _count;

    protected override void Update()
    {
        if (!_check)
        {
            StartCoroutine(delayLoading());
        }
    }

    protected override void OnDisable()
    {
        _count = 0;
        _check = false;
    }

    public IEnumerator delayLoading()
    {
        _check = true;
        yield return new WaitForSeconds(1f);
        if (_count < 10)
        {
            _count++;
        }
        else
        {
            _count = 0;
            var gm = _game.Of(this);
            gm?.showNotificationMessage(TimeoutTitle, TimeoutText);
            closeBtn?.SetActive(false);
            quitBtn?.SetActive(true);
            if (gm is not null)
            {
                gm.previousPopup = ScreenIds.RequestTimeout;
            }
        }

        _check = false;
    }
}
