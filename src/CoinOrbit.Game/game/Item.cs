using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Game;

/// <summary>The record carried by each coin item placed on the circle.</summary>
public sealed class Item : Component
{
    /// <summary>The symbol of the item's coin.</summary>
    public string? id;

    /// <summary>The item has been picked.</summary>
    public bool isPick;

    /// <summary>The coin's per-pick reward, credited for a good pick.</summary>
    public float amount;

    /// <summary>The coin's icon, shown by the reward effect.</summary>
    public Sprite? ItemIcon;
}
