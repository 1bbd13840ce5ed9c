using CoinOrbit.Engine.Core;

namespace CoinOrbit.Engine.UI;

/// <summary>
/// Root of a UI tree laid out on the reference screen (1080×1920 units, origin bottom-left).
/// Canvases with a negative order draw behind the world, the rest in front, lowest first.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;

    protected override void Awake()
    {
        if (gameObject.rectTransform is { } rt)
        {
            rt.rootSize = new System.Numerics.Vector2(World.ScreenWidth, World.ScreenHeight);
            rt.pivot = System.Numerics.Vector2.Zero;
        }
        World.Events.RegisterCanvas(this);
    }

    protected override void OnDestroy() => World.Events.UnregisterCanvas(this);
}

/// <summary>Fades and gates a whole subtree: opacity, whether it takes clicks, whether it blocks them.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips the drawing and the hit testing of the subtree to this rectangle.</summary>
public sealed class RectMask2D : Component
{
}
