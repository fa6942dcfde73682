namespace Engine.Platform;

/// <summary>The platform the application runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>A Linux desktop.</summary>
    LinuxPlayer,
    /// <summary>A Windows desktop.</summary>
    WindowsPlayer,
    /// <summary>A macOS desktop.</summary>
    OSXPlayer,
    /// <summary>An Android phone or tablet.</summary>
    Android,
    /// <summary>An iPhone or iPad.</summary>
    IPhonePlayer,
    /// <summary>A web browser.</summary>
    WebGLPlayer,
    /// <summary>A mini-game inside a messaging app.</summary>
    MiniGame,
    /// <summary>The editor.</summary>
    Editor,
}
