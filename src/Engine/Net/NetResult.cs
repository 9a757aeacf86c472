namespace Engine.Net;

/// <summary>How a request ended.</summary>
public enum NetResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}
