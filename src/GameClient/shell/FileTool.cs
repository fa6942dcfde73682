using Engine.Platform;

namespace GameCommon;

/// <summary>The build's fixed folder names and two folder helpers.</summary>
public static class FileTool
{
    /// <summary>The build data folder beside the application's data folder ("/../BuildData/").</summary>
    public static string BuildDataPath => Application.DataPath + "/../BuildData/";

    /// <summary>The folder the hot-update code assemblies are copied to at build time.</summary>
    public static string HotUpdateDestinationPath => Application.DataPath + "/HotUpdateDlls/HotUpdateDll";

    /// <summary>The folder the supplementary metadata assemblies are copied to at build time.</summary>
    public static string MetaDataDestinationPath => Application.DataPath + "/HotUpdateDlls/MetaDataDll/";

    /// <summary>Empties the folder: deletes it with all its content if it exists, then creates it.</summary>
    public static void CheckAndCreateFolder(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        Directory.CreateDirectory(path);
    }

    /// <summary>Creates the folder when it does not exist; its content stays.</summary>
    public static void CheckOrCreateFolder(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }
}
