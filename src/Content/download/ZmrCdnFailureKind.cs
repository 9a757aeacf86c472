namespace ZMR.AdFrame.Cdn;

/// <summary>What went wrong in a remote download.</summary>
public enum ZmrCdnFailureKind
{
    None = 0,
    InvalidKey = 1,
    HttpNotFound = 2,
    HttpForbidden = 3,
    HttpServerError = 4,
    DnsResolution = 5,
    ConnectionTimeout = 6,
    ConnectionError = 7,
    DependencyFailed = 8,
    Unknown = 9,
}
