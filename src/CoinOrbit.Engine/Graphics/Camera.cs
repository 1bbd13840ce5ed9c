using System.Numerics;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Engine.Graphics;

/// <summary>An orthographic camera; its size is half the visible height in world units.</summary>
public sealed class Camera : Component
{
    // The first camera made becomes the world's main one, until it is destroyed with its object.
    internal override void Added()
    {
        var slot = MainCameraSlot.Of(World);
        slot.Camera ??= this;
    }

    internal override void Removed(bool withItsObject)
    {
        if (withItsObject && World.GetSystem<MainCameraSlot>() is { } slot && slot.Camera == this) slot.Camera = null;
    }

    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.08f, 0.09f, 0.16f);

    /// <summary>Screen units per world unit.</summary>
    public float PixelsPerUnit => World.ScreenHeight / (2f * orthographicSize);

    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var cam = transform.position;
        // With the default 1920-unit height and size 5 the scale is 192, so a point one unit right
        // of the camera lands at x = 540 + 192 = 732.
        return new Vector2((world.X - cam.X) * PixelsPerUnit + World.ScreenWidth / 2f,
                           (world.Y - cam.Y) * PixelsPerUnit + World.ScreenHeight / 2f);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var cam = transform.position;
        return new Vector2((screen.X - World.ScreenWidth / 2f) / PixelsPerUnit + cam.X,
                           (screen.Y - World.ScreenHeight / 2f) / PixelsPerUnit + cam.Y);
    }
}

/// <summary>Which camera the world is seen through.</summary>
internal sealed class MainCameraSlot : IWorldSystem
{
    public Camera? Camera { get; set; }

    public static MainCameraSlot Of(World world) => world.GetSystem<MainCameraSlot>() ?? world.AddSystem(new MainCameraSlot());
}

public static class WorldCamera
{
    extension(World world)
    {
        /// <summary>The camera the world is seen through: the first one made that still exists.</summary>
        public Camera? MainCamera => world.GetSystem<MainCameraSlot>()?.Camera;
    }
}
