using System.Numerics;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Game;

/// <summary>
/// One flying ticket: pops up ("Increase"), flies to the controller's ticket counter, vanishes
/// ("Decrease"); the last one of an animation closes the no-ticket screen.
/// </summary>
public sealed class TicketAnim : Component
{
    public bool isLerpStart;
    public Animator? anim;
    private bool _play;
    private Needed<GameManager> _game;

    protected override void Update()
    {
        if (isLerpStart)
        {
            var target = _game.Of(this)?.ticketAnim;
            if (target is null)
            {
                return;
            }

            var t = target.transform.position;
            var p = transform.position;
            float dx = t.X - p.X, dy = t.Y - p.Y;
            if (MathF.Sqrt(dx * dx + dy * dy) > 0.01f)
            {
                // 5 % of the remaining way each frame.
                transform.position = new Vector3(p.X + dx * 0.05f, p.Y + dy * 0.05f, 0f);
            }
            else
            {
                isLerpStart = false;
                _play = true;
            }
        }
        else if (_play)
        {
            anim?.PlayIfNotPlaying("Decrease");
        }
    }

    /// <summary>The end of "Increase": the flight starts.</summary>
    public void isStart() => isLerpStart = true;

    /// <summary>The end of "Decrease": counts the ticket and removes it; the last one closes the no-ticket screen.</summary>
    public void destroyObj()
    {
        var gm = _game.Of(this);
        if (gm is not null)
        {
            if (gm.totalticketAnimCounts < gm.ticketAnimSpawn)
            {
                gm.totalticketAnimCounts++;
            }
            else
            {
                gm.totalticketAnimCounts = 0;
                gm.previousPopup = ScreenIds.NoTicket;
                if (gm.circle is not null && !gm.circle.activeInHierarchy)
                {
                    Log.Info("Circle not active, Backup called");
                    gm.BackPopupClose();
                }
            }
        }

        World.Destroy(gameObject);
    }

    /// <summary>Wired to the ticket's animator: the two states end in the two calls above.</summary>
    public void AnimationEnded(string state)
    {
        if (state == "Increase")
        {
            isStart();
        }
        else if (state == "Decrease")
        {
            destroyObj();
        }
    }
}
