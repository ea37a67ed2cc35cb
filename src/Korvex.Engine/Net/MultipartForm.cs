using System.Text;

namespace Korvex.Engine.Net;

/// <summary>The parts of a "multipart/form-data" body, sent in the order they were added.</summary>
public sealed class MultipartForm
{
    private readonly List<MultipartFormPart> parts = [];

    public IReadOnlyList<MultipartFormPart> Parts => parts;

    /// <summary>Adds a text field (UTF-8).</summary>
    public MultipartForm AddField(string name, string value)
    {
        parts.Add(new MultipartFormPart(name, Encoding.UTF8.GetBytes(value), null, null));
        return this;
    }

    /// <summary>Adds a file part carrying <paramref name="content"/> unchanged.</summary>
    public MultipartForm AddFile(string name, string fileName, byte[] content, string contentType = "application/octet-stream")
    {
        parts.Add(new MultipartFormPart(name, content, fileName, contentType));
        return this;
    }
}
