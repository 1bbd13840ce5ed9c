using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace CoinOrbit.Engine.Services;

/// <summary>
/// Reads an HTTP reply's body as a stream up to a limit: a declared length over the limit is
/// refused before anything is read, and a body without one (chunked, or a length that lies) is
/// cut off as soon as it passes the limit. The response must have been taken with
/// <see cref="HttpCompletionOption.ResponseHeadersRead"/>, or the client has already buffered it.
/// </summary>
public static class BoundedReply
{
    private const int FirstBuffer = 16 * 1024;

    /// <summary>The body as text; over <paramref name="limit"/> bytes a <see cref="ReplyTooLargeException"/> naming <paramref name="endpoint"/>.</summary>
    public static async Task<string> ReadTextAsync(HttpContent content, int limit, string endpoint, CancellationToken cancel)
    {
        var (bytes, count, cut) = await ReadAsync(content, limit, endpoint, truncate: false, cancel).ConfigureAwait(false);
        return cut ? throw new ReplyTooLargeException("the reply of " + endpoint, limit, null) : Decode(content.Headers.ContentType, bytes, count);
    }

    /// <summary>At most the first <paramref name="limit"/> bytes of the body as text (an error page, whose rest is not needed).</summary>
    public static async Task<string> ReadStartAsync(HttpContent content, int limit, CancellationToken cancel)
    {
        var (bytes, count, _) = await ReadAsync(content, limit, string.Empty, truncate: true, cancel).ConfigureAwait(false);
        return Decode(content.Headers.ContentType, bytes, count);
    }

    private static async Task<(byte[] Bytes, int Count, bool Cut)> ReadAsync(HttpContent content, int limit, string endpoint, bool truncate, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        var declared = content.Headers.ContentLength;
        if (!truncate && declared > limit)
        {
            throw new ReplyTooLargeException("the reply of " + endpoint, limit, declared);
        }

        // A declared length sizes the buffer only up to the limit: it may lie.
        var buffer = new byte[(int)Math.Min(limit + 1L, Math.Max(1, declared ?? FirstBuffer))];
        var count = 0;
        await using var body = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        while (true)
        {
            if (count == buffer.Length)
            {
                if (count > limit)
                {
                    break;
                }

                Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
            }

            var read = await body.ReadAsync(buffer.AsMemory(count), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                return (buffer, count, false);
            }

            count += read;
        }

        return (buffer, limit, true);
    }

    private static string Decode(MediaTypeHeaderValue? type, byte[] bytes, int count)
    {
        var encoding = Encoding.UTF8;
        if (type?.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset is read as UTF-8, as the JSON services send.
            }
        }

        var preamble = encoding.Preamble;
        var skip = preamble.Length > 0 && bytes.AsSpan(0, count).StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(bytes, skip, count - skip);
    }

    /// <summary>How a reply's source is named in a message: host and path, never the query (it may carry a key or a token).</summary>
    public static string EndpointOf(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return url.IsAbsoluteUri ? url.Authority + url.AbsolutePath : "(a relative address)";
    }

    /// <summary>A byte count the way a limit is named: "4 KiB", "8 MiB", "300 bytes".</summary>
    public static string Size(long bytes) => bytes switch
    {
        >= 1024 * 1024 when bytes % (1024 * 1024) == 0 => (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MiB",
        >= 1024 * 1024 => (bytes / (1024.0 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " MiB",
        >= 1024 when bytes % 1024 == 0 => (bytes / 1024).ToString(CultureInfo.InvariantCulture) + " KiB",
        >= 1024 => (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KiB",
        _ => bytes.ToString(CultureInfo.InvariantCulture) + " bytes",
    };
}

/// <summary>A reply that holds more than the reader takes from that endpoint.</summary>
public sealed class ReplyTooLargeException : Exception
{
    public ReplyTooLargeException()
        : this("The reply is larger than its limit.")
    {
    }

    public ReplyTooLargeException(string message)
        : base(message)
    {
    }

    public ReplyTooLargeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <param name="what">what went over, e.g. "the reply of HOST/PATH": never a query (it may carry a key or a token).</param>
    public ReplyTooLargeException(string what, long limit, long? declared)
        : base($"{what} is over its {BoundedReply.Size(limit)} limit" +
            (declared is { } d ? $" (it declares {BoundedReply.Size(d)}); it was not read." : "; it was cut off there."))
    {
        Limit = limit;
    }

    /// <summary>The limit the reply went over, in bytes.</summary>
    public long Limit { get; }
}
