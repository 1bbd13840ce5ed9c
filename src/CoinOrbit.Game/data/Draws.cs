using CoinOrbit.Engine.Services;

namespace CoinOrbit.Data;

/// <summary>
/// The two weighted draws of the settings: a coin from the coin table (the circle's items and
/// prizes) and a payout row from the slot table (the prize box reel), with their weight totals.
/// </summary>
public sealed class Draws
{
    private readonly SharedRandom _random;

    public Draws(SharedRandom random) => _random = random ?? throw new ArgumentNullException(nameof(random));

    /// <summary>The coin table's total weight, as last counted.</summary>
    public int CoinTotal { get; private set; }

    /// <summary>The slot table's total weight, as last counted.</summary>
    public int SlotTotal { get; private set; }

    public void CountCoins(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        CoinTotal = 0;
        foreach (var coin in settings.allCoinsData)
        {
            CoinTotal += coin.DropRate;
        }
    }

    public void CountSlots(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        SlotTotal = 0;
        foreach (var row in settings.allSlotData)
        {
            SlotTotal += row.DropRate;
        }
    }

    /// <summary>The index of a coin drawn by weight; −1 for an empty table.</summary>
    public int Coin(GameSettings settings) => CoinFor(settings.allCoinsData, _random.Range(0, CoinTotal));

    /// <summary>A payout row drawn by weight.</summary>
    public SlotPayout Slot(GameSettings settings) => PayoutFor(settings.allSlotData, _random.Range(1, SlotTotal + 1));

    /// <summary>
    /// The coin that <paramref name="r"/> (0 … T−1) lands on. The test is less-or-equal from 0,
    /// so the first coin owns one value more than its weight and the last one value less.
    /// </summary>
    public static int CoinFor(List<CryptoCoin> coins, int r)
    {
        ArgumentNullException.ThrowIfNull(coins);
        for (var i = 0; i < coins.Count; i++)
        {
            if (r <= coins[i].DropRate)
            {
                return i;
            }

            r -= coins[i].DropRate;
        }

        return coins.Count - 1;
    }

    /// <summary>The row that <paramref name="r"/> (1 … T) lands on: each row owns exactly its weight.</summary>
    public static SlotPayout PayoutFor(List<SlotPayout> rows, int r)
    {
        ArgumentNullException.ThrowIfNull(rows);
        for (var i = 0; i < rows.Count; i++)
        {
            if (r <= rows[i].DropRate)
            {
                return rows[i];
            }

            r -= rows[i].DropRate;
        }

        return rows[^1];
    }
}
