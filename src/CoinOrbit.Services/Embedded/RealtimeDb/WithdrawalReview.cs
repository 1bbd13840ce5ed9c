using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using CoinOrbit.Data;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Common;

namespace CoinOrbit.Services.Embedded.RealtimeDb;

/// <summary>
/// The operator's side of withdrawals, on either store: list the requests still waiting (marking
/// the doubtful ones), and give one a new status, in "Transactions" and in the player's own
/// history, with a rejection's refund, as one decision over the values it read, so several
/// reviews at once decide once. What players wrote (addresses, e-mails) is listed with its
/// control characters escaped, so it cannot steer the operator's terminal.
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

        var result = DbCommands.ReadOnce(database, "Transactions");
        var coins = DbCommands.ReadOnce(database, CoinsPath);
        if (result.IsFaulted || coins.IsFaulted)
        {
            say.Line($"the read failed: {(result.IsFaulted ? result : coins).ErrorMessage}");
            return DbCommands.Failure;
        }

        var waiting = 0;
        var records = new Dictionary<string, string?>(StringComparer.Ordinal);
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
                    var uid = Text(request.Value, "userID") ?? "";
                    if (!records.TryGetValue(uid, out var record))
                    {
                        record = IsKey(uid) && DbCommands.ReadOnce(database, "Users/" + uid) is { IsFaulted: false } read ? read.Snapshot.GetRawJsonValue() : null;
                        records[uid] = record;
                    }

                    var doubts = WithdrawalDecision.Doubts(request.Name, request.Value.GetRawText(), record, coins.Snapshot.GetRawJsonValue(), CultureInfo.CurrentCulture);
                    var mark = doubts.Count == 0 ? "" : "  CHECK: " + string.Join("; ", doubts);
                    stdout.WriteLine(LogLine.Escape($"{request.Name}  user {uid}  {Amount(request.Value)} {Text(request.Value, "cryptoID")}  to {Text(request.Value, "walletAddress")}  ({Text(request.Value, "email")}){mark}"));
                }
            }
        }

        stdout.WriteLine($"{waiting} withdrawal requests wait for review.");
        return DbCommands.Success;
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

        WithdrawalDecision decision;
        var culture = CultureInfo.CurrentCulture; // the embedded decision runs on the store's own thread
        try
        {
            decision = database switch
            {
                EmbeddedRealtimeDatabase embedded => DecideEmbedded(embedded, key, status, culture),
                IConditionalStore hosted => DecideHosted(hosted, key, status, culture),
                _ => WithdrawalDecision.Failed("this store cannot decide requests."),
            };
        }
        // ArgumentException: stored data the decision's writes could not be made from.
        catch (Exception e) when (e is IOException or Microsoft.Data.Sqlite.SqliteException or DatabaseException or TimeoutException or OperationCanceledException or UnauthorizedAccessException or ArgumentException)
        {
            say.Line($"the update failed: {e.Message}");
            return DbCommands.Failure;
        }

        if (decision.Refusal is { } code)
        {
            say.Line(decision.Message);
            return code;
        }

        stdout.WriteLine(LogLine.Escape(decision.Message));
        return DbCommands.Success;
    }

    private const string CoinsPath = "GameSettings/allCoinsData";

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>The reads, the decision and its writes in one transaction of the file, which no other writer can enter meanwhile.</summary>
    private static WithdrawalDecision DecideEmbedded(EmbeddedRealtimeDatabase database, string key, string status, CultureInfo culture) =>
        database.DecideAsync(read =>
        {
            var decision = WithdrawalDecision.Decide(key, status, read("Transactions/" + key), uid => read("Users/" + uid), read(CoinsPath), culture);
            var writes = new Dictionary<string, string?>(StringComparer.Ordinal);
            if (decision.Refusal is null)
            {
                writes["Transactions/" + key + "/status"] = JsonSerializer.Serialize(status, ServiceJson.Default.String);
                foreach (var (path, json) in decision.RecordChanges)
                {
                    writes["Users/" + decision.Uid + "/" + path] = json;
                }
            }

            return (writes, decision);
        }).WaitAsync(Patience).GetAwaiter().GetResult();

    /// <summary>
    /// The same decision on a store of versioned nodes (the hosted one over REST), as
    /// conditional writes: the player's record first (its history entry's status and the refund,
    /// over the version the decision read), then the request's status (over the version read). A write the server refuses because the node
    /// changed meanwhile (412) sends the decision back to read and decide again, so of several
    /// reviews at once only one changes the record, and the others find it decided. A review
    /// cut off between the two writes is finished by the same review run again.
    /// </summary>
    private static WithdrawalDecision DecideHosted(IConditionalStore database, string key, string status, CultureInfo culture)
    {
        using var cancel = new CancellationTokenSource(Patience);
        var coins = Value(database.ReadVersionedAsync(CoinsPath, cancel.Token).GetAwaiter().GetResult());
        WithdrawalDecision? applied = null;
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var request = database.ReadVersionedAsync("Transactions/" + key, cancel.Token).GetAwaiter().GetResult();
            Versioned? record = null;
            var decision = WithdrawalDecision.Decide(key, status, Value(request), uid =>
            {
                record = database.ReadVersionedAsync("Users/" + uid, cancel.Token).GetAwaiter().GetResult();
                return Value(record);
            }, coins, culture);
            if (decision.Refusal is not null)
            {
                return decision;
            }

            if (decision.RecordChanges.Count > 0)
            {
                var changed = Apply(record!.Json, decision.RecordChanges);
                if (database.WriteIfUnchangedAsync("Users/" + decision.Uid, changed, record.ETag, cancel.Token).GetAwaiter().GetResult() is not null)
                {
                    continue; // the record changed since it was read
                }

                applied = decision;
            }

            var decided = JsonNode.Parse(request.Json)!.AsObject();
            decided["status"] = status;
            if (database.WriteIfUnchangedAsync("Transactions/" + key, decided.ToJsonString(), request.ETag, cancel.Token).GetAwaiter().GetResult() is null)
            {
                return applied ?? decision;
            }
        }

        return WithdrawalDecision.Failed($"the request {DbCommands.Quote(key)} or its player's record kept changing while it was decided; run the review again.");
    }

    private static string? Value(Versioned read) => read.Json.Trim() == "null" ? null : read.Json;

    /// <summary>The record with each change made at its relative path (lists may come as arrays or as objects keyed by index).</summary>
    private static string Apply(string recordJson, IReadOnlyList<(string Path, string Json)> changes)
    {
        var record = JsonNode.Parse(recordJson)!;
        foreach (var (path, json) in changes)
        {
            var keys = path.Split('/');
            var node = record;
            foreach (var step in keys[..^1])
            {
                node = node is JsonArray array ? array[int.Parse(step, CultureInfo.InvariantCulture)]! : node[step]!;
            }

            var value = JsonNode.Parse(json);
            if (node is JsonArray list)
            {
                list[int.Parse(keys[^1], CultureInfo.InvariantCulture)] = value;
            }
            else
            {
                node[keys[^1]] = value;
            }
        }

        return record.ToJsonString();
    }

    private static bool IsKey(string text)
    {
        try
        {
            DatabaseKeys.ValidateKey(text, "userID");
            return true;
        }
        catch (InvalidDatabaseKeyException)
        {
            return false;
        }
    }

    // A client of the REST API may store the amount as a JSON number: shown as the game writes one, in the invariant format.
    private static string? Amount(JsonElement request) =>
        request.ValueKind == JsonValueKind.Object && request.TryGetProperty("amount", out var value) && value.ValueKind == JsonValueKind.Number
            ? ((float)value.GetDouble()).ToString("G7", CultureInfo.InvariantCulture)
            : Text(request, "amount");

    /// <summary>
    /// Checks the element's kind first because TryGetProperty throws on anything but an object,
    /// such as a null array gap. Numbers also give null.
    /// </summary>
    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
