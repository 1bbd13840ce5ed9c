using System.Text.Json;
using CoinOrbit.Data;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Common;

namespace CoinOrbit.Services.Embedded.RealtimeDb;

/// <summary>
/// The operator's side of withdrawals, on either store: list the requests still waiting, and
/// give one a new status, in "Transactions" and in the player's own history together (one
/// multi-location update, so the two never disagree). What players wrote (addresses, e-mails)
/// is listed with its control characters escaped, so it cannot steer the operator's terminal.
/// </summary>
internal static class WithdrawalReview
{
    public static int List(Func<IRealtimeDatabase?> open, TextWriter stdout, DbCommands.Messages say)
    {
        using var database = open();
        if (database is null)
        {
            return DbCommands.BadInput;
        }

        {
            var result = DbCommands.ReadOnce(database, "Transactions");
            if (result.IsFaulted)
            {
                say.Line($"the read failed: {result.ErrorMessage}");
                return DbCommands.Failure;
            }

            var waiting = 0;
            if (result.Snapshot.GetRawJsonValue() is { } json)
            {
                using var document = JsonDocument.Parse(json);
                if (document.RootElement.ValueKind == JsonValueKind.Object)
                {
                    foreach (var request in document.RootElement.EnumerateObject())
                    {
                        if (Text(request.Value, "status") != nameof(TransactionType.WithdrawRequested))
                        {
                            continue;
                        }

                        waiting++;
                        stdout.WriteLine(LogLine.Escape($"{request.Name}  user {Text(request.Value, "userID")}  {Text(request.Value, "amount")} {Text(request.Value, "cryptoID")}  to {Text(request.Value, "walletAddress")}  ({Text(request.Value, "email")})"));
                    }
                }
            }

            stdout.WriteLine($"{waiting} withdrawal requests wait for review.");
            return DbCommands.Success;
        }
    }

    /// <param name="open">the store; null when there is none yet (and so no request).</param>
    public static int Review(string key, string status, Func<IRealtimeDatabase?> open, TextWriter stdout, DbCommands.Messages say)
    {
        // Exactly a name: Enum.TryParse would also take numbers, spaces and comma lists, and the text is stored as given.
        if (status == nameof(TransactionType.None) || !Enum.GetNames<TransactionType>().Contains(status, StringComparer.Ordinal))
        {
            return say.Refuse($"the status must be one of {string.Join(", ", Enum.GetNames<TransactionType>().Where(n => n != nameof(TransactionType.None)))}.");
        }

        try
        {
            DatabaseKeys.ValidateKey(key, nameof(key));
        }
        catch (InvalidDatabaseKeyException e)
        {
            return say.Refuse($"bad key {DbCommands.Quote(key)}: {DbCommands.Plain(e)}");
        }

        // A store that does not exist yet holds no request: refused without making one.
        using var database = open();
        if (database is null)
        {
            return say.Refuse($"there is no request {DbCommands.Quote(key)}.");
        }

        var request = DbCommands.ReadOnce(database, "Transactions/" + key);
        if (request.IsFaulted)
        {
            say.Line($"the read failed: {request.ErrorMessage}");
            return DbCommands.Failure;
        }

        if (request.Snapshot.GetRawJsonValue() is not { } requestJson)
        {
            return say.Refuse($"there is no request {DbCommands.Quote(key)}.");
        }

        using var requestDocument = JsonDocument.Parse(requestJson);
        var current = Text(requestDocument.RootElement, "status");
        if (current is not (nameof(TransactionType.WithdrawRequested) or nameof(TransactionType.Processing)))
        {
            // a decided request stays decided: a second rejection would refund twice
            return say.Refuse($"the request {DbCommands.Quote(key)} is already {DbCommands.Quote(current ?? "")}; nothing changed.");
        }

        var updates = new Dictionary<string, string?> { ["Transactions/" + key + "/status"] = JsonSerializer.Serialize(status, ServiceJson.Default.String) };
        var uid = Text(requestDocument.RootElement, "userID");
        if (!string.IsNullOrEmpty(uid))
        {
            try
            {
                DatabaseKeys.ValidateKey(uid, "userID");
            }
            catch (InvalidDatabaseKeyException e)
            {
                say.Line($"the request {DbCommands.Quote(key)} names a player that cannot exist: {DbCommands.Plain(e)}");
                return DbCommands.Failure;
            }

            var history = DbCommands.ReadOnce(database, "Users/" + uid + "/myTransactions");
            if (history.IsFaulted)
            {
                say.Line($"the read failed: {history.ErrorMessage}");
                return DbCommands.Failure;
            }

            if (history.Snapshot.GetRawJsonValue() is { } historyJson)
            {
                using var historyDocument = JsonDocument.Parse(historyJson);
                var entries = historyDocument.RootElement.ValueKind == JsonValueKind.Array
                    ? historyDocument.RootElement.EnumerateArray().Select((e, i) => (Index: i.ToString(System.Globalization.CultureInfo.InvariantCulture), Entry: e))
                    : historyDocument.RootElement.ValueKind == JsonValueKind.Object
                        ? historyDocument.RootElement.EnumerateObject().Select(p => (Index: p.Name, Entry: p.Value))
                        : [];
                foreach (var (index, entry) in entries)
                {
                    if (Text(entry, "_id") == key)
                    {
                        updates[$"Users/{uid}/myTransactions/{index}/status"] = JsonSerializer.Serialize(status, ServiceJson.Default.String);
                    }
                }
            }

            // A rejected request gives its amount back, in the same update as its status.
            if (status == nameof(TransactionType.Rejected))
            {
                if (Refund(database, uid, requestDocument.RootElement, say, out var refund) is { } failed)
                {
                    return failed;
                }

                if (refund is { } back)
                {
                    updates[back.Path] = back.Json;
                }
            }
        }

        try
        {
            database.UpdateChildrenAsync(updates).WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or Microsoft.Data.Sqlite.SqliteException or DatabaseException or TimeoutException or UnauthorizedAccessException)
        {
            say.Line($"the update failed: {e.Message}");
            return DbCommands.Failure;
        }

        stdout.WriteLine(LogLine.Escape($"{key}: {status} ({updates.Count - 1} entries of the player's history changed too)."));
        return DbCommands.Success;
    }

    /// <summary>The wallet entry of the request's coin with the amount added back; null (and no refund) when the player holds no such entry.</summary>
    private static int? Refund(IRealtimeDatabase database, string uid, JsonElement request, DbCommands.Messages say, out (string Path, string Json)? refund)
    {
        refund = null;
        var coin = Text(request, "cryptoID");
        double amount = request.TryGetProperty("amount", out var a) && a.ValueKind == JsonValueKind.Number ? a.GetDouble()
            : double.TryParse(Text(request, "amount"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var parsed) ? parsed : double.NaN;
        if (!double.IsFinite(amount) || amount <= 0)
        {
            return null; // a request without an amount took nothing, so there is nothing to give back
        }

        var wallet = DbCommands.ReadOnce(database, "Users/" + uid + "/wallet/myWallet");
        if (wallet.IsFaulted)
        {
            say.Line($"the read failed: {wallet.ErrorMessage}");
            return DbCommands.Failure;
        }

        if (wallet.Snapshot.GetRawJsonValue() is not { } walletJson)
        {
            return null;
        }

        using var walletDocument = JsonDocument.Parse(walletJson);
        var entries = walletDocument.RootElement.ValueKind == JsonValueKind.Array
            ? walletDocument.RootElement.EnumerateArray().Select((e, i) => (Index: i.ToString(System.Globalization.CultureInfo.InvariantCulture), Entry: e))
            : walletDocument.RootElement.ValueKind == JsonValueKind.Object
                ? walletDocument.RootElement.EnumerateObject().Select(p => (Index: p.Name, Entry: p.Value))
                : [];
        foreach (var (index, entry) in entries)
        {
            if (Text(entry, "id") != coin)
            {
                continue;
            }

            double balance = entry.TryGetProperty("balance", out var b) && b.ValueKind == JsonValueKind.Number ? b.GetDouble() : 0;
            refund = ($"Users/{uid}/wallet/myWallet/{index}/balance", ((float)(balance + amount)).ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            return null;
        }

        return null;
    }

    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
