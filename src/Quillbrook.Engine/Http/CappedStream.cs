/*
 * Counts the bytes read from the inner stream and throws TooLongException once the total passes
 * the limit. Both the synchronous and asynchronous reads end in Count, which keeps the running
 * total. HttpRequest places it beneath the decompressor, so the limit applies to bytes before they
 * expand.
 */
namespace Quillbrook.Engine.Http;

/// <summary>A read-only stream over another that fails once more than a given number of bytes came through.</summary>
internal sealed class CappedStream(Stream inner, long max) : Stream
{
    private long _read;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => _read;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        Count(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

    /// <summary>
    /// Counting happens in the overload called here; doing it again would double the total.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    /// <summary>
    /// Disposing this stream also closes the inner one.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }

    /// <summary>
    /// With a max of 10, reads of 6 and 4 pass, and one further byte throws. The excess bytes are
    /// already in the caller's buffer by then.
    /// </summary>
    private int Count(int n)
    {
        _read += n;
        return _read > max ? throw new TooLongException($"the body is larger than {max} bytes") : n;
    }

    /// <summary>More bytes came than allowed.</summary>
    public sealed class TooLongException(string message) : IOException(message);
}
