namespace Korvex.Engine.Net;

/// <summary>One part of a multipart form: a text field, or a file when <see cref="fileName"/> is set.</summary>
public sealed record MultipartFormPart(string name, byte[] content, string? fileName, string? contentType)
{
    public bool isFile => fileName is not null;
}
