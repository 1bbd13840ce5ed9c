using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Game;

/// <summary>
/// Draws the ring round the control the gamepad's d-pad focused, over everything, and hides it
/// while no control has the focus (after a pointer press, or once the control is hidden).
/// </summary>
public sealed class FocusRing : Component
{
    /// <summary>How far the ring stands off the control's edge, in canvas units.</summary>
    public float margin = 12f;

    public GameObject? ring;

    protected override void LateUpdate()
    {
        var focused = World.Events.FocusedControl;
        if (ring?.rectTransform is not { } rt)
        {
            return;
        }

        if (focused?.gameObject.rectTransform is not { } target || !focused.isActiveAndEnabled)
        {
            ring.SetActive(false);
            return;
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        target.GetWorldCorners(corners);
        var min = Vector2.Min(corners[0], corners[2]);
        var max = Vector2.Max(corners[0], corners[2]);
        rt.anchoredPosition = (min + max) / 2;
        rt.sizeDelta = max - min + new Vector2(2 * margin);
        ring.SetActive(true);
    }
}
