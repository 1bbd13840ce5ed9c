using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using CoinOrbit.Data;
using CoinOrbit.Services.Common;

namespace CoinOrbit.Services.Embedded.RealtimeDb;

/// <summary>
/// What one operator decision on a withdrawal request changes, worked out from the request,
/// the player's record and the coin table as they are read: either a refusal, or the request's
/// new status with the changes to the player's record (the matching history entries' status and,
/// for a rejection, the amount given back to the wallet). Pure: the stores read and write.
/// </summary>
internal sealed class WithdrawalDecision
{
    private WithdrawalDecision(int? refusal, string message)
    {
        Refusal = refusal;
        Message = message;
    }

    /// <summary>The exit status of a refusal; null when the decision goes ahead.</summary>
    public int? Refusal { get; }

    /// <summary>Why it was refused, or what was done (the line the operator is shown).</summary>
    public string Message { get; }

    /// <summary>The player the request names; null when it names none.</summary>
    public string? Uid { get; private init; }

    /// <summary>Changes under "Users"/uid: a path relative to the record and its JSON.</summary>
    public IReadOnlyList<(string Path, string Json)> RecordChanges { get; private init; } = [];

    public static bool IsWaiting(string? status) => status is nameof(TransactionType.WithdrawRequested) or nameof(TransactionType.Processing);

    /// <param name="requestJson">"Transactions"/key; null when there is none.</param>
    /// <param name="readRecord">reads "Users"/uid (null when there is none); asked only once the request names a valid player.</param>
    /// <param name="coinsJson">"GameSettings"/"allCoinsData"; null when there are no settings.</param>
    /// <param name="culture">the operator's culture, whose number format an amount may be in too.</param>
    public static WithdrawalDecision Decide(string key, string status, string? requestJson, Func<string, string?> readRecord, string? coinsJson, CultureInfo culture)
    {
        if (Parse(requestJson) is not JsonObject request)
        {
            return Refuse(DbCommands.BadInput, $"there is no request {DbCommands.Quote(key)}.");
        }

        var current = Text(request, "status");
        if (!IsWaiting(current))
        {
            // a decided request stays decided: a second rejection would refund twice
            return Refuse(DbCommands.BadInput, $"the request {DbCommands.Quote(key)} is already {DbCommands.Quote(current ?? "")}; nothing changed.");
        }

        var uid = Text(request, "userID");
        if (string.IsNullOrEmpty(uid))
        {
            return status == nameof(TransactionType.Rejected)
                ? Refuse(DbCommands.BadInput, $"the request {DbCommands.Quote(key)} names no player to give the amount back to; nothing changed.")
                : Done(key, status, null, [], 0, null);
        }

        try
        {
            Platform.Database.DatabaseKeys.ValidateKey(uid, "userID");
        }
        catch (Platform.Database.InvalidDatabaseKeyException e)
        {
            return Refuse(DbCommands.Failure, $"the request {DbCommands.Quote(key)} names a player that cannot exist: {DbCommands.Plain(e)}");
        }

        var record = Parse(readRecord(uid)) as JsonObject;
        var changes = new List<(string Path, string Json)>();
        var statusJson = JsonSerializer.Serialize(status, ServiceJson.Default.String);
        var entries = Entries(record?["myTransactions"]).Where(e => Text(e.Node, "_id") == key).ToList();
        if (entries.FirstOrDefault(e => !IsWaiting(Text(e.Node, "status"))) is { Node: not null } decided)
        {
            var earlier = Text(decided.Node, "status");
            if (earlier != status)
            {
                return Refuse(DbCommands.BadInput, $"the request {DbCommands.Quote(key)} is already {DbCommands.Quote(earlier ?? "")} in the player's history; nothing changed.");
            }

            // An earlier review of the same decision got as far as the player's record: only the request's own status is left.
            return Done(key, status, uid, [], 0, "the player's record already held this decision");
        }

        foreach (var (index, _) in entries)
        {
            changes.Add(($"myTransactions/{index}/status", statusJson));
        }

        string? note = null;
        if (status == nameof(TransactionType.Rejected))
        {
            if (Refundable(key, request, coinsJson, culture, out var amount) is { } unreadable)
            {
                return unreadable;
            }

            if (entries.Count == 0)
            {
                // The player's record never shows the amount taken, so nothing is given back.
                note = "nothing given back: the player's history holds no such request";
            }
            else if (Refund(key, Text(request, "cryptoID")!, amount, record!, out var refund, out note) is { } refused)
            {
                return refused;
            }
            else
            {
                changes.Add(refund);
            }
        }

        return Done(key, status, uid, changes, entries.Count, note);
    }

    /// <summary>
    /// What makes a waiting request doubtful: an amount that cannot be read or lies outside its
    /// coin's limits, or no matching entry in the player's history (the game always writes one).
    /// Empty when nothing does.
    /// </summary>
    public static IReadOnlyList<string> Doubts(string key, string requestJson, string? recordJson, string? coinsJson, CultureInfo culture)
    {
        var doubts = new List<string>();
        var request = Parse(requestJson) as JsonObject;
        var text = request?["amount"] is JsonValue v ? v.ToString() : null;
        var symbol = Text(request, "cryptoID");
        if (!TryReadAmount(text, culture, out var amount))
        {
            doubts.Add("the amount cannot be read");
        }
        else if (Coin(symbol, Parse(coinsJson)) is not { } coin)
        {
            doubts.Add("its coin is not in the coin table");
        }
        else if (amount < coin.Min || amount > coin.Max)
        {
            doubts.Add($"the amount is outside {symbol}'s limits {Number(coin.Min)} to {Number(coin.Max)}");
        }

        var record = Parse(recordJson) as JsonObject;
        if (!Entries(record?["myTransactions"]).Any(e => Text(e.Node, "_id") == key))
        {
            doubts.Add("the player's history holds no such request");
        }

        return doubts;
    }

    /// <summary>
    /// Reads an amount in every form the game writes it: the general number format of the
    /// invariant or the given culture, or with a comma before the decimals. Only a finite,
    /// positive float counts.
    /// </summary>
    public static bool TryReadAmount(string? text, CultureInfo culture, out float amount)
    {
        amount = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var trimmed = text.Trim();
        double value;
        var read = double.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            || double.TryParse(trimmed, NumberStyles.Float, culture, out value)
            || (trimmed.Count(ch => ch == ',') == 1 && !trimmed.Contains('.', StringComparison.Ordinal) &&
                double.TryParse(trimmed.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out value));
        if (!read || !double.IsFinite(value) || value <= 0)
        {
            return false;
        }

        amount = (float)value;
        return float.IsFinite(amount) && amount > 0;
    }

    /// <summary>A refusal when the request's amount cannot be read or is not one the game could have taken; else null, with the amount.</summary>
    private static WithdrawalDecision? Refundable(string key, JsonObject request, string? coinsJson, CultureInfo culture, out float amount)
    {
        var text = request["amount"] is JsonValue v ? v.ToString() : null;
        var symbol = Text(request, "cryptoID");
        if (!TryReadAmount(text, culture, out amount))
        {
            return Refuse(DbCommands.BadInput, $"the amount {DbCommands.Quote(text ?? "")} of the request {DbCommands.Quote(key)} is not a number that can be given back; nothing changed.");
        }

        if (Coin(symbol, Parse(coinsJson)) is not { } coin)
        {
            return Refuse(DbCommands.BadInput, $"the coin {DbCommands.Quote(symbol ?? "")} of the request {DbCommands.Quote(key)} is not in the coin table (GameSettings), so its limits are unknown; nothing changed.");
        }

        if (amount < coin.Min || amount > coin.Max)
        {
            return Refuse(DbCommands.BadInput, $"the amount {Number(amount)} of the request {DbCommands.Quote(key)} is outside the limits of {symbol} ({Number(coin.Min)} to {Number(coin.Max)}), so it was never a withdrawal the game could make; nothing changed.");
        }

        return null;
    }

    private static WithdrawalDecision? Refund(string key, string symbol, float amount, JsonObject record, out (string Path, string Json) refund, out string? note)
    {
        refund = default;
        note = null;
        var wallet = Entries((record["wallet"] as JsonObject)?["myWallet"]).FirstOrDefault(e => Text(e.Node, "id") == symbol);
        if (wallet.Node is null)
        {
            return Refuse(DbCommands.BadInput, $"the player's wallet has no {symbol} entry to give the amount of the request {DbCommands.Quote(key)} back to; nothing changed.");
        }

        double balance = wallet.Node["balance"] is JsonValue b && b.TryGetValue<double>(out var had) ? had : 0;
        var back = (float)(balance + amount);
        if (!float.IsFinite(back))
        {
            return Refuse(DbCommands.BadInput, $"giving {Number(amount)} back to a balance of {Number(balance)} does not fit a balance; nothing changed.");
        }

        refund = ($"wallet/myWallet/{wallet.Index}/balance", back.ToString("R", CultureInfo.InvariantCulture));
        note = $"{Number(amount)} {symbol} given back";
        return null;
    }

    private static (float Min, float Max)? Coin(string? symbol, JsonNode? coins)
    {
        foreach (var (_, coin) in Entries(coins))
        {
            if (coin is not null && symbol is not null && Text(coin, "CryptoSymbol") == symbol)
            {
                return (Limit(coin["MinWithdrawLimit"]), Limit(coin["MaxWithdrawLimit"]));
            }
        }

        return null;
    }

    private static float Limit(JsonNode? node) => node is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : 0f;

    /// <summary>A decision that could not be made for a reason outside the request (exit status 1).</summary>
    public static WithdrawalDecision Failed(string message) => new(DbCommands.Failure, message);

    private static WithdrawalDecision Refuse(int code, string message) => new(code, message);

    private static WithdrawalDecision Done(string key, string status, string? uid, List<(string Path, string Json)> changes, int historyEntries, string? note) =>
        new(null, $"{key}: {status} ({historyEntries} entries of the player's history changed too{(note is null ? "" : "; " + note)}).")
        {
            Uid = uid,
            RecordChanges = changes,
        };

    /// <summary>The entries of a stored list: an array, or an object keyed by index as the hosted database may give it.</summary>
    private static IEnumerable<(string Index, JsonNode? Node)> Entries(JsonNode? list) => list switch
    {
        JsonArray array => array.Select((e, i) => (i.ToString(CultureInfo.InvariantCulture), e)),
        JsonObject obj => obj.Select(p => (p.Key, p.Value)),
        _ => [],
    };

    private static string? Text(JsonNode? node, string name) =>
        node is JsonObject obj && obj[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    private static JsonNode? Parse(string? json)
    {
        if (json is null)
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Number(double value) => value.ToString("0.#########", CultureInfo.InvariantCulture);
}
