namespace CoinOrbit.Engine.Core;

public sealed partial class World
{
    private readonly List<IWorldSystem> _systems = new();

    /// <summary>The first part of this world that is a <typeparamref name="T"/>; null when none has been added.</summary>
    public T? GetSystem<T>()
        where T : class
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            if (_systems[i] is T system) return system;
        }

        return null;
    }

    /// <summary>Adds a part whose hooks this world runs from now on (see <see cref="IWorldSystem"/>).</summary>
    public T AddSystem<T>(T system)
        where T : class, IWorldSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        _systems.Add(system);
        return system;
    }

    // Indexed loops: a hook may add a part, which then runs from the next hook on.
    private void SystemsFixedStep()
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].FixedStep();
    }

    private void SystemsFrameInput()
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].FrameInput();
    }

    private void SystemsLateFrame(float scaledSeconds, float realSeconds)
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].LateFrame(scaledSeconds, realSeconds);
    }

    private void SystemsEndFrame(float realSeconds)
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].EndFrame(realSeconds);
    }

    private void SystemsObjectHidden(GameObject hidden)
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].ObjectHidden(hidden);
    }

    private void SystemsShutdown()
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].Shutdown();
    }
}
