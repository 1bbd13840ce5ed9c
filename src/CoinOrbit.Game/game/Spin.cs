using CoinOrbit.Engine.Core;

namespace CoinOrbit.Game;

/// <summary>Turns its object steadily, on real time (a busy indicator keeps turning while the game is paused).</summary>
public sealed class Spin : Component
{
    /// <summary>Degrees per second; negative turns clockwise.</summary>
    public float degreesPerSecond = -300f;

    protected override void Update() => transform.Rotate(degreesPerSecond * Time.unscaledDeltaTime);
}
