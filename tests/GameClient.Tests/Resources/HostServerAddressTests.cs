/*
 * Checks that a package's download address is the resource root, platform folder, package name and
 * build version joined by slashes. A root in GameSettingManager wins over the configuration's
 * "Resource" member, unless it is null or empty. The platform is process-wide, so its value is
 * saved when the test object is made and restored in Dispose.
 */
using System.Text.Json.Nodes;
using Engine.Platform;
using GameCommon;

namespace GameClient.Tests.Resources;

public sealed class HostServerAddressTests : IDisposable
{
    private readonly ResourceWorld _w = new();
    private readonly RuntimePlatform _platform = Application.Platform;

    public void Dispose()
    {
        Application.Platform = _platform;
        _w.Dispose();
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, null, "http://cfg/res/Android/CodePackage/7")]
    [InlineData(RuntimePlatform.IPhonePlayer, null, "http://cfg/res/iOS/CodePackage/7")]
    [InlineData(RuntimePlatform.WebGLPlayer, "", "http://cfg/res/WebGL/CodePackage/7")]
    [InlineData(RuntimePlatform.WindowsPlayer, "http://cdn/r", "http://cdn/r/StandaloneWindows64/CodePackage/7")]
    [InlineData(RuntimePlatform.LinuxPlayer, "http://cdn/r/", "http://cdn/r/StandaloneWindows64/CodePackage/7")]
    public void RootPlatformFolderPackageAndBuildVersion(RuntimePlatform platform, string? settingsRoot, string expected)
    {
        GameConfig.SetConfigForTests(new JsonObject { ["Resource"] = "http://cfg/res", ["BuildVersion_CodePackage"] = "7" });
        GameSettingManager.GetInstance().resPath = settingsRoot;
        Application.Platform = platform;
        Assert.Equal(expected, GameConfig.GetHostServerURL("CodePackage"));
        var services = new FsmInitializePackage.RemoteServices(expected, expected);
        Assert.Equal(expected + "/f.bundle", services.GetRemoteMainURL("f.bundle"));
        Assert.Equal(expected + "/f.bundle", services.GetRemoteFallbackURL("f.bundle"));
    }
}
