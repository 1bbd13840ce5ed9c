using System.Collections;
using System.Diagnostics.CodeAnalysis;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Engine.Core;

/// <summary>
/// Base of every behaviour. Lifecycle, in order: Awake (created), OnEnable (shown), Start (first
/// run, before its first frame), Update (every frame) and FixedUpdate (every physics step),
/// OnDisable (hidden), OnDestroy (destroyed). OnApplicationPause when the app pauses.
/// </summary>
/// <remarks>
/// Every component type keeps its fields (copied when a template is instantiated) and methods
/// (which of Update, LateUpdate and FixedUpdate it has) through trimming.
/// </remarks>
[DynamicallyAccessedMembers(Component.ReflectedMembers)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool _enabled = true;
    private GameObject? _gameObject;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartQueued;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    public RectTransform? rectTransform => gameObject.rectTransform;
    public World World => gameObject.World;
    public EngineTime Time => World.Time;
    public InputState Input => World.Input;
    public ILog Log => World.Log;
    public string name => gameObject.name;
    public string tag => gameObject.tag;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled flag; a disabled component gets no frame or physics calls.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.OnComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _gameObject != null && !IsDestroyed && _enabled && gameObject.activeInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;

    internal bool IsAttached => _gameObject != null;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }

    // The engine calls the hooks through these, so every assembly overrides them the same way.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    // For the engine's own kinds that a part of the world keeps track of (colliders, cameras):
    // told when the component joins its object, is hidden, and leaves (alone or with its object).
    internal virtual void Added() { }
    internal virtual void Deactivated() { }
    internal virtual void Removed(bool withItsObject) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public Coroutine StartCoroutine(IEnumerator routine) => World.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine is { } handle) World.Coroutines.Stop(handle); }
    public void StopAllCoroutines() => World.Coroutines.StopAll(this);

    /// <summary>Copy used when a template is instantiated; the engine re-wires references afterwards.</summary>
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c._gameObject = null;
        c.Awoken = c.Started = c.EnabledCalled = c.StartQueued = false;
        c.IsDestroyed = false;
        c.AfterShallowClone();
        return c;
    }

    /// <summary>For a component holding state of its own that a copy must not share.</summary>
    internal virtual void AfterShallowClone()
    {
    }
}
