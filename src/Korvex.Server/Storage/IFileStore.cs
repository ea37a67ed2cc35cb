namespace Korvex.Server.Storage;

/// <summary>A stored file opened for reading: its bytes (seekable, so ranges can be served), length and time.</summary>
public sealed record StoredFile(Stream Content, long Length, DateTimeOffset LastModified);

/// <summary>
/// Where level files, work-in-progress files, videos and installers live. Names are relative paths
/// the server builds from ids it issued and names it checked ("levels/12.level"), never request text.
/// A write replaces the whole file or nothing.
/// </summary>
public interface IFileStore
{
    Task WriteAsync(string name, ReadOnlyMemory<byte> bytes);

    /// <summary>Streams a file in (videos, installers) without holding it in memory.</summary>
    Task WriteAsync(string name, Stream source);

    /// <summary>Null when there is no such file.</summary>
    Task<StoredFile?> OpenAsync(string name);

    Task<bool> ExistsAsync(string name);

    Task DeleteAsync(string name);
}

/// <summary>The names of the server's files.</summary>
public static class FileNames
{
    public static string Level(long id) => FormattableString.Invariant($"levels/{id}.level");

    public static string Wip(long userId, long wipId) => FormattableString.Invariant($"wiplevels/{userId}-{wipId}.level");

    public static string Video(string checkedName) => "videos/" + checkedName;

    public static string Installer(string platform) => $"installers/{platform}.installer";
}
