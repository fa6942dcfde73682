/*
 * Runs the client as a separate process and checks, from its exit code and output, how start-up
 * and login follow the publisher SDK's answers. One test passes no scenario; the others write a
 * JSON scenario into the temporary folder and pass its path with --sdk-scenario. That folder is
 * also the client's data directory, and xUnit builds a new instance per test, so no test sees
 * another's files.
 */
using EndToEnd.Tests.Shell;
using TestSupport;

namespace EndToEnd.Tests.Sdk;

public sealed class PublisherStandInRunTests : IDisposable
{
    private readonly TempFolder _temp = new("e2e-sdk-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void TheDemoConfigurationInitialisesThePublisherSdkAndReportsRunApp()
    {
        var run = AppProcess.Run("--headless", "--seconds", "1.5", "--data-dir", _temp.Path);
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains("[TamsaSDK:初始化sdk成功", run.Output, StringComparison.Ordinal);
        Assert.Contains("[SDKReportUtil-Android] 上报事件: sdkStep:RunApp", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("ZGVtby1zZWNyZXQ", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void AScenarioFileDecidesTheAnswers()
    {
        var scenario = Path.Combine(_temp.Path, "scenario.json");
        // A repeated key keeps its last value.
        File.WriteAllText(scenario, """{"delaySeconds":"later","delaySeconds":0,"methods":{"init":{"outcome":"failure","errorCode":7,"errorText":"offline"}}}""");
        var run = AppProcess.Run("--headless", "--seconds", "1", "--data-dir", _temp.Path, "--sdk-scenario", scenario);
        // Start-up waits for the SDK, which never initialises: the run ends short of the game code, and says why.
        Assert.True(run.ExitCode == 5, run.Output + run.Error);
        // The scenario's errorCode 7 and errorText arrive joined as "7:offline" inside the SDK's
        // own failure code 11. Equality on the trimmed error output also rejects any extra line.
        Assert.Equal("start-up did not reach the game code: the publisher SDK did not initialise (code 11: 7:offline)", run.Error.Trim());
        Assert.Contains("----------初始化失败 code:11 msg:7:offline", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("sdkStep:RunApp", run.Output, StringComparison.Ordinal);

        // Here init is a bare string instead of an object; an unknown word ends the run with code
        // 2 and a single error line.
        File.WriteAllText(scenario, """{"methods":{"init":"maybe"}}""");
        var bad = AppProcess.Run("--headless", "--frames", "1", "--data-dir", _temp.Path, "--sdk-scenario", scenario);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("unknown outcome \"maybe\"", Assert.Single(bad.Error.Trim().Split('\n')), StringComparison.Ordinal);
    }

    [XvfbFact]
    public void TheScenarioAnswersTheWindowsLoginWhenItSetsIt()
    {
        var scenario = Path.Combine(_temp.Path, "scenario.json");
        File.WriteAllText(scenario, """{"delaySeconds":0,"methods":{"login":"cancel"}}""");
        var script = Path.Combine(_temp.Path, "script.json");
        // Exit code 0 comes from the script's last step, reached only after the cancelled-login
        // hint appears.
        File.WriteAllText(script, """
            [{"waitFor": "Title/btnLogin", "timeout": 90}, {"click": "Title/btnLogin"},
             {"waitFor": "Title/hint", "text": "已取消登录"}, {"quit": 0}]
            """);
        var (code, output) = DisplayRunner.RunApp(["--input-script", script, "--sdk-scenario", scenario, "--seconds", "120", "--data-dir", _temp.Path],
            TimeSpan.FromSeconds(150));
        Assert.True(code == 0, output);
        // The hint alone would not tell whether a dialog or the scenario cancelled the login, so
        // the log must settle it.
        Assert.Contains("publisher dialog skipped: the scenario answers login", output, StringComparison.Ordinal);
        Assert.DoesNotContain("publisher dialog shown", output, StringComparison.Ordinal);
    }
}
