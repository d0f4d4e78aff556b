namespace Vantle.Engine;

/// <summary>How a web request ended, or that it is still under way.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer came: the host was not found, refused or dropped the connection, timed out, the file was missing, or the URL was unusable.</summary>
    ConnectionError,

    /// <summary>The server answered with an HTTP status of 400 or more; the body was still read.</summary>
    ProtocolError,

    /// <summary>The answer came but could not be turned into what was asked for (a picture that does not decode).</summary>
    DataProcessingError,
}
