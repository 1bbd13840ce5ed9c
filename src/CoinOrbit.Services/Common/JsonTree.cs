using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace CoinOrbit.Services.Common;

/// <summary>
/// Rebuilds a node's JSON from its stored leaves. Children come out in the database's key
/// order (integer keys numerically, then the rest ordinally); a node whose keys are all
/// indexes, dense enough, comes out as an array, as arrays were stored with index keys.
/// </summary>
internal sealed class JsonTree
{
    private static readonly JsonWriterOptions CompactOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private static readonly JsonWriterOptions IndentedOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
        Indented = true,
    };

    private readonly Node _root = new();
    private bool _any;

    public bool IsEmpty => !_any;

    /// <summary>Adds a leaf at <paramref name="relativePath"/> ("" for the node itself).</summary>
    public void Add(string relativePath, string literal)
    {
        _any = true;
        var node = _root;
        var start = 0;
        while (start < relativePath.Length)
        {
            var slash = relativePath.IndexOf('/', start);
            var end = slash < 0 ? relativePath.Length : slash;
            node.Children ??= new Dictionary<string, Node>(StringComparer.Ordinal);
            var lookup = node.Children.GetAlternateLookup<ReadOnlySpan<char>>();
            var key = relativePath.AsSpan(start, end - start);
            if (!lookup.TryGetValue(key, out var child))
            {
                child = new Node();
                lookup[key] = child;
            }

            node = child;
            start = end + 1;
        }

        node.Literal = literal;
    }

    /// <summary>The JSON of what was added, or null when nothing was.</summary>
    public string? ToJson(bool indented)
    {
        if (!_any)
        {
            return null;
        }

        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer, indented ? IndentedOptions : CompactOptions))
        {
            Write(_root, writer);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Node node, Utf8JsonWriter writer)
    {
        if (node.Children is null)
        {
            writer.WriteRawValue(node.Literal ?? "null", skipInputValidation: true);
            return;
        }

        var entries = new Entry[node.Children.Count];
        var i = 0;
        var allIndexes = true;
        long max = -1;
        foreach (var (key, child) in node.Children)
        {
            var isInt = TryInt32Key(key, out var value);
            entries[i++] = new Entry(key, isInt, value, child);
            allIndexes &= isInt && value >= 0;
            max = Math.Max(max, value);
        }

        Array.Sort(entries, CompareEntries);

        // Same rule as the hosted database: all keys indexes and the largest below twice the count.
        if (allIndexes && max < 2L * entries.Length)
        {
            writer.WriteStartArray();
            var next = 0;
            foreach (var entry in entries)
            {
                for (; next < entry.Int; next++)
                {
                    writer.WriteNullValue();
                }

                Write(entry.Child, writer);
                next = entry.Int + 1;
            }

            writer.WriteEndArray();
            return;
        }

        writer.WriteStartObject();
        foreach (var entry in entries)
        {
            writer.WritePropertyName(entry.Key);
            Write(entry.Child, writer);
        }

        writer.WriteEndObject();
    }

    // Keys in their canonical 32-bit integer form ("0", "17", "-3"; not "01" or "-0").
    private static bool TryInt32Key(string key, out int value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 11)
        {
            return false;
        }

        var start = key[0] == '-' ? 1 : 0;
        if (start == key.Length || (key[start] == '0' && key.Length > start + 1) || key == "-0")
        {
            return false;
        }

        for (var i = start; i < key.Length; i++)
        {
            if (key[i] is < '0' or > '9')
            {
                return false;
            }
        }

        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    // Integer keys first, in numeric order, then the rest ordinally.
    private static int CompareEntries(Entry a, Entry b)
    {
        if (a.IsInt && b.IsInt)
        {
            return a.Int.CompareTo(b.Int);
        }

        if (a.IsInt != b.IsInt)
        {
            return a.IsInt ? -1 : 1;
        }

        return string.CompareOrdinal(a.Key, b.Key);
    }

    private readonly record struct Entry(string Key, bool IsInt, int Int, Node Child);

    private sealed class Node
    {
        public string? Literal { get; set; }

        public Dictionary<string, Node>? Children { get; set; }
    }
}
