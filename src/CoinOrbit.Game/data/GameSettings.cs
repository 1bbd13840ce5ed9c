namespace CoinOrbit.Data;

/// <summary>The tunable settings of the game, read from "GameSettings" at start-up.</summary>
public sealed class GameSettings
{
    /// <summary>The coin table; entry 0 is the ticket coin "TK".</summary>
    public List<CryptoCoin> allCoinsData = new();
    public List<SlotPayout> allSlotData = new();
    public BasicSettings basicSettings = new();
    public List<InAppProduct> allProdoucts = new();

    /// <summary>Why these settings cannot feed a game (every item and prize is drawn from the coin table), or null when they can.</summary>
    public string? CannotFeedAGame()
    {
        if (allCoinsData is null || allCoinsData.Count == 0)
        {
            return "the coin table (allCoinsData) is empty";
        }

        // a plain walk: a list's own search sets up its comparer the first time, at a game start
        for (int i = 0; i < allCoinsData.Count; i++)
        {
            if (allCoinsData[i] is null)
            {
                return $"entry {i} of the coin table (allCoinsData) is null";
            }
        }

        return null;
    }

    /// <summary>The reward of the first coin with that symbol; 0 when none has it.</summary>
    public float GetCoinRewardValue(string? coinSymbol)
    {
        foreach (var coin in allCoinsData)
        {
            if (string.Equals(coin.CryptoSymbol, coinSymbol, StringComparison.Ordinal))
            {
                return coin.RewardAmount;
            }
        }

        return 0f;
    }
}

/// <summary>One coin of the coin table.</summary>
public sealed class CryptoCoin
{
    public int CryptoIndex;
    public string? CryptoName;
    public string? CryptoSymbol;
    public float MinWithdrawLimit;
    public float MaxWithdrawLimit;
    public float RewardAmount;
    public int DropRate;
}

/// <summary>One row of the slot payout table.</summary>
public sealed class SlotPayout
{
    public int PayoutAmount;
    public int DropRate;
}

/// <summary>Economy constants.</summary>
public sealed class BasicSettings
{
    public int SlotSpinValue = 100;
    public int StartBalance = 5000;
    public int WallValue = 100;
}

/// <summary>One in-app product as configured.</summary>
public sealed class InAppProduct
{
    public string? productID;
    public string? type;
    public string? name;
    public string? price;
    public string? reward;
}
