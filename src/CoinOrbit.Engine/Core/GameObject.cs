/*
 * Keeps the scene tree and each object's component list. An object with a parent sits in that
 * parent's Children; one moved to no parent sits in World.Roots, and SetParent keeps the lists and
 * Parent in step. Whether an object counts as active is worked out on demand by walking up its
 * ancestors, so SetActive and SetParent compare the answer before and after a change and tell the
 * World only when it differs. The members ending in Raw or Silently change the same state without
 * telling the World.
 */
namespace CoinOrbit.Engine.Core;

/// <summary>
/// A scene object: name, tag, shown/hidden flag, parent and children, a transform and, for UI,
/// a rectangle. Behaviour lives in the components added to it.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>
    /// Links the object nowhere: Parent is null, yet World.Roots does not hold it until other code
    /// adds it.
    /// </summary>
    internal GameObject(World world, string name, bool isUi)
    {
        World = world;
        this.name = name;
        transform = new Transform(this);
        if (isUi) rectTransform = new RectTransform(this);
    }

    public World World { get; }
    public string name;
    public string tag = "Untagged";
    public int layer;
    public Transform transform { get; }

    /// <summary>Present on UI objects only.</summary>
    public RectTransform? rectTransform { get; internal set; }

    public GameObject? Parent { get; private set; }
    internal List<GameObject> Children { get; } = new();
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The children in drawing order.</summary>
    public IReadOnlyList<GameObject> children => Children;

    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>Kept alive across scene loads (root objects only).</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            // One hidden ancestor is enough to make the whole branch inactive, whatever the flags
            // below it say. The destroyed mark is read from this object only, not from its
            // ancestors.
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public int ChildCount => Children.Count;

    public GameObject GetChild(int index) => Children[index];

    public IEnumerable<GameObject> GetChildren() => Children;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        // Under a hidden parent both readings are false, so the flag changes but the World hears
        // nothing until the parent is shown.
        if (wasActive != nowActive) World.OnActiveChanged(this, nowActive);
    }

    internal void SetActiveRaw(bool value) => _activeSelf = value;

    internal void AddComponentRaw(Component c) => _components.Add(c);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    internal Component AddComponent(Component c)
    {
        // Attached and listed before the World hears of it, so code the World runs in response can
        // already find the component here.
        c.Attach(this);
        _components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins, and T may be a base class or an interface.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Children)
        {
            // Depth first: a child's whole branch is searched before its next sibling.
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) instead of making a list.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and looks at hidden objects too.
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void SetParent(GameObject? newParent)
    {
        if (newParent == Parent) return;
        // Checked before anything is changed, so a refused move leaves the tree as it was. The
        // walk begins at the new parent, which also catches an object being put under itself.
        for (var p = newParent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
        bool wasActive = activeInHierarchy;
        if (Parent != null) Parent.Children.Remove(this);
        else World.Roots.Remove(this);
        Parent = newParent;
        if (newParent != null) newParent.Children.Add(this);
        else World.Roots.Add(this);
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) World.OnActiveChanged(this, nowActive);
    }

    /// <summary>Links a new object under a parent before any component exists.</summary>
    internal void SetParentSilently(GameObject parent)
    {
        // Neither leaves an old list nor checks for a cycle, so an object already linked would end
        // up in two lists.
        Parent = parent;
        parent.Children.Add(this);
    }

    internal void MoveSibling(int index)
    {
        var list = Parent?.Children ?? World.Roots;
        list.Remove(this);
        // The index counts places after the removal: among three siblings two remain, so 5 is
        // clamped to 2 and the object goes last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public GameObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // walks the path in place: finding a child by name makes no garbage
        GameObject current = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            GameObject? next = null;
            var children = current.Children;
            for (int i = 0; i < children.Count; i++)
            {
                // Only the first child with the name is followed; if the rest of the path fails
                // below it, a later namesake is not tried.
                if (part.SequenceEqual(children[i].name)) { next = children[i]; break; }
            }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            // For "a/b" the first pass matches "a" and leaves "b"; the next finds no slash and
            // returns its match. A trailing slash leaves an empty part, which only a child with an
            // empty name matches.
            rest = rest[(slash + 1)..];
        }
    }

    public override string ToString() => name;
}
