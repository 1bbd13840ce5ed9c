using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace CoinOrbit.Platform.Database;

/// <summary>
/// One leaf of a write: a key path relative to the written node ("" for the node itself) and
/// its JSON literal (string, number or bool), or the server-time placeholder.
/// </summary>
public readonly record struct DatabaseLeaf(string RelativePath, string? Json, bool IsServerTimestamp);

/// <summary>
/// A validated value ready to replace a node, as its leaves. Nulls and empty objects or arrays
/// yield no leaves, as the database stores no empty nodes; arrays become children with index
/// keys. No leaves at all means the node is removed. Checking happens when the write is made
/// (on the caller's thread, one pass of a forward reader); the leaves are only worked out when
/// first asked for, which the database does on its own thread.
/// </summary>
public sealed class DatabaseWrite
{
    // The stored literals are never embedded in HTML, so keep text readable.
    private static readonly JsonTypeInfo<string> StringLiteral = (JsonTypeInfo<string>)new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = LiteralJson.Default,
    }.GetTypeInfo(typeof(string));

    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 256 };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The most one stored value (one leaf's JSON literal, quotes and escapes included) may
    /// take, in UTF-8 bytes: far above a name, an address or an amount, and small enough that a
    /// record read never holds a value that fills memory. A whole player record has many leaves.
    /// </summary>
    public const int MaxValueBytes = 64 * 1024;

    private const double MaxExactInteger = 9007199254740992d; // 2^53

    private readonly Lazy<IReadOnlyList<DatabaseLeaf>> _leaves;

    private DatabaseWrite(IReadOnlyList<DatabaseLeaf> leaves) => this._leaves = new Lazy<IReadOnlyList<DatabaseLeaf>>(leaves);

    private DatabaseWrite(string json, string basePath, int maxValueBytes) =>
        _leaves = new Lazy<IReadOnlyList<DatabaseLeaf>>(() =>
        {
            var list = new List<DatabaseLeaf>();
            WithUtf8(json, utf8 => Walk(utf8, basePath, list, maxValueBytes));
            return list;
        });

    public IReadOnlyList<DatabaseLeaf> Leaves => _leaves.Value;

    public bool RemovesNode => Leaves.Count == 0;

    /// <summary>
    /// Checks <paramref name="json"/> for a write at <paramref name="basePath"/>. Throws
    /// <see cref="ArgumentException"/> for text that is not JSON (or repeats a key in an
    /// object), for keys the database refuses, for paths past its limits and for a value over
    /// <paramref name="maxValueBytes"/>.
    /// </summary>
    public static DatabaseWrite FromJson(string json, string basePath = "", int maxValueBytes = MaxValueBytes)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(basePath);
        WithUtf8(json, utf8 => Walk(utf8, basePath, null, maxValueBytes));
        return new DatabaseWrite(json, basePath, maxValueBytes);
    }

    /// <summary>
    /// A single value: null (removes the node), text, bool, a number or
    /// <see cref="ServerValue.Timestamp"/>.
    /// </summary>
    public static DatabaseWrite FromValue(object? value)
    {
        if (ReferenceEquals(value, ServerValue.Timestamp))
        {
            return new DatabaseWrite([new DatabaseLeaf(string.Empty, null, true)]);
        }

        string? literal = value switch
        {
            null => null,
            string s => CheckSize(EncodeString(s), MaxValueBytes),
            bool b => b ? "true" : "false",
            sbyte or byte or short or ushort or int or uint or long => Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
            ulong u when u <= long.MaxValue => u.ToString(CultureInfo.InvariantCulture),
            ulong u => NumberLiteral((double)u),
            // Through its own shortest text, so 0.1f is stored as 0.1 and not as 0.100000001.
            float f => NumberLiteral(double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)),
            double d => NumberLiteral(d),
            decimal m => NumberLiteral((double)m),
            _ => throw new ArgumentException(
                $"A database value must be text, a number, a bool, null or ServerValue.Timestamp, not {value.GetType().Name}.",
                nameof(value)),
        };

        return literal is null ? new DatabaseWrite([]) : new DatabaseWrite([new DatabaseLeaf(string.Empty, literal, false)]);
    }

    /// <summary>
    /// One pass over the JSON: checks it and, when <paramref name="leaves"/> is given, adds the
    /// leaves with their paths relative to the written node.
    /// </summary>
    // A pooled buffer: a whole record is large enough that a fresh array would be a
    // large-object allocation, and with it a full collection, on the main thread.
    private static void WithUtf8(string json, Action<ReadOnlyMemory<byte>> use)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(StrictUtf8.GetMaxByteCount(json.Length));
        try
        {
            int length;
            try
            {
                length = StrictUtf8.GetBytes(json, buffer);
            }
            catch (EncoderFallbackException e)
            {
                // The lenient encoder would store U+FFFD in place of the character: refuse instead.
                throw new ArgumentException($"Invalid JSON: the text holds half of a surrogate pair (U+{(int)e.CharUnknown:X4}), which is not Unicode text.", nameof(json), e);
            }

            use(buffer.AsMemory(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void Walk(ReadOnlyMemory<byte> utf8, string basePath, List<DatabaseLeaf>? leaves, int maxValueBytes)
    {
        var root = new Frame(false, string.Empty, Encoding.UTF8.GetByteCount(basePath), DatabaseKeys.Depth(basePath));
        var stack = new Stack<Frame>();
        var keySets = new Stack<HashSet<string>>(); // reused: one object's keys at a time per level
        string? pendingKey = null;
        try
        {
            var reader = new Utf8JsonReader(utf8.Span, ReaderOptions);
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        var frame = stack.Peek();
                        var name = reader.GetString()!;
                        if (name == ".sv" && frame.Properties == 0)
                        {
                            ReadServerValue(ref reader);
                            stack.Pop();
                            AddLeaf(leaves, frame.Path, frame.Bytes, frame.Depth, null, true);
                            break;
                        }

                        DatabaseKeys.ValidateKey(name, "json");
                        if (frame.Keys is null)
                        {
                            frame.Keys = keySets.Count > 0 ? keySets.Pop() : new HashSet<string>(StringComparer.Ordinal);
                            frame.Keys.Clear();
                        }

                        if (!frame.Keys.Add(name))
                        {
                            throw new ArgumentException($"Invalid JSON: the key '{name}' appears twice in one object.", nameof(utf8));
                        }

                        frame.Properties++;
                        pendingKey = name;
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        var (path, bytes, depth) = Slot(stack, root, ref pendingKey, leaves is not null);
                        stack.Push(new Frame(reader.TokenType == JsonTokenType.StartArray, path, bytes, depth));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        if (stack.Pop().Keys is { } used)
                        {
                            keySets.Push(used);
                        }

                        break;
                    case JsonTokenType.Null:
                        Slot(stack, root, ref pendingKey, false);
                        break;
                    default:
                        var (leafPath, leafBytes, leafDepth) = Slot(stack, root, ref pendingKey, leaves is not null);
                        // Unescaped text is stored as it stands; anything else is measured in its stored form.
                        string? literal = leaves is not null || reader.TokenType == JsonTokenType.Number || reader.ValueIsEscaped ? Literal(ref reader) : null;
                        if (literal is null && reader.ValueSpan.Length + 2 > maxValueBytes)
                        {
                            throw TooLarge(reader.ValueSpan.Length + 2L, maxValueBytes);
                        }

                        AddLeaf(leaves, leafPath, leafBytes, leafDepth, literal is null ? null : CheckSize(literal, maxValueBytes), false);
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"Invalid JSON: {e.Message}", nameof(utf8), e);
        }
        catch (InvalidOperationException e)
        {
            // GetString refuses an escape such as "\ud800" that stands for half a surrogate pair.
            throw new ArgumentException("Invalid JSON: a text or key holds an escape for half of a surrogate pair (such as \\ud800), which is not Unicode text.", nameof(utf8), e);
        }
    }

    // Where the value being read goes: its relative path (built only when leaves are wanted),
    // the UTF-8 length of its whole path and its depth.
    private static (string Path, int Bytes, int Depth) Slot(Stack<Frame> stack, Frame root, ref string? pendingKey, bool wantPath)
    {
        if (stack.Count == 0)
        {
            return (root.Path, root.Bytes, root.Depth);
        }

        var parent = stack.Peek();
        string key;
        if (parent.IsArray)
        {
            key = parent.Index.ToString(CultureInfo.InvariantCulture);
            parent.Index++;
        }
        else
        {
            key = pendingKey!;
            pendingKey = null;
        }

        var bytes = parent.Bytes + (parent.Bytes > 0 ? 1 : 0) + Encoding.UTF8.GetByteCount(key);
        var path = !wantPath ? string.Empty : parent.Path.Length == 0 ? key : parent.Path + "/" + key;
        return (path, bytes, parent.Depth + 1);
    }

    private static void AddLeaf(List<DatabaseLeaf>? leaves, string path, int bytes, int depth, string? literal, bool serverTimestamp)
    {
        if (depth > DatabaseKeys.MaxDepth)
        {
            throw new InvalidDatabaseKeyException($"Invalid JSON for the database: nodes may be at most {DatabaseKeys.MaxDepth} keys deep.", "json");
        }

        if (bytes > DatabaseKeys.MaxPathBytes)
        {
            throw new InvalidDatabaseKeyException($"Invalid JSON for the database: a path must be at most {DatabaseKeys.MaxPathBytes} UTF-8 bytes.", "json");
        }

        leaves?.Add(new DatabaseLeaf(path, literal, serverTimestamp));
    }

    private static string CheckSize(string literal, int maxValueBytes)
    {
        // At most three UTF-8 bytes per UTF-16 unit, so most texts need no count.
        if (literal.Length > maxValueBytes / 3 && Encoding.UTF8.GetByteCount(literal) is var bytes && bytes > maxValueBytes)
        {
            throw TooLarge(bytes, maxValueBytes);
        }

        return literal;
    }

    private static ArgumentException TooLarge(long bytes, int maxValueBytes) =>
        new(string.Create(CultureInfo.InvariantCulture, $"Invalid JSON for the database: a value of {bytes} bytes is over the {maxValueBytes} bytes one stored value may take."), "json");

    private static void ReadServerValue(ref Utf8JsonReader reader)
    {
        if (reader.Read() && reader.TokenType == JsonTokenType.String && reader.ValueTextEquals("timestamp") &&
            reader.Read() && reader.TokenType == JsonTokenType.EndObject)
        {
            return;
        }

        throw new ArgumentException("Invalid JSON for the database: the only server value supported is {\".sv\":\"timestamp\"}.", "json");
    }

    private static string Literal(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                // Unescaped text is already in its stored form.
                return reader.ValueIsEscaped ? EncodeString(reader.GetString()!) : "\"" + Encoding.UTF8.GetString(reader.ValueSpan) + "\"";
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out var l))
                {
                    return l.ToString(CultureInfo.InvariantCulture);
                }

                if (!reader.TryGetDouble(out var d) || !double.IsFinite(d))
                {
                    throw new ArgumentException($"Invalid JSON for the database: the number {Encoding.UTF8.GetString(reader.ValueSpan)} is out of range.", "json");
                }

                return NumberLiteral(d);
            case JsonTokenType.True:
                return "true";
            default:
                return "false";
        }
    }

    private static string EncodeString(string text) => JsonSerializer.Serialize(text, StringLiteral);

    private static string NumberLiteral(double d)
    {
        if (!double.IsFinite(d))
        {
            throw new ArgumentException("A database number must be finite.", "value");
        }

        // The database keeps numbers as doubles: an integral value reads back as an integer.
        if (Math.Abs(d) <= MaxExactInteger && d == Math.Floor(d))
        {
            return ((long)d).ToString(CultureInfo.InvariantCulture);
        }

        return d.ToString("R", CultureInfo.InvariantCulture);
    }

    private sealed class Frame(bool isArray, string path, int bytes, int depth)
    {
        public bool IsArray { get; } = isArray;

        public string Path { get; } = path;

        public int Bytes { get; } = bytes;

        public int Depth { get; } = depth;

        public int Index { get; set; }

        public int Properties { get; set; }

        public HashSet<string>? Keys { get; set; }
    }
}

[JsonSerializable(typeof(string))]
internal sealed partial class LiteralJson : JsonSerializerContext;
