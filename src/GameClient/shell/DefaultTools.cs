using System.Text.Json.Nodes;
using Engine.Platform;
using Engine.Routines;

namespace GameCommon;

/// <summary>Desktop tools: there is no native channel, so calls do nothing; the language is the engine's.</summary>
public class DefaultTools : OtherTools
{
    internal readonly WaitForSeconds _playbackSeconds = new(0.5f);

    /// <inheritdoc/>
    protected internal override void OnInit()
    {
    }

    /// <inheritdoc/>
    protected internal override void OnCallFunc(JsonNode? document)
    {
    }

    /// <inheritdoc/>
    protected internal override string? OnCallFuncReturn(JsonNode? document) => null;

    /// <inheritdoc/>
    public override string GetCurDeviceLanguage() => Application.SystemLanguage.ToString();

    /// <inheritdoc/>
    public override void StopVibration() => StopAllRoutines();

    /// <inheritdoc/>
    public override void PlayVibration(float seconds, float intensity, float sharpness)
    {
    }
}
