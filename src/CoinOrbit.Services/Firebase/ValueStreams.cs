using System.Net;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Text.Json;
using System.Text.Json.Nodes;
using CoinOrbit.Engine.Services;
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
    private readonly RestTransport transport;
    private readonly IMainThreadDispatcher dispatcher;
    private readonly ILog log;
    private readonly RetryTimings timings;
    private readonly Lock gate = new();
    private readonly Dictionary<string, Stream> streams = new(StringComparer.Ordinal);
    private bool disposed;

    public ValueStreams(RestTransport transport, IMainThreadDispatcher dispatcher, ILog log, RetryTimings timings)
    {
        this.transport = transport;
        this.dispatcher = dispatcher;
        this.log = log;
        this.timings = timings;
    }

    public void Add(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        var subscription = new Subscription(reference, handler);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (!streams.TryGetValue(reference.Path, out var stream))
            {
                stream = new Stream(this, reference.Path);
                streams.Add(reference.Path, stream);
                stream.Subscriptions.Add(subscription);
                stream.Start();
                return;
            }

            stream.Subscriptions.Add(subscription);
            if (stream.Error is { } error)
            {
                Deliver(subscription, new DataSnapshot(reference.Key, null), error);
            }
            else if (stream.HasValue)
            {
                Deliver(subscription, new DataSnapshot(reference.Key, stream.LastJson), null);
            }
        }
    }

    public void Remove(string path, EventHandler<ValueChangedEventArgs> handler)
    {
        Stream? closing = null;
        lock (gate)
        {
            if (!streams.TryGetValue(path, out var stream))
            {
                return;
            }

            var index = stream.Subscriptions.FindLastIndex(s => s.Handler == handler);
            if (index < 0)
            {
                return;
            }

            stream.Subscriptions[index].Active = false;
            stream.Subscriptions.RemoveAt(index);
            if (stream.Subscriptions.Count == 0)
            {
                streams.Remove(path);
                closing = stream;
            }
        }

        closing?.Stop();
    }

    public void Dispose()
    {
        List<Stream> all;
        lock (gate)
        {
            disposed = true;
            all = [.. streams.Values];
            streams.Clear();
        }

        foreach (var stream in all)
        {
            stream.Stop();
        }
    }

    private void Deliver(Subscription subscription, DataSnapshot snapshot, string? error)
    {
        var args = new ValueChangedEventArgs(snapshot, error);
        dispatcher.Post(() =>
        {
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

        public volatile bool Active = true;
    }

    private sealed class Stream(ValueStreams owner, string path)
    {
        private readonly CancellationTokenSource stop = new();
        private JsonNode? copy;

        public List<Subscription> Subscriptions { get; } = [];

        // Under the owner's gate.
        public bool HasValue { get; private set; }

        public string? LastJson { get; private set; }

        public string? Error { get; private set; }

        public void Start() => _ = Task.Run(Run);

        public void Stop()
        {
            try
            {
                stop.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }

        private async Task Run()
        {
            var token = stop.Token;
            var delay = owner.timings.FirstDelay;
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
                catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or FirebaseDatabaseException or JsonException or ArgumentException or InvalidOperationException)
                {
                    if (e is FirebaseDatabaseException { IsTransient: false } refused)
                    {
                        End(refused.Message);
                        break;
                    }

                    if (!reported)
                    {
                        owner.log.Info($"Firebase database: the event stream of /{path} dropped ({e.Message}); connecting again with backoff.");
                        reported = true;
                    }

                    refresh = e is FirebaseDatabaseException { IsExpiredToken: true };
                    outcome = Outcome.Reconnect;
                }

                if (outcome == Outcome.Cancelled)
                {
                    break;
                }

                if (outcome == Outcome.Refresh)
                {
                    refresh = true;
                    continue;
                }

                if (outcome == Outcome.Healthy)
                {
                    delay = owner.timings.FirstDelay;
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

                delay = delay * 2 > owner.timings.LongestDelay ? owner.timings.LongestDelay : delay * 2;
            }

            stop.Dispose();
        }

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
                await owner.transport.Credentials.GetAsync(true, token).ConfigureAwait(false);
            }

            using var request = new HttpRequestMessage(HttpMethod.Get, await owner.transport.UrlAsync(path, null, false, token).ConfigureAwait(false));
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
            using var connect = CancellationTokenSource.CreateLinkedTokenSource(token);
            connect.CancelAfter(owner.timings.RequestTimeout);
            using var response = await owner.transport.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, connect.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
                var error = FirebaseDatabaseException.FromResponse(response.StatusCode, body);
                throw new FirebaseDatabaseException(response.StatusCode, $"stream /{path}: {error.Message}");
            }

            if (response.Content.Headers.ContentType?.MediaType != "text/event-stream")
            {
                throw new FirebaseDatabaseException(HttpStatusCode.BadGateway, $"stream /{path}: the server did not answer with an event stream");
            }

            using var silence = CancellationTokenSource.CreateLinkedTokenSource(token);
            silence.CancelAfter(owner.timings.StreamSilence);
            await using var body2 = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var healthy = false;
            await foreach (var item in SseParser.Create(body2).EnumerateAsync(silence.Token).ConfigureAwait(false))
            {
                silence.CancelAfter(owner.timings.StreamSilence);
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
                        owner.log.Info($"Firebase database: the stream of /{path} needs a new token ({Text(item.Data)}).");
                        return Outcome.Refresh;
                }
            }

            return healthy ? Outcome.Healthy : Outcome.Reconnect;
        }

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
            var message = JsonNode.Parse(eventData)?.AsObject() ?? throw new JsonException("an event without data");
            var relative = (string?)message["path"] ?? throw new JsonException("an event without a path");
            var data = message["data"];
            var keys = relative.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (kind == "put")
            {
                copy = Set(copy, keys, Normalize(data?.DeepClone()));
            }
            else if (data is JsonObject changes)
            {
                // A null child of a patch removes that child.
                foreach (var (childPath, child) in changes.ToList())
                {
                    copy = Set(copy, [.. keys, .. childPath.Split('/', StringSplitOptions.RemoveEmptyEntries)], Normalize(child?.DeepClone()));
                }
            }

            var json = copy is null ? null : RestTransport.Canonical(copy.ToJsonString(), path);
            List<Subscription> targets;
            lock (owner.gate)
            {
                if (HasValue && string.Equals(LastJson, json, StringComparison.Ordinal))
                {
                    return;
                }

                HasValue = true;
                LastJson = json;
                targets = [.. Subscriptions];
            }

            var key = path.Length == 0 ? null : path[(path.LastIndexOf('/') + 1)..];
            foreach (var subscription in targets)
            {
                owner.Deliver(subscription, new DataSnapshot(key, json), null);
            }
        }

        private void End(string error)
        {
            owner.log.Error($"Firebase database: the subscription to /{path} was cancelled by the server: {error}");
            List<Subscription> targets;
            lock (owner.gate)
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

        private static JsonNode? Set(JsonNode? root, ReadOnlySpan<string> keys, JsonNode? value)
        {
            if (keys.Length == 0)
            {
                return value;
            }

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
