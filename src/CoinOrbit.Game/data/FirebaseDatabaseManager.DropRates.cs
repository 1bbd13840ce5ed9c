namespace CoinOrbit.Data;

/// <summary>Drop-rate totals and the two weighted draws.</summary>
public sealed partial class FirebaseDatabaseManager
{
    public void SetTotalDropRate_Coins()
    {
        TotalDropRate_Coins = 0;
        foreach (var coin in gameSettings!.allCoinsData)
        {
            TotalDropRate_Coins += coin.DropRate;
        }
    }

    public void SetTotalDropRate_Slots()
    {
        TotalDropRate_Slot = 0;
        foreach (var row in gameSettings!.allSlotData)
        {
            TotalDropRate_Slot += row.DropRate;
        }
    }

    /// <summary>The index of a coin drawn by weight from the current coin table; −1 for an empty table.</summary>
    public int GetRandomCoinType() =>
        CoinFor(gameSettings!.allCoinsData, World.Random.Range(0, TotalDropRate_Coins));

    /// <summary>A payout row drawn by weight from the current payout table.</summary>
    public SlotPayout GetRandomSlotPayout() =>
        PayoutFor(gameSettings!.allSlotData, World.Random.Range(1, TotalDropRate_Slot + 1));

    /// <summary>
    /// The coin that <paramref name="r"/> (0 … T−1) lands on. The test is less-or-equal from 0,
    /// so the first coin owns one value more than its weight and the last one value less.
    /// </summary>
    internal static int CoinFor(List<CryptoCoin> coins, int r)
    {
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
    internal static SlotPayout PayoutFor(List<SlotPayout> rows, int r)
    {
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
