using System.Globalization;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Data;

/// <summary>
/// Withdrawal requests of the signed-in player: checks a request, stores it with its debit and
/// history entry in one update, and reports how it ended; a failed store is undone in memory.
/// </summary>
public sealed class Withdrawals
{
    private readonly FirebaseDatabaseManager _owner;

    public Withdrawals(FirebaseDatabaseManager owner) => _owner = owner ?? throw new ArgumentNullException(nameof(owner));

    /// <summary>The reason shown when the request could not be stored; nothing was debited then.</summary>
    public const string NotSavedReason = "The request could not be saved. Nothing was withdrawn; please try again.";

    private const string InvalidRequestReason = "Invalid Withdrwal Request";

    /// <summary>
    /// Debits <paramref name="amount"/> of wallet entry <paramref name="cryptoIDIndex"/> and records
    /// a request to send it to <paramref name="walletAddress"/>: under "Transactions" for
    /// processing, and as a copy in the player's history. Request, debit and history entry go to
    /// the database in one multi-location update, so a crash or a failed write leaves all of
    /// them or none. The outcome is reported once the database has answered:
    /// success only when the update is stored; on a failure the debit is undone in memory too.
    /// </summary>
    public void Request(float amount, int cryptoIDIndex, string? walletAddress)
    {
        if (string.IsNullOrEmpty(_owner.UserID))
        {
            _owner.Log.Info(FirebaseDatabaseManager.LoggedOutLine);
            ReportWithdrawFailed("Invalid User");
            return;
        }

        var record = _owner.playerData;
        var wallet = record?.wallet.myWallet;
        if (record is null || wallet is null || cryptoIDIndex <= 0 || cryptoIDIndex >= wallet.Count)
        {
            // Entry 0 holds the tickets, which are never withdrawn.
            _owner.Log.Error("Withdraw: there is no withdrawable wallet entry " + cryptoIDIndex.ToString(CultureInfo.InvariantCulture) + ".");
            ReportWithdrawFailed(InvalidRequestReason);
            return;
        }

        var entry = wallet[cryptoIDIndex];
        _owner.Log.Info("CryptoID : " + cryptoIDIndex.ToString(CultureInfo.CurrentCulture));
        _owner.Log.Info("balance : " + entry.balance.ToString(CultureInfo.CurrentCulture));
        _owner.Log.Info("amount : " + amount.ToString(CultureInfo.CurrentCulture));

        if (entry.HeldStoredValue is not null)
        {
            ReportWithdrawFailed(BalanceCheck.WithdrawRefused);
            return;
        }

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
        if (WalletCoins.ForEntry(record, _owner.gameSettings, cryptoIDIndex) is not { } pair)
        {
            _owner.Log.Error("Withdraw: the coin table has no withdrawable coin " + (entry.id ?? "") + ".");
            ReportWithdrawFailed(InvalidRequestReason);
            return;
        }

        var coin = pair.Coin;
        var database = _owner.Db;
        var user = _owner.UserReference();
        if (database is null || _owner.Transactions_reference is null || user is null)
        {
            _owner.Log.Error("Withdraw: no database to store the request in.");
            ReportWithdrawFailed(NotSavedReason);
            return;
        }

        var key = _owner.Transactions_reference.Push().Key!;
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

        if (_owner.Records.Sync.CanRun)
        {
            // Decided by what is stored: the debit and entry go with a save over the stored
            // record's version and are refused there when the stored balance cannot pay; the
            // request is created only where absent, with them where the store can (see RecordSync).
            _owner.MarkWithdrawal(new MarkedChange(MarkedChange.Kind.Withdrawal, key, entry.id, amount, request));
            _owner.SavePlayerData();
            return;
        }

        StoreInOneUpdate(record, cryptoIDIndex, transaction, historyIndex, request, before, after);
    }

    /// <summary>
    /// A withdrawal marked for a save over a version, on a database found to keep none: its
    /// request goes in one update with the debit and history entry the record already holds.
    /// </summary>
    internal void StoreWhole(MarkedChange change)
    {
        var record = _owner.playerData;
        var historyIndex = record?.myTransactions.FindIndex(t => t._id == change.Id) ?? -1;
        var entryIndex = record?.wallet.myWallet.FindIndex(e => e.id == change.CoinId) ?? -1;
        if (record is null || historyIndex < 0 || entryIndex <= 0 || change.RequestJson is null)
        {
            _owner.Log.Error("Withdraw request " + change.Id + " was not saved: the player record no longer holds it.");
            ReportWithdrawFailed(NotSavedReason);
            return;
        }

        var after = record.wallet.myWallet[entryIndex].balance;
        StoreInOneUpdate(record, entryIndex, record.myTransactions[historyIndex], historyIndex, change.RequestJson, DecimalText.Plus(after, change.Amount), after);
    }

    private void StoreInOneUpdate(PlayerData record, int entryIndex, Transaction transaction, int historyIndex, string request, float before, float after)
    {
        var entry = record.wallet.myWallet[entryIndex];
        var database = _owner.Db;
        var user = _owner.UserReference();
        if (database is null || _owner.Transactions_reference is null || user is null)
        {
            _owner.Log.Error("Withdraw: no database to store the request in.");
            ReportWithdrawFailed(NotSavedReason);
            return;
        }

        // Only the request, the one wallet entry and the one history entry: small enough to make
        // here, and the stored record is otherwise what the last save wrote.
        var userPath = user.Path;
        var update = new Dictionary<string, string?>(3, StringComparer.Ordinal)
        {
            [_owner.Transactions_reference.Path + "/" + transaction._id] = request,
            [userPath + "/wallet/myWallet/" + entryIndex.ToString(CultureInfo.InvariantCulture)] = RecordJson.Serialize(entry),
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

        var dispatcher = _owner.World.Dispatcher;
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
    public Task Answered()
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
        _owner.Log.Error("Withdraw request " + transaction._id + " was not saved: " + reason);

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

        if (ReferenceEquals(record, _owner.playerData))
        {
            // A whole-record save made while the update was pending carried the debit: write over it.
            _owner.SavePlayerData();
        }

        ReportWithdrawFailed(NotSavedReason);
    }

    private void ReportWithdrawFailed(string reason) => _owner.World.WithdrawalReports().ReportRefused(reason);

    private void ReportWithdrawSuccess() => _owner.World.WithdrawalReports().ReportStored();

    /// <summary>The general numeric form of a float32 in the current culture: at most 7 significant digits.</summary>
    internal static string AmountText(float amount) => amount.ToString("G7", CultureInfo.CurrentCulture);
}
