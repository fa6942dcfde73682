namespace GameCommon;

/// <summary>Browser tools: like the desktop, the native channel is inert.</summary>
public class WebglTools : DefaultTools
{
}
