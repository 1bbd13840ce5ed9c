namespace CoinOrbit.Engine.Services;

/// <summary>
/// A platform for tests: records opened URLs, quit calls and requests, and answers requests
/// with canned results. A request with no canned result waits until <see cref="Respond"/>.
/// Completions go through the dispatcher when one is set, else run at once.
/// </summary>
public sealed class FakePlatform : IPlatform
{
    private readonly Dictionary<string, HttpResult> _canned = new(StringComparer.Ordinal);
    private readonly List<(string Url, Action<HttpResult> Completion)> _pending = new();
    private readonly List<string> _requests = new();
    private readonly List<int> _limits = new();
    private readonly List<string> _openedUrls = new();

    public FakePlatform(IMainThreadDispatcher? dispatcher = null) => Dispatcher = dispatcher;

    public IMainThreadDispatcher? Dispatcher { get; set; }

    public IReadOnlyList<string> Requests => _requests;

    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>URLs of requests still waiting for a result.</summary>
    public IReadOnlyList<string> PendingRequests => _pending.Select(p => p.Url).ToArray();

    public int QuitCount { get; private set; }

    public bool QuitRequested => QuitCount > 0;

    /// <summary>Every later request for this URL gets this result.</summary>
    public void SetResponse(string url, HttpResult result) => _canned[url] = result;

    public static HttpResult Ok(string text, int statusCode = 200) => new(true, statusCode, text, "");

    public static HttpResult Failed(string error, int statusCode = 0) => new(false, statusCode, "", error);

    /// <summary>The limit each request was made with, in request order.</summary>
    public IReadOnlyList<int> RequestLimits => _limits;

    public void HttpGet(string url, int maxBytes, Action<HttpResult> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        _requests.Add(url);
        _limits.Add(maxBytes);
        if (_canned.TryGetValue(url, out var result)) Deliver(completion, result);
        else _pending.Add((url, completion));
    }

    /// <summary>Answers the waiting requests for the URL; returns how many there were.</summary>
    public int Respond(string url, HttpResult result)
    {
        var due = _pending.Where(p => p.Url == url).ToList();
        _pending.RemoveAll(p => p.Url == url);
        foreach (var p in due) Deliver(p.Completion, result);
        return due.Count;
    }

    public void OpenUrl(string url) => _openedUrls.Add(url);

    public void Quit() => QuitCount++;

    private void Deliver(Action<HttpResult> completion, HttpResult result)
    {
        if (Dispatcher is { } d) d.Post(() => completion(result));
        else completion(result);
    }
}
