/*
 * Lists the stored withdrawal requests, or settles one of them, in the embedded database of a data
 * folder. Run picks the command and passes back its exit code. Decide reads the request and then
 * the player's node, collects the changes as path-to-JSON pairs, and sends them as one update only
 * after its checks have passed. Both commands look for the database file first, so a folder
 * without one is answered without opening a database. TryRead turns the callback reads into
 * blocking ones, which relies on InlineDispatcher running callbacks at once.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Services.Embedded.RealtimeDb;

/// <summary>
/// The operator's review of withdrawal requests: list them (pending first), and complete or
/// reject one. A decision sets the status of the "Transactions" entry and of the matching entry
/// of the player's history in one multi-location update; a rejection gives the amount back to
/// the player's balance in the same update, once. A bad key exits with <see cref="BadInput"/>
/// and changes nothing.
/// </summary>
public sealed class AdminWithdrawals
{
    /// <summary>
    /// Failure means a read or the update went wrong; BadInput also covers well-formed commands
    /// that cannot apply, such as a request already settled.
    /// </summary>
    public const int Success = 0;
    public const int Failure = 1;
    public const int BadInput = 2;

    private const string Usage = "usage: admin withdrawals list | admin withdrawals complete KEY | admin withdrawals reject KEY";

    /// <summary>
    /// The only statuses Decide will act on, and the ones List puts first. Both decision statuses
    /// must stay out of this set, or a request could be settled, and refunded, twice.
    /// </summary>
    private static readonly string[] Pending = ["WithdrawRequested", "Processing"];

    /// <summary>Runs one command: "list", "complete KEY" or "reject KEY".</summary>
    public int Run(IReadOnlyList<string> args, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        // Word and count are matched together, so "complete" without a key or "list" with an extra
        // word gets the usage text. No arguments at all becomes ("", 0) and ends there too.
        return (args.Count > 0 ? args[0] : string.Empty, args.Count) switch
        {
            ("list", 1) => List(dataDir, stdout, stderr),
            ("complete", 2) => Decide(args[1], "WithdrawComplete", dataDir, stdout, stderr),
            ("reject", 2) => Decide(args[1], "Rejected", dataDir, stdout, stderr),
            _ => Refuse(stderr, Usage),
        };
    }

    private static int List(string dataDir, TextWriter stdout, TextWriter stderr)
    {
        if (!File.Exists(Path.Combine(dataDir, EmbeddedRealtimeDatabase.FileName)))
        {
            stdout.WriteLine("No withdrawal requests.");
            return Success;
        }

        using var database = Open(dataDir, stderr);
        if (!TryRead(database, FirebaseKeys.Transactions, stderr, out var all))
        {
            return Failure;
        }

        // Entries that are not JSON objects are dropped here, which is why the loop below can use
        // request without a null check. A missing or non-object node yields an empty list.
        var requests = (all as JsonObject)?.Select(p => (Key: p.Key, Request: p.Value as JsonObject)).Where(r => r.Request is not null).ToList() ?? [];
        if (requests.Count == 0)
        {
            stdout.WriteLine("No withdrawal requests.");
            return Success;
        }

        // Pending first, each group oldest first (push keys sort by creation).
        var ordered = requests
            .OrderBy(r => Pending.Contains(Text(r.Request, "status")) ? 0 : 1)
            .ThenBy(r => r.Key, StringComparer.Ordinal);
        stdout.WriteLine("KEY\tE-MAIL\tCOIN\tAMOUNT\tADDRESS\tSTATUS\tTIME");
        foreach (var (key, request) in ordered)
        {
            stdout.WriteLine(string.Join('\t', key, Clean(Text(request, "email")), Clean(Text(request, "cryptoID")), Clean(Text(request, "amount")),
                Clean(Text(request, "walletAddress")), Clean(Text(request, "status")), Time(request!["_time"])));
        }

        return Success;
    }

    private static int Decide(string key, string status, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        // The key becomes part of a database path below, so it is checked before anything is
        // opened.
        if (DatabaseKeys.KeyError(key) is { } bad)
        {
            return Refuse(stderr, $"admin withdrawals: bad key '{key}': {bad}");
        }

        if (!File.Exists(Path.Combine(dataDir, EmbeddedRealtimeDatabase.FileName)))
        {
            return Refuse(stderr, $"admin withdrawals: there is no request {key}.");
        }

        using var database = Open(dataDir, stderr);
        if (!TryRead(database, FirebaseKeys.Transactions + "/" + key, stderr, out var node))
        {
            return Failure;
        }

        // A key with nothing stored under it reads as null and is refused here as well.
        if (node is not JsonObject request)
        {
            return Refuse(stderr, $"admin withdrawals: there is no request {key}.");
        }

        var current = Text(request, "status");
        // This guards against a second refund: once a rejection is stored, the status reads
        // "Rejected" and a repeat stops here. A missing or non-text status is refused too.
        if (!Pending.Contains(current))
        {
            return Refuse(stderr, $"admin withdrawals: request {key} is already {current}; nothing changed.");
        }

        var uid = Text(request, "userID");
        if (DatabaseKeys.KeyError(uid) is not null)
        {
            return Refuse(stderr, $"admin withdrawals: request {key} names no player; nothing changed.");
        }

        // The whole player node is read once and serves both the history lookup and the wallet
        // lookup.
        var userPath = FirebaseKeys.Users + "/" + uid;
        if (!TryRead(database, userPath, stderr, out var userNode))
        {
            return Failure;
        }

        // Keys are full paths from the root and values are JSON text, so a status is stored with
        // its quotes, as "Rejected" rather than the bare word.
        var update = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            [FirebaseKeys.Transactions + "/" + key + "/status"] = JsonValue.Create(status).ToJsonString(),
        };

        var history = (userNode as JsonObject)?["myTransactions"];
        var index = IndexOf(history, key);
        // Without a matching history entry nothing is written, so the two copies of the status
        // cannot drift apart through this command.
        if (index is null)
        {
            return Refuse(stderr, $"admin withdrawals: the record of player {uid} has no request {key}; nothing changed.");
        }

        update[$"{userPath}/myTransactions/{index}/status"] = JsonValue.Create(status).ToJsonString();

        if (status == "Rejected")
        {
            // The amount goes back to the wallet entry of that coin, in the same update as the status, so only once.
            var wallet = (userNode as JsonObject)?["wallet"]?["myWallet"];
            var entry = IndexOfCoin(wallet, Text(request, "cryptoID"));
            var amount = Wallet.WalletText.ReadStoredAmount(Text(request, "amount"));
            if (entry is null || amount is null)
            {
                return Refuse(stderr, $"admin withdrawals: request {key} names a coin or an amount the player's wallet cannot take back; nothing changed.");
            }

            var balance = Balance(wallet!, entry.Value);
            // The sum is made in double and narrowed to float; "R" with the invariant culture then
            // writes a JSON number with a point that reads back as the same float. A balance of
            // 1.5 and an amount of 0.25 give 1.75.
            var refunded = (float)(balance + amount.Value);
            update[$"{userPath}/wallet/myWallet/{entry}/balance"] = refunded.ToString("R", CultureInfo.InvariantCulture);
        }

        try
        {
            // GetResult rethrows the original exception, not an AggregateException, so the filter
            // below can match on its type.
            database.UpdateChildrenAsync(update).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException or ArgumentException)
        {
            stderr.WriteLine($"admin withdrawals: the update failed, nothing changed: {e.Message}");
            return Failure;
        }

        stdout.WriteLine($"{key}: {status}");
        return Success;
    }

    /// <summary>
    /// The history may come back as an array or as an object with numeric names; either way the
    /// result is the path segment of the entry. For {"3": {"_id": KEY}} it is 3.
    /// </summary>
    private static int? IndexOf(JsonNode? history, string key)
    {
        switch (history)
        {
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    if (Text(array[i] as JsonObject, "_id") == key)
                    {
                        return i;
                    }
                }

                return null;
            case JsonObject sparse:
                foreach (var (name, value) in sparse)
                {
                    // NumberStyles.None takes digits only, so a name such as "-1" or " 3" is no
                    // index.
                    if (Text(value as JsonObject, "_id") == key && int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var i))
                    {
                        return i;
                    }
                }

                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// The search starts at slot 1, so slot 0 is never a match. Null makes Decide refuse the
    /// rejection.
    /// </summary>
    private static int? IndexOfCoin(JsonNode? wallet, string? symbol)
    {
        if (wallet is JsonArray array && symbol is not null)
        {
            for (var i = 1; i < array.Count; i++)
            {
                if (Text(array[i] as JsonObject, "id") == symbol)
                {
                    return i;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// A missing or non-numeric balance counts as 0.
    /// </summary>
    private static double Balance(JsonNode wallet, int entry) =>
        wallet[entry]?["balance"] is JsonValue v && v.TryGetValue<double>(out var d) ? d : 0;

    /// <summary>
    /// Gives null for a missing node, a missing property or a value that is not a JSON string, so
    /// an amount stored as a number reads as null.
    /// </summary>
    private static string? Text(JsonObject? node, string name) =>
        node?[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    // One line per request: no tab or line break from stored text reaches the listing.
    private static string Clean(string? text) =>
        string.IsNullOrEmpty(text) ? "-" : new string(text.Select(c => char.IsControl(c) ? ' ' : c).ToArray());

    /// <summary>
    /// Takes whole milliseconds since the Unix epoch: 1500 prints as 1970-01-01 00:00:01Z. A
    /// missing or non-integer value prints as "-".
    /// </summary>
    private static string Time(JsonNode? time) =>
        time is JsonValue v && v.TryGetValue<long>(out var ms)
            ? DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture)
            : "-";

    /// <summary>
    /// True with a null node means nothing is stored at the path; false means the read or the parse
    /// failed and stderr already says why.
    /// </summary>
    private static bool TryRead(EmbeddedRealtimeDatabase database, string path, TextWriter stderr, out JsonNode? node)
    {
        node = null;
        var done = new TaskCompletionSource<DatabaseReadResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        database.RootReference.Child(path).GetValueAsync(done.SetResult);
        // Blocks until the callback has delivered its result, so the callback must not depend on
        // this thread to run it.
        var result = done.Task.GetAwaiter().GetResult();
        if (result.IsFaulted)
        {
            stderr.WriteLine($"admin withdrawals: the read failed: {result.ErrorMessage}");
            return false;
        }

        var json = result.Snapshot.GetRawJsonValue();
        try
        {
            node = json is null ? null : JsonNode.Parse(json);
            return true;
        }
        catch (JsonException e)
        {
            stderr.WriteLine($"admin withdrawals: the stored value at /{path} is not JSON: {e.Message}");
            return false;
        }
    }

    private static EmbeddedRealtimeDatabase Open(string dataDir, TextWriter stderr) =>
        new(dataDir, new InlineDispatcher(), new ErrorLog(stderr));

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one statement.
    /// </summary>
    private static int Refuse(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        return BadInput;
    }

    private static class FirebaseKeys
    {
        public const string Transactions = Data.FirebaseDatabaseManager.TransactionKey;
        public const string Users = Data.FirebaseDatabaseManager.UsersKey;
    }

    /// <summary>
    /// A queueing dispatcher would need a loop to drain it, and TryRead would wait forever without
    /// one.
    /// </summary>
    private sealed class InlineDispatcher : IMainThreadDispatcher
    {
        public void Post(Action action) => action();
    }

    /// <summary>
    /// Info messages are dropped, so only the store's errors join the command's own messages on
    /// stderr.
    /// </summary>
    private sealed class ErrorLog(TextWriter stderr) : ILog
    {
        public void Info(string message)
        {
        }

        public void Error(string message) => stderr.WriteLine(message);
    }
}
