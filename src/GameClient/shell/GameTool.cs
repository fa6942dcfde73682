using Engine.Platform;

namespace GameCommon;

/// <summary>Device questions.</summary>
public static class GameTool
{
    private const int ASTC_4x4 = 48;
    private const int ASTC_6x6 = 50;

    /// <summary>True only if the device takes both ASTC 4x4 and ASTC 6x6 textures.</summary>
    public static bool ISSupportASTC() => Device.SupportsTextureFormat(ASTC_4x4) && Device.SupportsTextureFormat(ASTC_6x6);
}
