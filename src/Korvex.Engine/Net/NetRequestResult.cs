namespace Korvex.Engine.Net;

/// <summary>How a <see cref="NetRequest"/> ended.</summary>
public enum NetRequestResult
{
    /// <summary>Not sent yet, or still in flight.</summary>
    InProgress = 0,

    /// <summary>The server answered with a 1xx, 2xx or 3xx status; the body is in hand.</summary>
    Success = 1,

    /// <summary>No answer: refused, name lookup, time-out, reset, aborted. <see cref="NetRequest.error"/> holds the transport's text.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an HTTP error status; <see cref="NetRequest.error"/> holds its status line.</summary>
    ProtocolError = 3,

    /// <summary>The answer arrived but could not be stored (a download whose file could not be written).</summary>
    DataProcessingError = 4,
}
