/*
 * Exercises the desktop side of web requests, link opening and quitting, together with the fake
 * platform that other tests can use instead. Requests run in the background and post their
 * completion to a dispatcher, and the callback runs only when the test drains that dispatcher.
 * Most request tests therefore start a get, then call `Complete`, which waits for the post, runs
 * it and returns the result. A stub handler replaces the network except in one test that talks to
 * a loopback server, and link tests capture the process start instead of launching a program. The
 * log and dispatcher are fields, new for each test because xUnit creates an instance per test.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests.Engine.Services;

public sealed class PlatformTests
{
    private readonly LogCapture _log = new();
    private readonly MainThreadDispatcher _dispatcher;

    public PlatformTests() => _dispatcher = new MainThreadDispatcher(_log);

    /// <summary>
    /// Answers requests from a delegate, and records calls and disposal so a test can tell whether
    /// the transport was reached and released.
    /// </summary>
    private sealed class StubHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> respond) : HttpMessageHandler
    {
        public int Calls { get; private set; }
        public bool Disposed { get; private set; }

        protected override void Dispose(bool disposing)
        {
            Disposed = true;
            base.Dispose(disposing);
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Counted before the delegate runs, so a request whose delegate throws is counted as
            // well.
            Calls++;
            return respond(request, cancellationToken);
        }
    }

    /// <summary>
    /// Leaving out `timeout` gives the platform's default limit; `start` receives the process start
    /// info that would otherwise launch a program.
    /// </summary>
    private DesktopPlatform WithHandler(StubHandler handler, TimeSpan? timeout = null, Action<ProcessStartInfo>? start = null) =>
        new(_dispatcher, _log, handler, timeout ?? DesktopPlatform.DefaultTimeout, start);

    // Waits (bounded) for the background request to post its completion, then runs it here.
    private HttpResult Complete(ref HttpResult? slot)
    {
        // The 20 second limit keeps a lost completion from hanging the run; the count assertion
        // below then fails instead.
        var waited = Stopwatch.StartNew();
        while (_dispatcher.PendingCount == 0 && waited.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(5);
        // `slot` is passed by reference so that this reads the caller's variable, the one its
        // callback writes. A value at this point would mean the callback ran on the background
        // thread.
        Assert.True(slot is null, "the completion ran before the main thread drained the dispatcher");
        // Exactly one posted action is expected, so a request that completes twice by this point
        // fails here.
        Assert.Equal(1, _dispatcher.RunPending());
        Assert.NotNull(slot);
        return slot.Value;
    }

    [Fact]
    public void A_successful_get_completes_on_the_main_thread_with_status_and_text()
    {
        var handler = new StubHandler((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new StringContent("{\"GameVersion\":\"1.0\"}", Encoding.UTF8),
        }));
        using var platform = WithHandler(handler);
        HttpResult? result = null;
        int thread = 0;

        // The callback stores its thread id, which is compared below with the thread that drained
        // the dispatcher.
        platform.HttpGet("https://example.test/v", 1024, r => { result = r; thread = Environment.CurrentManagedThreadId; });
        var r = Complete(ref result);

        // Compares the whole result by value, in the order success, status code, text, error; a
        // success leaves the error empty.
        Assert.Equal(new HttpResult(true, 200, "{\"GameVersion\":\"1.0\"}", ""), r);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_transport_goes_with_the_platform_whether_or_not_it_was_used(bool used)
    {
        var handler = new StubHandler((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("1") }));
        var platform = WithHandler(handler);
        if (used)
        {
            HttpResult? result = null;
            platform.HttpGet("https://example.test/v", 64, r => result = r);
            Assert.True(Complete(ref result).Succeeded);
        }
        // In the unused case no request has passed through the handler, yet disposing the platform
        // must still dispose it.
        platform.Dispose();
        Assert.True(handler.Disposed);
        Assert.Equal(used ? 1 : 0, handler.Calls);
    }

    [Fact]
    public void An_error_status_is_not_a_success_but_keeps_code_and_body()
    {
        var handler = new StubHandler((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound)
        {
            Content = new StringContent("missing"),
        }));
        using var platform = WithHandler(handler);
        HttpResult? result = null;

        platform.HttpGet("http://example.test/x", 1024, r => result = r);
        var r = Complete(ref result);

        Assert.False(r.Succeeded);
        Assert.Equal(404, r.StatusCode);
        Assert.Equal("missing", r.Text);
        // The body stays in `Text` while the error names the code, so a caller can show either
        // one.
        Assert.Contains("404", r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_transport_failure_becomes_a_failed_result()
    {
        // Thrown directly from the delegate, before any response exists, which is why the expected
        // result has status 0 and empty text and carries the exception's message as its error.
        var handler = new StubHandler((_, _) => throw new HttpRequestException("Connection refused"));
        using var platform = WithHandler(handler);
        HttpResult? result = null;

        platform.HttpGet("https://example.test/", 1024, r => result = r);
        var r = Complete(ref result);

        Assert.Equal(new HttpResult(false, 0, "", "Connection refused"), r);
    }

    [Fact]
    public void A_request_past_the_timeout_becomes_a_failed_result()
    {
        var handler = new StubHandler(async (_, ct) =>
        {
            // The delay ends only when the token is cancelled, so the return after it is never
            // reached and the platform's 50 ms limit must end the request.
            await Task.Delay(Timeout.Infinite, ct);
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        using var platform = WithHandler(handler, TimeSpan.FromMilliseconds(50));
        HttpResult? result = null;

        platform.HttpGet("https://example.test/slow", 1024, r => result = r);
        var r = Complete(ref result);

        Assert.False(r.Succeeded);
        Assert.Contains("timed out", r.Error, StringComparison.Ordinal);
    }

    /// <summary>A body that sends nothing after its headers until the read is cancelled.</summary>
    private sealed class StalledBody : MemoryStream
    {
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Completes only by cancellation, so the read stays pending until the caller's token
            // fires; the return merely satisfies the signature.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            return 0;
        }
    }

    [Fact]
    public void A_body_that_stalls_after_its_headers_also_times_out()
    {
        // The response itself is ready at once, so a time limit that covered only the wait for
        // headers would leave this request hanging on its body.
        var handler = new StubHandler((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new StalledBody()) }));
        using var platform = WithHandler(handler, TimeSpan.FromMilliseconds(100));
        HttpResult? result = null;

        platform.HttpGet("https://example.test/stalled", 1024, r => result = r);
        var r = Complete(ref result);

        Assert.False(r.Succeeded);
        Assert.Contains("timed out", r.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A successful parse is not enough to accept a URL: `file:` and `ftp:` addresses are well
    /// formed, and on Unix .NET reads `/relative/path` as an absolute file URI. The scheme has to
    /// be checked too.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.test/x")]
    [InlineData("/relative/path")]
    public void A_get_of_a_non_web_url_fails_through_the_dispatcher_without_a_request(string url)
    {
        var handler = new StubHandler((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)));
        using var platform = WithHandler(handler);
        HttpResult? result = null;

        platform.HttpGet(url, 1024, r => result = r);
        // Even an immediate refusal is posted rather than called back inside `HttpGet`, so callers
        // see one order of events for every outcome. No waiting loop is needed because the post is
        // already there when `HttpGet` returns.
        Assert.Null(result);
        _dispatcher.RunPending();

        Assert.NotNull(result);
        Assert.False(result.Value.Succeeded);
        Assert.Contains("Invalid URL", result.Value.Error, StringComparison.Ordinal);
        Assert.Equal(0, handler.Calls);
    }

    [Fact]
    public async Task The_default_transport_fetches_from_a_loopback_server()
    {
        // Port 0 lets the system choose a free port, which can be read only after `Start`.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var buffer = new byte[4096];
            var request = new StringBuilder();
            // One read may bring just part of the request, so text is gathered until the blank
            // line that ends the headers. A read of 0 bytes means the client closed the
            // connection, and the loop stops.
            while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0) break;
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // `Content-Length` must match the body, 5 bytes for `hello`; a larger number would
            // leave the client waiting for more.
            byte[] reply = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello");
            await stream.WriteAsync(reply);
            return request.ToString();
        });

        using var platform = new DesktopPlatform(_dispatcher, _log);
        HttpResult? result = null;
        platform.HttpGet($"http://127.0.0.1:{port}/version", 1024, r => result = r);
        // Awaiting the server task first, with a limit, brings an exception on the server side out
        // here instead of as a missing completion later.
        string request = await serve.WaitAsync(TimeSpan.FromSeconds(20));
        var r = Complete(ref result);

        Assert.StartsWith("GET /version HTTP/1.1", request, StringComparison.Ordinal);
        Assert.Equal(new HttpResult(true, 200, "hello", ""), r);
    }

    [LinuxTheory]
    [InlineData("https://example.test/store?id=1&x=2", "https://example.test/store?id=1&x=2")]
    [InlineData("http://example.test/a b", "http://example.test/a%20b")]
    [InlineData("mailto:support@example.test", "mailto:support@example.test")]
    public void Web_and_mail_links_are_handed_to_the_opener_as_one_argument(string url, string passed)
    {
        var started = new List<ProcessStartInfo>();
        // `started.Add` takes the place of launching a process, and the handler throws if opening
        // a link ever sends a web request.
        using var platform = WithHandler(new StubHandler((_, _) => throw new InvalidOperationException()), start: started.Add);

        platform.OpenUrl(url);

        var psi = Assert.Single(started);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        // The URL is a single list entry with no shell in between, so `&` and `?` reach the opener
        // unchanged. The space in `a b` arrives as `%20` because the address is passed in its
        // escaped form.
        Assert.Equal([passed], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData(OsKind.Unix, "xdg-open", false)]
    [InlineData(OsKind.MacOS, "open", false)]
    [InlineData(OsKind.Windows, "https://example.test/a%20b?x=1&y=2", true)] // the shell opens it with the user's browser
    [InlineData(OsKind.Other, null, false)]
    public void Each_system_opens_a_link_its_own_way(OsKind os, string? program, bool shell)
    {
        // The system is a parameter, so all four cases run on any machine. On Windows the URL
        // itself is the file name and the argument list is empty; on Unix and macOS a program is
        // named and the URL is its one argument; `Other` gives null.
        var psi = SystemShell.OpenCommand(new Uri("https://example.test/a b?x=1&y=2"), os);

        Assert.Equal(program, psi?.FileName);
        if (psi is null) return;
        Assert.Equal(shell, psi.UseShellExecute);
        Assert.Equal(shell ? [] : ["https://example.test/a%20b?x=1&y=2"], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    /// <summary>
    /// Covers schemes outside web and mail, text that looks like an option or a shell command, a
    /// host without a scheme, and empty input.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.test/")]
    [InlineData("--help")]
    [InlineData("; rm -rf ~")]
    [InlineData("example.test")]
    [InlineData("")]
    public void Other_links_are_refused_with_an_error_line(string url)
    {
        var started = new List<ProcessStartInfo>();
        using var platform = WithHandler(new StubHandler((_, _) => throw new InvalidOperationException()), start: started.Add);

        platform.OpenUrl(url);

        Assert.Empty(started);
        // Exactly one line per refusal: the caller gets no exception, so the log is where the
        // refusal shows.
        Assert.Single(_log.Errors);
    }

    [LinuxFact]
    public void A_missing_opener_is_an_error_line_not_a_crash()
    {
        // `Process.Start` throws `Win32Exception` when the program cannot be found; throwing it
        // here gives that case without depending on what is installed.
        using var platform = WithHandler(new StubHandler((_, _) => throw new InvalidOperationException()),
            start: _ => throw new Win32Exception(2, "No such file or directory"));

        platform.OpenUrl("https://example.test/");

        Assert.Contains("No such file or directory", Assert.Single(_log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Quit_sets_the_flag_and_raises_the_event()
    {
        using var platform = new DesktopPlatform(_dispatcher, _log);
        int raised = 0;
        platform.Quitting += (_, _) => raised++;
        Assert.False(platform.QuitRequested);

        platform.Quit();

        Assert.True(platform.QuitRequested);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void The_fake_records_calls_serves_canned_results_and_holds_the_rest()
    {
        var fake = new FakePlatform(_dispatcher);
        // Only the first address has a canned result, so the second request below stays held until
        // `Respond` is called for it.
        fake.SetResponse("https://a.test/", FakePlatform.Ok("A"));
        var got = new List<HttpResult>();

        fake.HttpGet("https://a.test/", 1024, got.Add);
        fake.HttpGet("https://b.test/", 1024, got.Add);
        // A canned result also waits for the dispatcher, as with the real platform, so code tested
        // against the fake cannot come to rely on an immediate callback.
        Assert.Empty(got);
        _dispatcher.RunPending();
        Assert.Equal([FakePlatform.Ok("A")], got);
        Assert.Equal(["https://b.test/"], fake.PendingRequests);

        // `Respond` returns how many held requests it answered, 1 here, and its result again needs
        // a drain before the callback runs.
        Assert.Equal(1, fake.Respond("https://b.test/", FakePlatform.Failed("offline")));
        _dispatcher.RunPending();
        Assert.Equal(new HttpResult(false, 0, "", "offline"), got[1]);
        Assert.Empty(fake.PendingRequests);
        // `Requests` keeps the full history in call order, while `PendingRequests` drops an entry
        // once it is answered.
        Assert.Equal(["https://a.test/", "https://b.test/"], fake.Requests);

        fake.OpenUrl("https://store.test/");
        fake.Quit();
        Assert.Equal(["https://store.test/"], fake.OpenedUrls);
        Assert.Equal(1, fake.QuitCount);
    }
}
