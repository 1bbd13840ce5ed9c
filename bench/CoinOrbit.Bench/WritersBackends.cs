using System.Text.Json.Nodes;
using CoinOrbit.Data;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Embedded.RealtimeDb;
using CoinOrbit.Services.Firebase;
using CoinOrbit.TestPeers;
using CoinOrbit.Tests.Services.Firebase;

namespace CoinOrbit.Bench;

/// <summary>A store the many-writers runs put their devices, the operator and other clients on.</summary>
internal interface IWritersBackend : IDisposable
{
    string Name { get; }

    /// <summary>A new device's connection, signed in as <paramref name="uid"/>.</summary>
    IRealtimeDatabase OpenDevice(string uid, string folder, ILog log, IMainThreadDispatcher dispatcher);

    /// <summary>The stored JSON at <paramref name="path"/>, read past every device; null for none.</summary>
    string? Read(string path);

    /// <summary>Another client writes <paramref name="json"/> at <paramref name="path"/>.</summary>
    void Set(string path, string json);

    /// <summary>The operator's `db review KEY STATUS`: its exit status and what it said on stderr.</summary>
    (int Code, string Said) Review(string key, string status);

    /// <summary>Writes a device still holds for the server (0 where writes are committed at once).</summary>
    int Pending(IRealtimeDatabase device);

    /// <summary>The proxy in front of the hosted peer; null on the embedded store.</summary>
    FaultProxy? Proxy { get; }

    /// <summary>A fresh start for a run: an empty store (the settings seeded) and no faults.</summary>
    void Reset(string folder);
}

/// <summary>The embedded store: every device, and the operator's commands, on one data folder.</summary>
internal sealed class EmbeddedWriters : IWritersBackend
{
    private string _folder = "";

    public string Name => "embedded";

    public FaultProxy? Proxy => null;

    public void Reset(string folder)
    {
        _folder = folder;
        using var seed = new EmbeddedRealtimeDatabase(folder, new DbCommands.InlineDispatcher(), NullLog.Instance);
        seed.SeedIfEmpty(GameSettingsSeed.Json).Wait();
    }

    public IRealtimeDatabase OpenDevice(string uid, string folder, ILog log, IMainThreadDispatcher dispatcher) =>
        new EmbeddedRealtimeDatabase(_folder, dispatcher, log);

    public string? Read(string path)
    {
        var (code, output, said) = Db(["db", "get", path]);
        if (code != 0)
        {
            throw new InvalidOperationException("db get failed: " + said);
        }

        var text = output.Trim();
        return text is "" or "null" ? null : text;
    }

    public void Set(string path, string json)
    {
        var (code, _, said) = Db(["db", "set", path, json]);
        if (code != 0)
        {
            throw new InvalidOperationException("db set failed: " + said);
        }
    }

    public (int Code, string Said) Review(string key, string status)
    {
        var (code, _, said) = Db(["db", "review", key, status]);
        return (code, said);
    }

    public int Pending(IRealtimeDatabase device) => 0;

    private (int Code, string Out, string Err) Db(string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = new DbCommands().Run(args, _folder, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    public void Dispose()
    {
    }
}

/// <summary>
/// The hosted store: the project's own REST peer (ETag, if-match, 412, event streams) with the
/// fault proxy in front of the devices; the operator and other clients reach the peer directly.
/// </summary>
internal sealed class HostedWriters : IWritersBackend
{
    // Short waits so retries do not hold a run up; the client's own timings otherwise.
    private static readonly RetryTimings Fast = new()
    {
        FirstDelay = TimeSpan.FromMilliseconds(2),
        LongestDelay = TimeSpan.FromMilliseconds(20),
        ReadDeadline = TimeSpan.FromSeconds(10),
        RequestTimeout = TimeSpan.FromSeconds(5),
        CloseGrace = TimeSpan.FromSeconds(2),
    };

    private readonly FakeFirebase _server = new();
    private readonly HttpClient _operatorHttp = FirebaseHttp.CreateClient();
    private readonly string _operatorScratch = Path.Combine(Path.GetTempPath(), "coinorbit-writers-operator-" + Guid.NewGuid().ToString("N"));

    public HostedWriters()
    {
        Proxy = new FaultProxy(_server.DatabaseUrl);
    }

    public string Name => "hosted";

    public FaultProxy? Proxy { get; }

    /// <summary>The REST peer itself, for a case that needs a second host.</summary>
    public FakeFirebase Server => _server;

    public void Reset(string folder)
    {
        _server.SetValue("", null);
        _server.SetValue("GameVersion", "\"0.1\"");
        _server.SetValue("GameSettings", GameSettingsSeed.Json);
        Proxy!.Rule = null;
        Proxy.RedirectTarget = null;
        Proxy.RandomFaults(0, 0);
        _tokens.Clear();
        while (Proxy.Seen.TryDequeue(out _))
        {
        }
    }

    private readonly Dictionary<IRealtimeDatabase, PlayerTokens> _tokens = [];

    public IRealtimeDatabase OpenDevice(string uid, string folder, ILog log, IMainThreadDispatcher dispatcher)
    {
        var tokens = new PlayerTokens(_server, uid);
        var device = new FirebaseRealtimeDatabase(Proxy!.Url, folder, tokens, dispatcher, log, timings: Fast);
        _tokens[device] = tokens;
        return device;
    }

    /// <summary>Another player signs in on <paramref name="device"/>: its requests carry that player's tokens from now on.</summary>
    public void SignIn(IRealtimeDatabase device, string uid) => _tokens[device].Uid = uid;

    /// <summary>The player an ID token was given to; null for none.</summary>
    public string? PlayerOf(string? token) => token is not null && _server.IdTokens.TryGetValue(token, out var uid) ? uid : null;

    public string? Read(string path) => _server.Value(path);

    public void Set(string path, string json) => _server.SetValue(path, json);

    public (int Code, string Said) Review(string key, string status)
    {
        var stderr = new StringWriter();
        var commands = new DbCommands(log => new FirebaseRealtimeDatabase(_server.DatabaseUrl, _operatorScratch,
            new FixedCredentials(new DatabaseCredential("access_token", "operator-token")), new DbCommands.InlineDispatcher(), log, _operatorHttp,
            new RetryTimings { LongestDelay = TimeSpan.FromSeconds(1), CloseGrace = TimeSpan.Zero }));
        var code = commands.Run(["db", "review", key, status], _operatorScratch, new StringWriter(), stderr);
        return (code, stderr.ToString());
    }

    public int Pending(IRealtimeDatabase device) => ((FirebaseRealtimeDatabase)device).PendingWrites;

    /// <summary>The writes devices sent through the proxy since the last reset: method, path, body.</summary>
    public IEnumerable<(string Method, string Path, string? Body)> DeviceWrites() =>
        Proxy!.Seen.Where(s => s.Request.Method is "PUT" or "PATCH" or "POST" or "DELETE" && s.Fault is FaultKind.None or FaultKind.DropReply)
            .Select(s => (s.Request.Method, PathOf(s.Request.PathAndQuery), s.Request.Body));

    private string PathOf(string pathAndQuery)
    {
        var path = pathAndQuery.Split('?')[0];
        var prefix = _server.DatabaseUrl.AbsolutePath;
        path = path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path.TrimStart('/');
        return path.EndsWith(".json", StringComparison.Ordinal) ? path[..^".json".Length] : path;
    }

    public void Dispose()
    {
        Proxy!.Dispose();
        _server.Dispose();
        _operatorHttp.Dispose();
        if (Directory.Exists(_operatorScratch))
        {
            Directory.Delete(_operatorScratch, recursive: true);
        }
    }

    /// <summary>A player's ID tokens: a new one, known to the peer, whenever the server says the last ran out.</summary>
    private sealed class PlayerTokens(FakeFirebase server, string uid) : IDatabaseCredentials
    {
        private string? _token;
        private string _uid = uid;

        public string Uid
        {
            get => _uid;
            set
            {
                _uid = value;
                _token = null;
            }
        }

        public string? UserId => _uid;

        public Task<DatabaseCredential?> GetAsync(bool refresh, CancellationToken cancel)
        {
            if (refresh || _token is null)
            {
                _token = "id-" + _uid + "-" + Guid.NewGuid().ToString("N")[..8];
                server.IdTokens[_token] = _uid;
            }

            return Task.FromResult<DatabaseCredential?>(new DatabaseCredential("auth", _token));
        }
    }
}

/// <summary>Reads of stored values as the checks need them.</summary>
internal static class Stored
{
    /// <summary>The children of a list as the database keeps it: an array, or an object keyed by index.</summary>
    public static IEnumerable<(string Key, JsonNode? Value)> Children(JsonNode? node) => node switch
    {
        JsonArray array => array.Select((v, i) => (i.ToString(System.Globalization.CultureInfo.InvariantCulture), v)),
        JsonObject obj => obj.Select(p => (p.Key, p.Value)),
        _ => [],
    };

    public static double Number(JsonNode? node) => node switch
    {
        null => 0,
        JsonValue v when v.TryGetValue(out double d) => d,
        JsonValue v when v.TryGetValue(out string? s) && double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) => d,
        _ => double.NaN,
    };
}
