using System.Data.Common;
using System.Security.Cryptography;

namespace Korvex.Server.Storage;

/// <summary>
/// The files in the database, so that every instance sharing it serves the same files. A file is kept
/// in chunks of <see cref="ChunkBytes"/> under a random version number: a write stores the new
/// version's chunks first and then points the name at it in one transaction, so a reader sees the old
/// file or the new one, never a mix. Reading fetches one chunk at a time with a short query, so a slow
/// download never holds a database connection, and any range can be served. The replaced version's
/// chunks are left for an hour for downloads still reading them, then removed by housekeeping.
/// </summary>
public sealed class DatabaseFileStore(Func<Task<DbConnection>> open, TimeProvider clock) : IFileStore
{
    public const int ChunkBytes = 1024 * 1024;

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] args) => SqlStore.Command(c, sql, tx, args);

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public Task WriteAsync(string name, ReadOnlyMemory<byte> bytes) => WriteAsync(name, new MemoryStream(bytes.ToArray(), writable: false));

    public async Task WriteAsync(string name, Stream source)
    {
        var version = RandomNumberGenerator.GetInt32(1, int.MaxValue) * (long)int.MaxValue + RandomNumberGenerator.GetInt32(0, int.MaxValue);
        long length = 0;
        var buffer = new byte[ChunkBytes];
        await using (var c = await open())
        {
            for (var seq = 0L; ; seq++)
            {
                var filled = 0;
                int read;
                while (filled < buffer.Length && (read = await source.ReadAsync(buffer.AsMemory(filled))) > 0)
                {
                    filled += read;
                }
                if (filled == 0 && seq > 0)
                {
                    break;
                }
                await using (var insert = Command(c, null, "INSERT INTO stored_file_chunks (version, seq, data, written_at) VALUES (@v, @s, @d, @t)",
                    ("@v", version), ("@s", seq), ("@d", buffer.AsSpan(0, filled).ToArray()), ("@t", Now)))
                {
                    await insert.ExecuteNonQueryAsync();
                }
                length += filled;
                if (filled < buffer.Length)
                {
                    break;
                }
            }
            await using var tx = await c.BeginTransactionAsync();
            await using (var retire = Command(c, tx,
                "UPDATE stored_file_chunks SET written_at = @t WHERE version IN (SELECT version FROM stored_files WHERE name = @n)", ("@t", Now), ("@n", name)))
            {
                await retire.ExecuteNonQueryAsync();
            }
            await using (var point = Command(c, tx,
                "INSERT INTO stored_files (name, version, length, updated_at) VALUES (@n, @v, @l, @t) " +
                "ON CONFLICT (name) DO UPDATE SET version = excluded.version, length = excluded.length, updated_at = excluded.updated_at",
                ("@n", name), ("@v", version), ("@l", length), ("@t", Now)))
            {
                await point.ExecuteNonQueryAsync();
            }
            await tx.CommitAsync();
        }
    }

    public async Task<StoredFile?> OpenAsync(string name)
    {
        await using var c = await open();
        // The first chunk comes with the name's row: a level file is one chunk, so one round trip serves it.
        await using var cmd = Command(c, null,
            "SELECT f.version, f.length, f.updated_at, k.data FROM stored_files f LEFT JOIN stored_file_chunks k ON k.version = f.version AND k.seq = 0 WHERE f.name = @n",
            ("@n", name));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync())
        {
            return null;
        }
        var (version, length, updated) = (Convert.ToInt64(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)));
        var first = r.IsDBNull(3) ? null : (byte[])r.GetValue(3);
        return new StoredFile(new ChunkedReadStream(length, ChunkBytes, (index, ct) => ReadChunkAsync(version, index, ct), first), length,
            DateTimeOffset.FromUnixTimeMilliseconds(updated));
    }

    private async Task<byte[]> ReadChunkAsync(long version, long index, CancellationToken ct)
    {
        await using var c = await open();
        await using var cmd = Command(c, null, "SELECT data FROM stored_file_chunks WHERE version = @v AND seq = @s", ("@v", version), ("@s", index));
        return await cmd.ExecuteScalarAsync(ct) as byte[]
            ?? throw new IOException("A stored file changed or went away while it was being read.");
    }

    public async Task<bool> ExistsAsync(string name)
    {
        await using var c = await open();
        await using var cmd = Command(c, null, "SELECT 1 FROM stored_files WHERE name = @n", ("@n", name));
        return await cmd.ExecuteScalarAsync() is not (null or DBNull);
    }

    public async Task DeleteAsync(string name)
    {
        await using var c = await open();
        await using var tx = await c.BeginTransactionAsync();
        await using (var retire = Command(c, tx,
            "UPDATE stored_file_chunks SET written_at = @t WHERE version IN (SELECT version FROM stored_files WHERE name = @n)", ("@t", Now), ("@n", name)))
        {
            await retire.ExecuteNonQueryAsync();
        }
        await using (var delete = Command(c, tx, "DELETE FROM stored_files WHERE name = @n", ("@n", name)))
        {
            await delete.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }
}
