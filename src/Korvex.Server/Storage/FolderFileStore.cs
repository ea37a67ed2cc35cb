/*
 * Keeps each stored name as a plain file at the matching path under the data folder. A streamed
 * write fills a temporary file and then renames it over the target, so a failed upload leaves the
 * previous file in place.
 */
using Korvex.Engine.Storage;

namespace Korvex.Server.Storage;

/// <summary>The files in folders under the data folder: the embedded default, for one instance.</summary>
public sealed class FolderFileStore(string dataFolder) : IFileStore
{
    private string PathOf(string name) => Path.Combine(dataFolder, name.Replace('/', Path.DirectorySeparatorChar));

    public Task WriteAsync(string name, ReadOnlyMemory<byte> bytes)
    {
        AtomicFile.WriteAllBytes(PathOf(name), bytes.Span);
        return Task.CompletedTask;
    }

    public async Task WriteAsync(string name, Stream source)
    {
        var target = PathOf(name);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Sits in the target's own folder so the move is a rename, not a copy across volumes; the
        // GUID keeps simultaneous writes of one name apart.
        var temp = $"{target}.{Guid.NewGuid():N}.tmp";
        try
        {
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                await source.CopyToAsync(file);
                // Must come before the move, or a crash could leave the name on unwritten data.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            // Removes a partial upload; after a successful move the path is gone and this does
            // nothing.
            File.Delete(temp);
        }
    }

    public Task<StoredFile?> OpenAsync(string name)
    {
        var info = new FileInfo(PathOf(name));
        if (!info.Exists)
        {
            return Task.FromResult<StoredFile?>(null);
        }
        try
        {
            var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 81920, useAsync: true);
            return Task.FromResult<StoredFile?>(new StoredFile(stream, stream.Length, info.LastWriteTimeUtc));
        }
        catch (FileNotFoundException)
        {
            // The file was deleted between the check above and the open.
            return Task.FromResult<StoredFile?>(null);
        }
    }

    public Task<bool> ExistsAsync(string name) => Task.FromResult(File.Exists(PathOf(name)));

    public Task DeleteAsync(string name)
    {
        File.Delete(PathOf(name));
        return Task.CompletedTask;
    }
}
