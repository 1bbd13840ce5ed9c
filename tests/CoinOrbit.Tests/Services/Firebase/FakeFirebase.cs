/*
 * Serves a small in-memory imitation of a JSON database, an account service and OAuth token
 * endpoints over one loopback HTTP listener. The constructor already starts listening; an accept
 * loop hands each request to its own task, where queued redirects and canned answers come before
 * the routing by path. Database writes change one shared JSON tree under a lock, and after the
 * answer the changed paths are sent to the open event streams. Sign-in and refresh handlers record
 * the tokens they issue in public dictionaries, which the database handler consults and a test can
 * edit to revoke or add them. Stop can be followed by Start on the same port, while Dispose is
 * final.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Web;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// A local HTTP server on 127.0.0.1 that answers as the hosted services' documented REST
/// protocols do, for what the real-world peers here cannot do: the database's event streams,
/// auth tokens and 401s, print=silent, error bodies; the identity platform's account
/// endpoints and their error shapes; the Google token endpoint with its PKCE check.
/// </summary>
internal sealed class FakeFirebase : IDisposable
{
    /// <summary>
    /// Account requests whose key parameter differs from this are answered with 400.
    /// </summary>
    public const string ApiKey = "test-api-key";

    /// <summary>
    /// Not readonly because the constructor replaces it when a port turns out to be taken.
    /// </summary>
    private HttpListener _listener = new();
    /// <summary>
    /// Guards _tree and _streams. Nodes read from the tree must be turned into text before it is
    /// released, since writes change the tree in place.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly List<EventStream> _streams = [];
    /// <summary>
    /// Consumed one per request, whatever its path, after _redirects is empty.
    /// </summary>
    private readonly ConcurrentQueue<(HttpStatusCode Status, string Body, string Type)> _injected = new();
    private readonly ConcurrentQueue<(Uri To, HttpStatusCode Status)> _redirects = new();
    /// <summary>
    /// Null stands for an empty database; a write that removes the last value brings it back to
    /// null.
    /// </summary>
    private JsonNode? _tree;
    /// <summary>
    /// Replaced at each Start, because a cancelled source cannot be used again.
    /// </summary>
    private CancellationTokenSource _running = new();
    private int _tokenCounter;

    public FakeFirebase()
    {
        // another process (a suite beside this one) can take the probed port before the bind
        for (int attempt = 1; ; attempt++)
        {
            // The probe has released the port by now, so Start can still fail to bind it.
            Port = FreePort();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                Start();
                return;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                // The failed listener still carries the prefix of the taken port, so a new one is
                // made. The filter lets the tenth failure through to the caller.
                _listener.Close();
                _listener = new HttpListener();
            }
        }
    }

    public int Port { get; }

    /// <summary>
    /// The closing slash matters: a relative address resolved against this stays below /db/, the
    /// prefix that Handle routes on.
    /// </summary>
    public Uri DatabaseUrl => new($"http://127.0.0.1:{Port}/db/");

    public Uri AuthUrl => new($"http://127.0.0.1:{Port}/v1");

    public Uri GoogleTokenUrl => new($"http://127.0.0.1:{Port}/oauth/token");

    public Uri GoogleAuthorizeUrl => new($"http://127.0.0.1:{Port}/oauth/authorize");

    /// <summary>Every database request, in arrival order: method, path, body, auth parameter.</summary>
    public ConcurrentQueue<(string Method, string Path, string? Body, string? Auth)> Requests { get; } = new();

    /// <summary>Decides whether a database request with this ID token may go ahead; all may by default.</summary>
    public Func<string? /*uid*/, string /*path*/, bool /*write*/, bool> Rules { get; set; } = (_, _, _) => true;

    /// <summary>ID tokens the server treats as run out.</summary>
    public ConcurrentDictionary<string, bool> ExpiredTokens { get; } = new();

    /// <summary>Answers "INVALID_LOGIN_CREDENTIALS" for a wrong e-mail or password, as protected projects do.</summary>
    public bool EnumerationProtection { get; set; }

    /// <summary>Seconds each new ID token lasts.</summary>
    public int TokenLifetime { get; set; } = 3600;

    /// <summary>When set, the first stream request is redirected (307) to the same resource.</summary>
    public bool RedirectStreams { get; set; }

    /// <summary>
    /// Counts the requests that reach the refresh handler, refused ones included; redirected and
    /// injected answers never get there. It is a field so that Interlocked can increment it.
    /// </summary>
    public int RefreshCount;

    /// <summary>Accounts by e-mail: uid and password.</summary>
    public ConcurrentDictionary<string, (string Uid, string Password)> Accounts { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Google ID tokens the IdP sign-in accepts: token → (subject, e-mail, needConfirmation).</summary>
    public ConcurrentDictionary<string, (string Sub, string Email, bool NeedConfirmation)> GoogleIdTokens { get; } = new();

    /// <summary>ID tokens handed out: token → uid.</summary>
    public ConcurrentDictionary<string, string> IdTokens { get; } = new();

    /// <summary>Refresh tokens handed out: token → uid; removing one makes it invalid.</summary>
    public ConcurrentDictionary<string, string> RefreshTokens { get; } = new();

    /// <summary>Authorisation codes of the Google flow: code → (challenge, redirect URI, ID token to give).</summary>
    public ConcurrentDictionary<string, (string Challenge, string RedirectUri, string IdToken)> GoogleCodes { get; } = new();

    /// <summary>The next requests of any kind answer with these, in order.</summary>
    public void Inject(HttpStatusCode status, string body, string type = "application/json; charset=utf-8") => _injected.Enqueue((status, body, type));

    /// <summary>While set, every write is answered with this (a database switched off, a wrong address).</summary>
    public (HttpStatusCode Status, string Body)? RefuseWrites { get; set; }

    /// <summary>The next requests of any kind are redirected (307 unless told) to the same path and query on <paramref name="otherBase"/>.</summary>
    public void RedirectNext(Uri otherBase, int times = 1, HttpStatusCode status = HttpStatusCode.TemporaryRedirect)
    {
        // One queue entry per redirect, so times requests in a row are sent away and the next one
        // is served here.
        for (var i = 0; i < times; i++)
        {
            _redirects.Enqueue((otherBase, status));
        }
    }

    /// <summary>Conditional writes (if-match) the server refused with 412 because the value had changed.</summary>
    public int PreconditionFailures;

    /// <summary>Runs with the path of each conditional write just before the server compares its ETag.</summary>
    public Action<string>? BeforeConditionalWrite { get; set; }

    /// <summary>Every request of any kind that reached this server: method and path with its query.</summary>
    public ConcurrentQueue<string> Seen { get; } = new();

    /// <summary>The ETag of a value, as the server hands it out: a digest of the value's JSON.</summary>
    private static string ETagOf(JsonNode? value) => Convert.ToBase64String(SHA1.HashData(Encoding.UTF8.GetBytes(value?.ToJsonString() ?? "null")));

    /// <summary>
    /// Gives the stored value as JSON text, or null when nothing is at the path; an empty path
    /// reads the whole tree.
    /// </summary>
    public string? Value(string path)
    {
        lock (_gate)
        {
            return Get(_tree, Keys(path))?.ToJsonString();
        }
    }

    /// <summary>
    /// Writes past the rules and the request log, then tells the streams. A null json deletes the
    /// value. The JSON is stored as parsed, without Resolve, so an array stays an array here.
    /// Notify compares paths as text, so give the path without a leading or trailing slash.
    /// </summary>
    public void SetValue(string path, string? json)
    {
        lock (_gate)
        {
            _tree = Set(_tree, Keys(path), json is null ? null : JsonNode.Parse(json));
        }

        // Runs after the lock is released, so that a slow stream does not hold up other requests.
        Notify([path]);
    }

    /// <summary>
    /// The constructor has called this already; call it again only after Stop. The listener must
    /// run before the accept loop does, since asking a stopped listener for a request throws and
    /// would end the loop.
    /// </summary>
    public void Start()
    {
        _running = new CancellationTokenSource();
        _listener.Start();
        _ = Task.Run(() => Accept(_running.Token));
    }

    /// <summary>Stops listening (connections are refused) and drops every open stream.</summary>
    public void Stop()
    {
        // Cancelling comes first; stopping the listener then fails the pending wait for a request,
        // which makes Accept return.
        _running.Cancel();
        _listener.Stop();
        CloseStreams();
    }

    /// <summary>
    /// A client that has gone is noticed only when a send to it fails, so its stream still counts
    /// until SendToStreams removes it or CloseStreams empties the list.
    /// </summary>
    public int OpenStreams
    {
        get
        {
            lock (_gate)
            {
                return _streams.Count;
            }
        }
    }

    /// <summary>Sends a raw event to every open stream.</summary>
    public void SendToStreams(string eventName, string data)
    {
        List<EventStream> open;
        lock (_gate)
        {
            // The copy lets the sends run outside the lock and lets dead streams be removed from
            // the list during the loop.
            open = [.. _streams];
        }

        foreach (var stream in open)
        {
            if (!stream.Send(eventName, data))
            {
                lock (_gate)
                {
                    _streams.Remove(stream);
                }
            }
        }
    }

    public void CloseStreams()
    {
        List<EventStream> open;
        lock (_gate)
        {
            open = [.. _streams];
            // Emptied in the same lock as the copy, so a stream is either closed below or was
            // registered later and stays open.
            _streams.Clear();
        }

        foreach (var stream in open)
        {
            stream.Close();
        }
    }

    public void Dispose()
    {
        _running.Cancel();
        CloseStreams();
        // Close releases the listener for good, unlike Stop, which leaves it able to start again.
        _listener.Close();
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port, which is read back and given up
    /// again. Another process can take it in between, which is why the constructor retries.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Accept(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // A stopped or closed listener ends the loop quietly; Start launches a new one.
                return;
            }

            // Each request gets its own task, so one that is slow does not block the next.
            // Requests can therefore be handled at the same time, which is why the shared state is
            // locked or concurrent.
            _ = Task.Run(() => Handle(context));
        }
    }

    /// <summary>
    /// Picks the one answer a request gets: redirect, canned answer, then the handler for its path,
    /// or 404.
    /// </summary>
    private void Handle(HttpListenerContext context)
    {
        try
        {
            var request = context.Request;
            // The body is read before anything is decided; null means that the request had none.
            var body = request.HasEntityBody ? new StreamReader(request.InputStream, Encoding.UTF8).ReadToEnd() : null;
            var path = request.Url!.AbsolutePath;
            // Recorded before the queues are looked at, so redirected and injected requests show
            // up here but not in Requests.
            Seen.Enqueue(request.HttpMethod + " " + request.Url.PathAndQuery);
            if (_redirects.TryDequeue(out var elsewhere))
            {
                context.Response.StatusCode = (int)elsewhere.Status;
                // The path is absolute, so only the scheme, host and port of the other base count:
                // /db/a.json?print=silent keeps exactly that path and query there.
                context.Response.RedirectLocation = new Uri(elsewhere.To, request.Url.PathAndQuery).ToString();
                context.Response.Close();
                return;
            }

            if (_injected.TryDequeue(out var canned))
            {
                // The handler is skipped altogether, so a canned answer to a write leaves the tree
                // unchanged.
                Answer(context, canned.Status, canned.Body, canned.Type);
                return;
            }

            if (path.StartsWith("/db/", StringComparison.Ordinal) && path.EndsWith(".json", StringComparison.Ordinal))
            {
                // Cuts off prefix and suffix: /db/users/u1.json gives "users/u1", and /db/.json
                // gives the empty path, which is the root.
                Database(context, Uri.UnescapeDataString(path["/db/".Length..^".json".Length]), body);
            }
            else if (path.StartsWith("/v1/accounts:", StringComparison.Ordinal))
            {
                Accounts_(context, path["/v1/accounts:".Length..], body);
            }
            else if (path == "/v1/token")
            {
                Refresh(context, body);
            }
            else if (path == "/oauth/token")
            {
                GoogleToken(context, body);
            }
            else if (path == "/oauth/service-token")
            {
                ServiceToken(context, body);
            }
            else
            {
                Answer(context, HttpStatusCode.NotFound, "");
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away.
        }
    }

    private static void Answer(HttpListenerContext context, HttpStatusCode status, string body, string type = "application/json; charset=utf-8")
    {
        // Content-Length counts bytes, not characters, so the text is encoded before the length is
        // set.
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = (int)status;
        context.Response.ContentType = type;
        context.Response.ContentLength64 = bytes.Length;
        context.Response.OutputStream.Write(bytes);
        context.Response.Close();
    }

    // ---- database ----

    private void Database(HttpListenerContext context, string path, string? body)
    {
        var request = context.Request;
        var query = HttpUtility.ParseQueryString(request.Url!.Query);
        var auth = query["auth"] ?? query["access_token"];
        var method = request.HttpMethod;
        var isStream = method == "GET" && (request.Headers["Accept"] ?? "").Contains("text/event-stream", StringComparison.Ordinal);
        // Recorded ahead of the checks, so refused requests are listed too. A stream is a GET that
        // accepts text/event-stream and is listed as STREAM to tell it from a plain read.
        Requests.Enqueue((isStream ? "STREAM" : method, path, body, auth));
        // Comes before the token checks, so a refused write gets this answer even with an expired
        // token; reads go on as usual.
        if (method != "GET" && RefuseWrites is { } refusal)
        {
            Answer(context, refusal.Status, refusal.Body);
            return;
        }

        // Stays null for a request without a token and for an operator token. The first still has
        // to pass Rules, with a null uid; the second skips them.
        string? uid = null;
        if (auth is not null)
        {
            // Tokens do not run out by time here: one is expired only when a test lists it,
            // whatever lifetime was reported with it.
            if (ExpiredTokens.ContainsKey(auth))
            {
                Answer(context, HttpStatusCode.Unauthorized, "{\n  \"error\" : \"Auth token is expired\"\n}\n");
                return;
            }

            // A token must have been issued by, or added to, IdTokens, unless it starts with
            // "operator" as the one from ServiceToken does.
            if (!IdTokens.TryGetValue(auth, out uid) && !auth.StartsWith("operator", StringComparison.Ordinal))
            {
                Answer(context, HttpStatusCode.Unauthorized, "{\n  \"error\" : \"Could not parse auth token.\"\n}\n");
                return;
            }
        }

        // Server credentials are not subject to the rules.
        var isOperator = auth is not null && auth.StartsWith("operator", StringComparison.Ordinal);
        if (!isOperator && !Rules(uid, path, method != "GET"))
        {
            Answer(context, HttpStatusCode.Unauthorized, "{\n  \"error\" : \"Permission denied\"\n}\n");
            return;
        }

        if (isStream)
        {
            if (RedirectStreams && query["ns"] is null)
            {
                // Cleared so that one stream request alone is sent away. The ns parameter added
                // below marks the repeated request, which is then served.
                RedirectStreams = false;
                context.Response.StatusCode = 307;
                context.Response.RedirectLocation = request.Url.ToString() + (request.Url.Query.Length > 0 ? "&" : "?") + "ns=moved";
                context.Response.Close();
                return;
            }

            // The response stays open after this method returns; from here on the stream list owns
            // it.
            OpenStream(context, path);
            return;
        }

        JsonNode? parsed = null;
        if (method is "PUT" or "PATCH")
        {
            try
            {
                // A missing body is parsed as empty text, which is not JSON and so gives 400. The
                // text null is valid and parses to a null node, so a PUT of it deletes.
                parsed = JsonNode.Parse(body ?? "");
            }
            catch (JsonException)
            {
                Answer(context, HttpStatusCode.BadRequest, "{\n  \"error\" : \"Invalid data; couldn't parse JSON object, array, or value.\"\n}\n");
                return;
            }
        }

        // Filled under the lock and sent out after it; the early returns skip the notification, as
        // nothing has changed by then.
        var changed = new List<string>();
        string answer;
        var ifMatch = request.Headers["if-match"];
        if (ifMatch is not null)
        {
            // Called outside the lock and before the comparison, so the callback can change the
            // value and make this very write fail with 412.
            BeforeConditionalWrite?.Invoke(path);
        }

        // Comparison and write share one lock, so no other write can slip in between them.
        lock (_gate)
        {
            var keys = Keys(path);
            if (ifMatch is not null && (method is "PUT" or "DELETE"))
            {
                // A conditional write goes ahead only over the value its ETag was taken from.
                var current = Get(_tree, keys);
                // An absent value has a tag as well, the digest of the text null, so a client can
                // make a write conditional on nothing being there.
                if (ETagOf(current) != ifMatch)
                {
                    PreconditionFailures++;
                    context.Response.Headers["ETag"] = ETagOf(current);
                    // The refusal carries the current value and its tag, enough for a client to
                    // try again without another read.
                    Answer(context, HttpStatusCode.PreconditionFailed, current?.ToJsonString() ?? "null");
                    return;
                }
            }

            switch (method)
            {
                case "GET":
                    var read = Get(_tree, keys);
                    answer = read?.ToJsonString() ?? "null";
                    if (request.Headers["X-Firebase-ETag"] == "true")
                    {
                        context.Response.Headers["ETag"] = ETagOf(read);
                    }

                    break;
                case "PUT":
                    // A PUT replaces everything at the path, in the form Resolve gives it. The
                    // answer repeats the body as sent, so a timestamp placeholder comes back
                    // unresolved.
                    _tree = Set(_tree, keys, Resolve(parsed));
                    changed.Add(path);
                    answer = body!;
                    break;
                case "PATCH" when parsed is JsonObject patch:
                    // Each member is a write of its own, and members not named stay as they are. A
                    // key may hold slashes: "a/b" patched at users/u1 writes users/u1/a/b. A null
                    // member deletes.
                    foreach (var (child, value) in patch.ToList())
                    {
                        var childPath = path.Length == 0 ? child : path + "/" + child;
                        // The value still belongs to the parsed patch, and a JsonNode can have
                        // only one parent, hence the clone.
                        _tree = Set(_tree, Keys(childPath), Resolve(value?.DeepClone()));
                        changed.Add(childPath);
                    }

                    answer = body!;
                    break;
                // Reached when the body is valid JSON but no object, such as a number, a list or
                // null.
                case "PATCH":
                    Answer(context, HttpStatusCode.BadRequest, "{\n  \"error\" : \"Invalid data; couldn't parse JSON object. Are you sending a JSON object with valid key names?\"\n}\n");
                    return;
                case "DELETE":
                    _tree = Set(_tree, keys, null);
                    changed.Add(path);
                    answer = "null";
                    break;
                default:
                    Answer(context, HttpStatusCode.MethodNotAllowed, "{\"error\":\"Method not allowed\"}");
                    return;
            }
        }

        // The silent form answers a write with 204 and no body; on a read the parameter has no
        // effect.
        if (method != "GET" && query["print"] == "silent")
        {
            context.Response.StatusCode = 204;
            context.Response.Close();
        }
        else
        {
            Answer(context, HttpStatusCode.OK, answer);
        }

        // The writer gets its answer before the events go out, so a test must not expect the event
        // to have arrived once the write returns. After a read the list is empty and nothing is
        // sent.
        Notify(changed);
    }

    /// <summary>
    /// Gives a value the form the database stores: timestamps filled in, nulls and empty containers
    /// dropped, lists turned into objects keyed by index. For example {"a":[5,null,7],"b":{}}
    /// becomes {"a":{"0":5,"2":7}}. A null result means that nothing is left to store.
    /// </summary>
    private static JsonNode? Resolve(JsonNode? node)
    {
        if (node is JsonObject obj)
        {
            if (obj.Count == 1 && obj[".sv"] is JsonValue sv && (string?)sv == "timestamp")
            {
                // The time is read from the system clock in milliseconds, separately for each
                // placeholder.
                return JsonValue.Create(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            }

            var result = new JsonObject();
            foreach (var (key, value) in obj.ToList())
            {
                // Children are cloned because a node with a parent cannot be put into another
                // object; a child that resolves to null is left out.
                if (Resolve(value?.DeepClone()) is { } child)
                {
                    result[key] = child;
                }
            }

            return result.Count == 0 ? null : result;
        }

        if (node is JsonArray array)
        {
            var result = new JsonObject();
            for (var i = 0; i < array.Count; i++)
            {
                // A gap keeps its index: the entries after a null are not moved down.
                if (Resolve(array[i]?.DeepClone()) is { } child)
                {
                    result[i.ToString(CultureInfo.InvariantCulture)] = child;
                }
            }

            return result.Count == 0 ? null : result;
        }

        return node;
    }

    /// <summary>
    /// Empty pieces are dropped, so "" gives no keys, meaning the root, and "/a//b/" gives a and b.
    /// </summary>
    private static string[] Keys(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Follows the keys downwards; once a step is missing, the null carries through to the end. The
    /// result is a live node of the tree, so callers hold the lock until they have serialised it.
    /// </summary>
    private static JsonNode? Get(JsonNode? node, ReadOnlySpan<string> keys)
    {
        foreach (var key in keys)
        {
            // Lists occur when SetValue stored one. The index must be plain digits below the
            // count, so "3" in a list of three gives null, as does "-1".
            node = node switch
            {
                JsonObject obj => obj[key],
                JsonArray list when int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < list.Count => list[i],
                _ => null,
            };
        }

        return node;
    }

    /// <summary>
    /// Returns the root to store, which may be a new node or null, so callers must assign it.
    /// Parents are created on the way down, and those left empty vanish on the way up: deleting a/b
    /// from {"a":{"b":1}} empties a, which is then not put back, and the result is null.
    /// </summary>
    private static JsonNode? Set(JsonNode? root, ReadOnlySpan<string> keys, JsonNode? value)
    {
        if (keys.Length == 0)
        {
            return value;
        }

        // The database keeps a list as an object keyed by index, so a write below an entry keeps the others.
        var obj = root switch
        {
            JsonObject o => o,
            JsonArray list => new JsonObject(list.Select((v, i) => KeyValuePair.Create(i.ToString(CultureInfo.InvariantCulture), v?.DeepClone()))),
            _ => new JsonObject(),
        };
        // Cloned to free it from its parent, so that the updated child can be attached again
        // below.
        var child = obj[keys[0]]?.DeepClone();
        obj.Remove(keys[0]);
        if (Set(child, keys[1..], value) is { } updated)
        {
            obj[keys[0]] = updated;
        }

        return obj.Count == 0 ? null : obj;
    }

    /// <summary>
    /// Reading the value and joining the list happen in one lock, so a write falls either into this
    /// snapshot or among those that find the stream in the list.
    /// </summary>
    private void OpenStream(HttpListenerContext context, string path)
    {
        var stream = new EventStream(context, path);
        string? current;
        lock (_gate)
        {
            current = Get(_tree, Keys(path))?.ToJsonString();
            _streams.Add(stream);
        }

        // A stream begins with a put of the whole value at "/", with null where nothing is stored.
        stream.Send("put", "{\"path\":\"/\",\"data\":" + (current ?? "null") + "}");
    }

    /// <summary>
    /// Tells each stream what a change means from where it listens. For a stream on a/b, a change
    /// at a/b/c is sent as "/c" with that value, a change at a as "/" with all of a/b, and a change
    /// at x not at all.
    /// </summary>
    private void Notify(IReadOnlyList<string> changedPaths)
    {
        List<EventStream> open;
        lock (_gate)
        {
            open = [.. _streams];
        }

        foreach (var stream in open)
        {
            foreach (var changed in changedPaths)
            {
                string relative;
                string? value;
                lock (_gate)
                {
                    // The slash added to the path keeps a/bc from counting as below a/b.
                    if (changed == stream.Path || stream.Path.Length == 0 || changed.StartsWith(stream.Path + "/", StringComparison.Ordinal))
                    {
                        relative = "/" + (stream.Path.Length == 0 ? changed : changed[stream.Path.Length..].TrimStart('/'));
                        // Read at sending time, so the event carries the value as it is now, which
                        // may include a later write.
                        value = Get(_tree, Keys(changed))?.ToJsonString();
                    }
                    else if (changed.Length == 0 || stream.Path.StartsWith(changed + "/", StringComparison.Ordinal))
                    {
                        // The change lies above the stream's path, so its whole value may differ
                        // and is sent anew.
                        relative = "/";
                        value = Get(_tree, Keys(stream.Path))?.ToJsonString();
                    }
                    else
                    {
                        continue;
                    }
                }

                stream.Send("put", "{\"path\":" + JsonSerializer.Serialize(relative) + ",\"data\":" + (value ?? "null") + "}");
            }
        }
    }

    /// <summary>
    /// One open event-stream response. It starts open, and once closed or failed it stays closed.
    /// </summary>
    private sealed class EventStream
    {
        private readonly HttpListenerContext _context;
        /// <summary>
        /// Keeps events from different requests from mixing their bytes, and keeps Close from
        /// cutting into a send.
        /// </summary>
        private readonly Lock _sendGate = new();
        private bool _closed;

        public EventStream(HttpListenerContext context, string path)
        {
            this._context = context;
            Path = path;
            context.Response.StatusCode = 200;
            context.Response.ContentType = "text/event-stream";
            // The length of a stream is not known beforehand, so the body goes out in chunks.
            context.Response.SendChunked = true;
        }

        public string Path { get; }

        /// <summary>
        /// Returns false when the stream is closed, including when this very send found the client
        /// gone.
        /// </summary>
        public bool Send(string eventName, string data)
        {
            lock (_sendGate)
            {
                if (_closed)
                {
                    return false;
                }

                try
                {
                    // The blank line ends the event. The data must be a single line, since a line
                    // break in it would begin a new field.
                    var bytes = Encoding.UTF8.GetBytes($"event: {eventName}\ndata: {data}\n\n");
                    _context.Response.OutputStream.Write(bytes);
                    // Without the flush an event could wait in a buffer while the client waits for
                    // it.
                    _context.Response.OutputStream.Flush();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
                {
                    _closed = true;
                }

                return !_closed;
            }
        }

        /// <summary>
        /// May be called more than once; only the first call on an open stream drops the
        /// connection.
        /// </summary>
        public void Close()
        {
            lock (_sendGate)
            {
                if (_closed)
                {
                    return;
                }

                _closed = true;
                try
                {
                    _context.Response.Abort();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
                {
                }
            }
        }
    }

    // ---- accounts ----

    private static string AuthError(string message) =>
        JsonSerializer.Serialize(new
        {
            error = new
            {
                code = 400,
                message,
                errors = new[] { new { message, domain = "global", reason = "invalid" } },
            },
        });

    /// <summary>
    /// Handles the part of the path after "accounts:". The API key is checked first, and its
    /// refusal has an extra status member that the other account errors lack.
    /// </summary>
    private void Accounts_(HttpListenerContext context, string method, string? body)
    {
        var key = HttpUtility.ParseQueryString(context.Request.Url!.Query)["key"];
        if (key != ApiKey)
        {
            Answer(context, HttpStatusCode.BadRequest, JsonSerializer.Serialize(new
            {
                error = new
                {
                    code = 400,
                    message = "API key not valid. Please pass a valid API key.",
                    errors = new[] { new { message = "API key not valid. Please pass a valid API key.", domain = "global", reason = "badRequest" } },
                    status = "INVALID_ARGUMENT",
                },
            }));
            return;
        }

        // A missing body counts as an empty object, so a sign-up without one is answered with
        // MISSING_EMAIL.
        var request = JsonNode.Parse(body ?? "{}")!.AsObject();
        var email = (string?)request["email"];
        var password = (string?)request["password"];
        switch (method)
        {
            case "signUp":
                if (string.IsNullOrEmpty(email))
                {
                    Answer(context, HttpStatusCode.BadRequest, AuthError("MISSING_EMAIL"));
                }
                else if (!email.Contains('@', StringComparison.Ordinal))
                {
                    Answer(context, HttpStatusCode.BadRequest, AuthError("INVALID_EMAIL"));
                }
                else if ((password ?? "").Length < 6)
                {
                    // Five characters are refused and six pass; a missing password has length 0.
                    Answer(context, HttpStatusCode.BadRequest, AuthError("WEAK_PASSWORD : Password should be at least 6 characters"));
                }
                else if (!Accounts.TryAdd(email, ("uid-" + Guid.NewGuid().ToString("N")[..12], password!)))
                {
                    // TryAdd tests and takes the address in one step, so of two sign-ups at once
                    // only one succeeds. Addresses are compared without regard to case.
                    Answer(context, HttpStatusCode.BadRequest, AuthError("EMAIL_EXISTS"));
                }
                else
                {
                    Answer(context, HttpStatusCode.OK, SignedIn(Accounts[email].Uid, email, extra: null));
                }

                break;
            case "signInWithPassword":
                // As the Auth emulator answers: a malformed address is refused as such, before any look-up.
                if (!string.IsNullOrEmpty(email) && !email.Contains('@', StringComparison.Ordinal))
                {
                    Answer(context, HttpStatusCode.BadRequest, AuthError("INVALID_EMAIL"));
                }
                else if (!Accounts.TryGetValue(email ?? "", out var account))
                {
                    // A missing address was looked up as empty text, because the dictionary throws
                    // on a null key. With protection on, this and the wrong password below share
                    // one code, so the answer does not tell whether the account exists.
                    Answer(context, HttpStatusCode.BadRequest, AuthError(EnumerationProtection ? "INVALID_LOGIN_CREDENTIALS" : "EMAIL_NOT_FOUND"));
                }
                else if (account.Password != password)
                {
                    Answer(context, HttpStatusCode.BadRequest, AuthError(EnumerationProtection ? "INVALID_LOGIN_CREDENTIALS" : "INVALID_PASSWORD"));
                }
                else
                {
                    Answer(context, HttpStatusCode.OK, SignedIn(account.Uid, email!, "\"registered\":true"));
                }

                break;
            case "signInWithIdp":
                // The postBody member is itself form-encoded text inside the JSON, so it is parsed
                // a second time.
                var form = HttpUtility.ParseQueryString((string?)request["postBody"] ?? "");
                if (form["providerId"] != "google.com" || form["id_token"] is not { } idToken || !GoogleIdTokens.TryGetValue(idToken, out var google))
                {
                    Answer(context, HttpStatusCode.BadRequest, AuthError("INVALID_IDP_RESPONSE : Invalid Idp Response: the Google id_token is not allowed to be used with this application."));
                    break;
                }

                // Derived from the Google subject, so signing in again gives the same user:
                // subject 42 is always g-42. Nothing is added to Accounts.
                var uid = "g-" + google.Sub;
                Answer(context, HttpStatusCode.OK, SignedIn(uid, google.Email, $"\"providerId\":\"google.com\",\"federatedId\":\"https://accounts.google.com/{google.Sub}\",\"needConfirmation\":{(google.NeedConfirmation ? "true" : "false")}"));
                break;
            default:
                Answer(context, HttpStatusCode.NotFound, "");
                break;
        }
    }

    /// <summary>
    /// Issues and records an ID token and a refresh token for the user, then builds the answer
    /// around them. The extra text must be ready JSON members without a leading comma, or null for
    /// none. The lifetime is written as a string, not a number.
    /// </summary>
    private string SignedIn(string uid, string email, string? extra)
    {
        var idToken = NewIdToken(uid);
        var refresh = "rt-" + Guid.NewGuid().ToString("N");
        RefreshTokens[refresh] = uid;
        return "{\"kind\":\"identitytoolkit#Response\",\"localId\":" + JsonSerializer.Serialize(uid) + ",\"email\":" + JsonSerializer.Serialize(email) +
            ",\"displayName\":\"\",\"idToken\":\"" + idToken + "\",\"refreshToken\":\"" + refresh + "\",\"expiresIn\":\"" +
            TokenLifetime.ToString(CultureInfo.InvariantCulture) + "\"" + (extra is null ? "" : "," + extra) + "}";
    }

    /// <summary>
    /// The counter keeps tokens of this server distinct even when requests overlap. The result
    /// looks like id-3-1a2b3c4d and is no JWT, so the uid is found only through IdTokens.
    /// </summary>
    private string NewIdToken(string uid)
    {
        var token = "id-" + Interlocked.Increment(ref _tokenCounter).ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        IdTokens[token] = uid;
        return token;
    }

    private void Refresh(HttpListenerContext context, string? body)
    {
        Interlocked.Increment(ref RefreshCount);
        var form = HttpUtility.ParseQueryString(body ?? "");
        if (form["grant_type"] != "refresh_token")
        {
            Answer(context, HttpStatusCode.BadRequest, AuthError("INVALID_GRANT_TYPE"));
            return;
        }

        // Removing a token from RefreshTokens is enough to bring about this refusal.
        if (form["refresh_token"] is not { } refresh || !RefreshTokens.TryGetValue(refresh, out var uid))
        {
            Answer(context, HttpStatusCode.BadRequest, AuthError("INVALID_REFRESH_TOKEN"));
            return;
        }

        // The refresh token stays the same and earlier ID tokens remain accepted; only a further
        // ID token is added.
        var idToken = NewIdToken(uid);
        Answer(context, HttpStatusCode.OK, "{\"expires_in\":\"" + TokenLifetime.ToString(CultureInfo.InvariantCulture) + "\",\"token_type\":\"Bearer\",\"refresh_token\":\"" + refresh +
            "\",\"id_token\":\"" + idToken + "\",\"access_token\":\"" + idToken + "\",\"user_id\":\"" + uid + "\",\"project_id\":\"1234\"}");
    }

    // ---- Google OAuth (installed app) ----

    private void GoogleToken(HttpListenerContext context, string? body)
    {
        var form = HttpUtility.ParseQueryString(body ?? "");
        // The code is removed as it is looked up, so it works once, and a failed verifier check
        // below uses it up too. A wrong grant type is found first and leaves the code in place.
        if (form["grant_type"] != "authorization_code" || form["code"] is not { } code || !GoogleCodes.TryRemove(code, out var issued))
        {
            Answer(context, HttpStatusCode.BadRequest, "{\"error\":\"invalid_grant\",\"error_description\":\"Malformed auth code.\"}");
            return;
        }

        var verifier = form["code_verifier"] ?? "";
        // The PKCE check: the challenge recorded with the code must equal the base64url SHA-256
        // digest of the verifier sent now. The redirect URI must match as exact text.
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        if (challenge != issued.Challenge || form["redirect_uri"] != issued.RedirectUri)
        {
            Answer(context, HttpStatusCode.BadRequest, "{\"error\":\"invalid_grant\",\"error_description\":\"Invalid code verifier.\"}");
            return;
        }

        Answer(context, HttpStatusCode.OK, "{\"access_token\":\"ya29.test\",\"expires_in\":3599,\"scope\":\"openid email profile\",\"token_type\":\"Bearer\",\"id_token\":\"" + issued.IdToken + "\"}");
    }

    /// <summary>The public key whose service-account assertions the token endpoint accepts.</summary>
    public RSA? ServiceAccountKey { get; set; }

    /// <summary>
    /// Also the audience that an assertion has to name, so the claim must match this text exactly.
    /// </summary>
    public Uri ServiceTokenUrl => new($"http://127.0.0.1:{Port}/oauth/service-token");

    private void ServiceToken(HttpListenerContext context, string? body)
    {
        var form = HttpUtility.ParseQueryString(body ?? "");
        var parts = (form["assertion"] ?? "").Split('.');
        // The order matters: three parts and a key must be there before parts[2] is decoded. The
        // signature covers the first two parts, with the dot, as they were sent.
        var valid = form["grant_type"] == "urn:ietf:params:oauth:grant-type:jwt-bearer" && parts.Length == 3 && ServiceAccountKey is not null &&
            ServiceAccountKey.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), FromBase64Url(parts[2]), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        if (!valid)
        {
            Answer(context, HttpStatusCode.BadRequest, "{\"error\":\"invalid_grant\",\"error_description\":\"Invalid JWT Signature.\"}");
            return;
        }

        // The claims are parsed only once the signature has held.
        var claims = JsonNode.Parse(FromBase64Url(parts[1]))!;
        if ((string?)claims["aud"] != ServiceTokenUrl.ToString() || !((string?)claims["scope"] ?? "").Contains("firebase.database", StringComparison.Ordinal))
        {
            Answer(context, HttpStatusCode.BadRequest, "{\"error\":\"invalid_scope\"}");
            return;
        }

        // The "operator" prefix is what Database recognises to let a request past the rules.
        Answer(context, HttpStatusCode.OK, "{\"access_token\":\"operator-token\",\"expires_in\":3599,\"token_type\":\"Bearer\"}");
    }

    /// <summary>
    /// Undoes Base64Url. The padding is worked out from the length: 43 characters need (4 - 3) % 4
    /// = 1 sign, 44 need none.
    /// </summary>
    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + ((4 - (s.Length % 4)) % 4), '='));
    }

    /// <summary>
    /// The 32 bytes of a SHA-256 digest give 44 characters of base64, 43 once the padding is cut;
    /// PKCE challenges have this form.
    /// </summary>
    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
