using CoinOrbit.Engine;

namespace CoinOrbit.Game;

/// <summary>
/// What counts as a tap on the circle this frame: the pointer's press, or Space, Enter or the
/// gamepad's confirm button, judged alike. A key a dialog took never reaches this.
/// </summary>
public static class TapKeys
{
    public static bool Pressed(InputState input) =>
        input.GetMouseButtonDown(0) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Confirm);
}
