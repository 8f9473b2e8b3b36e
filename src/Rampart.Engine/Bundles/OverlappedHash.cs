using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Rampart.Engine.Bundles;

/// <summary>
/// The SHA-256 of a stream of chunks, computed on a second thread while the caller goes on reading and writing
/// the next ones. Hashing is the slowest step of storing a bundle (slower than a loopback transfer and the write
/// together), so done in line it would add its whole time to every download; overlapped, a download takes about
/// as long as the slower of the two. The caller fills buffers it takes from here and hands them back in order.
/// </summary>
internal sealed class OverlappedHash : IAsyncDisposable
{
    /// <summary>
    /// Small enough that hashing starts soon after the first bytes arrive and ends soon after the last;
    /// large enough that the hand-over between the threads costs little per byte.
    /// </summary>
    public const int ChunkSize = 1 << 17;

    // Buffers in flight: the one being filled, and the ones queued for or under hashing.
    private const int Depth = 4;

    private readonly IncrementalHash _sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly Channel<(byte[] buffer, int count)> _filled =
        Channel.CreateUnbounded<(byte[], int)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private readonly Channel<byte[]> _free =
        Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private readonly Task _hashing;
    private bool _finished;

    public OverlappedHash()
    {
        for (var i = 0; i < Depth; i++) _free.Writer.TryWrite(ArrayPool<byte>.Shared.Rent(ChunkSize));
        _hashing = Task.Run(HashLoop);
    }

    /// <summary>A buffer to fill; waits while every buffer is still queued for hashing. Give it back with <see cref="Add"/>.</summary>
    public ValueTask<byte[]> TakeBufferAsync(CancellationToken cancel) => _free.Reader.ReadAsync(cancel);

    /// <summary>Queues the first <paramref name="count"/> bytes of a taken buffer for hashing (0 gives it back unhashed).</summary>
    public void Add(byte[] buffer, int count) => _filled.Writer.TryWrite((buffer, count));

    /// <summary>The hash of every byte added, once all of them are hashed.</summary>
    public async Task<Hash128> FinishAsync()
    {
        await Drain();
        return Hash128.FromDigest(_sha.GetHashAndReset());
    }

    private async Task HashLoop()
    {
        await foreach (var (buffer, count) in _filled.Reader.ReadAllAsync())
        {
            _sha.AppendData(buffer, 0, count);
            _free.Writer.TryWrite(buffer);
        }
    }

    private async Task Drain()
    {
        if (_finished) return;
        _finished = true;
        _filled.Writer.Complete();
        await _hashing;
    }

    /// <summary>Stops after what was already added and returns the buffers to the pool.</summary>
    public async ValueTask DisposeAsync()
    {
        await Drain();
        // Every buffer is free again now, except one the caller took and never gave back: the pool survives that.
        while (_free.Reader.TryRead(out var buffer)) ArrayPool<byte>.Shared.Return(buffer);
        _sha.Dispose();
    }
}
