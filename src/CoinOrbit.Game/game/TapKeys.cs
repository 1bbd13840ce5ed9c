using CoinOrbit.Engine;

namespace CoinOrbit.Game;

/// <summary>
/// Which presses count as a tap on the circle: the pointer's primary button, Space, Enter and
/// the gamepad's A, judged alike from the frame's one list of presses. A press a dialog took
/// is no longer in the list.
/// </summary>
public static class TapKeys
{
    public static bool IsTap(in Press press) =>
        press.IsPrimaryPointer || press.IsKey(Key.Space) || press.IsKey(Key.Enter)
        || (press.Source == PressSource.GamepadButton && press.Code == (int)PadButton.A);
}
