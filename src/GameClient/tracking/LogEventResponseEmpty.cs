namespace GameCommon;

/// <summary>The typed reply of the initialisation and report requests: success carries nothing.</summary>
public class LogEventResponseEmpty
{
}
