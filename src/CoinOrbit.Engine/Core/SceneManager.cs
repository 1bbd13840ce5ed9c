namespace CoinOrbit.Engine.Core;

/// <summary>
/// Scenes built in code and loaded by index. A load asked for during a frame happens at the end
/// of it: every object not marked to survive is destroyed, then the scene's builder runs.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, Action<World>> _builders = new();
    private int? _pending;

    internal SceneManager(World world) => _world = world;

    public int ActiveSceneIndex { get; private set; } = -1;
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene's builder has run.</summary>
    public event Action<int>? SceneLoaded;

    public void Register(int index, Action<World> builder) => _builders[index] = builder;

    public bool IsRegistered(int index) => _builders.ContainsKey(index);

    /// <summary>Loads the scene at the end of the current frame.</summary>
    public void LoadScene(int index)
    {
        if (!IsKnown(index)) return;
        _pending = index;
    }

    /// <summary>Loads at once; for start-up and tests.</summary>
    public void LoadSceneNow(int index)
    {
        if (!IsKnown(index)) return;
        _pending = index;
        ProcessPendingLoad();
    }

    private bool IsKnown(int index)
    {
        if (_builders.ContainsKey(index)) return true;
        _world.Log.Error($"Scene {index} couldn't be loaded: no scene has this index.");
        return false;
    }

    internal void ProcessPendingLoad()
    {
        if (_pending is not int index) return;
        _pending = null;
        using var current = _world.Enter();
        foreach (var root in _world.Roots.ToArray())
            if (!root.SurvivesSceneLoad) _world.DestroyNow(root);
        ActiveSceneIndex = index;
        LoadCount++;
        using (_world.DeferActivation()) _builders[index](_world);
        SceneLoaded?.Invoke(index);
    }
}
