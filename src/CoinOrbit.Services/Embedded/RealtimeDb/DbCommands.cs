using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using CoinOrbit.Data;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Embedded.Accounts;
using CoinOrbit.Services.Common;
using CoinOrbit.Services.Embedded.Store;

namespace CoinOrbit.Services.Embedded.RealtimeDb;

/// <summary>
/// Operator commands on the embedded tree or another store (the hosted one): db get PATH,
/// db set PATH JSON, db import FILE, db export FILE, db withdrawals, db review KEY STATUS.
/// Input is checked before anything is touched: a refused command (bad path, bad JSON, a file
/// that cannot be read or written) writes nothing, creates nothing and exits with
/// <see cref="BadInput"/>. The embedded store is seeded the way the game seeds it on a first
/// start. Every message starts with "coinorbit:" and has its control characters escaped.
/// </summary>
public sealed class DbCommands
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int BadInput = 2;

    /// <summary>The most an import reads: far above any real tree, far below what fills memory.</summary>
    public const long MaxImportBytes = 256L * 1024 * 1024;

    private const string Usage = "usage: db get PATH | db set PATH JSON | db import FILE | db export FILE | db withdrawals | db review KEY STATUS   (PATH \"/\" is the root)";

    private readonly Func<ILog, IRealtimeDatabase>? _openHosted;
    private readonly string[] _hostedOwnFiles = [];

    /// <summary>Commands on the embedded store of the data folder.</summary>
    public DbCommands()
    {
    }

    /// <summary>
    /// Commands on another store (the hosted one), opened by <paramref name="open"/> when first
    /// needed. <paramref name="ownFiles"/> are files an export must never overwrite (the key the
    /// commands are authorised by).
    /// </summary>
    public DbCommands(Func<ILog, IRealtimeDatabase> open, IEnumerable<string>? ownFiles = null)
    {
        _openHosted = open;
        _hostedOwnFiles = ownFiles?.Select(Path.GetFullPath).ToArray() ?? [];
    }

    private static readonly JsonWriterOptions PrettyOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Runs one command; <paramref name="args"/> may start with "db".</summary>
    /// <param name="dataDir">the data folder; it is created only for a command that goes ahead.</param>
    public int Run(IReadOnlyList<string> args, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        var say = new Messages(TextWriter.Synchronized(stderr));

        var words = args.Count > 0 && args[0] == "db" ? args.Skip(1).ToList() : args.ToList();
        var command = words.Count > 0 ? words[0] : string.Empty;
        var folder = Path.GetFullPath(dataDir);
        return (command, words.Count) switch
        {
            ("get", 2) => Get(words[1], folder, stdout, say),
            ("set", 3) => Set(words[1], words[2], folder, say),
            ("import", 2) => Import(words[1], folder, say),
            ("export", 2) => Export(words[1], folder, say),
            ("withdrawals", 1) => WithdrawalReview.List(() => Open(folder, say, seed: true), stdout, say),
            ("review", 3) => WithdrawalReview.Review(words[1], words[2], () => StoreExists(folder) ? Open(folder, say, seed: true) : null, stdout, say),
            _ => say.Refuse(Usage),
        };
    }

    private int Get(string pathArgument, string dataDir, TextWriter stdout, Messages say)
    {
        if (!TryParsePath(pathArgument, say, out var path))
        {
            return BadInput;
        }

        using var database = Open(dataDir, say, seed: true);
        if (database is null)
        {
            return BadInput;
        }

        var result = ReadOnce(database, path);
        if (result.IsFaulted)
        {
            say.Line($"the read failed: {result.ErrorMessage}");
            return Failure;
        }

        var json = result.Snapshot.GetRawJsonValue();
        stdout.WriteLine(json is null ? "null" : Pretty(json));
        return Success;
    }

    private int Set(string pathArgument, string json, string dataDir, Messages say)
    {
        if (!TryParsePath(pathArgument, say, out var path) || !TryCheckJson(json, path, "the JSON to set", say))
        {
            return BadInput;
        }

        if (path.Length == 0 && !IsObject(json))
        {
            return say.Refuse("the root takes only a JSON object (the whole tree), as db import does.");
        }

        using var database = Open(dataDir, say, seed: true);
        if (database is null)
        {
            return BadInput;
        }

        return WriteAndWait(database, path, json, say);
    }

    private int Import(string file, string dataDir, Messages say)
    {
        if (!TryReadText(file, say, out var json))
        {
            return BadInput;
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return say.Refuse($"{Quote(file)} must hold a JSON object (the whole tree).");
            }
        }
        catch (JsonException e)
        {
            return say.Refuse($"{Quote(file)} is not valid JSON: {Describe(e)}");
        }

        if (!TryCheckJson(json, string.Empty, Quote(file), say))
        {
            return BadInput;
        }

        // The import replaces the whole tree, seed and all: nothing to seed first.
        using var database = Open(dataDir, say, seed: false);
        if (database is null)
        {
            return BadInput;
        }

        return WriteAndWait(database, string.Empty, json, say);
    }

    private int Export(string file, string dataDir, Messages say)
    {
        if (!TryPrepareExport(file, dataDir, say, out var target, out var temporary, out var stream))
        {
            return BadInput;
        }

        try
        {
            string? json;
            using (var database = Open(dataDir, say, seed: true))
            {
                if (database is null)
                {
                    return BadInput;
                }

                var result = ReadOnce(database, string.Empty);
                if (result.IsFaulted)
                {
                    say.Line($"the read failed: {result.ErrorMessage}");
                    return Failure;
                }

                json = result.Snapshot.GetRawJsonValue();
            }

            // An empty tree exports as an empty object so that the file imports again.
            var text = (json is null ? "{}" : Pretty(json)) + "\n";
            using (stream)
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, target, overwrite: true);
            temporary = null;
            return Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say.Line($"cannot write {Quote(file)}: {Reason(e)}");
            return Failure;
        }
        finally
        {
            stream.Dispose();
            if (temporary is not null)
            {
                TryDelete(temporary);
            }
        }
    }

    /// <summary>
    /// Checks where an export may go and makes its temporary file there. Only a regular file
    /// (reached through links or not) or a new name in an existing folder is taken; never a
    /// folder, a device, a pipe, nor one of the store's own files.
    /// </summary>
    private bool TryPrepareExport(string file, string dataDir, Messages say, out string target, out string temporary, out FileStream stream)
    {
        target = temporary = string.Empty;
        stream = null!;
        try
        {
            target = Path.GetFullPath(file);
            if (file.Length == 0 || Path.EndsInDirectorySeparator(file) || Path.GetFileName(target).Length == 0)
            {
                say.Refuse($"cannot export to {Quote(file)}: a file name is needed.");
                return false;
            }

            // Through a link, the file it leads to is replaced, not the link.
            if (new FileInfo(target).LinkTarget is not null && File.ResolveLinkTarget(target, returnFinalTarget: true) is { } final)
            {
                target = final.FullName;
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            say.Refuse($"cannot export to {Quote(file)}: {Reason(e)}");
            return false;
        }

        var folder = Path.GetDirectoryName(target);
        var identity = FileIdentity.Of(target);
        string? problem = identity.Kind switch
        {
            FileKind.Directory => "it is a folder.",
            FileKind.Special => "it is a device, pipe or socket, not a regular file.",
            _ when folder is null || FileIdentity.Of(folder).Kind != FileKind.Directory => "its folder does not exist.",
            _ when IsStoreFile(target, identity, dataDir) => "it is one of the game's own files.",
            _ => null,
        };
        if (problem is not null)
        {
            say.Refuse($"cannot export to {Quote(file)}: {problem}");
            return false;
        }

        try
        {
            if (identity.Kind == FileKind.Regular)
            {
                // Replacing it would pass over its permissions: a file the user cannot write stays.
                new FileStream(target, FileMode.Open, FileAccess.Write, FileShare.ReadWrite).Dispose();
            }

            // Short and fixed in length, so any legal target name leaves room for it.
            temporary = Path.Combine(folder!, $".coinorbit-export-{Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4))}.tmp");
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                // The tree holds every player's record: the user's eyes only.
                options.UnixCreateMode = DataPaths.PrivateFileMode;
            }

            stream = new FileStream(temporary, options);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say.Refuse($"cannot write {Quote(file)}: {Reason(e)}");
            return false;
        }
    }

    private static readonly string[] StoreFileNames =
    [
        EmbeddedRealtimeDatabase.FileName, LocalAccounts.FileName, FilePreferences.FileName, DataFolderLock.FileName, DeploymentSettings.FileName,
        DataFolderFiles.HostedOutbox, ReceiptBook.FileName,
    ];

    // The file itself, SQLite's -wal, -shm and -journal files, and temporary copies.
    private static bool IsNameOf(string name, string file) =>
        name == file || name.StartsWith(file + "-", StringComparison.Ordinal) || name.StartsWith(file + ".", StringComparison.Ordinal);

    private bool IsStoreFile(string target, FileIdentity identity, string dataDir)
    {
        var paths = new DataPaths(dataDir);
        var folder = FileIdentity.Of(Path.GetDirectoryName(target)!);
        var name = Path.GetFileName(target);
        bool InFolder(string f) => folder.IsSameFileAs(FileIdentity.Of(f)) || string.Equals(Path.GetDirectoryName(target), f, StringComparison.Ordinal);

        if (InFolder(paths.Root) && StoreFileNames.Any(n => IsNameOf(name, n)))
        {
            return true;
        }

        if (InFolder(paths.SecureFolder) || (InFolder(Path.GetDirectoryName(paths.LogFile)!) && IsNameOf(name, Path.GetFileName(paths.LogFile))))
        {
            return true;
        }

        if (_hostedOwnFiles.Any(f => string.Equals(f, target, StringComparison.Ordinal)))
        {
            return true;
        }

        if (identity.Kind != FileKind.Regular)
        {
            return false;
        }

        // Any other name (a hard or symbolic link) that leads to one of them.
        var own = StoreFileNames.SelectMany(n => new[] { n, n + "-wal", n + "-shm" }).Select(n => Path.Combine(paths.Root, n))
            .Append(paths.LogFile)
            .Append(Path.Combine(paths.SecureFolder, ProtectedCredentialStore.KeyFileName))
            .Append(Path.Combine(paths.SecureFolder, ProtectedCredentialStore.DataFileName))
            .Concat(_hostedOwnFiles);
        return own.Any(f => identity.IsSameFileAs(FileIdentity.Of(f)));
    }

    /// <summary>Reads an import file as strict UTF-8, at most <see cref="MaxImportBytes"/> of it.</summary>
    private static bool TryReadText(string file, Messages say, out string text)
    {
        text = string.Empty;
        byte[] bytes;
        int length;
        try
        {
            if (FileIdentity.Of(file).Kind == FileKind.Directory)
            {
                say.Refuse($"cannot read {Quote(file)}: it is a folder.");
                return false;
            }

            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.CanSeek && stream.Length > MaxImportBytes)
            {
                say.Refuse(TooLarge(file));
                return false;
            }

            // Devices and pipes have no length: read until the cap, and never hold more than it.
            var buffer = new byte[stream.CanSeek ? (int)Math.Max(1, stream.Length) : 64 * 1024];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length > MaxImportBytes)
                    {
                        say.Refuse(TooLarge(file));
                        return false;
                    }

                    Array.Resize(ref buffer, (int)Math.Min(MaxImportBytes + 1, 2L * buffer.Length));
                }

                int read = stream.Read(buffer, filled, buffer.Length - filled);
                if (read == 0)
                {
                    break;
                }

                filled += read;
            }

            bytes = buffer;
            length = filled;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            say.Refuse($"cannot read {Quote(file)}: {Reason(e)}");
            return false;
        }

        var body = bytes.AsSpan(0, length);
        if (body.StartsWith("\uFEFF"u8))
        {
            body = body[3..];
        }

        try
        {
            text = StrictUtf8.GetString(body);
            return true;
        }
        catch (DecoderFallbackException e)
        {
            var at = e.Index >= 0 ? $" (at byte {(e.Index + (body.Length < length ? 3 : 0)).ToString(CultureInfo.InvariantCulture)})" : string.Empty;
            say.Refuse($"{Quote(file)} is not valid UTF-8 text{at}; nothing was imported.");
            return false;
        }
    }

    private static string TooLarge(string file) =>
        $"{Quote(file)} is larger than {MaxImportBytes / (1024 * 1024)} MB, the most an import reads; nothing was imported.";

    /// <summary>
    /// The store. The embedded one has its folder made when missing (and is seeded if asked, as
    /// the game's first start seeds it); null, with a message, when the folder cannot be made.
    /// The hosted one is neither made nor seeded here: the game does not seed it either.
    /// </summary>
    private IRealtimeDatabase? Open(string dataDir, Messages say, bool seed)
    {
        if (_openHosted is not null)
        {
            return _openHosted(say);
        }

        try
        {
            DataPaths.CreateFolder(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            say.Refuse($"cannot make the data folder {Quote(dataDir)}: {Reason(e)}");
            return null;
        }

        var database = new EmbeddedRealtimeDatabase(dataDir, new InlineDispatcher(), say);
        if (seed)
        {
            try
            {
                // As a first start of the game would: a store is never without its settings.
                database.SeedIfEmpty(GameSettingsSeed.Json).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
            {
                // Said already by the store; the command's own read or write fails the same way.
            }
        }

        return database;
    }

    // A hosted store always exists; an embedded one only once its file does.
    private bool StoreExists(string dataDir) => _openHosted is not null || File.Exists(Path.Combine(dataDir, EmbeddedRealtimeDatabase.FileName));

    internal static DatabaseReadResult ReadOnce(IRealtimeDatabase database, string path)
    {
        var done = new TaskCompletionSource<DatabaseReadResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Reference(database, path).GetValueAsync(done.SetResult);
        return done.Task.GetAwaiter().GetResult();
    }

    private int WriteAndWait(IRealtimeDatabase database, string path, string json, Messages say)
    {
        try
        {
            var write = Reference(database, path).SetRawJsonValueAsync(json);
            // A hosted write that cannot get through in a minute is reported, not waited for forever.
            write.WaitAsync(_openHosted is null ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
            return Success;
        }
        catch (Exception e) when (e is IOException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException or DatabaseException or TimeoutException)
        {
            say.Line($"the write failed: {e.Message}");
            return Failure;
        }
    }

    private static DatabaseReference Reference(IRealtimeDatabase database, string path) =>
        path.Length == 0 ? database.RootReference : database.RootReference.Child(path);

    private static bool TryParsePath(string argument, Messages say, out string path)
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
            say.Refuse($"bad path {Quote(argument)}: {Plain(e)}");
            return false;
        }
    }

    private static bool TryCheckJson(string json, string path, string what, Messages say)
    {
        try
        {
            DatabaseWrite.FromJson(json, path);
            return true;
        }
        catch (ArgumentException e)
        {
            var reason = e.InnerException is JsonException inner ? "Invalid JSON: " + Describe(inner) : Plain(e);
            say.Refuse($"{what} cannot be stored: {reason}");
            return false;
        }
    }

    private static bool IsObject(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.ValueKind == JsonValueKind.Object;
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

    internal static string Quote(string given) => "'" + given + "'";

    /// <summary>An argument error's own words, without the parameter name the framework appends.</summary>
    internal static string Plain(ArgumentException e)
    {
        var message = e.Message;
        var suffix = e.ParamName is null ? null : $" (Parameter '{e.ParamName}')";
        return suffix is not null && message.EndsWith(suffix, StringComparison.Ordinal) ? message[..^suffix.Length] : message;
    }

    /// <summary>A JSON error as a person reads it: what is wrong and where, counting from 1.</summary>
    private static string Describe(JsonException e)
    {
        var message = e.Message;
        foreach (var marker in new[] { " Path: ", " LineNumber: " })
        {
            var at = message.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0)
            {
                message = message[..at];
            }
        }

        message = message.TrimEnd();
        if (e.LineNumber is { } line && e.BytePositionInLine is { } position)
        {
            message += string.Create(CultureInfo.InvariantCulture, $" (line {line + 1}, byte {position + 1})");
        }

        return message;
    }

    /// <summary>Why a file could not be used, in plain words, without the full path the framework adds.</summary>
    private static string Reason(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "it does not exist.",
        UnauthorizedAccessException => "permission denied.",
        PathTooLongException => "the name is too long.",
        ArgumentException a => Plain(a),
        _ => e.Message,
    };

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

    /// <summary>Every line to stderr with the one prefix, its control characters escaped as the log does.</summary>
    internal sealed class Messages(TextWriter stderr) : ILog
    {
        public void Line(string message) => stderr.WriteLine("coinorbit: " + LogLine.Escape(message));

        public int Refuse(string message)
        {
            Line(message);
            return BadInput;
        }

        public void Info(string message)
        {
        }

        public void Error(string message) => Line(message);
    }
}
