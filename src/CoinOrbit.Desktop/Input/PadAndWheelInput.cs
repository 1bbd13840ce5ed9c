using CoinOrbit.Engine;
using Raylib_cs;

namespace CoinOrbit.Desktop.Input;

/// <summary>
/// The mouse wheel and the first gamepad, from raylib's per-frame state: A confirms (and taps in
/// a game), B is the back key, the d-pad moves the focus between controls.
/// </summary>
internal sealed class PadAndWheelInput
{
    private static readonly (GamepadButton raw, Key key)[] PadKeys =
    [
        (GamepadButton.RightFaceDown, Key.Confirm), (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.LeftFaceLeft, Key.NavLeft), (GamepadButton.LeftFaceRight, Key.NavRight),
        (GamepadButton.LeftFaceUp, Key.NavUp), (GamepadButton.LeftFaceDown, Key.NavDown),
    ];

    private readonly Action<string>? _trace;
    private bool _padSeen;

    public PadAndWheelInput(Action<string>? trace) => _trace = trace;

    public void Feed(InputState input, Action<string> log)
    {
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.QueueScroll(wheel);

        if (!Raylib.IsGamepadAvailable(0)) return;
        if (!_padSeen)
        {
            _padSeen = true;
            log("Gamepad: " + (Raylib.GetGamepadName_(0) ?? "unnamed"));
        }
        foreach (var (raw, key) in PadKeys)
        {
            if (!Raylib.IsGamepadButtonPressed(0, raw)) continue;
            input.QueueKey(key);
            _trace?.Invoke($"Input: gamepad {key}");
        }
    }
}
