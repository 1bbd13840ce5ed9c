using System.Numerics;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Engine.Physics;

/// <summary>
/// Finds trigger contacts once per physics step and raises begin/end on both objects. Hiding or
/// destroying an object ends its contacts at once.
/// </summary>
public sealed class Physics2DWorld : IWorldSystem
{
    private readonly World _world;
    private readonly List<Collider2D> _colliders = new();
    private readonly Dictionary<int, Collider2D> _byId = new();
    // room for many contacts at once, so a step never grows them during play
    private HashSet<long> _current = new(64);
    private HashSet<long> _next = new(64);
    private readonly List<(Collider2D a, Collider2D b, bool begin)> _events = new(64);
    private readonly List<long> _ended = new(64);
    private int _nextId;

    internal Physics2DWorld(World world)
    {
        _world = world;
        // a contact found again compares keys: the comparison sets itself up now, not at the first contact
        _current.Add(0);
        _ = _current.Contains(0);
        _current.Clear();
    }

    public int ContactCount => _current.Count;

    internal void Register(Collider2D c)
    {
        c.Id = ++_nextId;
        _colliders.Add(c);
        _byId[c.Id] = c;
    }

    internal void Unregister(Collider2D c)
    {
        EndContactsOf(c);
        _colliders.Remove(c);
        _byId.Remove(c.Id);
    }

    private static long Key(Collider2D a, Collider2D b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>
    /// Whether <paramref name="turned"/>, turned by <paramref name="degrees"/> (counter-clockwise)
    /// about the world point <paramref name="pivot"/>, would overlap <paramref name="other"/> where
    /// the two stand now: the contact of a moment between two steps, from the geometry alone.
    /// </summary>
    public static bool OverlapsTurned(Collider2D turned, Vector2 pivot, float degrees, Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(turned);
        ArgumentNullException.ThrowIfNull(other);
        var a = turned.LocalPoints;
        var b = other.LocalPoints;
        if (a.Length < 3 || b.Length < 3) return false;
        Span<Vector2> wa = a.Length <= 256 ? stackalloc Vector2[a.Length] : new Vector2[a.Length];
        Span<Vector2> wb = b.Length <= 256 ? stackalloc Vector2[b.Length] : new Vector2[b.Length];
        var turn = turned.transform.localToWorld * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, pivot);
        for (int i = 0; i < a.Length; i++) wa[i] = Vector2.Transform(a[i] + turned.offset, turn);
        var m = other.transform.localToWorld;
        for (int i = 0; i < b.Length; i++) wb[i] = Vector2.Transform(b[i] + other.offset, m);
        return ConvexMath.Overlaps(wa, wb);
    }

    /// <summary>Whether two areas touch as of the last step.</summary>
    public bool IsTouching(Collider2D a, Collider2D b) => _current.Contains(Key(a, b));

    void IWorldSystem.FixedStep() => Step();

    internal void Step()
    {
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            if (c.isActiveAndEnabled) c.UpdateWorldShape();
        }
        _next.Clear();
        for (int i = 0; i < n; i++)
        {
            var a = _colliders[i];
            if (!a.isActiveAndEnabled || a.WorldCount < 3) continue;
            for (int j = i + 1; j < n; j++)
            {
                var b = _colliders[j];
                if (!b.isActiveAndEnabled || b.WorldCount < 3) continue;
                if (!a.isTrigger && !b.isTrigger) continue;
                if (a.MaxX < b.MinX || b.MaxX < a.MinX || a.MaxY < b.MinY || b.MaxY < a.MinY) continue;
                if (!ConvexMath.Overlaps(a.WorldPoints.AsSpan(0, a.WorldCount), b.WorldPoints.AsSpan(0, b.WorldCount))) continue;
                long key = Key(a, b);
                _next.Add(key);
                if (!_current.Contains(key)) _events.Add((a, b, true));
            }
        }
        foreach (long key in _current)
        {
            if (_next.Contains(key)) continue;
            if (_byId.TryGetValue((int)(key >> 32), out var a) && _byId.TryGetValue((int)(key & 0xffffffff), out var b))
                _events.Add((a, b, false));
        }
        (_current, _next) = (_next, _current);
        Dispatch();
    }

    /// <summary>Ends every contact of an area that is being hidden or destroyed.</summary>
    internal void EndContactsOf(Collider2D c)
    {
        if (_current.Count == 0) return;
        foreach (long key in _current)
        {
            int a = (int)(key >> 32), b = (int)(key & 0xffffffff);
            if (a != c.Id && b != c.Id) continue;
            if (_byId.TryGetValue(a == c.Id ? b : a, out var other)) _events.Add((c, other, false));
        }
        _ended.Clear();
        foreach (long key in _current)
        {
            if ((int)(key >> 32) == c.Id || (int)(key & 0xffffffff) == c.Id) _ended.Add(key);
        }
        foreach (long key in _ended) _current.Remove(key);
        Dispatch();
    }

    private bool _dispatching;

    private void Dispatch()
    {
        // Handlers may hide or destroy objects, which adds more events; the outer loop runs them.
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var (a, b, begin) = _events[i];
                Notify(a, b, begin);
                Notify(b, a, begin);
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    private void Notify(Collider2D self, Collider2D other, bool begin)
    {
        if (self.IsDestroyed || !self.gameObject.activeInHierarchy) return;
        var comps = self.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler2D h || !comps[i].isActiveAndEnabled) continue;
            try
            {
                if (begin) h.OnTriggerEnter2D(other);
                else h.OnTriggerExit2D(other);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                _world.Faults.Report($"contact handler of '{self.gameObject.name}'", ex);
            }
        }
    }
}

public static class WorldPhysics
{
    extension(World world)
    {
        /// <summary>The world's trigger contacts, made at the first collider or the first ask.</summary>
        public Physics2DWorld Physics => world.GetSystem<Physics2DWorld>() ?? world.AddSystem(new Physics2DWorld(world));
    }
}
