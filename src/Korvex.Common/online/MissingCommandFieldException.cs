namespace Korvex;

/// <summary>A request's hash-target list names a field the request does not carry; the server refuses it.</summary>
public sealed class MissingCommandFieldException(string field)
    : Exception($"The request names the field \"{field}\" but does not carry it.")
{
    public string Field { get; } = field;
}
