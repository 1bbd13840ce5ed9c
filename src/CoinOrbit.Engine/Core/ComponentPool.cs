namespace CoinOrbit.Engine.Core;

/// <summary>
/// Copies of one template kept for reuse, so an object made and dropped again and again during
/// play (an item, a passing effect) costs no new objects once the pool holds enough. A spare
/// waits hidden under one inactive holder; taking it moves it under the asked-for parent and
/// shows it; giving it back hides it and moves it to the holder. Spares are taken oldest first,
/// so a copy just given back is not handed out again at once.
/// </summary>
public sealed class ComponentPool<T> where T : Component
{
    private readonly World _world;
    private readonly T _template;
    private readonly GameObject _holder;
    private readonly Queue<T> _spares = new();

    /// <param name="world">The world the copies live in.</param>
    /// <param name="template">What every copy is made from.</param>
    /// <param name="spares">Copies made at once, before play needs them.</param>
    public ComponentPool(World world, T template, int spares = 0)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(template);
        _world = world;
        _template = template;
        _holder = world.CreateObject($"Spare {template.gameObject.name}s");
        _holder.SetActive(false);
        for (int i = 0; i < spares; i++)
        {
            var copy = world.Instantiate(template, _holder);
            _spares.Enqueue(copy);
        }
    }

    /// <summary>Copies waiting to be taken.</summary>
    public int SpareCount => _spares.Count;

    /// <summary>Copies made in all, the first spares included.</summary>
    public int Made { get; private set; }

    /// <summary>A shown copy under <paramref name="parent"/>: a spare if one waits, else a new one.</summary>
    public T Take(GameObject? parent = null)
    {
        while (_spares.Count > 0)
        {
            var spare = _spares.Dequeue();
            if (spare.IsDestroyed) continue;
            spare.gameObject.SetParent(parent);
            spare.gameObject.SetActive(true);
            return spare;
        }

        Made++;
        var copy = _world.Instantiate(_template, parent);
        copy.gameObject.SetActive(true);
        return copy;
    }

    /// <summary>
    /// Shows every waiting spare once under <paramref name="parent"/>, so each wakes now rather
    /// than in the frame that first needs it, hands it to <paramref name="prepare"/> and puts it
    /// back. Meant for a scene's start.
    /// </summary>
    public void WarmSpares(GameObject? parent, Action<T> prepare)
    {
        ArgumentNullException.ThrowIfNull(prepare);
        int count = _spares.Count;
        var shown = new T[count];
        for (int i = 0; i < count; i++)
        {
            shown[i] = Take(parent);
            prepare(shown[i]);
        }

        foreach (var copy in shown)
        {
            Return(copy);
        }
    }

    /// <summary>Hides a copy and keeps it for a later <see cref="Take"/>.</summary>
    public void Return(T copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        if (copy.IsDestroyed || _spares.Contains(copy))
        {
            return;
        }

        copy.gameObject.SetActive(false);
        copy.gameObject.SetParent(_holder);
        _spares.Enqueue(copy);
    }
}
