using CoinOrbit.Engine.Core;

namespace CoinOrbit.Engine.Graphics;

/// <summary>Draws a picture in world space under the camera.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    public int sortingOrder;
    /// <summary>Drawn size in world units; the sprite's own size when unset.</summary>
    public System.Numerics.Vector2? size;
}
