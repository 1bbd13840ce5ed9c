using System.Globalization;
using CoinOrbit.Game;
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Data;

/// <summary>Withdrawal requests.</summary>
public sealed partial class FirebaseDatabaseManager
{
    /// <summary>
    /// Debits <paramref name="amount"/> of coin <paramref name="cryptoIDIndex"/> and records a
    /// request to send it to <paramref name="walletAddress"/>: under "Transactions" for
    /// processing, and as a copy in the player's history. The outcome goes to the withdraw screen.
    /// </summary>
    public void RequestWithdrawal(float amount, int cryptoIDIndex, string? walletAddress)
    {
        var withdrawView = UIManager.Instance?.withdrawView;
        if (string.IsNullOrEmpty(UserID))
        {
            Log.Info(LoggedOutLine);
            withdrawView?.WithdrawFailed("Invalid User");
            return;
        }

        var entry = playerData!.wallet.myWallet[cryptoIDIndex];
        Log.Info("CryptoID : " + cryptoIDIndex.ToString(CultureInfo.CurrentCulture));
        Log.Info("balance : " + entry.balance.ToString(CultureInfo.CurrentCulture));
        Log.Info("amount : " + amount.ToString(CultureInfo.CurrentCulture));

        if (!(entry.balance >= amount))
        {
            withdrawView?.WithdrawFailed("Insufficient Funds");
            return;
        }

        entry.UpdateBalance(-amount);

        var request = Transactions_reference!.Push();
        var transaction = new Transaction();
        transaction.SetTransation(
            request.Key,
            playerData.personelInfo.Email,
            AmountText(amount),
            gameSettings!.allCoinsData[cryptoIDIndex].CryptoSymbol,
            walletAddress,
            TransactionType.WithdrawRequested);

        var stored = transaction.Snapshot();
        WriteJson(request, () => RecordJson.Serialize(stored));
        WriteValue(request.Child("_time"), ServerValue.Timestamp);

        transaction._time = DateTime.Now.ToString("G", CultureInfo.CurrentCulture);
        playerData.myTransactions.Add(transaction);
        SavePlayerData();
        withdrawView?.WithdrawSuccess();
    }

    /// <summary>The general numeric form of a float32 in the current culture: at most 7 significant digits.</summary>
    internal static string AmountText(float amount) => amount.ToString("G7", CultureInfo.CurrentCulture);
}
