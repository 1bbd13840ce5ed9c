namespace CoinOrbit.Engine.Core;

/// <summary>
/// A part of the engine that a world runs at fixed points of its frame (trigger contacts, pointer
/// events, tweens, sound). A part adds itself to its world when first asked for
/// (<see cref="World.AddSystem{T}"/>), so the world names none of them; each hook runs for every
/// part in the order they were added.
/// </summary>
public interface IWorldSystem
{
    /// <summary>In each fixed step, after the components' FixedUpdate.</summary>
    void FixedStep()
    {
    }

    /// <summary>Once the frame's input is taken, before the components' Update.</summary>
    void FrameInput()
    {
    }

    /// <summary>After the components' LateUpdate, with the frame's game and real seconds.</summary>
    void LateFrame(float scaledSeconds, float realSeconds)
    {
    }

    /// <summary>After every <see cref="LateFrame"/>, before the frame's destroys, with its real seconds.</summary>
    void EndFrame(float realSeconds)
    {
    }

    /// <summary>An object was hidden (or is being destroyed), with everything under it.</summary>
    void ObjectHidden(GameObject hidden)
    {
    }

    /// <summary>The world is shutting down (the app is closing).</summary>
    void Shutdown()
    {
    }
}
