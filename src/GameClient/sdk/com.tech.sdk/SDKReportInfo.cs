namespace com.tech.sdk;

/// <summary>An empty report record, kept for game code.</summary>
public class SDKReportInfo
{
}
