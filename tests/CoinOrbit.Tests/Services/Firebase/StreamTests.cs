using CoinOrbit.Platform.Database;
using CoinOrbit.Tests.Services.Contract;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>The event-stream protocol's less common turns: patch, keep-alive, cancel, auth_revoked, redirects, drops.</summary>
public sealed class StreamTests : IDisposable
{
    private readonly FakeFirebase server = new();
    private readonly List<ValueChangedEventArgs> seen = [];

    public void Dispose() => server.Dispose();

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

    private DatabaseReference Subscribe(RestContractStore store, string path)
    {
        var reference = store.Root.Child(path);
        reference.ValueChanged += (_, e) => seen.Add(e);
        return reference;
    }

    [Fact]
    public void Patch_events_change_only_the_named_children_and_keep_alives_change_nothing()
    {
        server.SetValue("GameSettings", """{"a":1,"b":{"c":2}}""");
        using var store = new RestContractStore(server.DatabaseUrl);
        Subscribe(store, "GameSettings");
        WaitFor(store, () => seen.Count == 1, "the first value arrived");
        Assert.Equal("""{"a":1,"b":{"c":2}}""", seen[0].Snapshot.GetRawJsonValue());

        server.SendToStreams("keep-alive", "null");
        server.SendToStreams("patch", """{"path":"/b","data":{"d":3,"c":null}}""");
        WaitFor(store, () => seen.Count == 2, "the patch arrived");
        Assert.Equal("""{"a":1,"b":{"d":3}}""", seen[1].Snapshot.GetRawJsonValue());
        server.SendToStreams("put", """{"path":"/","data":[1,2]}""");
        WaitFor(store, () => seen.Count == 3, "the put arrived");
        Assert.Equal("[1,2]", seen[2].Snapshot.GetRawJsonValue());
    }

    [Fact]
    public void A_cancel_ends_the_subscription_with_the_reason_as_its_error()
    {
        using var store = new RestContractStore(server.DatabaseUrl);
        Subscribe(store, "GameVersion");
        WaitFor(store, () => seen.Count == 1, "the first value arrived");
        server.SendToStreams("cancel", "\"Permission denied\"");
        WaitFor(store, () => seen.Count == 2, "the cancel arrived");
        Assert.Equal("Permission denied", seen[1].DatabaseError);
        Assert.False(seen[1].Snapshot.Exists);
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
        server.Rules = (_, _, _) => false;
        using var store = new RestContractStore(server.DatabaseUrl);
        Subscribe(store, "GameVersion");
        WaitFor(store, () => seen.Count == 1, "the refusal arrived");
        Assert.Contains("Permission denied", seen[0].DatabaseError, StringComparison.Ordinal);
    }

    [Fact]
    public void Auth_revoked_refreshes_the_token_and_listens_again_with_it()
    {
        var credentials = new TestCredentials { Token = OutboxTests.Issue(server, "uid-1") };
        credentials.OnRefresh = () => OutboxTests.Issue(server, "uid-1");
        using var store = new RestContractStore(server.DatabaseUrl, credentials);
        Subscribe(store, "GameVersion");
        WaitFor(store, () => server.OpenStreams == 1, "the stream opened");
        var firstToken = credentials.Token;
        server.SendToStreams("auth_revoked", "\"credential is no longer valid\"");
        WaitFor(store, () => server.Requests.Count(r => r.Method == "STREAM") == 2, "the stream was opened again");
        Assert.Equal(1, credentials.Refreshes);
        Assert.NotEqual(firstToken, server.Requests.Last(r => r.Method == "STREAM").Auth);
        Assert.Equal(credentials.Token, server.Requests.Last(r => r.Method == "STREAM").Auth);

        server.SetValue("GameVersion", "\"0.2\"");
        WaitFor(store, () => seen.LastOrDefault()?.Snapshot.GetRawJsonValue() == "\"0.2\"", "the change after reconnecting arrived");
        Assert.All(seen, e => Assert.Null(e.DatabaseError));
    }

    [Fact]
    public void A_dropped_stream_and_a_redirect_are_followed_and_changes_made_meanwhile_arrive()
    {
        server.RedirectStreams = true;
        server.SetValue("GameVersion", "\"0.1\"");
        using var store = new RestContractStore(server.DatabaseUrl);
        Subscribe(store, "GameVersion");
        WaitFor(store, () => seen.Count == 1, "the first value arrived through the redirect");

        server.Stop();
        server.SetValue("GameVersion", "\"0.2\"");
        server.Start();
        WaitFor(store, () => seen.Count == 2, "the value changed while away arrived");
        Assert.Equal(["\"0.1\"", "\"0.2\""], seen.Select(e => e.Snapshot.GetRawJsonValue()));
    }

    [Fact]
    public void Removing_the_last_handler_closes_the_stream()
    {
        using var store = new RestContractStore(server.DatabaseUrl);
        var reference = store.Root.Child("GameVersion");
        EventHandler<ValueChangedEventArgs> handler = (_, e) => seen.Add(e);
        reference.ValueChanged += handler;
        WaitFor(store, () => server.OpenStreams == 1 && seen.Count == 1, "the stream opened");
        reference.ValueChanged -= handler;
        server.SetValue("GameVersion", "\"0.9\"");
        WaitFor(store, () =>
        {
            server.SendToStreams("keep-alive", "null");
            return server.OpenStreams == 0;
        }, "the server found the stream closed");
        Thread.Sleep(100);
        store.Drain();
        Assert.Single(seen);
    }
}
