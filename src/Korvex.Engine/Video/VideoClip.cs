namespace Korvex.Engine.Video;

/// <summary>A video that ships with the game: a name and the file it is read from.</summary>
public sealed class VideoClip(string name, string path)
{
    public string name { get; } = name;

    /// <summary>The file's full path.</summary>
    public string path { get; } = path;

    public override string ToString() => name;
}
