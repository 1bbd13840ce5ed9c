using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Services.Embedded.RealtimeDb;

/// <summary>
/// Operator commands on the embedded tree: db get PATH, db set PATH JSON, db import FILE,
/// db export FILE. Input is checked before the database is touched: a bad path or bad JSON
/// writes nothing and exits with <see cref="BadInput"/>.
/// </summary>
public sealed class DbCommands
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int BadInput = 2;

    private const string Usage = "usage: db get PATH | db set PATH JSON | db import FILE | db export FILE | db withdrawals | db review KEY STATUS   (PATH \"/\" is the root)";

    private readonly Func<TextWriter, IRealtimeDatabase>? openHosted;

    /// <summary>Commands on the embedded store of the data folder.</summary>
    public DbCommands()
    {
    }

    /// <summary>Commands on another store (the hosted one), opened by <paramref name="open"/> when first needed.</summary>
    public DbCommands(Func<TextWriter, IRealtimeDatabase> open) => openHosted = open;

    private static readonly JsonWriterOptions PrettyOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
    };

    /// <summary>Runs one command; <paramref name="args"/> may start with "db".</summary>
    public int Run(IReadOnlyList<string> args, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        stderr = TextWriter.Synchronized(stderr);

        var words = args.Count > 0 && args[0] == "db" ? args.Skip(1).ToList() : args.ToList();
        var command = words.Count > 0 ? words[0] : string.Empty;
        return (command, words.Count) switch
        {
            ("get", 2) => Get(words[1], dataDir, stdout, stderr),
            ("set", 3) => Set(words[1], words[2], dataDir, stderr),
            ("import", 2) => Import(words[1], dataDir, stderr),
            ("export", 2) => Export(words[1], dataDir, stderr),
            ("withdrawals", 1) => WithdrawalReview.List(OpenFor(dataDir, stderr), stdout, stderr),
            ("review", 3) => WithdrawalReview.Review(words[1], words[2], () => OpenFor(dataDir, stderr), stdout, stderr),
            _ => Refuse(stderr, Usage),
        };
    }

    private int Get(string pathArgument, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        if (!TryParsePath(pathArgument, stderr, out var path))
        {
            return BadInput;
        }

        if (!Exists(dataDir))
        {
            // No database yet: nothing is there, and reading must not create one.
            stdout.WriteLine("null");
            return Success;
        }

        using var database = Open(dataDir, stderr);
        var result = ReadOnce(database, path);
        if (result.IsFaulted)
        {
            stderr.WriteLine($"db get: the read failed: {result.ErrorMessage}");
            return Failure;
        }

        var json = result.Snapshot.GetRawJsonValue();
        stdout.WriteLine(json is null ? "null" : Pretty(json));
        return Success;
    }

    private int Set(string pathArgument, string json, string dataDir, TextWriter stderr)
    {
        if (!TryParsePath(pathArgument, stderr, out var path) || !TryCheckJson(json, path, "db set", stderr))
        {
            return BadInput;
        }

        using var database = Open(dataDir, stderr);
        return WriteAndWait(database, path, json, "db set", stderr);
    }

    private int Import(string file, string dataDir, TextWriter stderr)
    {
        string json;
        try
        {
            json = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refuse(stderr, $"db import: cannot read {file}: {e.Message}");
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return Refuse(stderr, $"db import: {file} must hold a JSON object (the whole tree).");
            }
        }
        catch (JsonException e)
        {
            return Refuse(stderr, $"db import: {file} is not valid JSON: {e.Message}");
        }

        if (!TryCheckJson(json, string.Empty, "db import", stderr))
        {
            return BadInput;
        }

        using var database = Open(dataDir, stderr);
        return WriteAndWait(database, string.Empty, json, "db import", stderr);
    }

    private int Export(string file, string dataDir, TextWriter stderr)
    {
        string fullPath;
        try
        {
            fullPath = Path.GetFullPath(file);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Refuse(stderr, $"db export: bad file name {file}: {e.Message}");
        }

        var directory = Path.GetDirectoryName(fullPath);
        if (directory is null || !Directory.Exists(directory) || Directory.Exists(fullPath))
        {
            return Refuse(stderr, $"db export: cannot write {file}: the folder does not exist or the name is a folder.");
        }

        string? json = null;
        if (Exists(dataDir))
        {
            using var database = Open(dataDir, stderr);
            var result = ReadOnce(database, string.Empty);
            if (result.IsFaulted)
            {
                stderr.WriteLine($"db export: the read failed: {result.ErrorMessage}");
                return Failure;
            }

            json = result.Snapshot.GetRawJsonValue();
        }

        // An empty tree exports as an empty object so that the file imports again.
        var text = (json is null ? "{}" : Pretty(json)) + "\n";
        var temporary = Path.Combine(directory, $".{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, fullPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            stderr.WriteLine($"db export: cannot write {file}: {e.Message}");
            return Failure;
        }

        return Success;
    }

    private IRealtimeDatabase Open(string dataDir, TextWriter stderr) =>
        openHosted?.Invoke(stderr) ?? new EmbeddedRealtimeDatabase(dataDir, new InlineDispatcher(), new ErrorLog(stderr));

    private IRealtimeDatabase OpenFor(string dataDir, TextWriter stderr) => Open(dataDir, stderr);

    // Reading must not create an embedded database; a hosted one always exists.
    private bool Exists(string dataDir) => openHosted is not null || File.Exists(Path.Combine(dataDir, EmbeddedRealtimeDatabase.FileName));

    internal static DatabaseReadResult ReadOnce(IRealtimeDatabase database, string path)
    {
        var done = new TaskCompletionSource<DatabaseReadResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Reference(database, path).GetValueAsync(done.SetResult);
        return done.Task.GetAwaiter().GetResult();
    }

    private int WriteAndWait(IRealtimeDatabase database, string path, string json, string command, TextWriter stderr)
    {
        try
        {
            var write = Reference(database, path).SetRawJsonValueAsync(json);
            // A hosted write that cannot get through in a minute is reported, not waited for forever.
            write.WaitAsync(openHosted is null ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
            return Success;
        }
        catch (Exception e) when (e is IOException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException or Firebase.FirebaseDatabaseException or TimeoutException)
        {
            stderr.WriteLine($"{command}: the write failed: {e.Message}");
            return Failure;
        }
    }

    private static DatabaseReference Reference(IRealtimeDatabase database, string path) =>
        path.Length == 0 ? database.RootReference : database.RootReference.Child(path);

    private static bool TryParsePath(string argument, TextWriter stderr, out string path)
    {
        path = string.Empty;
        // "/" and "" name the root; one leading "/" is allowed before a path.
        var text = argument.StartsWith('/') ? argument[1..] : argument;
        try
        {
            path = DatabaseKeys.Normalize(text);
            return true;
        }
        catch (InvalidDatabaseKeyException e)
        {
            stderr.WriteLine($"db: bad path '{argument}': {e.Message}");
            return false;
        }
    }

    private static bool TryCheckJson(string json, string path, string command, TextWriter stderr)
    {
        try
        {
            DatabaseWrite.FromJson(json, path);
            return true;
        }
        catch (ArgumentException e)
        {
            stderr.WriteLine($"{command}: bad JSON: {e.Message}");
            return false;
        }
    }

    private static string Pretty(string json)
    {
        using var document = JsonDocument.Parse(json);
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, PrettyOptions))
        {
            document.WriteTo(writer);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static int Refuse(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        return BadInput;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a stray temporary file is left.
        }
    }

    // Commands have no frame loop: results are taken where they are made.
    internal sealed class InlineDispatcher : IMainThreadDispatcher
    {
        public void Post(Action action) => action();
    }

    internal sealed class ErrorLog(TextWriter stderr) : ILog
    {
        public void Info(string message)
        {
        }

        public void Error(string message) => stderr.WriteLine(message);
    }
}
