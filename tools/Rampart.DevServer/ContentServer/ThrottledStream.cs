/*
 * Slows a response by cutting writes into chunks and waiting between them. Both array overloads
 * end in the memory-based WriteAsync, so the pace is kept in one place and carries over from one
 * write to the next. ContentEndpoints wraps the response body in it only when the speed limit is
 * above zero, which the division below relies on. It is write-only: reading, seeking and length
 * members throw.
 */
namespace Rampart.DevServer.ContentServer;

/// <summary>A response body that lets through at most a given number of bytes a second, in small chunks.</summary>
internal sealed class ThrottledStream(Stream inner, int bytesPerSecond, TimeProvider time) : Stream
{
    private const int ChunkBytes = 4096;

    // The wait a chunk earns comes before the next one, so the response ends with its last byte.
    private TimeSpan _owed;

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // At 8192 bytes a second, a first write of 10000 bytes goes out as 4096, 4096 and 1808,
        // with half a second before the second and third chunks; about 0.22 seconds stay owed to
        // the next write.
        for (var offset = 0; offset < buffer.Length; offset += ChunkBytes)
        {
            if (_owed > TimeSpan.Zero) await Task.Delay(_owed, time, cancellationToken);
            var chunk = buffer.Slice(offset, Math.Min(ChunkBytes, buffer.Length - offset));
            await inner.WriteAsync(chunk, cancellationToken);
            // Without the flush, chunks could gather in the inner stream's buffer and arrive in
            // bursts.
            await inner.FlushAsync(cancellationToken);
            _owed = TimeSpan.FromSeconds((double)chunk.Length / bytesPerSecond);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>
    /// Blocks the calling thread through the waits.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override void Flush() => inner.Flush();
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
