using System.Globalization;
using CoinOrbit.Engine.Core;
using CoinOrbit.Game;

namespace CoinOrbit.TestHooks;

/// <summary>
/// Logs what a window test waits on: a game becoming playable, each good pick and a lost game.
/// With <see cref="SlowFrameVariable"/> set it also makes one frame slow on purpose, the first in
/// which the picker covers the item, so a press made meanwhile reaches the game only after the
/// picker has moved on. Only <see cref="LocalTestPlayer"/> adds it.
/// </summary>
public sealed class TestReport : Component
{
    /// <summary>Set to 1 to log the game's progress.</summary>
    public const string Variable = "COINORBIT_TEST_REPORT";

    /// <summary>Milliseconds the slow frame takes.</summary>
    public const string SlowFrameVariable = "COINORBIT_TEST_SLOW_FRAME_MS";

    public int slowFrameMs;

    private Needed<GameManager> _game;
    private bool _playing;
    private bool _slowed;
    private bool _lost;
    private int _picks;

    protected override void Update()
    {
        var gm = _game.Of(this);
        if (gm is null)
        {
            return;
        }

        bool playable = gm.isGameStart && !gm.isReverseCircleAtInPosition;
        if (playable && !_playing)
        {
            Log.Info("Test: a game is on.");
        }

        _playing = playable;
        if (gm.totalPicks > _picks)
        {
            _picks = gm.totalPicks;
            Log.Info("Test: good pick " + _picks.ToString(CultureInfo.InvariantCulture) + ".");
        }

        if (gm.FailedScreen is { activeInHierarchy: true } && !_lost)
        {
            _lost = true;
            Log.Info("Test: the game is lost.");
        }

        if (slowFrameMs > 0 && !_slowed && playable && gm.isPickerReady)
        {
            _slowed = true;
            Log.Info("Test: a slow frame of " + slowFrameMs.ToString(CultureInfo.InvariantCulture) + " ms begins with the picker over the item.");
            Thread.Sleep(slowFrameMs);
        }
    }
}
