using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Engine.Core;

/// <summary>What a world needs from outside: services with headless defaults for tests.</summary>
public sealed class WorldServices
{
    public ILog Log { get; init; } = NullLog.Instance;
    public IPreferences Preferences { get; init; } = new MemoryPreferences();
    public ICredentialStore Credentials { get; init; } = new MemoryCredentialStore();
    /// <summary>Defaults to a fake whose completions arrive through the dispatcher.</summary>
    public IPlatform? Platform { get; init; }
    /// <summary>The sound backend (an audio backend of the Audio folder); a headless one when null.</summary>
    public IWorldSystem? Audio { get; init; }
    public SharedRandom Random { get; init; } = new();
    /// <summary>Defaults to one that reports failing actions to the log.</summary>
    public MainThreadDispatcher? Dispatcher { get; init; }
    /// <summary>What the code the world runs reaches beyond the engine (hosted services, settings).</summary>
    public ServiceRegistry Services { get; init; } = new();
}

/// <summary>
/// The headless engine: owns the objects, runs the frame loop and the fixed physics step,
/// timed sequences, input and scene loading, and the parts that add themselves to it (trigger
/// contacts, pointer events, tweens, sound: see <see cref="IWorldSystem"/>). The desktop host
/// only draws it and feeds input.
/// </summary>
public sealed partial class World
{
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<(GameObject obj, double at)> _delayedDestroys = new();
    private readonly List<GameObject> _destroyScratch = new();
    private double _accumulator;
    private bool _listsDirty;

    public World(WorldServices? services = null)
    {
        services ??= new WorldServices();
        Log = services.Log;
        Preferences = services.Preferences;
        Credentials = services.Credentials;
        Random = services.Random;
        Services = services.Services;
        Faults = new FaultReporter(Log);
        Singles = new SceneSingles(Faults);
        Dispatcher = services.Dispatcher ?? new MainThreadDispatcher(Log);
        Dispatcher.Faults = Faults;
        Platform = services.Platform ?? new FakePlatform(Dispatcher);
        Coroutines = new CoroutineRunner(this);
        Input = new InputState();
        Scenes = new SceneManager(this);
        if (services.Audio is { } audio) AddSystem(audio);
        // The slot's first write on a thread makes its room; a world's first frame then writes nothing new.
        using (Enter()) { }
    }

    // The world whose code runs on this thread: one slot per thread, as each world runs on one.
    private static readonly ThreadLocal<World?> CurrentSlot = new();

    /// <summary>
    /// The world whose frame, dispatch, scene build or hook is running on this thread; null
    /// outside them. For the few static names that forward to a world's components.
    /// </summary>
    public static World? Current => CurrentSlot.Value;

    /// <summary>Makes this the current world until the returned scope ends, which puts back the one before.</summary>
    public CurrentScope Enter()
    {
        var previous = CurrentSlot.Value;
        if (!ReferenceEquals(previous, this)) CurrentSlot.Value = this;
        return new CurrentScope(previous, this);
    }

    /// <summary>Restores the current world that was there before <see cref="Enter"/>.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly World? _previous;
        private readonly World? _entered;

        internal CurrentScope(World? previous, World entered)
        {
            _previous = previous;
            _entered = entered;
        }

        public void Dispose()
        {
            if (_entered is not null && !ReferenceEquals(_previous, _entered)) CurrentSlot.Value = _previous;
        }
    }

    public ILog Log { get; }
    public IPreferences Preferences { get; }
    public ICredentialStore Credentials { get; }
    public IPlatform Platform { get; }
    public SharedRandom Random { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public ServiceRegistry Services { get; }

    /// <summary>The components this world holds one of, found by type.</summary>
    public SceneSingles Singles { get; }

    /// <summary>Where exceptions of the code this world runs are reported.</summary>
    public FaultReporter Faults { get; }

    public EngineTime Time { get; } = new();
    public InputState Input { get; }
    public CoroutineRunner Coroutines { get; }
    public SceneManager Scenes { get; }

    /// <summary>Logical screen: the UI reference canvas, in units.</summary>
    public float ScreenWidth { get; set; } = 1080;
    public float ScreenHeight { get; set; } = 1920;

    internal List<GameObject> Roots { get; } = new();
    public IReadOnlyList<GameObject> RootObjects => Roots;

    public bool QuitRequested { get; private set; }
    public bool IsPaused { get; private set; }

    // ---- objects -------------------------------------------------------------------------

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name, isUi: parent?.rectTransform != null);
        AttachNew(go, parent);
        return go;
    }

    /// <summary>Creates a UI object with a rectangle.</summary>
    public GameObject CreateUiObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name, isUi: true);
        AttachNew(go, parent);
        return go;
    }

    internal GameObject CreateObjectRaw(string name, bool isUi, GameObject? parent = null)
    {
        var go = new GameObject(this, name, isUi);
        AttachNew(go, parent);
        return go;
    }

    private void AttachNew(GameObject go, GameObject? parent)
    {
        if (parent != null) { go.SetParentSilently(parent); }
        else
        {
            Roots.Add(go);
        }
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root.Parent != null) root = root.Parent;
        root.SurvivesSceneLoad = true;
    }

    /// <summary>Destroys at the end of the frame, or after a delay of game time.</summary>
    public void Destroy(GameObject? go, float delay = 0f)
    {
        if (go == null || go.IsDestroyed || go.DestroyQueued) return;
        if (delay > 0f) { _delayedDestroys.Add((go, Time.time + delay)); return; }
        go.DestroyQueued = true;
        _destroyQueue.Add(go);
    }

    /// <summary>Creates a copy of a template object and its children.</summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null) => Cloner.Clone(this, template, parent);

    public T Instantiate<T>(T templateComponent, GameObject? parent = null) where T : Component
    {
        var clone = Cloner.Clone(this, templateComponent.gameObject, parent);
        return (T)(object)clone.GetComponent<T>()!;
    }

    public GameObject? FindObject(string name)
    {
        foreach (var r in Roots)
        {
            if (r.name == name) return r;
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        foreach (var c in go.Children)
        {
            if (c.name == name) return c;
            var f = FindIn(c, name);
            if (f != null) return f;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var r in Roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive: true);
            if (c != null) return c;
        }
        return null;
    }

    // ---- lifecycle bookkeeping ------------------------------------------------------------

    // Which frame hooks each component type has; kept per world, so no world shares mutable state.
    private readonly Dictionary<Type, (bool update, bool late, bool fixedU)> _overrides = new();

    private (bool update, bool late, bool fixedU) Overrides([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type t)
    {
        if (_overrides.TryGetValue(t, out var o)) return o;
        static bool Has([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.DeclaringType != typeof(Component);
        }
        o = (Has(t, "Update"), Has(t, "LateUpdate"), Has(t, "FixedUpdate"));
        _overrides[t] = o;
        return o;
    }

    internal void OnComponentAdded(Component c)
    {
        using var current = Enter();
        var (u, l, f) = Overrides(c.GetType());
        if (u) _updaters.Add(c);
        if (l) _lateUpdaters.Add(c);
        if (f) _fixedUpdaters.Add(c);
        c.Added();
        if (c.gameObject.activeInHierarchy) Activate(c);
    }

    private int _deferDepth;
    private readonly List<Component> _deferred = new();

    /// <summary>
    /// While the returned scope is open, components added or shown wait: their Awake and
    /// OnEnable run when it closes, after every field has been wired. Scene loads build inside one.
    /// </summary>
    public IDisposable DeferActivation()
    {
        _deferDepth++;
        return new DeferScope(this);
    }

    private sealed class DeferScope(World world) : IDisposable
    {
        private bool _closed;

        public void Dispose()
        {
            if (_closed) return;
            _closed = true;
            if (--world._deferDepth > 0) return;
            using var current = world.Enter();
            // Awake and OnEnable may add more components; they join the end of the list.
            for (int i = 0; i < world._deferred.Count; i++)
            {
                var c = world._deferred[i];
                if (c.gameObject.activeInHierarchy) world.Activate(c);
            }
            world._deferred.Clear();
        }
    }

    /// <summary>Awake (once) then OnEnable, and queue Start.</summary>
    private void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (_deferDepth > 0)
        {
            if (!_deferred.Contains(c)) _deferred.Add(c);
            return;
        }
        if (!c.Awoken)
        {
            c.Awoken = true;
            Safe(c, static x => x.CallAwake());
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Safe(c, static x => x.CallOnEnable());
            if (!c.Started && !c.StartQueued) { c.StartQueued = true; _pendingStart.Add(c); }
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Safe(c, static x => x.CallOnDisable());
        c.Deactivated();
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        using var current = Enter();
        if (!c.gameObject.activeInHierarchy) return;
        if (c.enabled) Activate(c);
        else Deactivate(c);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        using var current = Enter();
        // Parent first on show, children first on hide, like a tree walk would.
        // Hooks may add or remove components and children, so each walk runs over a copy; the
        // copies are rented, as showing and hiding happen during play.
        if (active)
        {
            var components = RentCopy(go.Components, _componentCopies);
            foreach (var c in components) Activate(c);
            ReturnCopy(components, _componentCopies);
            var children = RentCopy(go.Children, _childCopies);
            foreach (var child in children)
                if (child.activeSelf) OnActiveChanged(child, true);
            ReturnCopy(children, _childCopies);
        }
        else
        {
            var children = RentCopy(go.Children, _childCopies);
            foreach (var child in children)
                if (child.activeSelf) OnActiveChanged(child, false);
            ReturnCopy(children, _childCopies);
            Coroutines.StopAllOf(go);
            var components = RentCopy(go.Components, _componentCopies);
            foreach (var c in components) Deactivate(c);
            ReturnCopy(components, _componentCopies);
            SystemsObjectHidden(go);
        }
    }

    private readonly Stack<List<Component>> _componentCopies = new();
    private readonly Stack<List<GameObject>> _childCopies = new();

    private static List<T> RentCopy<T>(IReadOnlyList<T> items, Stack<List<T>> spares)
    {
        var copy = spares.Count > 0 ? spares.Pop() : new List<T>();
        for (int i = 0; i < items.Count; i++) copy.Add(items[i]);
        return copy;
    }

    private static void ReturnCopy<T>(List<T> copy, Stack<List<T>> spares)
    {
        copy.Clear();
        spares.Push(copy);
    }

    private void Safe(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Faults.Report(OwnerName(c), ex);
        }
    }

    private static string OwnerName(Component c) => $"{c.GetType().Name} on '{c.gameObject.name}'";

    /// <summary>Tests turn this on to see faults as failures instead of log lines.</summary>
    public bool RethrowComponentExceptions
    {
        get => Faults.Rethrow;
        set => Faults.Rethrow = value;
    }

    // ---- the loop ---------------------------------------------------------------------------

    /// <summary>
    /// When set, told the main-thread bytes each part of a frame allocated: every component's
    /// hook and every timed sequence's step by their owner, the other stages by name. Null (the
    /// default) measures nothing.
    /// </summary>
    public IAllocationWatch? AllocationWatch { get; set; }

    private long _watchMark;

    /// <summary>Reports what the stage that ends now allocated since the last mark.</summary>
    private void StageEnds(string stage)
    {
        if (AllocationWatch is not { } watch) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (now > _watchMark) watch.Allocated(stage, null, now - _watchMark);
        _watchMark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Reports what one component's call allocated since <paramref name="before"/>; the watch's own work is not counted.</summary>
    internal void Measured(string stage, object owner, long before)
    {
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        if (spent > 0) AllocationWatch?.Allocated(stage, owner, spent);
        _watchMark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Advances the world by a frame of <paramref name="realSeconds"/>.</summary>
    public void Tick(float realSeconds)
    {
        using var current = Enter();
        if (AllocationWatch != null) _watchMark = GC.GetAllocatedBytesForCurrentThread();
        float dt = Math.Clamp(realSeconds, 0f, Time.maximumDeltaTime);
        Dispatcher.RunPending();
        StageEnds("dispatcher");
        RunPendingStarts();
        StageEnds("start");

        float scaled = dt * Time.timeScale;
        Time.unscaledDeltaTime = dt;
        Time.unscaledTime += dt;

        // physics steps owed by the accumulator
        _accumulator += scaled;
        double step = Time.fixedDeltaTime;
        float savedDelta = Time.deltaTime;
        while (step > 0 && _accumulator + 1e-9 >= step)
        {
            _accumulator -= step;
            Time.fixedTime += step;
            Time.fixedStepCount++;
            Time.inFixedTimeStep = true;
            Time.deltaTime = (float)step;
            RunList(_fixedUpdaters, static c => c.CallFixedUpdate(), "FixedUpdate");
            SystemsFixedStep();
            StageEnds("physics");
            Time.inFixedTimeStep = false;
            RunPendingStarts();
            StageEnds("start");
        }
        Time.deltaTime = savedDelta;

        // the frame
        Time.deltaTime = scaled;
        Time.time += scaled;
        Time.frameCount++;
        Input.BeginFrame(Time.time);
        SystemsFrameInput();
        StageEnds("pointer events");
        RunPendingStarts();
        StageEnds("start");
        RunList(_updaters, static c => c.CallUpdate(), "Update");
        Coroutines.Tick();
        StageEnds("timed sequences");
        RunList(_lateUpdaters, static c => c.CallLateUpdate(), "LateUpdate");
        SystemsLateFrame(scaled, dt);
        StageEnds("tweens");
        SystemsEndFrame(dt);
        StageEnds("audio");
        ProcessDelayedDestroys();
        ProcessDestroyQueue();
        StageEnds("destroy");
        Scenes.ProcessPendingLoad();
        Input.EndFrame();
        if (_listsDirty) CompactLists();
        StageEnds("end of frame");
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Start may create more components; those start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.StartQueued = false;
            if (c.Started || !c.isActiveAndEnabled) continue;
            c.Started = true;
            long before = AllocationWatch != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            Safe(c, static x => x.CallStart());
            if (AllocationWatch != null) Measured("Start", c, before);
        }
        _pendingStart.Clear();
    }

    private void RunList(List<Component> list, Action<Component> call, string hook)
    {
        int count = list.Count;
        bool watched = AllocationWatch != null;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.isActiveAndEnabled) continue;
            long before = watched ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try { call(c); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Faults.Report(OwnerName(c), ex);
            }
            if (watched) Measured(hook, c, before);
        }
    }

    private void ProcessDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroys[i];
            if (obj.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
            if (Time.time >= at)
            {
                _delayedDestroys.RemoveAt(i);
                Destroy(obj);
            }
        }
    }

    private void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyScratch.Clear();
            _destroyScratch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var go in _destroyScratch) DestroyNow(go);
        }
    }

    /// <summary>Destroys at once: hidden hooks, then destroyed hooks, children first.</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        using var current = Enter();
        if (go.activeInHierarchy) OnActiveChanged(go, false);
        DestroyTree(go);
        if (go.Parent != null) go.Parent.Children.Remove(go);
        else Roots.Remove(go);
    }

    private void DestroyTree(GameObject go)
    {
        var children = RentCopy(go.Children, _childCopies);
        foreach (var child in children) DestroyTree(child);
        ReturnCopy(children, _childCopies);
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c.Awoken) Safe(c, static x => x.CallOnDestroy());
            c.IsDestroyed = true;
            c.Removed(withItsObject: true);
        }
        go.IsDestroyed = true;
        _listsDirty = true;
    }

    /// <summary>Removes one component at the end of the frame's work (at once here; rarely used).</summary>
    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        using var current = Enter();
        Deactivate(c);
        if (c.Awoken) Safe(c, static x => x.CallOnDestroy());
        c.IsDestroyed = true;
        c.Removed(withItsObject: false);
        c.gameObject.RemoveComponentEntry(c);
        _listsDirty = true;
    }

    private void CompactLists()
    {
        _listsDirty = false;
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        _fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
    }

    // ---- application ---------------------------------------------------------------------

    public void SetApplicationPause(bool paused)
    {
        using var current = Enter();
        IsPaused = paused;
        foreach (var list in new[] { AllComponents() })
        {
            foreach (var c in list)
                if (c.isActiveAndEnabled) Safe(c, x => x.CallOnApplicationPause(paused));
        }
    }

    public List<Component> AllComponents()
    {
        var all = new List<Component>();
        foreach (var r in Roots.ToArray()) Collect(r, all);
        return all;
    }

    private static void Collect(GameObject go, List<Component> into)
    {
        into.AddRange(go.Components);
        foreach (var c in go.Children) Collect(c, into);
    }

    /// <summary>Asks the host to close the game at the end of this frame.</summary>
    public void Quit()
    {
        QuitRequested = true;
        Platform.Quit();
    }

    /// <summary>Destroys every object, survivors included (the app is closing).</summary>
    public void Shutdown()
    {
        using var current = Enter();
        foreach (var r in Roots.ToArray()) DestroyNow(r);
        SystemsShutdown();
    }
}
