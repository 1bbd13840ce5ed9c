using System.Diagnostics;

namespace CoinOrbit.Engine.Services;

/// <summary>
/// The desktop's web, browser and quit. HTTP completions are posted to the main-thread
/// dispatcher; nothing here throws to the caller.
/// </summary>
public sealed class DesktopPlatform : IPlatform, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private static readonly string[] OpenableSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    private readonly IMainThreadDispatcher _dispatcher;
    private readonly ILog _log;
    // made at the first request: a start that asks for nothing loads no HTTP stack
    private readonly Lazy<HttpClient> _http;
    private readonly HttpMessageHandler? _handler;
    private readonly TimeSpan _timeout;
    private readonly Action<ProcessStartInfo> _startProcess;

    public DesktopPlatform(IMainThreadDispatcher dispatcher, ILog log)
        : this(dispatcher, log, null, DefaultTimeout, null)
    {
    }

    /// <param name="handler">HTTP transport; the default sockets handler when null.</param>
    /// <param name="startProcess">starts the URL opener; Process.Start when null.</param>
    internal DesktopPlatform(IMainThreadDispatcher dispatcher, ILog log, HttpMessageHandler? handler,
        TimeSpan timeout, Action<ProcessStartInfo>? startProcess)
    {
        ArgumentNullException.ThrowIfNull(dispatcher);
        ArgumentNullException.ThrowIfNull(log);
        _dispatcher = dispatcher;
        _log = log;
        _timeout = timeout;
        _handler = handler;
        _http = new Lazy<HttpClient>(() => new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: true) { Timeout = timeout });
        _startProcess = startProcess ?? (psi => Process.Start(psi)?.Dispose());
    }

    /// <summary>Set once <see cref="Quit"/> has been called; the host ends its loop when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised on the calling thread when <see cref="Quit"/> is called.</summary>
    public event EventHandler? Quitting;

    public void HttpGet(string url, int maxBytes, Action<HttpResult> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            var bad = new HttpResult(false, 0, "", $"Invalid URL: '{url}'");
            _dispatcher.Post(() => completion(bad));
            return;
        }
        _ = FetchAsync(uri, maxBytes, completion);
    }

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            !OpenableSchemes.Contains(uri.Scheme, StringComparer.Ordinal))
        {
            _log.Error($"Not opening '{url}': only http, https and mailto links are opened.");
            return;
        }

        var psi = SystemShell.OpenCommand(uri);
        if (psi is null)
        {
            _log.Error($"Not opening '{url}': no URL opener on this system.");
            return;
        }

        string opener = psi.UseShellExecute ? "the shell" : psi.FileName;
        try
        {
            _startProcess(psi);
        }
#pragma warning disable CA1031 // a missing opener is a log line, not a crash
        catch (Exception ex)
#pragma warning restore CA1031
        {
            _log.Error($"Could not open '{uri.AbsoluteUri}' with {opener}: {ex.Message}");
        }
    }

    public void Quit()
    {
        // Set before the event, so handlers already see QuitRequested as true. Each further call
        // raises the event again.
        QuitRequested = true;
        Quitting?.Invoke(this, EventArgs.Empty);
    }

    public void Dispose()
    {
        if (_http.IsValueCreated) _http.Value.Dispose();
        else _handler?.Dispose();
    }

    private async Task FetchAsync(Uri uri, int maxBytes, Action<HttpResult> completion)
    {
        HttpResult result;
        try
        {
            // Headers first, then the body within its limit: the client would otherwise buffer all of it.
            using var cancel = new CancellationTokenSource(_timeout);
            using var response = await _http.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            string text = await BoundedReply.ReadTextAsync(response.Content, maxBytes, BoundedReply.EndpointOf(uri), cancel.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            result = response.IsSuccessStatusCode
                ? new HttpResult(true, code, text, "")
                : new HttpResult(false, code, text, $"HTTP {code} {response.ReasonPhrase}".TrimEnd());
        }
        catch (OperationCanceledException)
        {
            // the time-out, whether it struck before the headers or while the body came
            result = new HttpResult(false, 0, "", $"Request timed out after {_timeout.TotalSeconds:0.###} s");
        }
        catch (ReplyTooLargeException ex)
        {
            _log.Error("HTTP GET: " + ex.Message);
            result = new HttpResult(false, 0, "", ex.Message);
        }
#pragma warning disable CA1031 // every failure becomes a result for the caller
        catch (Exception ex)
#pragma warning restore CA1031
        {
            result = new HttpResult(false, 0, "", ex.Message);
        }
        _dispatcher.Post(() => completion(result));
    }
}
