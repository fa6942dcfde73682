using System.Diagnostics;
using System.Xml.Linq;
using TestSupport;

namespace Architecture.Tests;

/// <summary>
/// The doc-comment check of game-facing assemblies (GameFacingApi in a project, Directory.Build.targets): it must
/// fail a CI build on a public member without a doc comment, and every assembly game code compiles against has it on.
/// </summary>
public class DocCommentCheckTests
{
    [Fact]
    public void AnUndocumentedPublicMemberFailsTheCiBuildAndIsReportedInADeveloperBuild()
    {
        var ci = BuildFixture(ci: true, gameFacing: true);
        Assert.NotEqual(0, ci.ExitCode);
        AssertOnlySpinIsReported(ci.Output, "error CS1591");

        // Without CI the build goes on, but shows the member as a warning (not a hidden message).
        var developer = BuildFixture(ci: false, gameFacing: true);
        Assert.True(developer.ExitCode == 0, developer.Output);
        AssertOnlySpinIsReported(developer.Output, "warning CS1591");

        // The same project with the check off builds under CI: the failure above is the check's and nothing else's.
        var off = BuildFixture(ci: true, gameFacing: false);
        Assert.True(off.ExitCode == 0, off.Output);
        Assert.DoesNotContain("CS1591", off.Output, StringComparison.Ordinal);
    }

    // Game code compiles against these (the delta formats through the asset packages, GameCore for GamePlay).
    [Theory]
    [InlineData("engine/Engine/Engine.csproj")]
    [InlineData("engine/Engine.Assets/Engine.Assets.csproj")]
    [InlineData("engine/Engine.Assets.Delta/Engine.Assets.Delta.csproj")]
    [InlineData("engine/Engine.Phone/Engine.Phone.csproj")]
    [InlineData("engine/Engine.UI/Engine.UI.csproj")]
    [InlineData("game/GameCore/GameCore.csproj")]
    [InlineData("src/GameClient/GameClient.csproj")]
    public void AProjectGameCodeCompilesAgainstHasTheCheckOn(string project)
    {
        var flags = XDocument.Load(Repo.PathOf(project.Split('/'))).Descendants("GameFacingApi").Select(e => e.Value.Trim());
        Assert.Contains("true", flags);
    }

    private static void AssertOnlySpinIsReported(string output, string diagnostic)
    {
        var lines = output.Split('\n').Where(l => l.Contains(diagnostic, StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count > 0, output);
        Assert.All(lines, l => Assert.Contains("'Widget.Spin()'", l, StringComparison.Ordinal));
    }

    private static (int ExitCode, string Output) BuildFixture(bool ci, bool gameFacing)
    {
        using var artifacts = new TempFolder("doc-check-");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "build", Repo.PathOf("tests", "Fixtures", "Undocumented", "Undocumented.csproj"), "--artifacts-path", artifacts.Path,
                     "-nodeReuse:false", "-nologo", $"-p:GameFacingApi={(gameFacing ? "true" : "false")}",
                 })
            psi.ArgumentList.Add(a);
        // Under CI every warning is an error.
        psi.Environment["CI"] = ci ? "true" : "false";
        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout + stderr.Result);
    }
}
