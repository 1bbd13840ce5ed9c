using CoinOrbit.Engine;
using Raylib_cs;

namespace CoinOrbit.Desktop.Input;

/// <summary>
/// The mouse wheel and the first gamepad, from raylib's per-frame state: A confirms (and taps in
/// a game), B is the back key, the d-pad moves the focus between controls.
/// </summary>
internal sealed class PadAndWheelInput
{
    private static readonly (GamepadButton raw, PadButton button)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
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
        // raylib keeps no time of a button's press: it takes the frame's
        foreach (var (raw, button) in PadButtons)
        {
            if (!Raylib.IsGamepadButtonPressed(0, raw)) continue;
            input.QueueGamepadButton((int)button);
            _trace?.Invoke($"Input: gamepad {button}");
        }
    }
}
