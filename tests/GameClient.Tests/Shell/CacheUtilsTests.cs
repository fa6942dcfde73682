/*
 * Tests the CacheUtils key-value store, file helpers, replaceable disk hooks and MD5 text, along
 * with the folder helpers of FileTool. Tests write through CacheUtils and inspect the file
 * directly, or plant a file and read it through CacheUtils, so both directions are checked against
 * the disk. Paths are relative to DataDir unless a hook takes over. Failures do not reach the
 * caller as exceptions: they show up as a null result, a default value or an error in the log.
 */
using Engine.Logging;
using GameCommon;

namespace GameClient.Tests.Shell;

public sealed class CacheUtilsTests : ShellWorld
{
    private string KeyValueFile => Path.Combine(DataDir, "__key_value_file.data");

    /// <summary>
    /// The last row is proper decimal text but exceeds 2147483647, so it gives the default instead
    /// of wrapping round.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("-12", -12)]
    [InlineData("x", 7)]
    [InlineData("", 7)]
    [InlineData("99999999999", 7)]
    public void GetIntReadsDecimalTextOrGivesTheDefault(string saved, int expected)
    {
        CacheUtils.SaveKeyValue("k", saved);
        Assert.Equal(expected, CacheUtils.GetInt("k", 7));
        Assert.Equal(7, CacheUtils.GetInt("absent", 7));
    }

    [Fact]
    public void ChineseIsEscapedInTheFileAndReadsBackUnchanged()
    {
        CacheUtils.SaveKeyValue("名字", "玩家\"一\"\n");
        CacheUtils.SaveKeyValue("level", "3");
        Assert.Equal("{\"\\u540D\\u5B57\":\"\\u73A9\\u5BB6\\\"\\u4E00\\\"\\u000A\",\"level\":\"3\"}", File.ReadAllText(KeyValueFile));
        NewWorld(); // as a new process finds it: the files stay, the in-memory state goes
        Assert.Equal("玩家\"一\"\n", CacheUtils.ReadKeyValue("名字"));
        Assert.Equal(3, CacheUtils.GetInt("level", 0));
        Assert.Null(CacheUtils.ReadKeyValue("other"));
    }

    [Fact]
    public void ADamagedStoreStartsEmptyAndTheNextSaveReplacesIt()
    {
        // The JSON breaks off after the colon, so the whole store fails to parse.
        File.WriteAllText(KeyValueFile, "{\"a\":");
        Assert.Null(CacheUtils.ReadKeyValue("a"));
        Assert.Contains(Logs, l => l.Type == LogType.Error);
        CacheUtils.SaveKeyValue("b", "2");
        // Nothing of the damaged text is carried over: the file holds just the new key.
        Assert.Equal("{\"b\":\"2\"}", File.ReadAllText(KeyValueFile));
    }

    [Fact]
    public void WritesReplaceWholeFilesAndLeaveNoTemporaryFiles()
    {
        CacheUtils.WriteText("sub/dir/a.txt", "a much longer first text");
        // The second text is shorter on purpose: writing over the old bytes in place would leave
        // the tail of the first.
        CacheUtils.WriteText("sub/dir/a.txt", "short");
        Assert.Equal("short", CacheUtils.ReadText("sub/dir/a.txt"));
        CacheUtils.WriteBytes("b.bin", new byte[] { 1, 2, 3, 4 });
        CacheUtils.WriteBytes("b.bin", new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, CacheUtils.ReadBytes("b.bin"));
        // The file does not exist yet, so the first append creates it. The second adds no
        // separator, which is why x and 中 end up on one line.
        CacheUtils.AppendText("sub/c.txt", "x");
        CacheUtils.AppendText("sub/c.txt", "中\ny");
        Assert.Equal(new[] { "x中", "y" }, CacheUtils.ReadLines("sub/c.txt"));
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp", SearchOption.AllDirectories));
        Assert.Null(CacheUtils.ReadText("missing.txt"));
        Assert.Null(CacheUtils.ReadLines("missing.txt"));
        Assert.Null(CacheUtils.ReadBytes("missing.bin"));
    }

    [Fact]
    public void AFailedWriteIsLoggedAndKeepsTheOldContent()
    {
        // A folder where the file should be: the write cannot replace it.
        Directory.CreateDirectory(Path.Combine(DataDir, "taken", "inner"));
        CacheUtils.WriteText("taken", "new");
        // The folder and its content survive, so the target was not removed before the write
        // failed.
        Assert.True(Directory.Exists(Path.Combine(DataDir, "taken", "inner")));
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Text.StartsWith("CacheTools: error in WriteText > ", StringComparison.Ordinal));
        // The temporary file is cleaned up on the failure path as well.
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void HooksReplaceTheDiskAndGetRelativePaths()
    {
        // A real file with other content is planted so that a read that bypassed the hook would be
        // noticed.
        File.WriteAllText(Path.Combine(DataDir, "a.txt"), "on disk");
        var written = new List<(string, string)>();
        CacheUtils.SetReadAction(p => "hooked:" + p);
        CacheUtils.SetReadBytesAction(p => new byte[] { 7 });
        CacheUtils.SetWriteAction((p, t) => written.Add((p, t)));
        // Byte writes are recorded by their length, so both kinds fit one list: three bytes appear
        // as "3".
        CacheUtils.SetWriteBytesAction((p, b) => written.Add((p, b.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal("hooked:a.txt", CacheUtils.ReadText("a.txt"));
        Assert.Equal(new byte[] { 7 }, CacheUtils.ReadBytes("a.txt"));
        CacheUtils.WriteText("a.txt", "via hook");
        CacheUtils.WriteBytes("b.bin", new byte[3]);
        Assert.Equal(new[] { ("a.txt", "via hook"), ("b.bin", "3") }, written);
        Assert.Equal("on disk", File.ReadAllText(Path.Combine(DataDir, "a.txt")));
        Assert.False(File.Exists(Path.Combine(DataDir, "b.bin")));
    }

    [Fact]
    public void ADiskFullFailureCallsTheCallback()
    {
        var calls = 0;
        CacheUtils.SetDiskFullCallBack(() => calls++);
        // Both failures are plain IOExceptions that differ only in their message, so it is the
        // text that selects the disk-full callback.
        CacheUtils.SetWriteAction((_, _) => throw new IOException("Disk full. Path a.txt"));
        CacheUtils.WriteText("a.txt", "x");
        CacheUtils.SetWriteAction((_, _) => throw new IOException("Sharing violation"));
        CacheUtils.WriteText("a.txt", "x");
        Assert.Equal(1, calls);
        // The callback comes on top of the error log and does not replace it: both failures are
        // logged.
        Assert.Equal(2, Logs.Count(l => l.Type == LogType.Error));
    }

    /// <summary>
    /// The Chinese row depends on the encoding: its two characters are six bytes in UTF-8, and
    /// another encoding would give a different digest.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("中文", "A7BAC2239FCDCB3A067903D8077C4A07")]
    public void Md5IsUpperCaseHexOfTheUtf8Bytes(string text, string expected) =>
        Assert.Equal(expected, CacheUtils.EncryptMD5_32(text));

    [Fact]
    public void PathsAndFolders()
    {
        // The path is given with forward slashes on every platform.
        Assert.Equal(DataDir.Replace('\\', '/'), CacheUtils.PersistentDataPath);
        var folder = Path.Combine(DataDir, "f");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "old.txt"), "x");
        // The two names are easily confused: CheckOrCreateFolder leaves an existing folder as it
        // is, while CheckAndCreateFolder empties it.
        FileTool.CheckOrCreateFolder(folder);
        Assert.True(File.Exists(Path.Combine(folder, "old.txt")));
        FileTool.CheckAndCreateFolder(folder);
        Assert.True(Directory.Exists(folder));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
        Assert.EndsWith("/../BuildData/", FileTool.BuildDataPath, StringComparison.Ordinal);
    }
}
