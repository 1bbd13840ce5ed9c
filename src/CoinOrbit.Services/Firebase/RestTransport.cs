using System.Net;
using System.Net.Http.Headers;
using System.Text;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Common;

namespace CoinOrbit.Services.Firebase;

/// <summary>
/// The database's REST protocol: a node is its URL with ".json", methods GET/PUT/PATCH/DELETE,
/// the caller's credential as a query parameter (an ID token as "auth", an operator's OAuth
/// token as "access_token"). Tokens go only into the request, never into a message or a log line.
/// </summary>
internal sealed class RestTransport
{
    private static readonly MediaTypeHeaderValue Json = new("application/json") { CharSet = "utf-8" };

    private readonly HttpClient _http;
    private readonly Uri _baseUrl;
    private readonly IDatabaseCredentials _credentials;
    private readonly TimeSpan _requestTimeout;
    private readonly Func<string, int> _replyLimit;

    /// <param name="replyLimit">the most a read of a path may answer, in bytes (<see cref="ReplyLimits.ForGameRead"/> when null).</param>
    public RestTransport(HttpClient http, Uri baseUrl, IDatabaseCredentials credentials, TimeSpan requestTimeout, Func<string, int>? replyLimit = null)
    {
        this._http = http;
        this._replyLimit = replyLimit ?? ReplyLimits.ForGameRead;
        this._requestTimeout = requestTimeout;
        this._baseUrl = baseUrl;
        this._credentials = credentials;
    }

    public IDatabaseCredentials Credentials => _credentials;

    public HttpClient Http => _http;

    /// <summary>The most a read of <paramref name="path"/> (or one event of its stream) may hold, in bytes.</summary>
    public int ReplyLimit(string path) => _replyLimit(path);

    /// <summary>The value at <paramref name="path"/> as JSON text ("null" when nothing is there).</summary>
    public async Task<string> GetAsync(string path, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, await UrlAsync(path, null, false, cancel).ConfigureAwait(false));
        return (await SendAsync(request, path, false, true, cancel).ConfigureAwait(false)).Body;
    }

    /// <summary>The value at <paramref name="path"/> with its ETag, for a later <see cref="PutIfMatchAsync"/>.</summary>
    public async Task<Versioned> GetVersionedAsync(string path, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, await UrlAsync(path, null, false, cancel).ConfigureAwait(false));
        request.Headers.TryAddWithoutValidation("X-Firebase-ETag", "true");
        var answer = await SendAsync(request, path, false, true, cancel).ConfigureAwait(false);
        // A server that gives no ETag cannot do conditional writes: a failure for good (with the
        // answer's status), not one to retry until the caller gives up.
        return new Versioned(answer.Body, answer.ETag ?? throw new FirebaseDatabaseException(answer.Status, $"GET /{path}: the database gave no ETag") { NoVersions = true });
    }

    /// <summary>
    /// Replaces the node (null removes it) only while its ETag is still <paramref name="etag"/>:
    /// null when written, else the value and ETag the server holds now (412).
    /// </summary>
    public async Task<Versioned?> PutIfMatchAsync(string path, string? body, string etag, CancellationToken cancel)
    {
        // No print=silent here: a conditional write may not be combined with it.
        using var request = new HttpRequestMessage(body is null ? HttpMethod.Delete : HttpMethod.Put, await UrlAsync(path, null, true, cancel).ConfigureAwait(false));
        request.Headers.TryAddWithoutValidation("if-match", etag);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8);
            request.Content.Headers.ContentType = Json;
        }

        var answer = await SendAsync(request, path, true, false, cancel).ConfigureAwait(false);
        return answer.Status == HttpStatusCode.PreconditionFailed
            ? new Versioned(answer.Body, answer.ETag ?? throw new FirebaseDatabaseException(answer.Status, $"{request.Method} /{path}: the database refused the write as changed but gave no ETag") { NoVersions = true })
            : null;
    }

    /// <summary>PUT, PATCH or DELETE; the server's echo is not wanted (print=silent).</summary>
    public async Task WriteAsync(string method, string path, string? body, bool requireCredential, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), await UrlAsync(path, "print=silent", requireCredential, cancel).ConfigureAwait(false));
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8);
            request.Content.Headers.ContentType = Json;
        }

        await SendAsync(request, path, false, false, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// The node's URL, with the credential when there is one; with none and
    /// <paramref name="requireCredential"/>, a <see cref="NotSignedInException"/>.
    /// </summary>
    public async Task<Uri> UrlAsync(string path, string? query, bool requireCredential, CancellationToken cancel)
    {
        var builder = new StringBuilder(_baseUrl.GetLeftPart(UriPartial.Path));
        if (path.Length > 0)
        {
            builder.Append(string.Join('/', path.Split('/').Select(Uri.EscapeDataString)));
        }

        builder.Append(".json");
        var separator = '?';
        if (query is not null)
        {
            builder.Append(separator).Append(query);
            separator = '&';
        }

        if (await _credentials.GetAsync(false, cancel).ConfigureAwait(false) is { } c)
        {
            builder.Append(separator).Append(c.Parameter).Append('=').Append(Uri.EscapeDataString(c.Token));
        }
        else if (requireCredential)
        {
            throw new NotSignedInException();
        }

        return new Uri(builder.ToString());
    }

    /// <param name="conditional">a conditional write: a 412 answers with the current value.</param>
    /// <param name="wantBody">a read: the body of a success is the value (a write's echo is not read).</param>
    private async Task<(HttpStatusCode Status, string Body, string? ETag)> SendAsync(HttpRequestMessage request, string path, bool conditional, bool wantBody, CancellationToken outer)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(outer);
        timeout.CancelAfter(_requestTimeout);
        var cancel = timeout.Token;
        HttpResponseMessage response;
        try
        {
            // Headers first: the body is read below, within its limit, never buffered whole by the client.
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new FirebaseDatabaseException($"{request.Method} /{path}: no answer from the database ({e.Message})", e);
        }
        catch (OperationCanceledException e) when (!outer.IsCancellationRequested)
        {
            throw new FirebaseDatabaseException($"{request.Method} /{path}: the database did not answer in time", e);
        }

        using (response)
        {
            // Only the configured server's own answer counts: a client that followed a redirect
            // elsewhere has had its answer from another host.
            var answered = response.RequestMessage?.RequestUri;
            if (answered is not null && !SameOrigin(answered, _baseUrl))
            {
                throw new FirebaseDatabaseException(HttpStatusCode.MisdirectedRequest, $"{request.Method} /{path}: the answer came from another host ({answered.Host}), not the configured database");
            }

            if ((int)response.StatusCode is >= 300 and < 400)
            {
                var to = response.Headers.Location is { } location ? new Uri(request.RequestUri!, location) : null;
                // Only the redirect's origin is named: its query could carry a token.
                throw new FirebaseDatabaseException(response.StatusCode, $"{request.Method} /{path}: the database redirected the request elsewhere ({(to is null ? "no address" : to.GetLeftPart(UriPartial.Authority))}); it was not followed");
            }

            var etag = response.Headers.TryGetValues("ETag", out var tags) ? tags.FirstOrDefault() : null;
            var isValue = response.IsSuccessStatusCode || (conditional && response.StatusCode == HttpStatusCode.PreconditionFailed);
            string body;
            try
            {
                body = !isValue ? await BoundedReply.ReadStartAsync(response.Content, ReplyLimits.ErrorText, cancel).ConfigureAwait(false)
                    : wantBody || !response.IsSuccessStatusCode ? await BoundedReply.ReadTextAsync(response.Content, _replyLimit(path), BoundedReply.EndpointOf(request.RequestUri!), cancel).ConfigureAwait(false)
                    : string.Empty;
            }
            catch (ReplyTooLargeException e)
            {
                // Refused for good: the same read would bring the same reply again.
                throw new FirebaseDatabaseException(response.StatusCode, $"{request.Method} /{path}: {e.Message}");
            }
            catch (Exception e) when (e is HttpRequestException or IOException || (e is OperationCanceledException && !outer.IsCancellationRequested))
            {
                throw new FirebaseDatabaseException($"{request.Method} /{path}: the answer was cut off ({e.Message})", e);
            }

            if (conditional && response.StatusCode == HttpStatusCode.PreconditionFailed)
            {
                return (response.StatusCode, body.Length == 0 ? "null" : body, etag);
            }

            if (!response.IsSuccessStatusCode)
            {
                var error = FirebaseDatabaseException.FromResponse(response.StatusCode, body);
                throw new FirebaseDatabaseException(response.StatusCode, $"{request.Method} /{path}: {error.Message}");
            }

            return (response.StatusCode, response.StatusCode == HttpStatusCode.NoContent || body.Length == 0 ? "null" : body, etag);
        }
    }

    /// <summary>Same scheme, host and port: the only place a request may be sent on to.</summary>
    internal static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase) && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    /// <summary>
    /// The JSON a write sends for <paramref name="data"/>: its leaves as nested objects (index
    /// keys stay object keys, which the database stores the same as an array), the server-time
    /// placeholder as {".sv":"timestamp"}; null when the write removes the node.
    /// </summary>
    public static string? Body(DatabaseWrite data)
    {
        if (data.RemovesNode)
        {
            return null;
        }

        var tree = new Common.JsonTree();
        foreach (var leaf in data.Leaves)
        {
            tree.Add(leaf.RelativePath, leaf.IsServerTimestamp ? ServerValue.Timestamp.ToString()! : leaf.Json!);
        }

        return tree.ToJson(indented: false);
    }

    /// <summary>The server's JSON in the same canonical form the embedded store gives; null for no value.</summary>
    public static string? Canonical(string json, string path)
    {
        // What the server holds is shown as it is: the size of its replies is bounded where they are read.
        var data = DatabaseWrite.FromJson(json, path, maxValueBytes: int.MaxValue);
        if (data.RemovesNode)
        {
            return null;
        }

        var tree = new Common.JsonTree();
        foreach (var leaf in data.Leaves)
        {
            tree.Add(leaf.RelativePath, leaf.Json ?? "null");
        }

        return tree.ToJson(indented: false);
    }
}

/// <summary>A player's write waits for a signed-in player's token.</summary>
internal sealed class NotSignedInException : Exception
{
    public NotSignedInException()
        : base("No player is signed in.")
    {
    }

    public NotSignedInException(string message)
        : base(message)
    {
    }

    public NotSignedInException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
