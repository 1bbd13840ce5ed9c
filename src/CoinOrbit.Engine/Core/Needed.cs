namespace CoinOrbit.Engine.Core;

/// <summary>
/// One of its world's single components that a component needs: found on first use (when every
/// component its scene build made has woken) and kept; looked for again if the kept one was
/// destroyed. One never found is reported once through the world's faults, with both names; one
/// that was found and has gone (its scene is being unloaded) is not a fault.
/// </summary>
/// <remarks>A struct, so a copied component keeps its own.</remarks>
public struct Needed<T> where T : class
{
    private T? _found;
    private bool _reported;

    /// <summary>The single <typeparamref name="T"/> of <paramref name="owner"/>'s world, or null (reported) when it has none.</summary>
    public T? Of(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (_found is { } kept && kept is not Component { IsDestroyed: true }) return kept;
        var singles = owner.World.Singles;
        bool hadOne = _found is not null;
        _found = singles.Find<T>();
        if (_found is null && !hadOne && !_reported)
        {
            _reported = true;
            singles.Resolve<T>(owner);
        }
        return _found;
    }
}
