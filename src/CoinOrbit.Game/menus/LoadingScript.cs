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
    public const string TimeoutTitle = "Error";
    public const string TimeoutText = "Request TimeOut! Server Busy Please Try Again";

    private int count;
    private bool check;
    public GameObject? closeBtn;
    public GameObject? quitBtn;

    /// <summary>Whole seconds waited in the current cycle.</summary>
    public int Count => count;

    protected override void Update()
    {
        if (!check)
        {
            StartCoroutine(delayLoading());
        }
    }

    protected override void OnDisable()
    {
        count = 0;
        check = false;
    }

    public IEnumerator delayLoading()
    {
        check = true;
        yield return new WaitForSeconds(1f);
        if (count < 10)
        {
            count++;
        }
        else
        {
            count = 0;
            var gm = GameManager.instance;
            gm?.showNotificationMessage(TimeoutTitle, TimeoutText);
            closeBtn?.SetActive(false);
            quitBtn?.SetActive(true);
            if (gm is not null)
            {
                gm.previousPopup = ScreenIds.RequestTimeout;
            }
        }

        check = false;
    }
}
