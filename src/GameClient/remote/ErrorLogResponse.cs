namespace GameCommon;

/// <summary>The error-log service's reply; its content is not used.</summary>
public class ErrorLogResponse
{
}
