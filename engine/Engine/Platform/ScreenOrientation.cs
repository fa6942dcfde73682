namespace Engine.Platform;

/// <summary>How the screen is turned.</summary>
public enum ScreenOrientation
{
    /// <summary>Upright portrait.</summary>
    Portrait = 1,
    /// <summary>Portrait, upside down.</summary>
    PortraitUpsideDown = 2,
    /// <summary>Landscape, the device turned left.</summary>
    LandscapeLeft = 3,
    /// <summary>Landscape, the device turned right.</summary>
    LandscapeRight = 4,
    /// <summary>Follows the device, within the orientations <see cref="Screen"/>'s autorotate flags allow.</summary>
    AutoRotation = 5,
}
