using GameCommon;

namespace com.tech.sdk;

/// <summary>An empty report record, kept for game code.</summary>
[Contract]
public class SDKReportInfo
{
}
