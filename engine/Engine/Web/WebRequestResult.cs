/*
 * Gives one state to a web request still running and four to how it ended.
 */
namespace Engine.Web;

public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    Aborted,
}
