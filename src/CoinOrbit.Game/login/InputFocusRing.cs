using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Login;

/// <summary>
/// Draws a ring round a text field while it has the keyboard, so the player can see where Tab
/// went; a field marked as a problem keeps its problem ring until it is fixed.
/// </summary>
public sealed class InputFocusRing : Component
{
    public Image? target;
    public Color idleColor = Color.clear;
    public Color focusedColor = Color.white;
    public Color problemColor = Color.red;
    public float idleWidth = 3;
    public float focusedWidth = 5;
    public bool problem;

    private InputField? _field;

    protected override void Awake() => _field = GetComponent<InputField>();

    protected override void Update()
    {
        if (target is null)
        {
            return;
        }

        bool focused = _field is { isFocused: true };
        target.outlineColor = problem ? problemColor : focused ? focusedColor : idleColor;
        target.outlineWidth = problem || focused ? focusedWidth : idleWidth;
    }
}
