/*
 * Checks how GameLogger sorts log messages into text files under the debug folder, with one folder
 * per level and one file per weekday. Most tests call LogMessageReceived directly with a message,
 * stack trace and type; the last one subscribes it to the engine's log and goes through the helper
 * methods. Time stamps, file names and the age of a file all depend on the world's manual clock,
 * so the expected texts are fixed.
 */
using Engine.Logging;
using Engine.Timing;
using GameCommon;

namespace GameClient.Tests.Shell;

public sealed class GameLoggerTests : ShellWorld
{
    // The manual clock starts on Monday 2026-01-05 08:00 UTC, and local time is UTC here.
    private string DebugDir => Path.Combine(DataDir, "debug");

    /// <summary>
    /// Assert and unnamed types have no folder of their own and land directly in debug. The final
    /// check makes sure that no copy went to a second file.
    /// </summary>
    [Theory]
    [InlineData(LogType.Error, "error")]
    [InlineData(LogType.Exception, "error")]
    [InlineData(LogType.Warning, "warning")]
    [InlineData(LogType.Log, "log")]
    [InlineData(LogType.Assert, "")]
    [InlineData((LogType)7, "")]
    public void EachTypeHasItsFolderAndTheWeekdayFile(LogType type, string folder)
    {
        GameLogger.LogMessageReceived("hello", "at Somewhere()", type);
        var file = Path.Combine(DebugDir, folder, "Monday.txt");
        Assert.Equal("[2026-01-05 08:00:00]hello\r\nat Somewhere()\r\n", File.ReadAllText(file));
        Assert.Single(Directory.GetFiles(DebugDir, "*.txt", SearchOption.AllDirectories));
    }

    [Fact]
    public void WithoutAStackTraceTheEntryIsTheBareMessage()
    {
        // Null and empty differ: null writes the message without a time stamp, while an empty
        // trace takes the stamped form and leaves a blank line after the message.
        GameLogger.LogMessageReceived("first", null, LogType.Log);
        GameLogger.LogMessageReceived("second", "", LogType.Log);
        var bytes = File.ReadAllBytes(Path.Combine(DebugDir, "log", "Monday.txt"));
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        Assert.Equal("first\r\n[2026-01-05 08:00:00]second\r\n\r\n", System.Text.Encoding.UTF8.GetString(bytes));
    }

    /// <summary>
    /// A weekday's name returns after seven days, so the file may still hold last week's entries.
    /// The limit is 48 hours: at exactly 48 the old text is dropped, at 47 the new entry is
    /// appended.
    /// </summary>
    [Theory]
    [InlineData(8 * 24, "new\r\n")]
    [InlineData(2 * 24, "new\r\n")]
    [InlineData(47, "old\r\nnew\r\n")]
    [InlineData(1, "old\r\nnew\r\n")]
    public void AFileTwoOrMoreDaysOldStartsOver(int hoursAgo, string expected)
    {
        var file = Path.Combine(DebugDir, "log", "Monday.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "old\r\n");
        // The age is set from the manual clock, because the logger is tested against that time and
        // the disk would stamp the file with the real one.
        File.SetLastWriteTimeUtc(file, Time.UtcNow.AddHours(-hoursAgo));
        GameLogger.LogMessageReceived("new", null, LogType.Log);
        Assert.Equal(expected, File.ReadAllText(file));
    }

    [Fact]
    public void TheErrorRecorderHearsErrorsAndExceptionsBeforeTheWrite()
    {
        var heard = new List<(string, string, bool)>();
        var errorFile = Path.Combine(DebugDir, "error", "Monday.txt");
        // Notes whether the error file exists at the moment of the call. It is false for "boom",
        // so the recorder runs before the write, and true for "thrown" because the first entry has
        // by then been written. Warnings and asserts are not reported to it.
        GameLogger.ErrorRecorder = (str, entry) => heard.Add((str, entry, File.Exists(errorFile)));
        try
        {
            GameLogger.LogMessageReceived("boom", "trace", LogType.Error);
            GameLogger.LogMessageReceived("thrown", null, LogType.Exception);
            GameLogger.LogMessageReceived("careful", "trace", LogType.Warning);
            GameLogger.LogMessageReceived("assert", "trace", LogType.Assert);
        }
        finally
        {
            // The recorder is static and would otherwise go on hearing errors from later tests.
            GameLogger.ErrorRecorder = null;
        }
        Assert.Equal(new[] { ("boom", "[2026-01-05 08:00:00]boom\r\ntrace", false), ("thrown", "thrown", true) }, heard);
    }

    [Fact]
    public void HookedToTheEngineLogItKeepsTheLevelsApart()
    {
        Log.MessageReceived += GameLogger.LogMessageReceived;
        GameLogger.Log("info line");
        GameLogger.Warning("warning line");
        // The colour helpers also choose the level: red text is logged as an error and lands in
        // the error folder, green text goes to the log folder.
        GameLogger.LogRed("red line");
        GameLogger.LogGreen("green");
        Assert.Contains("[2026-01-05 08:00:00]info line\r\n", File.ReadAllText(Path.Combine(DebugDir, "log", "Monday.txt")));
        Assert.Contains("<color=#00ff00>green</color>", File.ReadAllText(Path.Combine(DebugDir, "log", "Monday.txt")));
        Assert.Contains("[2026-01-05 08:00:00]warning line\r\n", File.ReadAllText(Path.Combine(DebugDir, "warning", "Monday.txt")));
        Assert.Contains("[2026-01-05 08:00:00]<color=#ff0000>red line</color>\r\n", File.ReadAllText(Path.Combine(DebugDir, "error", "Monday.txt")));
    }
}
