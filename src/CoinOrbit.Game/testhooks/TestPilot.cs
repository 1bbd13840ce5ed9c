using CoinOrbit.Game;
using System.Numerics;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.TestHooks;

/// <summary>
/// Plays the first game of a scripted window run the way a player would, through taps: it
/// presses Play, then "win" taps whenever the picker covers the item, "lose" taps while it does
/// not, "play" makes three good picks, "start" leaves the taps to the test. Once the screen to be captured has settled it quits, so
/// the host writes its screenshot. Only <see cref="LocalTestPlayer"/> adds it.
/// </summary>
public sealed class TestPilot : Component
{
    private Needed<GameManager> _game;

    public string mode = "win";

    /// <summary>Seconds the captured screen is left to settle before quitting.</summary>
    public float settle = 1.2f;

    private bool _pressedPlay;
    private int _picksSeen;
    private double _doneAt = double.NaN;
    private bool _tappedThisGame;

    protected override void Update()
    {
        var gm = _game.Of(this);
        if (gm is null)
        {
            return;
        }

        if (!double.IsNaN(_doneAt))
        {
            if (Time.time >= _doneAt)
            {
                World.Quit();
            }

            return;
        }

        if (!_pressedPlay)
        {
            // The home screen shows for a moment first, as a player would see it.
            if (Time.time < 0.8)
            {
                return;
            }

            var play = World.FindObject("btn_Play");
            if (play?.rectTransform is { } rt)
            {
                Span<Vector2> c = stackalloc Vector2[4];
                rt.GetWorldCorners(c);
                Input.QueuePointerMove((c[0] + c[2]) / 2);
                Input.QueueTap((c[0] + c[2]) / 2);
            }

            _pressedPlay = true;
            return;
        }

        bool playable = gm.isGameStart && !gm.isReverseCircleAtInPosition;
        switch (mode)
        {
            case "start":
                // the taps are the test's own
                break;
            case "lose":
                if (playable && !gm.isPickerReady && !_tappedThisGame)
                {
                    Input.QueueTap(new Vector2(540, 960));
                    _tappedThisGame = true;
                }

                if (gm.FailedScreen is { activeInHierarchy: true })
                {
                    Finish(settle);
                }

                break;
            case "play":
                if (playable && gm.isPickerReady && gm.totalPicks == _picksSeen)
                {
                    Input.QueueTap(new Vector2(540, 960));
                    _picksSeen++;
                }

                if (_picksSeen >= 3 && gm.totalPicks >= 3)
                {
                    Finish(0.3f);
                }

                break;
            default:
                if (playable && gm.isPickerReady && gm.totalPicks == _picksSeen)
                {
                    Input.QueueTap(new Vector2(540, 960));
                    _picksSeen++;
                }

                if (gm.WinScreen is { activeInHierarchy: true })
                {
                    Finish(settle);
                }

                break;
        }
    }

    private void Finish(float after) => _doneAt = Time.time + after;
}
