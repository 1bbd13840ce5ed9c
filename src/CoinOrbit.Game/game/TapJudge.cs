using System.Numerics;
using CoinOrbit.Engine;
using CoinOrbit.Engine.Physics;

namespace CoinOrbit.Game;

/// <summary>
/// Judges a tap against the circle as it stood at the moment the tap was made, which may be up
/// to a frame before the frame that sees it. Between two judgings the rotating part turns at one
/// steady speed, so its angle at any moment since the last judging is its angle now less the turn
/// since then; whether the picker covered the item then is the geometry of that angle. A good
/// pick turns the circle back from the tap's moment, so the game goes on from there.
/// </summary>
public sealed class TapJudge
{
    private float _angle;   // the rotating part's angle at _at
    private double _at;     // the game time of the last physics step
    private float _speed;   // degrees per second, counter-clockwise positive
    private double _since;  // how far back the steady turn holds

    /// <summary>The sources that count as a tap on the circle.</summary>
    public static bool IsTap(in Press press) => TapKeys.IsTap(press);

    /// <summary>
    /// The circle as the physics left it: at <paramref name="angle"/> at game time
    /// <paramref name="at"/>, turning at <paramref name="degreesPerSecond"/> since <paramref name="since"/>
    /// (the last judging; nothing changed its turn after that).
    /// </summary>
    public void Observe(float angle, double at, float degreesPerSecond, double since)
    {
        _angle = angle;
        _at = at;
        _speed = degreesPerSecond;
        _since = since;
    }

    /// <summary>The rotating part's angle at game time <paramref name="time"/> (held to the span the turn is known over, going forward from it).</summary>
    public float AngleAt(double time) => _angle + (_speed * (float)(Math.Max(time, _since) - _at));

    /// <summary>
    /// Whether <paramref name="picker"/> (carried by the rotating part, which turns about
    /// <paramref name="pivot"/>) covered <paramref name="item"/> at game time <paramref name="time"/>.
    /// </summary>
    public bool Covers(double time, Collider2D picker, Vector2 pivot, Collider2D? item) =>
        item is not null && Physics2DWorld.OverlapsTurned(picker, pivot, AngleAt(time) - _angle, item);

    /// <summary>
    /// A pick at <paramref name="time"/> turns the circle back: from the angle it had then, at
    /// <paramref name="degreesPerSecond"/>. Returns the angle it has on that turn at the last
    /// physics step's time, for the rotating part to take.
    /// </summary>
    public float TurnBack(double time, float degreesPerSecond)
    {
        double t = Math.Max(time, _since);
        float from = AngleAt(t);
        _since = t;
        _speed = degreesPerSecond;
        _angle = from + (degreesPerSecond * (float)(_at - t));
        return _angle;
    }
}
