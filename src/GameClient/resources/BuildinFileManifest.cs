namespace GameCommon;

/// <summary>The list of package files built into the application, written by a build step; nothing reads it at run time.</summary>
[Contract]
public class BuildinFileManifest
{
    /// <summary>The built-in files, one entry each.</summary>
    public List<Element> BuildinFiles = new();

    /// <summary>One built-in file: its package, its file name and its CRC-32 as text.</summary>
    public class Element
    {
        /// <summary>The package the file belongs to.</summary>
        public string PackageName = "";
        /// <summary>The file's name.</summary>
        public string FileName = "";
        /// <summary>The file's CRC-32, as text.</summary>
        public string FileCRC32 = "";
    }
}
