using CoinOrbit.Engine.Services;

namespace CoinOrbit.Services.Firebase;

/// <summary>
/// An event stream's body, read through a count of the bytes since the last event ended (a blank
/// line): an event, or a line that never ends, past the limit fails the read with a
/// <see cref="ReplyTooLargeException"/>, so the parser never holds more than the limit.
/// </summary>
internal sealed class EventSizeLimit(Stream inner, int limit, string what) : Stream
{
    private long _inEvent;
    private long _inLine;
    private bool _afterCr;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var read = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Count(buffer.Span[..read]);
        return read;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(Span<byte> buffer)
    {
        var read = inner.Read(buffer);
        Count(buffer[..read]);
        return read;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }

    private void Count(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            if (b is (byte)'\n' or (byte)'\r')
            {
                // "\r\n" is one line end; a line end after an empty line ends the event.
                if (b == '\n' && _afterCr)
                {
                    _afterCr = false;
                    continue;
                }

                _afterCr = b == '\r';
                if (_inLine == 0)
                {
                    _inEvent = 0;
                    continue;
                }

                _inLine = 0;
            }
            else
            {
                _afterCr = false;
                _inLine++;
            }

            if (++_inEvent > limit)
            {
                throw new ReplyTooLargeException(what, limit, null);
            }
        }
    }
}
