using System.Globalization;
using CoinOrbit.Game;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Data;

/// <summary>Withdrawal requests.</summary>
public sealed partial class FirebaseDatabaseManager
{
    /// <summary>The reason shown when the request could not be stored; nothing was debited then.</summary>
    public const string WithdrawNotSavedReason = "The request could not be saved. Nothing was withdrawn; please try again.";

    private const string InvalidRequestReason = "Invalid Withdrwal Request";

    /// <summary>
    /// Debits <paramref name="amount"/> of wallet entry <paramref name="cryptoIDIndex"/> and records
    /// a request to send it to <paramref name="walletAddress"/>: under "Transactions" for
    /// processing, and as a copy in the player's history. Request, debit and history entry go to
    /// the database in one multi-location update, so a crash or a failed write leaves all of
    /// them or none. The outcome goes to the withdraw screen once the database has answered:
    /// success only when the update is stored; on a failure the debit is undone in memory too.
    /// </summary>
    public void RequestWithdrawal(float amount, int cryptoIDIndex, string? walletAddress)
    {
        if (string.IsNullOrEmpty(UserID))
        {
            Log.Info(LoggedOutLine);
            ReportWithdrawFailed("Invalid User");
            return;
        }

        var record = playerData;
        var wallet = record?.wallet.myWallet;
        if (record is null || wallet is null || cryptoIDIndex <= 0 || cryptoIDIndex >= wallet.Count)
        {
            // Entry 0 holds the tickets, which are never withdrawn.
            Log.Error("Withdraw: there is no withdrawable wallet entry " + cryptoIDIndex.ToString(CultureInfo.InvariantCulture) + ".");
            ReportWithdrawFailed(InvalidRequestReason);
            return;
        }

        var entry = wallet[cryptoIDIndex];
        Log.Info("CryptoID : " + cryptoIDIndex.ToString(CultureInfo.CurrentCulture));
        Log.Info("balance : " + entry.balance.ToString(CultureInfo.CurrentCulture));
        Log.Info("amount : " + amount.ToString(CultureInfo.CurrentCulture));

        // Zero or a negative amount would credit the wallet.
        if (amount <= 0f)
        {
            ReportWithdrawFailed(InvalidRequestReason);
            return;
        }

        if (!(entry.balance >= amount))
        {
            ReportWithdrawFailed("Insufficient Funds");
            return;
        }

        // The wallet entry names its coin; the coin table's order may differ from the wallet's.
        if (WalletCoins.ForEntry(record, gameSettings, cryptoIDIndex) is not { } pair)
        {
            Log.Error("Withdraw: the coin table has no withdrawable coin " + (entry.id ?? "") + ".");
            ReportWithdrawFailed(InvalidRequestReason);
            return;
        }

        var coin = pair.Coin;
        var database = Database;
        var user = UserReference();
        if (database is null || Transactions_reference is null || user is null)
        {
            Log.Error("Withdraw: no database to store the request in.");
            ReportWithdrawFailed(WithdrawNotSavedReason);
            return;
        }

        var key = Transactions_reference.Push().Key!;
        var transaction = new Transaction();
        transaction.SetTransation(key, record.personelInfo.Email, AmountText(amount), coin.CryptoSymbol, walletAddress, TransactionType.WithdrawRequested);
        // The stored request's time is the database's: its still empty "_time" becomes the server-time placeholder.
        var request = RecordJson.Serialize(transaction);
        var emptyTime = request.IndexOf("\"_time\":\"\"", StringComparison.Ordinal);
        request = request[..emptyTime] + "\"_time\":{\".sv\":\"timestamp\"}" + request[(emptyTime + "\"_time\":\"\"".Length)..];

        var before = entry.balance;
        entry.balance = DecimalText.Plus(entry.balance, -amount);
        var after = entry.balance;
        transaction._time = DateTime.Now.ToString("G", CultureInfo.CurrentCulture);
        var historyIndex = record.myTransactions.Count;
        record.myTransactions.Add(transaction);

        // Only the request, the one wallet entry and the one history entry: small enough to make
        // here, and the stored record is otherwise what the last save wrote.
        var userPath = user.Path;
        var update = new Dictionary<string, string?>(3, StringComparer.Ordinal)
        {
            [Transactions_reference.Path + "/" + key] = request,
            [userPath + "/wallet/myWallet/" + cryptoIDIndex.ToString(CultureInfo.InvariantCulture)] = RecordJson.Serialize(entry),
            [userPath + "/myTransactions/" + historyIndex.ToString(CultureInfo.InvariantCulture)] = RecordJson.Serialize(transaction),
        };

        Task stored;
        try
        {
            stored = database.UpdateChildrenAsync(update);
        }
        catch (Exception e) when (e is ArgumentException or ObjectDisposedException)
        {
            stored = Task.FromException(e);
        }

        var dispatcher = World.Dispatcher;
        var answered = stored.ContinueWith(
            t => dispatcher.Post(() => WithdrawalStored(t, record, entry, transaction, before, after)),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        lock (_withdrawalsAnswering)
        {
            _withdrawalsAnswering.RemoveAll(t => t.IsCompleted);
            _withdrawalsAnswering.Add(answered);
        }
    }

    // The hand-overs of stored requests to the main thread that may still be under way.
    private readonly List<Task> _withdrawalsAnswering = new();

    /// <summary>Completes once every withdrawal outcome so far has been posted to the main thread.</summary>
    private Task WithdrawalsAnswered()
    {
        lock (_withdrawalsAnswering)
        {
            _withdrawalsAnswering.RemoveAll(t => t.IsCompleted);
            return _withdrawalsAnswering.Count == 0 ? Task.CompletedTask : Task.WhenAll(_withdrawalsAnswering.ToArray());
        }
    }

    /// <summary>On the main thread, once the database has answered for one request.</summary>
    private void WithdrawalStored(Task stored, PlayerData record, WalletCoin entry, Transaction transaction, float before, float after)
    {
        if (stored.IsCompletedSuccessfully)
        {
            ReportWithdrawSuccess();
            return;
        }

        var reason = stored.Exception?.GetBaseException().Message ?? "cancelled";
        Log.Error("Withdraw request " + transaction._id + " was not saved: " + reason);

        // Undo exactly what the request did, so memory matches the store again.
        record.myTransactions.Remove(transaction);
        if (entry.balance == after)
        {
            entry.balance = before;
        }
        else
        {
            entry.balance = DecimalText.Plus(entry.balance, DecimalText.Plus(before, -after));
        }

        if (ReferenceEquals(record, playerData))
        {
            // A whole-record save made while the update was pending carried the debit: write over it.
            SavePlayerData();
        }

        ReportWithdrawFailed(WithdrawNotSavedReason);
    }

    private void ReportWithdrawFailed(string reason) => World.WithdrawalReports().ReportRefused(reason);

    private void ReportWithdrawSuccess() => World.WithdrawalReports().ReportStored();

    /// <summary>The general numeric form of a float32 in the current culture: at most 7 significant digits.</summary>
    internal static string AmountText(float amount) => amount.ToString("G7", CultureInfo.CurrentCulture);
}
