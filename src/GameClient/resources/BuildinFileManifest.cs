namespace GameCommon;

/// <summary>The list of package files built into the application, written by a build step; nothing reads it at run time.</summary>
[Contract]
public class BuildinFileManifest
{
    public List<Element> BuildinFiles = new();

    /// <summary>One built-in file: its package, its file name and its CRC-32 as text.</summary>
    public class Element
    {
        public string PackageName = "";
        public string FileName = "";
        public string FileCRC32 = "";
    }
}
