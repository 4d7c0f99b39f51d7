namespace Zavod.Engine.Net;

/// <summary>How an asynchronous request ended.</summary>
public enum HttpRequestResult
{
    InProgress,

    /// <summary>An answer with a status below 400 whose body was received and processed.</summary>
    Success,

    /// <summary>No answer: name resolution, connection, TLS, a time-out, or the connection broke mid-body.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError,

    /// <summary>The body arrived but could not be kept: the file could not be written, the picture not decoded.</summary>
    DataProcessingError,

    /// <summary>Stopped by <see cref="HttpRequest.Abort"/> or <see cref="HttpRequest.Dispose"/>.</summary>
    Aborted,
}
