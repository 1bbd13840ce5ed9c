using System.Collections;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Platform;

namespace CoinOrbit.Monetization;

/// <summary>
/// An in-game rewarded video: a short countdown overlay with a close button. Watched to the end
/// it credits 100 tickets and raises the ticket animation; closed early it credits nothing.
/// It sits on an object that stays shown and shows or hides its overlay.
/// </summary>
public sealed class RewardedVideoStandIn : Component, IRewardedVideoAds
{
    /// <summary>Tickets one watched video credits.</summary>
    public const int RewardTickets = 100;

    public GameObject? overlay;
    public Text? countdownText;
    /// <summary>A radial fill that empties as the video runs.</summary>
    public Image? progress;
    /// <summary>Seconds of game time the video runs.</summary>
    public float duration = 3f;

    private static readonly string[] Seconds = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];
    private Coroutine? running;

    public bool IsShowing => running is { IsDone: false };

    public void ShowRewardBasedVideo()
    {
        if (IsShowing)
        {
            return;
        }

        Log.Info("Rewarded video opening");
        if (overlay is not null && overlay.GetComponent<BackKeyHandler>() is null)
        {
            // the back key over the video is the close button, never the game's back key
            overlay.AddComponent<BackKeyHandler>().onBack.AddListener(Close);
        }

        overlay?.SetActive(true);
        running = StartCoroutine(Play());
    }

    /// <summary>The overlay's close button: the video ends without a reward.</summary>
    public void Close()
    {
        if (!IsShowing)
        {
            return;
        }

        StopCoroutine(running);
        running = null;
        overlay?.SetActive(false);
        Log.Info("Rewarded video closed before the end");
    }

    private IEnumerator Play()
    {
        const float Tick = 0.05f;
        for (float left = duration; left > 0f; left -= Tick)
        {
            if (countdownText is not null)
            {
                countdownText.text = Seconds[Math.Clamp((int)MathF.Ceiling(left), 0, Seconds.Length - 1)];
            }

            if (progress is not null)
            {
                progress.fillAmount = duration > 0 ? left / duration : 0;
            }

            yield return new WaitForSeconds(Tick);
        }

        overlay?.SetActive(false);
        running = null;
        Log.Info("Rewarded video watched to the end");
        var gm = GameManager.instance;
        if (gm is not null)
        {
            gm.UpdateTicketsAmount(RewardTickets);
            gm.spawnTicketAnimBool = true;
        }
    }
}
