using System.Text.Json;

namespace CoinOrbit.Platform.Database;

/// <summary>The value of one node as it was read.</summary>
public sealed class DataSnapshot
{
    private readonly string? _rawJson;
    private object? _value;
    private bool _valueMade;

    /// <param name="key">The node's key; null at the root.</param>
    /// <param name="rawJson">The node's JSON; null when the node does not exist.</param>
    public DataSnapshot(string? key, string? rawJson)
    {
        Key = key;
        this._rawJson = rawJson;
    }

    public string? Key { get; }

    public bool Exists => _rawJson is not null;

    /// <summary>
    /// The value as plain objects: text as string, an integral number as long, other numbers
    /// as double, bool, an object as IDictionary&lt;string, object?&gt;, an array as a list;
    /// null when the node does not exist.
    /// </summary>
    public object? Value
    {
        get
        {
            if (!_valueMade)
            {
                _value = _rawJson is null ? null : ToValue(_rawJson);
                _valueMade = true;
            }

            return _value;
        }
    }

    /// <summary>The node's JSON, or null when it does not exist.</summary>
    public string? GetRawJsonValue() => _rawJson;

    private static object? ToValue(string json)
    {
        using var document = JsonDocument.Parse(json);
        return ToValue(document.RootElement);
    }

    private static object? ToValue(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var l) ? l : (object)element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Object => element.EnumerateObject().ToDictionary(p => p.Name, p => ToValue(p.Value), StringComparer.Ordinal),
        JsonValueKind.Array => element.EnumerateArray().Select(ToValue).ToList(),
        _ => null,
    };
}
