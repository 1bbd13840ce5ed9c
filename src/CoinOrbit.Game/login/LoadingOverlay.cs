using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Login;

/// <summary>
/// The loading overlay's own behaviour: while it shows, the controls under it are out of reach
/// (no clicks, no Tab focus), and its spinner turns in real time.
/// </summary>
public sealed class LoadingOverlay : Component
{
    /// <summary>Degrees per second, clockwise.</summary>
    public float spinSpeed = 300;
    public Transform? spinner;
    public CanvasGroup? covered;

    protected override void OnEnable()
    {
        if (covered is not null)
        {
            covered.interactable = false;
        }

        if (World.Events.Focused is { } field && covered is not null && IsUnder(field.gameObject, covered.gameObject))
        {
            field.DeactivateInputField();
        }
    }

    protected override void OnDisable()
    {
        if (covered is not null)
        {
            covered.interactable = true;
        }
    }

    protected override void Update() => spinner?.Rotate(-spinSpeed * Time.unscaledDeltaTime);

    private static bool IsUnder(GameObject? o, GameObject root)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            if (x == root)
            {
                return true;
            }
        }

        return false;
    }
}
