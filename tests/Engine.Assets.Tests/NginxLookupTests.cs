using Engine.Assets.Tests.Fixtures;

namespace Engine.Assets.Tests;

/// <summary>The nginx fixture finds its program where the setting points, else on PATH, and says nothing found otherwise.</summary>
public class NginxLookupTests
{
    [Theory]
    [InlineData("setting", "path", "setting")] // the setting wins over PATH
    [InlineData(null, "path", "path")]
    [InlineData("missing", "path", null)] // a setting that names nothing is not silently replaced
    [InlineData(null, null, "system")] // neither: the system's own folders (only when nginx is installed there)
    public void TheProgramIsFoundThroughTheSettingThenPath(string? setting, string? onPath, string? expected)
    {
        using var dir = new TempFolder("nginx-lookup-");
        string Fake(string folder)
        {
            Directory.CreateDirectory(dir.Sub(folder));
            var file = dir.Sub(folder, "nginx");
            File.WriteAllText(file, "");
            return file;
        }
        var settingFile = setting switch { "setting" => Fake("setting"), "missing" => dir.Sub("nowhere", "nginx"), _ => null };
        var pathFile = onPath != null ? Fake("path") : null;
        var oldSetting = Environment.GetEnvironmentVariable("NGINX_PATH");
        var oldPath = Environment.GetEnvironmentVariable("PATH");
        try
        {
            Environment.SetEnvironmentVariable("NGINX_PATH", settingFile);
            Environment.SetEnvironmentVariable("PATH", pathFile != null ? Path.GetDirectoryName(pathFile) : dir.Sub("empty"));
            var found = NginxServer.FindBinary();
            switch (expected)
            {
                case "setting": Assert.Equal(settingFile, found); break;
                case "path": Assert.Equal(pathFile, found); break;
                case "system":
                    Assert.Equal(new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/local/nginx/sbin/nginx" }.FirstOrDefault(File.Exists), found);
                    break;
                default: Assert.Null(found); break;
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("NGINX_PATH", oldSetting);
            Environment.SetEnvironmentVariable("PATH", oldPath);
        }
    }
}
