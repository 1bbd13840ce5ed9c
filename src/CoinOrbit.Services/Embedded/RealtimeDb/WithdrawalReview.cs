using System.Text.Json;
using CoinOrbit.Data;
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Services.Embedded.RealtimeDb;

/// <summary>
/// The operator's side of withdrawals, on either store: list the requests still waiting, and
/// give one a new status, in "Transactions" and in the player's own history together (one
/// multi-location update, so the two never disagree).
/// </summary>
internal static class WithdrawalReview
{
    public static int List(IRealtimeDatabase database, TextWriter stdout, TextWriter stderr)
    {
        using (database)
        {
            var result = DbCommands.ReadOnce(database, "Transactions");
            if (result.IsFaulted)
            {
                stderr.WriteLine($"db withdrawals: the read failed: {result.ErrorMessage}");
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
                        stdout.WriteLine($"{request.Name}  user {Text(request.Value, "userID")}  {Text(request.Value, "amount")} {Text(request.Value, "cryptoID")}  to {Text(request.Value, "walletAddress")}  ({Text(request.Value, "email")})");
                    }
                }
            }

            stdout.WriteLine($"{waiting} withdrawal requests wait for review.");
            return DbCommands.Success;
        }
    }

    public static int Review(string key, string status, Func<IRealtimeDatabase> open, TextWriter stdout, TextWriter stderr)
    {
        if (!Enum.TryParse<TransactionType>(status, ignoreCase: false, out var parsed) || parsed == TransactionType.None || !Enum.IsDefined(parsed) || char.IsDigit(status[0]))
        {
            stderr.WriteLine($"db review: the status must be one of {string.Join(", ", Enum.GetNames<TransactionType>().Where(n => n != nameof(TransactionType.None)))}.");
            return DbCommands.BadInput;
        }

        try
        {
            DatabaseKeys.ValidateKey(key, nameof(key));
        }
        catch (InvalidDatabaseKeyException e)
        {
            stderr.WriteLine($"db review: bad key '{key}': {e.Message}");
            return DbCommands.BadInput;
        }

        using var database = open();
        var request = DbCommands.ReadOnce(database, "Transactions/" + key);
        if (request.IsFaulted)
        {
            stderr.WriteLine($"db review: the read failed: {request.ErrorMessage}");
            return DbCommands.Failure;
        }

        if (request.Snapshot.GetRawJsonValue() is not { } requestJson)
        {
            stderr.WriteLine($"db review: there is no request {key}.");
            return DbCommands.BadInput;
        }

        using var requestDocument = JsonDocument.Parse(requestJson);
        var updates = new Dictionary<string, string?> { ["Transactions/" + key + "/status"] = JsonSerializer.Serialize(status) };
        var uid = Text(requestDocument.RootElement, "userID");
        if (!string.IsNullOrEmpty(uid))
        {
            DatabaseKeys.ValidateKey(uid, "userID");
            var history = DbCommands.ReadOnce(database, "Users/" + uid + "/myTransactions");
            if (history.IsFaulted)
            {
                stderr.WriteLine($"db review: the read failed: {history.ErrorMessage}");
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
                        updates[$"Users/{uid}/myTransactions/{index}/status"] = JsonSerializer.Serialize(status);
                    }
                }
            }
        }

        try
        {
            database.UpdateChildrenAsync(updates).WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or Microsoft.Data.Sqlite.SqliteException or Firebase.FirebaseDatabaseException or TimeoutException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"db review: the update failed: {e.Message}");
            return DbCommands.Failure;
        }

        stdout.WriteLine($"{key}: {status} ({updates.Count - 1} entries of the player's history changed too).");
        return DbCommands.Success;
    }

    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
