using EndToEnd.Tests.Shell;
using TestSupport;

namespace EndToEnd.Tests.Dev;

/// <summary>The player's run carries nothing of the development run: no compiler, no builder or watcher of ours.</summary>
public sealed class PlayerPathTests : IDisposable
{
    private readonly TempFolder _temp = new("e2e-player-path-");

    public void Dispose() => _temp.Dispose();

    // The assemblies a running process has mapped, by file name (Linux lists every assembly loaded from a file there).
    private static HashSet<string> Mapped(int pid) =>
        File.ReadAllLines($"/proc/{pid}/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "")
            .Where(p => p.EndsWith(".dll", StringComparison.Ordinal)).Select(Path.GetFileName).OfType<string>().ToHashSet(StringComparer.Ordinal);

    [Fact]
    public void WithoutTheOptionNeitherTheDevelopmentAssembliesNorTheCompilerAreLoaded()
    {
        if (!OperatingSystem.IsLinux()) return;
        using (var player = AppProcess.Running.Start(new[] { "--headless", "--seconds", "60", "--data-dir", Path.Combine(_temp.Path, "player") }))
        {
            Assert.True(player.WaitForOutput("[Screens] Title", TimeSpan.FromSeconds(60)), player.Output);
            var loaded = Mapped(player.Id);
            Assert.Contains("GameClient.dll", loaded);
            Assert.DoesNotContain("GameClient.Dev.dll", loaded);
            Assert.DoesNotContain(loaded, a => a.StartsWith("Microsoft.CodeAnalysis", StringComparison.Ordinal));
        }

        // The same look finds them in a development run, once its compiler is warm: in the process it started again
        // with the JIT's profile-guided tier off.
        using var dev = AppProcess.Running.Start(new[] { "--headless", "--dev", "--seconds", "120", "--data-dir", Path.Combine(_temp.Path, "dev") });
        Assert.True(dev.WaitForOutput("[dev] compiler ready", TimeSpan.FromSeconds(100)), dev.Output);
        var run = Assert.Single(File.ReadAllText($"/proc/{dev.Id}/task/{dev.Id}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse));
        var devLoaded = Mapped(run);
        Assert.Contains("GameClient.Dev.dll", devLoaded);
        Assert.Contains("Microsoft.CodeAnalysis.CSharp.dll", devLoaded);
        Assert.Contains("DOTNET_TieredPGO=0", File.ReadAllText($"/proc/{run}/environ").Split('\0'));
    }

    [Fact]
    public void WithoutTheOptionTheGameCodeLoadsIntoAContextThatIsNeverUnloaded()
    {
        using var world = new DevWorld(developmentRun: false);
        var code = GameCommon.HotReload.CodeRoot!.Components.Single(c => c.GetType().Name == "CodeRoot").GetType().Assembly;
        Assert.False(code.IsCollectible);
        Assert.False(Engine.Code.CodeLoader.UseCollectibleContexts);
        Assert.DoesNotContain(Engine.Code.CodeLoader.Loaded, a => a.IsCollectible);
    }
}
