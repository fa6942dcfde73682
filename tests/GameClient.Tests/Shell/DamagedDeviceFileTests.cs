/*
 * Checks that reading DeviceUUID replaces an unusable device_info file with a valid new
 * identifier, and logs a warning.
 */
using Engine.Logging;
using GameCommon;

namespace GameClient.Tests.Shell;

public sealed class DamagedDeviceFileTests : ShellWorld
{
    /// <summary>
    /// The last case has hyphens and 20 characters, so length and hyphens alone do not save a file
    /// with foreign characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" \r\n")]
    [InlineData("\0\0\0\0\0\0\0\0\0\0\0\0")]
    [InlineData("12345678-1234\u00ff\u00fe-1234")]
    public void AnEmptyOrMalformedFileIsReplacedByANewId(string content)
    {
        var file = Path.Combine(DataDir, "device_info");
        File.WriteAllText(file, content);

        var id = DeviceUUIDManager.DeviceUUID;

        Assert.True(DeviceUUIDManager.IsValidUUID(id), id);
        Assert.Equal(id, File.ReadAllText(file));
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Text.StartsWith("device_info is empty or malformed", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
    }
}
