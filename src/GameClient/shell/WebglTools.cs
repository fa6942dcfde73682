using System.Text.Json.Nodes;
using Engine.Platform;
using Engine.Routines;

namespace GameCommon;

/// <summary>Browser tools: like the desktop, the native channel is inert.</summary>
public class WebglTools : OtherTools
{
    internal readonly WaitForSeconds _playbackSeconds = new(0.5f);

    protected internal override void OnInit()
    {
    }

    protected internal override void OnCallFunc(JsonNode? document)
    {
    }

    protected internal override string? OnCallFuncReturn(JsonNode? document) => null;

    public override string GetCurDeviceLanguage() => Application.SystemLanguage.ToString();

    public override void StopVibration() => StopAllRoutines();

    public override void PlayVibration(float seconds, float intensity, float sharpness)
    {
    }
}
