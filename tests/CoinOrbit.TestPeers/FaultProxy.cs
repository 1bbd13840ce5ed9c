using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CoinOrbit.TestPeers;

/// <summary>What the proxy does to one request.</summary>
public enum FaultKind
{
    /// <summary>Passed on untouched.</summary>
    None,

    /// <summary>The connection is cut before the request reaches the server.</summary>
    DropRequest,

    /// <summary>The server applies the request; its reply is cut off.</summary>
    DropReply,

    /// <summary>503, the server is busy; nothing applied.</summary>
    Unavailable,

    /// <summary>404, as for a mistyped database address; nothing applied.</summary>
    NotFound,

    /// <summary>423, as for a database that was switched off; nothing applied.</summary>
    Locked,

    /// <summary>412 with the value and ETag the server holds now, as if another writer had just written.</summary>
    PreconditionFailed,

    /// <summary>401 with the body the database sends for an ID token that ran out.</summary>
    TokenExpired,

    /// <summary>An event stream is passed on for a few events, then cut.</summary>
    CutStream,

    /// <summary>307 to the same path and query on <see cref="FaultProxy.RedirectTarget"/>.</summary>
    RedirectElsewhere,
}

/// <summary>One request as the proxy saw it.</summary>
public sealed record ProxiedRequest(long Number, string Method, string PathAndQuery, bool IsStream, bool IsConditional, string? Body);

/// <summary>
/// A loopback HTTP proxy in front of a REST peer that hurts requests the way networks and the
/// hosted database do: by a script (the next requests, in order), by a rule per request, or at
/// random from a seed. Each request's fate is logged, so a check can tell what the client met.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    /// <summary>The database's answer to an expired ID token.</summary>
    public const string TokenExpiredBody = "{\n  \"error\" : \"Auth token is expired\"\n}\n";

    private static readonly HashSet<string> NotCopied = new(StringComparer.OrdinalIgnoreCase)
    {
        "Connection", "Keep-Alive", "Transfer-Encoding", "Content-Length", "Content-Type", "Host", "Proxy-Connection", "Upgrade", "Expect",
    };

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly HttpClient _upstream;
    private readonly Uri _target;
    private readonly ConcurrentQueue<FaultKind> _script = new();
    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private Random _random = new(0);
    private double _rate;
    private FaultKind[] _kinds = [];
    private long _count;

    public FaultProxy(Uri target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _target = target;
        _upstream = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false, PooledConnectionLifetime = TimeSpan.FromMinutes(1) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _listener.Start();
        var port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Url = new Uri($"http://127.0.0.1:{port}{target.AbsolutePath}");
        _ = Task.Run(Accept);
    }

    /// <summary>The proxy's address, with the target's path: give it to the client instead of the target.</summary>
    public Uri Url { get; }

    /// <summary>Decides a request's fate when no script step is left; null passes it on (to the random faults, if any).</summary>
    public Func<ProxiedRequest, FaultKind?>? Rule { get; set; }

    /// <summary>Where <see cref="FaultKind.RedirectElsewhere"/> sends the client.</summary>
    public Uri? RedirectTarget { get; set; }

    /// <summary>How many events a cut stream passes on before the cut (the first is the stream's initial value).</summary>
    public int EventsBeforeCut { get; set; } = 1;

    /// <summary>Every request and what was done to it, in arrival order.</summary>
    public ConcurrentQueue<(ProxiedRequest Request, FaultKind Fault)> Seen { get; } = new();

    /// <summary>The next requests meet these, in order, whatever the rule says.</summary>
    public void Script(params FaultKind[] faults)
    {
        ArgumentNullException.ThrowIfNull(faults);
        foreach (var fault in faults)
        {
            _script.Enqueue(fault);
        }
    }

    /// <summary>
    /// From now on each request the script and the rule leave alone meets one of
    /// <paramref name="kinds"/> with probability <paramref name="rate"/>, drawn from <paramref name="seed"/>.
    /// A kind that does not fit the request (a cut for a plain request, a 412 for one without if-match) passes it on.
    /// </summary>
    public void RandomFaults(int seed, double rate, params FaultKind[] kinds)
    {
        lock (_gate)
        {
            _random = new Random(seed);
            _rate = rate;
            _kinds = kinds ?? [];
        }
    }

    /// <summary>Requests that met a fault other than <see cref="FaultKind.None"/>.</summary>
    public int Faulted => Seen.Count(s => s.Fault != FaultKind.None);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _upstream.Dispose();
        _stop.Dispose();
    }

    private FaultKind Decide(ProxiedRequest request)
    {
        FaultKind fault;
        if (_script.TryDequeue(out var scripted))
        {
            fault = scripted;
        }
        else if (Rule?.Invoke(request) is { } ruled)
        {
            fault = ruled;
        }
        else
        {
            lock (_gate)
            {
                fault = _kinds.Length > 0 && _random.NextDouble() < _rate ? _kinds[_random.Next(_kinds.Length)] : FaultKind.None;
            }
        }

        // A fault that cannot happen to this request leaves it alone.
        return fault switch
        {
            FaultKind.CutStream when !request.IsStream => FaultKind.None,
            FaultKind.PreconditionFailed when !request.IsConditional => FaultKind.None,
            FaultKind.RedirectElsewhere when RedirectTarget is null => FaultKind.None,
            _ => fault,
        };
    }

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    /// <summary>The requests of one connection, one after another, until a fault or either side ends it.</summary>
    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                while (await ReadRequest(stream).ConfigureAwait(false) is { } incoming)
                {
                    if (!await Handle(incoming, stream).ConfigureAwait(false))
                    {
                        break;
                    }
                }
            }
            catch (Exception e) when (e is IOException or SocketException or HttpRequestException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                // the client or the server went away: nothing left to answer
            }

            Cut(client);
        }
    }

    /// <summary>Ends the connection with a reset, as a network does when it loses it.</summary>
    private static void Cut(TcpClient client)
    {
        try
        {
            client.Client.LingerState = new LingerOption(true, 0);
            client.Client.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private sealed record Incoming(string Method, string PathAndQuery, Dictionary<string, string> Headers, string? Body);

    private static async Task<Incoming?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>(512);
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one).ConfigureAwait(false) == 0)
            {
                return null;
            }

            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        string? body = null;
        if (headers.TryGetValue("Content-Length", out var length) && int.Parse(length, System.Globalization.CultureInfo.InvariantCulture) is var count and > 0)
        {
            var bytes = new byte[count];
            await stream.ReadExactlyAsync(bytes).ConfigureAwait(false);
            body = Encoding.UTF8.GetString(bytes);
        }

        return new Incoming(first[0], first[1], headers, body);
    }

    /// <returns>whether the connection may carry another request.</returns>
    private async Task<bool> Handle(Incoming incoming, NetworkStream stream)
    {
        var body = incoming.Body;
        var pathAndQuery = incoming.PathAndQuery;
        var isStream = incoming.Method == "GET" && incoming.Headers.GetValueOrDefault("Accept", "").Contains("text/event-stream", StringComparison.Ordinal);
        var request = new ProxiedRequest(Interlocked.Increment(ref _count), incoming.Method, pathAndQuery, isStream, incoming.Headers.ContainsKey("if-match"), body);
        var fault = Decide(request);
        Seen.Enqueue((request, fault));
        switch (fault)
        {
            case FaultKind.DropRequest:
                return false;
            case FaultKind.Unavailable:
                return await Answer(stream, HttpStatusCode.ServiceUnavailable, "{\n  \"error\" : \"Service Unavailable\"\n}\n").ConfigureAwait(false);
            case FaultKind.NotFound:
                return await Answer(stream, HttpStatusCode.NotFound, "{\n  \"error\" : \"404 Not Found\"\n}\n").ConfigureAwait(false);
            case FaultKind.Locked:
                return await Answer(stream, (HttpStatusCode)423, "{\n  \"error\" : \"The database is disabled.\"\n}\n").ConfigureAwait(false);
            case FaultKind.TokenExpired:
                return await Answer(stream, HttpStatusCode.Unauthorized, TokenExpiredBody).ConfigureAwait(false);
            case FaultKind.RedirectElsewhere:
                return await Answer(stream, HttpStatusCode.TemporaryRedirect, "", [("Location", new Uri(RedirectTarget!, pathAndQuery).ToString())]).ConfigureAwait(false);
            case FaultKind.PreconditionFailed:
                return await AnswerCurrentValue(pathAndQuery, stream).ConfigureAwait(false);
        }

        using var forward = new HttpRequestMessage(new HttpMethod(incoming.Method), new Uri(_target, pathAndQuery));
        if (body is not null)
        {
            forward.Content = new StringContent(body, Encoding.UTF8);
            forward.Content.Headers.ContentType = incoming.Headers.TryGetValue("Content-Type", out var type) ? System.Net.Http.Headers.MediaTypeHeaderValue.Parse(type) : null;
        }

        foreach (var (name, value) in incoming.Headers)
        {
            if (!NotCopied.Contains(name))
            {
                forward.Headers.TryAddWithoutValidation(name, value);
            }
        }

        using var answer = await _upstream.SendAsync(forward, HttpCompletionOption.ResponseHeadersRead, _stop.Token).ConfigureAwait(false);
        var headers = answer.Headers.Where(h => !NotCopied.Contains(h.Key)).Select(h => (h.Key, string.Join(",", h.Value))).ToList();
        if (answer.Content.Headers.ContentType is { } contentType)
        {
            headers.Add(("Content-Type", contentType.ToString()));
        }

        await using var from = await answer.Content.ReadAsStreamAsync(_stop.Token).ConfigureAwait(false);
        if (isStream)
        {
            await WriteHead(stream, answer.StatusCode, [.. headers, ("Connection", "close")]).ConfigureAwait(false);
            await PassEvents(from, stream, fault == FaultKind.CutStream ? EventsBeforeCut : int.MaxValue).ConfigureAwait(false);
            return false;
        }

        var content = new MemoryStream();
        await from.CopyToAsync(content, _stop.Token).ConfigureAwait(false);
        if (fault == FaultKind.DropReply)
        {
            // the server has the request and has answered; the client never hears it
            return false;
        }

        await WriteHead(stream, answer.StatusCode, [.. headers, ("Content-Length", content.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))]).ConfigureAwait(false);
        await stream.WriteAsync(content.GetBuffer().AsMemory(0, (int)content.Length), _stop.Token).ConfigureAwait(false);
        return true;
    }

    /// <summary>Passes an event stream on as it comes; after <paramref name="events"/> events the connection is cut.</summary>
    private async Task PassEvents(Stream from, NetworkStream to, int events)
    {
        using var reader = new StreamReader(from, Encoding.UTF8);
        var passed = 0;
        while (await reader.ReadLineAsync(_stop.Token).ConfigureAwait(false) is { } line)
        {
            await to.WriteAsync(Encoding.UTF8.GetBytes(line + "\n"), _stop.Token).ConfigureAwait(false);
            if (line.Length == 0 && ++passed >= events)
            {
                return;
            }
        }
    }

    /// <summary>A 412 as the server gives it: the value it holds now, with its ETag.</summary>
    private async Task<bool> AnswerCurrentValue(string pathAndQuery, NetworkStream stream)
    {
        using var read = new HttpRequestMessage(HttpMethod.Get, new Uri(_target, pathAndQuery));
        read.Headers.TryAddWithoutValidation("X-Firebase-ETag", "true");
        using var current = await _upstream.SendAsync(read, _stop.Token).ConfigureAwait(false);
        var value = await current.Content.ReadAsStringAsync(_stop.Token).ConfigureAwait(false);
        var etag = current.Headers.TryGetValues("ETag", out var raw) ? string.Join(",", raw) : "";
        return await Answer(stream, HttpStatusCode.PreconditionFailed, value, [("ETag", etag)]).ConfigureAwait(false);
    }

    private async Task<bool> Answer(NetworkStream stream, HttpStatusCode status, string body, (string, string)[]? extra = null)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        await WriteHead(stream, status, [.. extra ?? [], ("Content-Type", "application/json; charset=utf-8"), ("Content-Length", bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))]).ConfigureAwait(false);
        await stream.WriteAsync(bytes, _stop.Token).ConfigureAwait(false);
        return true;
    }

    private async Task WriteHead(NetworkStream stream, HttpStatusCode status, IEnumerable<(string Name, string Value)> headers)
    {
        var head = new StringBuilder();
        head.Append(System.Globalization.CultureInfo.InvariantCulture, $"HTTP/1.1 {(int)status} {status}\r\n");
        foreach (var (name, value) in headers)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }

        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token).ConfigureAwait(false);
    }
}
