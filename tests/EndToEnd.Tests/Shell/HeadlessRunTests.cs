/*
 * Runs the built application as a child process in headless mode and judges it from outside, by
 * its exit code, its two output streams and the files it leaves. Each test passes a short frame
 * count, so the run ends by itself, and points the data directory at the instance's temporary
 * folder. The tests then read that folder: weekday log, device identity, display settings and
 * leftovers of unfinished writes. The option checks at the end use no folder, because they expect
 * the application to stop before it boots.
 */
using TestSupport;

namespace EndToEnd.Tests.Shell;

public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so runs of different tests
    /// do not share a data directory. Two runs inside one test do, which the identity check relies
    /// on.
    /// </summary>
    private readonly TempFolder _temp = new("e2e-shell-");

    public void Dispose()
    {
        _temp.Dispose();
    }

    [Fact]
    public void AHeadlessRunLogsKeepsItsIdentityAndSavesTheDisplaySettings()
    {
        // The log is named after the weekday, so the day is taken on both sides of the run in case
        // midnight passes meanwhile.
        var before = DateTime.Now.DayOfWeek;
        var run = AppProcess.Run("--headless", "--frames", "10", "--data-dir", _temp.Path);
        var after = DateTime.Now.DayOfWeek;
        // The process's output is passed as the failure message, because a bare exit code would
        // not tell why the run failed.
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("Persistent data directory: " + Path.GetFullPath(_temp.Path), run.Output, StringComparison.Ordinal);

        // A run that starts on Monday just before midnight may have logged to Monday.txt or
        // Tuesday.txt. The earlier day is tried first, and First throws if neither file exists.
        var logFile = new[] { before, after }.Select(d => Path.Combine(_temp.Path, "debug", "log", d + ".txt")).First(File.Exists);
        var log = File.ReadAllText(logFile);
        Assert.Matches(@"\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\]Boot Awake 游戏资源系统运行模式：HostPlayMode,\d+\r\n", log);
        Assert.Matches(@"\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\]Init GameConfig start!\r\n", log);

        var uuid = File.ReadAllText(Path.Combine(_temp.Path, "device_info"));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", uuid);

        var prefs = File.ReadAllText(Path.Combine(_temp.Path, "ScreenSelectorPrefs.txt"));
        // Splitting yields one piece more than there are line breaks: six terminated lines give
        // seven pieces, hence the minus one.
        Assert.Equal(6, prefs.Split(Environment.NewLine).Length - 1);
        Assert.EndsWith(Environment.NewLine, prefs, StringComparison.Ordinal);

        var second = AppProcess.Run("--headless", "--frames", "3", "--data-dir", _temp.Path);
        Assert.Equal(0, second.ExitCode);
        // The second run must read the identity back from the folder; a newly generated one would
        // differ from the text saved above.
        Assert.Equal(uuid, File.ReadAllText(Path.Combine(_temp.Path, "device_info")));
        Assert.Contains("device info: " + uuid, second.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void AStartCleansUpWhatWritesKilledInAnEarlierRunLeft()
    {
        // What a kill during the configuration's and the preferences' writes leaves behind.
        var leftovers = new[] { ".embedded-config.json.0123456789abcdef0123456789abcdef.tmp", ".prefs.json.fedcba9876543210fedcba9876543210.tmp" };
        foreach (var name in leftovers) File.WriteAllText(Path.Combine(_temp.Path, name), "{\"half");

        var run = AppProcess.Run("--headless", "--frames", "2", "--data-dir", _temp.Path);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("Persistent data directory: 2 files of unfinished writes cleaned up", run.Output, StringComparison.Ordinal);
        // By default EnumerationOptions skips hidden entries, and on Unix a leading dot makes a
        // file hidden. Without AttributesToSkip = 0 the leftovers would not be listed and the
        // check would pass even if they were still there.
        Assert.Empty(Directory.GetFiles(_temp.Path, "*.tmp", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }));
        Assert.True(File.Exists(Path.Combine(_temp.Path, "embedded-config.json")));
    }

    [Fact]
    public void AnotherConfigurationFileReplacesTheBuiltInOne()
    {
        Directory.CreateDirectory(_temp.Path);
        var config = Path.Combine(_temp.Path, "other.json");
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Builtin", "Config.json"));
        // Replace leaves the text unchanged when it finds no match, so the spacing here must equal
        // that of the shipped file. The value 7 differs from the shipped 1, so the logged line can
        // only come from this file.
        File.WriteAllText(config, shipped.Replace("\"IsWebPC\": 0", "\"IsWebPC\": 1", StringComparison.Ordinal)
            .Replace("\"IsAutoUpdate\": 1", "\"IsAutoUpdate\": 7", StringComparison.Ordinal));
        var run = AppProcess.Run("--headless", "--frames", "2", "--data-dir", _temp.Path, "--config", config);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("-----------GameConfig,IsWebPC:True,IsAutoUpdate:7", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void ThePhoneNativeToolsStartCleanlyBesideThePublisherStandIn()
    {
        // The shipped configuration switches the publisher SDK on, so both stand-ins share the player activity.
        var run = AppProcess.Run("--headless", "--frames", "10", "--data-dir", _temp.Path, "--native-tools", "android");
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        // Shows that the Android tools were really selected; without it the three absence checks
        // below would also hold for a run that never loaded them.
        Assert.Contains("OtherTools  AndroidTools", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("AndroidTools.OnInit:", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("AndroidTools: ", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("java.lang.", run.Output + run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void TheBackendInItsOwnProcessServesTheGameAndEndsWithIt()
    {
        var run = AppProcess.Run("--headless", "--frames", "30", "--data-dir", _temp.Path, "--backend", "process");
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var line = run.Output.Split('\n').First(l => l.StartsWith("backend http: ", StringComparison.Ordinal));
        // The 9 is the length of "(process ". A line ending in "(process 4242)" and a carriage
        // return leaves "4242)" plus that return, and TrimEnd strips both characters.
        var pid = int.Parse(line[(line.LastIndexOf("(process ", StringComparison.Ordinal) + 9)..].TrimEnd(')', '\r'), System.Globalization.CultureInfo.InvariantCulture);
        Assert.NotEqual(Environment.ProcessId, pid);
        // The game patched from it and started its code within the run; the backend's process has gone with the game's.
        Assert.Contains("[CodeRoot] 游戏代码启动", run.Output, StringComparison.Ordinal);
        // The system may give the number to another process after the backend ends, so a live
        // process counts as a failure only if its command line has --serve-backend.
        Assert.False(Directory.Exists($"/proc/{pid}") && File.ReadAllText($"/proc/{pid}/cmdline").Contains("--serve-backend", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, "--data-dir DIR", "--help")]
    [InlineData(2, "--frames takes a whole number above 0", "--frames", "zero")]
    [InlineData(2, "unknown option --bogus", "--bogus")]
    [InlineData(2, "configuration file not found", "--config", "no-such-file.json")]
    public void OptionsAreCheckedBeforeTheRun(int exitCode, string message, params string[] args)
    {
        var run = AppProcess.Run(args);
        Assert.Equal(exitCode, run.ExitCode);
        // Help is a successful result and goes to standard output, while a rejected option is
        // reported on standard error.
        Assert.Contains(message, exitCode == 0 ? run.Output : run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Boot Awake", run.Output, StringComparison.Ordinal);
    }
}
