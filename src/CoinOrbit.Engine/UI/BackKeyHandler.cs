using CoinOrbit.Engine.Core;

namespace CoinOrbit.Engine.UI;

/// <summary>
/// Put on a full-screen overlay (a video, a dialog, a chooser): while it is shown, the back key
/// (Escape) is its own. The most recently shown handler takes the key, does what the overlay's
/// close control does, and the key goes no further: <see cref="InputState.GetKeyDown"/> does not
/// report it to the scene underneath.
/// </summary>
public sealed class BackKeyHandler : Component
{
    /// <summary>When set, the back key acts as a click on this control.</summary>
    public Button? closeControl;

    /// <summary>When set, Enter (or the gamepad's confirm) acts as a click on this control. Without
    /// one the overlay still takes Enter, so it never reaches the scene underneath.</summary>
    public Button? defaultControl;

    /// <summary>Raised by the back key when there is no <see cref="closeControl"/>.</summary>
    public EngineEvent onBack = new();

    protected override void OnEnable() => World.Events.AddBackHandler(this);

    protected override void OnDisable() => World.Events.RemoveBackHandler(this);

    internal void HandleBack()
    {
        if (closeControl is not null)
        {
            // an inert close control keeps the overlay up, and the key still stops here
            if (closeControl.isActiveAndEnabled && closeControl.IsInteractable()) closeControl.onClick.Invoke();
            return;
        }
        onBack.Invoke();
    }
}

/// <summary>
/// Put on a dialog that is not an overlay of its own: while it is shown, and no overlay with a
/// <see cref="BackKeyHandler"/> is over it, Enter (or the gamepad's confirm) clicks
/// <see cref="button"/>. The most recently shown one takes the key.
/// </summary>
public sealed class DefaultControl : Component
{
    /// <summary>The control to click; by default the button on this object.</summary>
    public Button? button;

    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void OnEnable() => World.Events.AddDefaultControl(this);

    protected override void OnDisable() => World.Events.RemoveDefaultControl(this);
}
