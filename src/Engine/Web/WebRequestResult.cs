/*
 * Outcome of a web request; it stays InProgress until settled.
 */
namespace HostEngine.Networking;

public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}
