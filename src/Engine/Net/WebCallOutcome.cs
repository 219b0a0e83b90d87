namespace TapTree.Engine.Net;

/// <summary>How a web call ended.</summary>
public enum WebCallOutcome
{
    /// <summary>Not finished yet.</summary>
    Pending,

    /// <summary>A response with a status below 400 arrived (and, for an image call, decoded).</summary>
    Success,

    /// <summary>No response: bad address, refused or lost connection, name or TLS failure, time limit.</summary>
    ConnectionError,

    /// <summary>A response with a status of 400 or more; its body is still there.</summary>
    ProtocolError,

    /// <summary>The response arrived but its body could not be decoded (an image call's picture).</summary>
    DecodeError,

    /// <summary>Aborted by the caller before it finished.</summary>
    Aborted,
}
