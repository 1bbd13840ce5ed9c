/*
 * Puts a FaultProxy between an HTTP client and a FakeFirebase server and compares what the client
 * was answered with what the server stored. Tests script a fault, write through the Put helper,
 * then read node n straight from the server, past the proxy. That pair of results tells a write
 * lost on its way in from one whose answer was lost on its way back. Conditional writes, a cut
 * event stream and seeded random faults have tests of their own.
 */
using System.Net;
using System.Text;
using CoinOrbit.TestPeers;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>The fault proxy in front of the local protocol server: each fault does what its name says to a write, and only that.</summary>
public sealed class FaultProxyTests : IDisposable
{
    private readonly FakeFirebase _server = new();
    private readonly FaultProxy _proxy;
    /// <summary>
    /// Redirects are not followed, so the 307 case sees the proxy's own status and Location instead
    /// of a connection attempt at the target.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false });

    public FaultProxyTests()
    {
        // Written directly on the server, so a stored "1" in a test means the write never arrived.
        _server.SetValue("n", "1");
        _proxy = new FaultProxy(_server.DatabaseUrl) { RedirectTarget = new Uri("http://127.0.0.1:9/") };
    }

    public void Dispose()
    {
        _proxy.Dispose();
        _server.Dispose();
        _http.Dispose();
    }

    /// <summary>
    /// A status of -1 is Put's mark for no HTTP answer. DropRequest and DropReply both give -1, so
    /// only the stored value separates them: "1" when the server never got the write, "2" when it
    /// applied the write and the reply was lost.
    /// </summary>
    [Theory]
    [InlineData(FaultKind.None, 200, "2")]
    [InlineData(FaultKind.DropRequest, -1, "1")]
    [InlineData(FaultKind.DropReply, -1, "2")]
    [InlineData(FaultKind.Unavailable, 503, "1")]
    [InlineData(FaultKind.NotFound, 404, "1")]
    [InlineData(FaultKind.Locked, 423, "1")]
    [InlineData(FaultKind.TokenExpired, 401, "1")]
    [InlineData(FaultKind.RedirectElsewhere, 307, "1")]
    public async Task A_scripted_fault_meets_the_next_write_and_the_server_holds_what_it_let_through(FaultKind fault, int status, string stored)
    {
        _proxy.Script(fault);

        var answered = await Put("n", "2");

        Assert.True(status == answered.Status, string.Join(" | ", _proxy.Seen.Select(x => x.Request.Method + x.Request.PathAndQuery + ":" + x.Fault)));
        Assert.Equal(stored, _server.Value("n"));
        if (fault == FaultKind.TokenExpired)
        {
            Assert.Equal(FaultProxy.TokenExpiredBody, answered.Body);
        }

        if (fault == FaultKind.RedirectElsewhere)
        {
            Assert.Equal("http://127.0.0.1:9/db/n.json", answered.Location);
        }

        // the script is spent: the next write goes through
        Assert.Equal(200, (await Put("n", "3")).Status);
        Assert.Equal("3", _server.Value("n"));
    }

    [Fact]
    public async Task A_412_carries_the_current_value_and_its_etag_and_a_write_without_if_match_is_never_given_one()
    {
        // One step for each of the two writes below. The first is spent on the unconditional
        // write, which stores 2, so the second meets the conditional one, whose 412 must show that
        // 2 and not the refused 5.
        _proxy.Script(FaultKind.PreconditionFailed, FaultKind.PreconditionFailed);

        var plain = await Put("n", "2");
        Assert.Equal(200, plain.Status); // not conditional: left alone, and the script step spent
        var conditional = await Put("n", "5", ifMatch: "anything");

        Assert.Equal(412, conditional.Status);
        Assert.Equal("2", conditional.Body);
        Assert.False(string.IsNullOrEmpty(conditional.ETag));
        Assert.Equal("2", _server.Value("n"));
    }

    [Fact]
    public async Task A_cut_stream_passes_its_first_event_then_ends()
    {
        _proxy.Script(FaultKind.CutStream);
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_proxy.Url, "n.json"));
        request.Headers.Accept.ParseAdd("text/event-stream");
        // Returns once the headers are in; the default would buffer the body and wait for the
        // stream to end.
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());

        var text = new StringBuilder();
        // Reads on its own task so that a stream that stays open fails after 20 seconds instead of
        // hanging the run. A clean end and a broken connection both count as the cut, and text is
        // read only once this task has finished.
        var read = Task.Run(async () =>
        {
            try
            {
                while (await reader.ReadLineAsync() is { } line)
                {
                    text.AppendLine(line);
                }
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                // the cut
            }
        });

        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))) == read, "the stream was not cut");
        Assert.Contains("event: put", text.ToString(), StringComparison.Ordinal);
        Assert.Contains("\"data\":1", text.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Seeded_random_faults_repeat_for_the_same_seed()
    {
        // Setting the random faults again with the same seed must restart their sequence. The
        // result is a string of statuses such as "200 503 -1 ", so a dropped request shows as -1.
        async Task<string> Fates(int seed)
        {
            _proxy.RandomFaults(seed, 0.5, FaultKind.Unavailable, FaultKind.DropRequest);
            var fates = new StringBuilder();
            for (var i = 0; i < 12; i++)
            {
                fates.Append((await Put("n", i.ToString(System.Globalization.CultureInfo.InvariantCulture))).Status).Append(' ');
            }

            return fates.ToString();
        }

        var first = await Fates(7);
        Assert.Equal(first, await Fates(7));
        // Without these two checks, runs that all failed or all passed would compare equal and
        // prove nothing about the seed.
        Assert.Contains("503", first, StringComparison.Ordinal);
        Assert.Contains("200", first, StringComparison.Ordinal);
    }

    private async Task<(int Status, string Body, string? ETag, string? Location)> Put(string path, string json, string? ifMatch = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(_proxy.Url, path + ".json")) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        // a fresh connection each time: the handler would send a request cut on a reused one again by itself
        request.Headers.ConnectionClose = true;
        if (ifMatch is not null)
        {
            // Skips header validation because "anything" is not a quoted entity tag, which the
            // typed header would refuse.
            request.Headers.TryAddWithoutValidation("if-match", ifMatch);
        }

        try
        {
            using var response = await _http.SendAsync(request);
            var etag = response.Headers.TryGetValues("ETag", out var tags) ? string.Join(",", tags) : null;
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(), etag, response.Headers.Location?.ToString());
        }
        catch (HttpRequestException)
        {
            return (-1, "", null, null);
        }
    }
}
