/*
 * Keeps live copies of database nodes over server-sent events and fans their changes out to
 * handlers. Add finds or creates the Stream of a path, whose Run task loops on Listen; Listen
 * hands data events to Apply, which edits the copy, publishes its JSON and calls Deliver, and
 * Deliver posts the handler call to the dispatcher. _gate guards the stream table, the
 * subscription lists and the published value and error, while the tree copy belongs to the Run
 * task alone. Removing a path's last handler, or disposing, cancels that task, which then disposes
 * its own token source.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Text.Json;
using System.Text.Json.Nodes;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Services.Firebase;

/// <summary>
/// Value-changed subscriptions over the database's event stream: one stream per subscribed
/// node, whose "put" and "patch" events keep a copy of the node; each change of the copy goes
/// to the node's handlers on the main thread (the first with the current value). A dropped
/// stream is opened again with backoff, "auth_revoked" refreshes the token first, "cancel"
/// (the rules no longer allow the read) ends the subscription with the error.
/// </summary>
internal sealed class ValueStreams : IDisposable
{
    private readonly RestTransport _transport;
    private readonly IMainThreadDispatcher _dispatcher;
    private readonly ILog _log;
    private readonly RetryTimings _timings;
    // Monitors, not Locks: a Lock's first contended wait allocates its event on the
    // waiting thread, and that may be the main thread in play.
    private readonly object _gate = new();
    private readonly Dictionary<string, Stream> _streams = new(StringComparer.Ordinal);
    private bool _disposed;

    public ValueStreams(RestTransport transport, IMainThreadDispatcher dispatcher, ILog log, RetryTimings timings)
    {
        this._transport = transport;
        this._dispatcher = dispatcher;
        this._log = log;
        this._timings = timings;
    }

    public void Add(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        var subscription = new Subscription(reference, handler);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_streams.TryGetValue(reference.Path, out var stream))
            {
                stream = new Stream(this, reference.Path);
                _streams.Add(reference.Path, stream);
                // The subscription is in the list before the task starts, so the first event
                // already finds it as a target.
                stream.Subscriptions.Add(subscription);
                stream.Start();
                return;
            }

            stream.Subscriptions.Add(subscription);
            // A stream that ended stays in the table with its error, so later handlers are told at
            // once instead of connecting again. Only when its last handler is removed does a new
            // Add open a fresh stream.
            if (stream.Error is { } error)
            {
                Deliver(subscription, new DataSnapshot(reference.Key, null), error);
            }
            else if (stream.HasValue)
            {
                // Posted while the gate is held: Apply needs the gate to publish a newer value, so
                // this handler cannot be sent the newer one first. LastJson may be null here,
                // which is a known empty node.
                Deliver(subscription, new DataSnapshot(reference.Key, stream.LastJson), null);
            }
        }
    }

    public void Remove(string path, EventHandler<ValueChangedEventArgs> handler)
    {
        Stream? closing = null;
        lock (_gate)
        {
            if (!_streams.TryGetValue(path, out var stream))
            {
                return;
            }

            // A handler added twice holds two subscriptions, and one call takes off only the
            // newest, as "-=" does on an event.
            var index = stream.Subscriptions.FindLastIndex(s => s.Handler == handler);
            if (index < 0)
            {
                return;
            }

            // Calls already posted for this subscription check the flag on the main thread and do
            // nothing.
            stream.Subscriptions[index].Active = false;
            stream.Subscriptions.RemoveAt(index);
            if (stream.Subscriptions.Count == 0)
            {
                _streams.Remove(path);
                closing = stream;
            }
        }

        // Cancel runs registered callbacks on the calling thread, so it waits until the gate is
        // free. If the path is added again meanwhile, it gets its own Stream; the old one has an
        // empty list and reaches nobody.
        closing?.Stop();
    }

    public void Dispose()
    {
        List<Stream> all;
        lock (_gate)
        {
            // Set under the same gate that Add checks, so no stream can enter the table after it
            // was emptied. A second Dispose finds nothing to stop.
            _disposed = true;
            all = [.. _streams.Values];
            _streams.Clear();
        }

        foreach (var stream in all)
        {
            stream.Stop();
        }
    }

    private void Deliver(Subscription subscription, DataSnapshot snapshot, string? error)
    {
        var args = new ValueChangedEventArgs(snapshot, error);
        _dispatcher.Post(() =>
        {
            // Checked when the posted call runs, not when it is queued, because Remove may come in
            // between.
            if (subscription.Active)
            {
                subscription.Handler(subscription.Reference, args);
            }
        });
    }

    private sealed class Subscription(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        public DatabaseReference Reference { get; } = reference;

        public EventHandler<ValueChangedEventArgs> Handler { get; } = handler;

        /// <summary>
        /// Volatile because Remove writes it under the gate while the posted call reads it without
        /// the gate.
        /// </summary>
        public volatile bool Active = true;
    }

    private sealed class Stream(ValueStreams owner, string path)
    {
        private const int EnvelopeAllowance = 1024;

        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// The node as a tree, null when empty. It outlives reconnects, so a new stream that brings
        /// the same value causes no delivery.
        /// </summary>
        private JsonNode? _copy;

        public List<Subscription> Subscriptions { get; } = [];

        // Under the owner's gate.
        public bool HasValue { get; private set; }

        public string? LastJson { get; private set; }

        public string? Error { get; private set; }

        /// <summary>
        /// Add calls this while holding the gate, so the connection work goes to the thread pool.
        /// </summary>
        public void Start() => _ = Task.Run(Run);

        public void Stop()
        {
            try
            {
                _stop.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }

        /// <summary>
        /// Each pass is one connection attempt. An exception or a closed stream leads to a wait and
        /// another pass, a revoked token to another pass at once, and a refusal, an oversized event
        /// or Stop to the end of the loop.
        /// </summary>
        private async Task Run()
        {
            var token = _stop.Token;
            var delay = owner._timings.FirstDelay;
            var refresh = false;
            var reported = false;
            while (!token.IsCancellationRequested)
            {
                Outcome outcome;
                try
                {
                    outcome = await Listen(refresh, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                    break;
                }
                catch (ReplyTooLargeException e)
                {
                    // The same node would bring the same event again: the subscription ends as a cancel does.
                    End($"stream /{path}: {e.Message}", byServer: false);
                    break;
                }
                catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or FirebaseDatabaseException or JsonException or ArgumentException or InvalidOperationException)
                {
                    // A refusal that the exception does not class as transient would only repeat,
                    // so it ends the subscription with an error. Timeouts arrive here as
                    // cancellations whose own token is still live, and count as drops.
                    if (e is FirebaseDatabaseException { IsTransient: false } refused)
                    {
                        End(refused.Message);
                        break;
                    }

                    // One log line per outage: the flag is cleared only after a stream that
                    // brought data and then closed.
                    if (!reported)
                    {
                        owner._log.Info($"Firebase database: the event stream of /{path} dropped ({e.Message}); connecting again with backoff.");
                        reported = true;
                    }

                    // Only an expired token asks for a refresh before the next attempt; another
                    // kind of failure clears the request.
                    refresh = e is FirebaseDatabaseException { IsExpiredToken: true };
                    outcome = Outcome.Reconnect;
                }

                if (outcome == Outcome.Cancelled)
                {
                    break;
                }

                // The server asked for a new token, so the next attempt starts without the backoff
                // wait.
                if (outcome == Outcome.Refresh)
                {
                    refresh = true;
                    continue;
                }

                if (outcome == Outcome.Healthy)
                {
                    delay = owner._timings.FirstDelay;
                    reported = false;
                }

                try
                {
                    await Task.Delay(Jitter(delay), token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }

                // Doubles up to the cap: with a first delay of 1 s and a longest of 5 s the waits
                // are 1, 2, 4, 5, 5 s, before jitter.
                delay = delay * 2 > owner._timings.LongestDelay ? owner._timings.LongestDelay : delay * 2;
            }

            _stop.Dispose();
        }

        /// <summary>
        /// Scales by 0.75 up to just under 1.25, so 4 s becomes 3 to 5 s and clients dropped
        /// together do not all return together.
        /// </summary>
        private static TimeSpan Jitter(TimeSpan delay) => delay * (0.75 + (Random.Shared.NextDouble() / 2));

        private enum Outcome
        {
            Reconnect,
            Healthy,
            Refresh,
            Cancelled,
        }

        private async Task<Outcome> Listen(bool refresh, CancellationToken token)
        {
            if (refresh)
            {
                // Called for its effect on the credentials, so it has to come before the address
                // is built.
                await owner._transport.Credentials.GetAsync(true, token).ConfigureAwait(false);
            }

            using var request = new HttpRequestMessage(HttpMethod.Get, await owner._transport.UrlAsync(path, null, false, token).ConfigureAwait(false));
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            using var connect = CancellationTokenSource.CreateLinkedTokenSource(token);
            // Limits the wait for the headers and for an error body. The open stream is timed by
            // the silence source instead, since it may run for hours.
            connect.CancelAfter(owner._timings.RequestTimeout);
            // ResponseHeadersRead is essential: by default SendAsync buffers the whole body, and
            // an event stream has no end to wait for.
            using var response = await owner._transport.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, connect.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var body = await BoundedReply.ReadStartAsync(response.Content, ReplyLimits.ErrorText, connect.Token).ConfigureAwait(false);
                var error = FirebaseDatabaseException.FromResponse(response.StatusCode, body);
                throw new FirebaseDatabaseException(response.StatusCode, $"stream /{path}: {error.Message}");
            }

            if (response.Content.Headers.ContentType?.MediaType != "text/event-stream")
            {
                throw new FirebaseDatabaseException(HttpStatusCode.BadGateway, $"stream /{path}: the server did not answer with an event stream");
            }

            using var silence = CancellationTokenSource.CreateLinkedTokenSource(token);
            silence.CancelAfter(owner._timings.StreamSilence);
            // One event carries at most the node's value, in an envelope of its path.
            var limit = owner._transport.ReplyLimit(path) + EnvelopeAllowance;
            var what = "an event of the stream " + BoundedReply.EndpointOf(response.RequestMessage?.RequestUri ?? request.RequestUri!);
            await using var body2 = new EventSizeLimit(await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false), limit, what);
            var healthy = false;
            await foreach (var item in SseParser.Create(body2).EnumerateAsync(silence.Token).ConfigureAwait(false))
            {
                // Any event, keep-alive included, restarts the clock. If it runs out, the
                // enumeration is cancelled while the stream's own token is not, which Run treats
                // as a drop.
                silence.CancelAfter(owner._timings.StreamSilence);
                switch (item.EventType)
                {
                    case "put":
                    case "patch":
                        Apply(item.EventType, item.Data);
                        healthy = true;
                        break;
                    case "keep-alive":
                        break;
                    case "cancel":
                        End(string.IsNullOrWhiteSpace(item.Data) || item.Data == "null" ? "Permission denied" : Text(item.Data));
                        return Outcome.Cancelled;
                    case "auth_revoked":
                        owner._log.Info($"Firebase database: the stream of /{path} needs a new token ({Text(item.Data)}).");
                        return Outcome.Refresh;
                }
            }

            return healthy ? Outcome.Healthy : Outcome.Reconnect;
        }

        /// <summary>
        /// Unwraps a JSON string, so "\"expired\"" reads as expired; other JSON or plain text comes
        /// back unchanged.
        /// </summary>
        private static string Text(string data)
        {
            try
            {
                using var document = JsonDocument.Parse(data);
                return document.RootElement.ValueKind == JsonValueKind.String ? document.RootElement.GetString()! : data;
            }
            catch (JsonException)
            {
                return data;
            }
        }

        private void Apply(string kind, string eventData)
        {
            // A malformed event throws, and Run answers by reconnecting rather than going on with
            // a doubtful copy.
            var message = JsonNode.Parse(eventData)?.AsObject() ?? throw new JsonException("an event without data");
            var relative = (string?)message["path"] ?? throw new JsonException("an event without a path");
            var data = message["data"];
            var keys = relative.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (kind == "put")
            {
                // A put replaces the value at its path: "/" gives no keys and replaces the whole
                // copy, "/a/b" only that child. The clone is needed because a JsonNode can have
                // only one parent.
                _copy = Set(_copy, keys, Normalize(data?.DeepClone()));
            }
            else if (data is JsonObject changes)
            {
                // A null child of a patch removes that child.
                foreach (var (childPath, child) in changes.ToList())
                {
                    _copy = Set(_copy, [.. keys, .. childPath.Split('/', StringSplitOptions.RemoveEmptyEntries)], Normalize(child?.DeepClone()));
                }
            }

            var json = _copy is null ? null : RestTransport.Canonical(_copy.ToJsonString(), path);
            List<Subscription> targets;
            lock (owner._gate)
            {
                // Skips events that leave the value as it was. A first event with null still
                // passes, because HasValue is false until then.
                if (HasValue && string.Equals(LastJson, json, StringComparison.Ordinal))
                {
                    return;
                }

                HasValue = true;
                LastJson = json;
                // Copied under the gate, so handlers can come and go while the calls are posted.
                // One added after this point gets the new value from Add.
                targets = [.. Subscriptions];
            }

            // "Users/abc" gives "abc", "Users" gives itself, and the root has no key.
            var key = path.Length == 0 ? null : path[(path.LastIndexOf('/') + 1)..];
            foreach (var subscription in targets)
            {
                owner.Deliver(subscription, new DataSnapshot(key, json), null);
            }
        }

        /// <summary>
        /// Records the error for later handlers and sends it to the present ones with an empty
        /// snapshot. byServer changes only the log wording; callers must leave the loop afterwards.
        /// </summary>
        private void End(string error, bool byServer = true)
        {
            owner._log.Error(byServer ? $"Firebase database: the subscription to /{path} was cancelled by the server: {error}" : $"Firebase database: the subscription to /{path} ended: {error}");
            List<Subscription> targets;
            lock (owner._gate)
            {
                Error = error;
                targets = [.. Subscriptions];
            }

            var key = path.Length == 0 ? null : path[(path.LastIndexOf('/') + 1)..];
            foreach (var subscription in targets)
            {
                owner.Deliver(subscription, new DataSnapshot(key, null), error);
            }
        }

        // Arrays become objects with index keys, so paths into them work as into any node.
        private static JsonNode? Normalize(JsonNode? node)
        {
            // Drops nulls and empty containers, since the database stores neither: [10, null, 30]
            // becomes {"0":10,"2":30}, and {"a":{}} becomes null.
            switch (node)
            {
                case JsonArray array:
                    var result = new JsonObject();
                    for (var i = 0; i < array.Count; i++)
                    {
                        if (Normalize(array[i]?.DeepClone()) is { } child)
                        {
                            result[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = child;
                        }
                    }

                    return result.Count == 0 ? null : result;
                case JsonObject obj:
                    var copy = new JsonObject();
                    foreach (var (key, value) in obj)
                    {
                        if (Normalize(value?.DeepClone()) is { } child)
                        {
                            copy[key] = child;
                        }
                    }

                    return copy.Count == 0 ? null : copy;
                default:
                    return node;
            }
        }

        /// <summary>
        /// Returns the tree with the value set at the key path, or null if nothing is left. Setting
        /// a/b to null in {"a":{"b":1}} empties a, which is then dropped too, and the result is
        /// null.
        /// </summary>
        private static JsonNode? Set(JsonNode? root, ReadOnlySpan<string> keys, JsonNode? value)
        {
            if (keys.Length == 0)
            {
                return value;
            }

            // A missing node or a plain value on the way gives way to an object that can hold the
            // next key.
            var obj = root as JsonObject ?? new JsonObject();
            var child = obj[keys[0]];
            obj.Remove(keys[0]);
            var updated = Set(child?.DeepClone(), keys[1..], value);
            if (updated is not null)
            {
                obj[keys[0]] = updated;
            }

            return obj.Count == 0 ? null : obj;
        }
    }
}
