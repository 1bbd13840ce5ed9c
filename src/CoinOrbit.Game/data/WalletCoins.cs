namespace CoinOrbit.Data;

/// <summary>One wallet entry and the coin of the coin table it holds, paired by symbol.</summary>
public readonly record struct WalletCoinPair(int WalletIndex, int CoinIndex, WalletCoin Entry, CryptoCoin Coin);

/// <summary>
/// Pairs the wallet with the coin table by symbol, never by position: the table may have been
/// reordered or grown since the wallet was made, and a reward of an unknown coin appends an
/// entry that has no coin. The ticket coin (entry 0 of each) is never listed.
/// </summary>
public static class WalletCoins
{
    /// <summary>The withdrawable coins the wallet holds an entry for, in coin-table order.</summary>
    public static List<WalletCoinPair> Withdrawable(PlayerData? record, GameSettings? settings)
    {
        var pairs = new List<WalletCoinPair>();
        var wallet = record?.wallet.myWallet;
        var coins = settings?.allCoinsData;
        if (wallet is null || coins is null || coins.Count == 0)
        {
            return pairs;
        }

        var ticket = coins[0].CryptoSymbol;
        for (var k = 1; k < coins.Count; k++)
        {
            var symbol = coins[k].CryptoSymbol;
            if (symbol is null || string.Equals(symbol, ticket, StringComparison.Ordinal))
            {
                continue;
            }

            var i = EntryOf(wallet, symbol);
            if (i > 0 && !pairs.Exists(p => p.WalletIndex == i))
            {
                pairs.Add(new WalletCoinPair(i, k, wallet[i], coins[k]));
            }
        }

        return pairs;
    }

    /// <summary>The pair for wallet entry <paramref name="walletIndex"/>; null when it holds no withdrawable coin.</summary>
    public static WalletCoinPair? ForEntry(PlayerData? record, GameSettings? settings, int walletIndex)
    {
        foreach (var pair in Withdrawable(record, settings))
        {
            if (pair.WalletIndex == walletIndex)
            {
                return pair;
            }
        }

        return null;
    }

    /// <summary>The index of the coin with that symbol in the table; −1 when none has it.</summary>
    public static int CoinIndexOf(GameSettings? settings, string? symbol)
    {
        var coins = settings?.allCoinsData;
        if (coins is null || symbol is null)
        {
            return -1;
        }

        return coins.FindIndex(c => string.Equals(c.CryptoSymbol, symbol, StringComparison.Ordinal));
    }

    // The first entry after the tickets' with that symbol.
    private static int EntryOf(List<WalletCoin> wallet, string symbol)
    {
        for (var i = 1; i < wallet.Count; i++)
        {
            if (string.Equals(wallet[i].id, symbol, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
