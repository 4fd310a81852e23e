/*
 * Wraps another stream and puts a time limit on each read, while writes and flushes pass straight
 * through. The array-based and synchronous reads lead to the Memory overload of ReadAsync, the one
 * place where the limit is applied. An expired limit surfaces as an IOException around a
 * TimeoutException, which FailureReasons.Of finds among the inner errors and reports as "timed
 * out".
 */
namespace Quorindal.Engine.Web;

/// <summary>
/// A connection's stream whose every read fails with an IOException once <see cref="WebRequest.ReceiveTimeout"/>
/// passes without a byte, so a server that stops sending is given up while one that sends slowly is never cut.
/// </summary>
internal sealed class IdleTimeoutStream : Stream
{
    private readonly Stream _inner;

    /// <summary>
    /// Takes over the inner stream: disposing this one disposes it too.
    /// </summary>
    public IdleTimeoutStream(Stream inner) => _inner = inner;

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // Read once per call, so the timer and the error message agree even if the setting changes
        // meanwhile.
        var limit = WebRequest.ReceiveTimeout;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // The clock starts anew with each read. With a limit of 10 s, a byte every 9 s keeps the
        // connection going for any length of time, but a gap of 11 s within one read ends it.
        timeout.CancelAfter(limit);
        try
        {
            return await _inner.ReadAsync(buffer, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // Reached only when the timer cancelled the read; if the caller's own token is
            // cancelled, the OperationCanceledException goes through unchanged, so an abort is not
            // taken for a timeout.
            throw new IOException($"no data received for {limit.TotalSeconds:0.###} s", new TimeoutException());
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>
    /// Blocks the calling thread until the asynchronous read ends, which keeps the limit in force
    /// here too; GetResult rethrows the IOException itself, not an AggregateException.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        _inner.WriteAsync(buffer, cancellationToken);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        _inner.WriteAsync(buffer, offset, count, cancellationToken);

    public override void Write(byte[] buffer, int offset, int count) => _inner.Write(buffer, offset, count);

    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);

    public override void Flush() => _inner.Flush();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => _inner.DisposeAsync();
}
