using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace CoinOrbit.Data;

/// <summary>
/// The stored JSON form of the records: public fields in declared order, every field written,
/// absent texts as "", keys read without regard to case, unknown keys ignored, missing keys
/// leave the constructor's value. A value of the wrong JSON type, or a number that does not fit
/// its field (1e300 in a float), fails the whole read, except a wallet balance, which reads as
/// not finite and is held for repair (<see cref="StoredBalanceConverter"/>). No save ever writes a number that is not
/// finite: JSON has none, and the one bad field would stop every later save.
/// </summary>
public static class RecordJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static string Serialize<T>(T record) => JsonSerializer.Serialize(record, Info<T>());

    /// <summary>
    /// Reads <paramref name="json"/> onto a new <typeparamref name="T"/>. Throws
    /// <see cref="JsonException"/> for text that is not a JSON object of that shape.
    /// </summary>
    public static T Deserialize<T>(string json)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(json);

        // A scalar or array fails inside the serializer; a bare null is the wrong type too.
        return JsonSerializer.Deserialize(json, Info<T>())
            ?? throw new JsonException($"A {typeof(T).Name} must be a JSON object, not null.");
    }

    /// <summary>Like <see cref="Deserialize{T}(string)"/>, reporting failure instead of throwing.</summary>
    public static bool TryDeserialize<T>(string? json, [NotNullWhen(true)] out T? record, out string? error)
        where T : class
    {
        record = null;
        error = null;
        if (json is null)
        {
            error = "no value";
            return false;
        }

        try
        {
            record = Deserialize<T>(json);
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    // The shapes are written at build time (RecordJsonContext); a type not listed there is a NotSupportedException.
    private static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = RecordJsonContext.Default,
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            // A null where a record or list is expected is a value of the wrong type.
            RespectNullableAnnotations = true,
            // Stored JSON is never embedded in HTML; keep names and addresses readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.Converters.Add(new RecordTextConverter());
        options.Converters.Add(new FiniteSingleConverter());
        options.Converters.Add(new FiniteDoubleConverter());
        options.MakeReadOnly();
        return options;
    }

    /// <summary>Floats: a number out of their range is a failed read; a non-finite value is saved as the nearest finite one.</summary>
    private sealed class FiniteSingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException($"Expected a number, found {reader.TokenType}.");
            }

            if (!reader.TryGetSingle(out var value) || !float.IsFinite(value))
            {
                throw new JsonException($"The number {Encoding.UTF8.GetString(reader.ValueSpan)} does not fit a float.");
            }

            return value;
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

    /// <summary>Doubles: the same rules as floats.</summary>
    private sealed class FiniteDoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException($"Expected a number, found {reader.TokenType}.");
            }

            if (!reader.TryGetDouble(out var value) || !double.IsFinite(value))
            {
                throw new JsonException($"The number {Encoding.UTF8.GetString(reader.ValueSpan)} does not fit a double.");
            }

            return value;
        }

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
        {
            ArgumentNullException.ThrowIfNull(writer);
            if (!double.IsFinite(value))
            {
                double kept = double.IsNaN(value) ? 0d : value > 0 ? double.MaxValue : double.MinValue;
                FirebaseDatabaseManager.RecordLog.Error($"A record number was {value.ToString(CultureInfo.InvariantCulture)}; saved as {kept.ToString("R", CultureInfo.InvariantCulture)}.");
                value = kept;
            }

            writer.WriteNumberValue(value);
        }
    }

    /// <summary>
    /// Text fields: written as a JSON string, "" when absent. The database turns server times
    /// into numbers, so a JSON number read into text becomes its decimal digits.
    /// </summary>
    private sealed class RecordTextConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    return reader.GetString();
                case JsonTokenType.Number:
                    if (reader.TryGetInt64(out var whole))
                    {
                        return whole.ToString(CultureInfo.InvariantCulture);
                    }

                    return reader.GetDouble().ToString("R", CultureInfo.InvariantCulture);
                case JsonTokenType.Null:
                    return null;
                default:
                    throw new JsonException($"Expected a text or a number, found {reader.TokenType}.");
            }
        }

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
        {
            ArgumentNullException.ThrowIfNull(writer);
            writer.WriteStringValue(value ?? string.Empty);
        }
    }
}

/// <summary>The record shapes, generated at build time so that reading and writing them makes no code at run time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(PlayerData))]
[JsonSerializable(typeof(CryptoWallet))]
[JsonSerializable(typeof(WalletCoin))]
[JsonSerializable(typeof(PersonalInfo))]
[JsonSerializable(typeof(Transaction))]
[JsonSerializable(typeof(GameSettings))]
[JsonSerializable(typeof(CryptoCoin))]
[JsonSerializable(typeof(SlotPayout))]
[JsonSerializable(typeof(BasicSettings))]
[JsonSerializable(typeof(InAppProduct))]
[JsonSerializable(typeof(LocalGameData))]
internal sealed partial class RecordJsonContext : JsonSerializerContext;
