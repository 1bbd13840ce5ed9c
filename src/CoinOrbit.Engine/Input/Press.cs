using System.Numerics;

namespace CoinOrbit.Engine;

/// <summary>What made a press.</summary>
public enum PressSource : byte
{
    /// <summary>A pointer button; <see cref="Press.Code"/> is the button (0 = primary).</summary>
    PointerButton,

    /// <summary>A key; <see cref="Press.Code"/> is the <see cref="Key"/>.</summary>
    Key,

    /// <summary>A gamepad button; <see cref="Press.Code"/> is the button's number.</summary>
    GamepadButton,
}

/// <summary>
/// One press as it happened: its source, where it was made (pointer presses only) and when, on
/// the game clock (<see cref="Core.EngineTime.time"/>'s seconds). The platform stamps the time it
/// has for the press (an X event's own time, mapped to the game clock); a press queued without a
/// time takes the time of the frame that first sees it. A frame's presses are in the order made.
/// </summary>
public readonly record struct Press(PressSource Source, int Code, Vector2 Position, bool HasPosition, double Time)
{
    /// <summary>Stands for "no time known" until the frame fills in its own.</summary>
    public const double Unstamped = double.NaN;

    public bool IsPrimaryPointer => Source == PressSource.PointerButton && Code == 0;

    public bool IsKey(Key key) => Source == PressSource.Key && Code == (int)key;
}

/// <summary>
/// Maps the platform's clock to the game clock over one frame. The host opens each frame with
/// the real interval the coming tick covers and the game times it runs from and to; a platform
/// stamp inside the interval lands proportionally between them (so a cut-short stall or a time
/// scale maps too), one outside is held to its ends.
/// </summary>
public struct PressClock
{
    private long _realStart, _realEnd;
    private double _gameStart, _gameEnd;

    public void Frame(long realStart, long realEnd, double gameStart, double gameEnd)
    {
        _realStart = realStart;
        _realEnd = realEnd;
        _gameStart = gameStart;
        _gameEnd = gameEnd;
    }

    /// <summary>The game time of a platform stamp (in the same units as the frame's real interval).</summary>
    public readonly double ToGame(long real)
    {
        if (_realEnd <= _realStart || real >= _realEnd) return _gameEnd;
        if (real <= _realStart) return _gameStart;
        double f = (double)(real - _realStart) / (_realEnd - _realStart);
        return _gameStart + f * (_gameEnd - _gameStart);
    }
}
