namespace GameCommon;

// The package addresses on the resource servers: the game settings' resource path when the settings have one, else the
// configuration's. The settings live above this folder, so they hand their path over (SettingsResourceRoot).
public static partial class GameConfig
{
    /// <summary>
    /// The current game settings' resource root; set once by the settings' type when it is first used, null before
    /// (then no settings exist and the configuration's "Resource" serves).
    /// </summary>
    internal static Func<string?>? SettingsResourceRoot { get; set; }

    /// <summary>
    /// The folder address of a package on the resource servers: root + platform folder + package + "/" + build
    /// version. The root is the resource path of the game settings, else the configuration value "Resource"; a
    /// trailing '/' of the root is dropped so that the platform folder does not make a double separator.
    /// </summary>
    public static string GetHostServerURL(string packageName)
    {
        var root = SettingsResourceRoot?.Invoke();
        if (string.IsNullOrEmpty(root)) root = GetStringValue("Resource", "");
        return root.TrimEnd('/') + PlatformFolder(Engine.Platform.Application.Platform) + packageName + "/"
            + GetStringValue("BuildVersion_" + packageName, "");
    }

    internal static string PlatformFolder(Engine.Platform.RuntimePlatform platform) => platform switch
    {
        Engine.Platform.RuntimePlatform.Android => "/Android/",
        Engine.Platform.RuntimePlatform.IPhonePlayer => "/iOS/",
        Engine.Platform.RuntimePlatform.WebGLPlayer => "/WebGL/",
        _ => "/StandaloneWindows64/",
    };
}
