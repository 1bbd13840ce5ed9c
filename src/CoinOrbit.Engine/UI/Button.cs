using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Engine.UI;

/// <summary>A control that can be switched off; pressed and disabled looks for the host to draw.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    internal bool Pressed;

    /// <summary>Interactable itself and under every fade group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var o = gameObject; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && !g.IsDestroyed && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>Tint the host multiplies into the target graphic.</summary>
    public Color CurrentTint => !IsInteractable() ? new Color(0.78f, 0.78f, 0.78f, 0.5f) : Pressed ? new Color(0.82f, 0.82f, 0.82f) : Color.white;

    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();
}

/// <summary>Raises <see cref="onClick"/> when pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public EngineEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        onClick.Invoke();
    }

    public void OnPointerDown(PointerEventData e) => Pressed = IsInteractable();

    public void OnPointerUp(PointerEventData e) => Pressed = false;

    protected override void OnDisable() => Pressed = false;
}
