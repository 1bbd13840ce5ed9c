/*
 * Drives a REST store against an in-process fake server and checks what subscribers are told when
 * the event stream does something unusual. A test prepares the server, subscribes through the
 * store, pushes a raw stream event or breaks the connection, then polls until the expected change
 * shows. Events given to Subscribe's handler gather in _seen in order of arrival, so a test reads
 * them by position: index 0 is the first value or error, and later entries are the effects of what
 * the server sent. Server state that must shape the first connection, such as rules or redirects,
 * is set before subscribing.
 */
using CoinOrbit.Platform.Database;
using CoinOrbit.Tests.Services.Contract;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>The event-stream protocol's less common turns: patch, keep-alive, cancel, auth_revoked, redirects, drops.</summary>
public sealed class StreamTests : IDisposable
{
    private readonly FakeFirebase _server = new();
    private readonly List<ValueChangedEventArgs> _seen = [];

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Polls every 5 ms and fails after 20 seconds, with the text in what completing the message.
    /// The store is drained before the condition is tested, so an event that is already waiting
    /// counts in the same pass. The handlers add to plain lists without a lock, which relies on
    /// their running inside Drain on this thread.
    /// </summary>
    private void WaitFor(RestContractStore store, Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            store.Drain();
            if (condition())
            {
                return;
            }

            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting until " + what);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// The handler stays attached for the rest of the test. A test that must detach cannot use this
    /// helper, since the lambda is not kept anywhere.
    /// </summary>
    private DatabaseReference Subscribe(RestContractStore store, string path)
    {
        var reference = store.Root.Child(path);
        reference.ValueChanged += (_, e) => _seen.Add(e);
        return reference;
    }

    [Fact]
    public void Patch_events_change_only_the_named_children_and_keep_alives_change_nothing()
    {
        _server.SetValue("GameSettings", """{"a":1,"b":{"c":2}}""");
        using var store = new RestContractStore(_server.DatabaseUrl);
        Subscribe(store, "GameSettings");
        WaitFor(store, () => _seen.Count == 1, "the first value arrived");
        Assert.Equal("""{"a":1,"b":{"c":2}}""", _seen[0].Snapshot.GetRawJsonValue());

        // The keep-alive goes out before the patch. Had it raised an event, that event would take
        // index 1 and the comparison with the patched value would fail.
        _server.SendToStreams("keep-alive", "null");
        // The patch merges into /b: d is added, the null removes c, and the sibling a is not named
        // and so stays. {"a":1,"b":{"c":2}} becomes {"a":1,"b":{"d":3}}.
        _server.SendToStreams("patch", """{"path":"/b","data":{"d":3,"c":null}}""");
        WaitFor(store, () => _seen.Count == 2, "the patch arrived");
        Assert.Equal("""{"a":1,"b":{"d":3}}""", _seen[1].Snapshot.GetRawJsonValue());
        // A put at the root path replaces the whole subscribed value, so neither a nor b survives
        // and the node becomes a list.
        _server.SendToStreams("put", """{"path":"/","data":[1,2]}""");
        WaitFor(store, () => _seen.Count == 3, "the put arrived");
        Assert.Equal("[1,2]", _seen[2].Snapshot.GetRawJsonValue());
    }

    [Fact]
    public void A_cancel_ends_the_subscription_with_the_reason_as_its_error()
    {
        using var store = new RestContractStore(_server.DatabaseUrl);
        Subscribe(store, "GameVersion");
        WaitFor(store, () => _seen.Count == 1, "the first value arrived");
        // The event data is a JSON string, so the inner quotes belong to the encoding and are
        // absent from the DatabaseError checked below.
        _server.SendToStreams("cancel", "\"Permission denied\"");
        WaitFor(store, () => _seen.Count == 2, "the cancel arrived");
        Assert.Equal("Permission denied", _seen[1].DatabaseError);
        Assert.False(_seen[1].Snapshot.Exists);
        Assert.Contains(store.Log.Errors, l => l.Contains("/GameVersion was cancelled", StringComparison.Ordinal));

        // A handler added later learns of the error at once.
        var late = new List<string?>();
        store.Root.Child("GameVersion").ValueChanged += (_, e) => late.Add(e.DatabaseError);
        WaitFor(store, () => late.Count == 1, "the late handler heard");
        Assert.Equal(["Permission denied"], late);
    }

    [Fact]
    public void A_refused_stream_reports_the_rules_error()
    {
        // The rule refuses each request and is set before the store exists, so the stream never
        // delivers a value and the first event is already the error.
        _server.Rules = (_, _, _) => false;
        using var store = new RestContractStore(_server.DatabaseUrl);
        Subscribe(store, "GameVersion");
        WaitFor(store, () => _seen.Count == 1, "the refusal arrived");
        Assert.Contains("Permission denied", _seen[0].DatabaseError, StringComparison.Ordinal);
    }

    [Fact]
    public void Auth_revoked_refreshes_the_token_and_listens_again_with_it()
    {
        // The refresh callback issues another token for the same user, so the test can tell the
        // two connections apart by token alone.
        var credentials = new TestCredentials { Token = OutboxTests.Issue(_server, "uid-1") };
        credentials.OnRefresh = () => OutboxTests.Issue(_server, "uid-1");
        using var store = new RestContractStore(_server.DatabaseUrl, credentials);
        Subscribe(store, "GameVersion");
        WaitFor(store, () => _server.OpenStreams == 1, "the stream opened");
        // Kept before the revocation, because credentials.Token is expected to hold the new token
        // afterwards.
        var firstToken = credentials.Token;
        _server.SendToStreams("auth_revoked", "\"credential is no longer valid\"");
        // The request count is used because OpenStreams could read 1 both before and after the
        // reconnection, while a second STREAM request proves that one took place.
        WaitFor(store, () => _server.Requests.Count(r => r.Method == "STREAM") == 2, "the stream was opened again");
        Assert.Equal(1, credentials.Refreshes);
        Assert.NotEqual(firstToken, _server.Requests.Last(r => r.Method == "STREAM").Auth);
        Assert.Equal(credentials.Token, _server.Requests.Last(r => r.Method == "STREAM").Auth);

        // A value set after the reconnection shows that the new stream is live and not merely
        // opened. The last event is compared, as the reconnection may itself have raised one.
        _server.SetValue("GameVersion", "\"0.2\"");
        WaitFor(store, () => _seen.LastOrDefault()?.Snapshot.GetRawJsonValue() == "\"0.2\"", "the change after reconnecting arrived");
        Assert.All(_seen, e => Assert.Null(e.DatabaseError));
    }

    [Fact]
    public void A_dropped_stream_and_a_redirect_are_followed_and_changes_made_meanwhile_arrive()
    {
        _server.RedirectStreams = true;
        _server.SetValue("GameVersion", "\"0.1\"");
        using var store = new RestContractStore(_server.DatabaseUrl);
        Subscribe(store, "GameVersion");
        WaitFor(store, () => _seen.Count == 1, "the first value arrived through the redirect");

        // The value changes while the server is stopped, so no stream can carry it as an event. It
        // can reach the handler only through the value read on reconnecting.
        _server.Stop();
        _server.SetValue("GameVersion", "\"0.2\"");
        _server.Start();
        WaitFor(store, () => _seen.Count == 2, "the value changed while away arrived");
        Assert.Equal(["\"0.1\"", "\"0.2\""], _seen.Select(e => e.Snapshot.GetRawJsonValue()));
    }

    [Fact]
    public void Removing_the_last_handler_closes_the_stream()
    {
        using var store = new RestContractStore(_server.DatabaseUrl);
        var reference = store.Root.Child("GameVersion");
        // The delegate is held in a variable because the same instance is needed to remove it
        // again.
        EventHandler<ValueChangedEventArgs> handler = (_, e) => _seen.Add(e);
        reference.ValueChanged += handler;
        WaitFor(store, () => _server.OpenStreams == 1 && _seen.Count == 1, "the stream opened");
        reference.ValueChanged -= handler;
        _server.SetValue("GameVersion", "\"0.9\"");
        // The keep-alive is sent on each pass because the server notices a closed stream when it
        // writes to it. Without that traffic OpenStreams might stay at 1 until the wait timed out.
        WaitFor(store, () =>
        {
            _server.SendToStreams("keep-alive", "null");
            return _server.OpenStreams == 0;
        }, "the server found the stream closed");
        // a new listener on the path gets the changed value: the old one would have had it by then
        var after = new List<string?>();
        store.Root.Child("GameVersion").ValueChanged += (_, e) => after.Add(e.Snapshot.GetRawJsonValue());
        WaitFor(store, () => after.Contains("\"0.9\""), "a new listener had the changed value");
        // Only the removed handler writes to _seen, so the single entry is its first value and the
        // later change did not reach it.
        Assert.Single(_seen);
    }
}
