using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>How a reply's body is framed on the wire.</summary>
public enum Framing
{
    /// <summary>Content-Length gives the true size.</summary>
    Declared,

    /// <summary>Content-Length says a large size, but nothing of the body is ever sent.</summary>
    DeclaredNeverSent,

    /// <summary>Chunked, sent as fast as the socket takes it.</summary>
    Chunked,

    /// <summary>Chunked, a small piece every few milliseconds.</summary>
    SlowChunked,

    /// <summary>No length and no chunks: the body runs until the connection closes.</summary>
    UntilClose,

    /// <summary>Chunked, and the connection then stays open with no end of the body (an event stream).</summary>
    ChunkedThenHold,
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that answers every request with one scripted reply of
/// any size and framing, for the replies a well-behaved peer never sends.
/// </summary>
internal sealed class RawReplyPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public RawReplyPeer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Uri Url(string path) => new($"http://127.0.0.1:{Port}{path}");

    /// <summary>Status line code, content type, body start, filler size, body end, framing.</summary>
    public (int Status, string Type, string Head, long Filler, string Tail, Framing Framing) Reply { get; set; } = (200, "application/json", "null", 0, "", Framing.Declared);

    /// <summary>The request line of every request, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                while (await ReadRequest(stream) is { } requestLine)
                {
                    Requests.Enqueue(requestLine);
                    if (!await Answer(stream))
                    {
                        return;
                    }
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // The client closed the connection: the usual end of a refused reply.
            }
        }
    }

    /// <summary>Reads one request (headers and a Content-Length body); null at the end of the connection.</summary>
    private async Task<string?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
            {
                return null;
            }

            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n");
        var length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim(), CultureInfo.InvariantCulture)).FirstOrDefault();
        var body = new byte[length];
        for (var read = 0; read < length;)
        {
            var n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
            if (n == 0)
            {
                return null;
            }

            read += n;
        }

        return lines[0];
    }

    /// <summary>Writes the reply; false when the connection must close after it.</summary>
    private async Task<bool> Answer(NetworkStream stream)
    {
        var (status, type, headText, filler, tailText, framing) = Reply;
        var head = Encoding.UTF8.GetBytes(headText);
        var tail = Encoding.UTF8.GetBytes(tailText);
        var size = head.Length + filler + tail.Length;
        var headers = new StringBuilder($"HTTP/1.1 {status} Scripted\r\nContent-Type: {type}\r\n");
        headers.Append(framing switch
        {
            Framing.Declared => $"Content-Length: {size}\r\n",
            Framing.DeclaredNeverSent => $"Content-Length: {size}\r\n",
            Framing.UntilClose => "Connection: close\r\n",
            _ => "Transfer-Encoding: chunked\r\n",
        });
        await stream.WriteAsync(Encoding.ASCII.GetBytes(headers.Append("\r\n").ToString()), _stop.Token);
        if (framing == Framing.DeclaredNeverSent)
        {
            // Holds the connection without a byte of body until the client gives up.
            await Task.Delay(Timeout.Infinite, _stop.Token);
        }

        var chunked = framing is Framing.Chunked or Framing.SlowChunked or Framing.ChunkedThenHold;
        var piece = framing == Framing.SlowChunked ? (int)Math.Max(1024, filler / 64) : 64 * 1024;
        var fill = new byte[piece];
        Array.Fill(fill, (byte)'x');
        await Send(stream, head, chunked);
        for (var left = filler; left > 0; left -= piece)
        {
            await Send(stream, fill.AsMemory(0, (int)Math.Min(piece, left)), chunked);
            if (framing == Framing.SlowChunked)
            {
                await Task.Delay(2, _stop.Token);
            }
        }

        await Send(stream, tail, chunked);
        if (framing == Framing.ChunkedThenHold)
        {
            await Task.Delay(Timeout.Infinite, _stop.Token);
        }

        if (chunked)
        {
            await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), _stop.Token);
        }

        return framing != Framing.UntilClose;
    }

    private async Task Send(NetworkStream stream, ReadOnlyMemory<byte> bytes, bool chunked)
    {
        if (bytes.Length == 0)
        {
            return;
        }

        if (chunked)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(bytes.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n"), _stop.Token);
        }

        await stream.WriteAsync(bytes, _stop.Token);
        if (chunked)
        {
            await stream.WriteAsync("\r\n"u8.ToArray(), _stop.Token);
        }
    }
}
