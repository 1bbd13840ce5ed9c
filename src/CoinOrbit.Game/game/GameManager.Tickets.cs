using System.Collections;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Game;

/// <summary>Tickets: the balance, credits and charges, the rewarded video and the flying-ticket animation.</summary>
public sealed partial class GameManager
{
    /// <summary>Symbol of the ticket coin, wallet entry 0.</summary>
    public const string TicketSymbol = "TK";

    /// <summary>The ticket balance: wallet entry 0, the fraction dropped.</summary>
    public int GetTotalTicketAmount()
    {
        var wallet = Player?.wallet.myWallet;
        if (wallet is null || wallet.Count == 0)
        {
            return 0;
        }

        return (int)wallet[0].balance;
    }

    /// <summary>Adds <paramref name="amount"/> tickets (negative to charge) and saves the player record.</summary>
    public void UpdateTicketsAmount(int amount) => Player?.wallet.AddReward(TicketSymbol, amount);

    /// <summary>Asks the ad controller for a rewarded video.</summary>
    public void AddMoreTickets()
    {
        var ads = World.Singles.Find<IRewardedVideoOffer>();
        if (ads is null)
        {
            Log.Error("No rewarded video is available in this scene.");
            return;
        }

        ads.ShowRewardBasedVideo();
    }

    /// <summary>One spawn step of the ticket animation.</summary>
    public IEnumerator spawnTickets()
    {
        _spawn = true;
        yield return new WaitForSeconds(0.1f);
        if (_countTicketAnim > ticketAnimSpawn)
        {
            spawnTicketAnimBool = false;
            _countTicketAnim = 0;
        }
        else
        {
            int i = World.Random.Range(0, ticketAnimPositions.Count - 1);
            var at = ticketAnimPositions[i].transform.position;
            // The copies go on the effects layer above every screen, so they show over the no-ticket screen.
            var copy = World.Instantiate(ticketAnimPrefab!, FlyingTicketLayer);
            copy.transform.localAngle = 0f;
            copy.transform.position = at;
            copy.GetComponent<TicketAnim>()?.anim?.Play("Increase");
            _countTicketAnim++;
        }

        _spawn = false;
    }

    /// <summary>Where flying tickets are drawn: a canvas over every screen, set by the scene.</summary>
    public GameObject? FlyingTicketLayer;
}
