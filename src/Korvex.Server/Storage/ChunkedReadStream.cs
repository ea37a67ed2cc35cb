namespace Korvex.Server.Storage;

/// <summary>
/// A stored file read one fixed-size chunk at a time as the reader moves through it: seekable, so
/// ranges can be served, and never more than one chunk in memory.
/// </summary>
/// <param name="fetch">Fetches the chunk of the given index (the last one may be short).</param>
/// <param name="first">The first chunk when the caller already has it.</param>
internal sealed class ChunkedReadStream(long length, int chunkBytes, Func<long, CancellationToken, Task<byte[]>> fetch, byte[]? first = null) : Stream
{
    private long position;
    private long chunkIndex = first is null ? -1 : 0;
    private byte[] chunk = first ?? [];

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => length;

    public override long Position
    {
        get => position;
        set => position = Math.Clamp(value, 0, length);
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (position >= length || buffer.Length == 0)
        {
            return 0;
        }
        var index = position / chunkBytes;
        if (index != chunkIndex)
        {
            chunk = await fetch(index, cancellationToken);
            chunkIndex = index;
        }
        var offset = (int)(position - (index * chunkBytes));
        var count = Math.Min(buffer.Length, chunk.Length - offset);
        if (count <= 0)
        {
            throw new IOException("A stored file is shorter than its recorded length.");
        }
        chunk.AsMemory(offset, count).CopyTo(buffer);
        position += count;
        return count;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    // Kestrel reads asynchronously; a synchronous read would hold a thread for a round trip to the store.
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException("Read stored files asynchronously.");

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => position + offset,
        _ => length + offset,
    };

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
