using Engine.Platform;

namespace GameCommon;

/// <summary>The build's fixed folder names and two folder helpers.</summary>
public static class FileTool
{
    public static string BuildDataPath => Application.DataPath + "/../BuildData/";

    public static string HotUpdateDestinationPath => Application.DataPath + "/HotUpdateDlls/HotUpdateDll";

    public static string MetaDataDestinationPath => Application.DataPath + "/HotUpdateDlls/MetaDataDll/";

    /// <summary>Empties the folder: deletes it with all its content if it exists, then creates it.</summary>
    public static void CheckAndCreateFolder(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        Directory.CreateDirectory(path);
    }

    public static void CheckOrCreateFolder(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }
}
