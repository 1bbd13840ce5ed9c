using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Data;

/// <summary>
/// Balances that cannot be: points below zero, a wallet balance below zero or not finite. Found
/// when a record is read, such a balance is held: the game shows and counts it as 0, takes
/// nothing from it and credits nothing to it, and every save writes back the value as stored, so
/// the operator who repairs it sees what was there.
/// </summary>
public static class BalanceCheck
{
    public const string RepairTitle = "Balance needs repair";

    public const string PlayRefused = "A balance of yours cannot be right, so it shows 0. Support needs to repair it before you can play.";

    public const string SpinRefused = "Your points balance cannot be right, so it shows 0. Support needs to repair it before you can spin.";

    public const string WithdrawRefused = "This balance cannot be right, so it shows 0. Support needs to repair it before you can withdraw.";

    /// <summary>Holds every balance of <paramref name="record"/> that cannot be; <paramref name="storedJson"/> is the record as read.</summary>
    public static void Hold(PlayerData record, string storedJson)
    {
        ArgumentNullException.ThrowIfNull(record);
        JsonNode? stored = null;
        if (record.balance < 0)
        {
            stored ??= Parse(storedJson);
            record.HeldStoredValue = Text(stored?["balance"], record.balance.ToString(CultureInfo.InvariantCulture));
            record.balance = 0;
        }

        var wallet = record.wallet.myWallet;
        for (var i = 0; i < wallet.Count; i++)
        {
            var entry = wallet[i];
            if (float.IsFinite(entry.balance) && entry.balance >= 0)
            {
                continue;
            }

            stored ??= Parse(storedJson);
            entry.HeldStoredValue = Text(stored?["wallet"]?["myWallet"]?[i]?["balance"], entry.balance.ToString("R", CultureInfo.InvariantCulture));
            entry.balance = 0;
        }
    }

    /// <summary>One error line per held balance, naming its path under <paramref name="recordPath"/> ("Users/uid").</summary>
    public static void Report(PlayerData record, string recordPath, ILog log)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(log);
        foreach (var (path, stored) in Held(record))
        {
            log.Error($"The balance at {recordPath}/{path} cannot be ({stored}): it shows as 0 and takes no change until support repairs it.");
        }
    }

    /// <summary>True when any balance of the record is held.</summary>
    public static bool NeedsRepair(PlayerData? record)
    {
        if (record is null)
        {
            return false;
        }

        if (record.HeldStoredValue is not null)
        {
            return true;
        }

        foreach (var entry in record.wallet.myWallet)
        {
            if (entry.HeldStoredValue is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The saved JSON of <paramref name="record"/> with each held balance put back as it was
    /// stored; the JSON as it is when nothing is held.
    /// </summary>
    public static string Restore(string json, PlayerData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!NeedsRepair(record))
        {
            return json;
        }

        var node = JsonNode.Parse(json)!.AsObject();
        if (record.HeldStoredValue is { } points)
        {
            node["balance"] = JsonNode.Parse(points);
        }

        var wallet = node["wallet"]!["myWallet"]!.AsArray();
        var entries = record.wallet.myWallet;
        for (var i = 0; i < entries.Count && i < wallet.Count; i++)
        {
            if (entries[i].HeldStoredValue is { } stored)
            {
                wallet[i]!["balance"] = JsonNode.Parse(stored);
            }
        }

        return node.ToJsonString(RecordJson.Options);
    }

    private static IEnumerable<(string Path, string Stored)> Held(PlayerData record)
    {
        if (record.HeldStoredValue is { } points)
        {
            yield return ("balance", points);
        }

        var wallet = record.wallet.myWallet;
        for (var i = 0; i < wallet.Count; i++)
        {
            if (wallet[i].HeldStoredValue is { } stored)
            {
                yield return ($"wallet/myWallet/{i.ToString(CultureInfo.InvariantCulture)}/balance", stored);
            }
        }
    }

    private static JsonNode? Parse(string json)
    {
        try
        {
            return JsonNode.Parse(json, new JsonNodeOptions { PropertyNameCaseInsensitive = true });
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Text(JsonNode? stored, string fallback) => stored is null ? fallback : stored.ToJsonString();
}

/// <summary>
/// A wallet balance as stored: a number too large for a float reads as infinite and the texts
/// "NaN", "Infinity" and "-Infinity" as those values, so the read keeps the record and
/// <see cref="BalanceCheck"/> holds the balance; anything else that is not a number fails the read.
/// A save never writes a number that is not finite.
/// </summary>
internal sealed class StoredBalanceConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return reader.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                var text => throw new JsonException($"Expected a number, found the text \"{text}\"."),
            };
        }

        if (reader.TokenType != JsonTokenType.Number)
        {
            throw new JsonException($"Expected a number, found {reader.TokenType}.");
        }

        if (reader.TryGetSingle(out var value))
        {
            return value;
        }

        // Out of a float's range: its sign says which end.
        return Encoding.UTF8.GetString(reader.ValueSpan).StartsWith('-') ? float.NegativeInfinity : float.PositiveInfinity;
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (!float.IsFinite(value))
        {
            float kept = float.IsNaN(value) ? 0f : value > 0 ? float.MaxValue : float.MinValue;
            FirebaseDatabaseManager.RecordLog.Error($"A record number was {value.ToString(CultureInfo.InvariantCulture)}; saved as {kept.ToString("R", CultureInfo.InvariantCulture)}.");
            value = kept;
        }

        writer.WriteNumberValue(value);
    }
}
