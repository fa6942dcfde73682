using System.Security.Cryptography;

namespace GameClient.Dev;

/// <summary>Where a development run watches and where it publishes.</summary>
public sealed class DevLoopOptions
{
    /// <summary>One content folder per package (game/content/packages).</summary>
    public required string ContentRoot { get; init; }

    /// <summary>The folder of the game's code projects (game/), one folder per project.</summary>
    public required string GameRoot { get; init; }

    /// <summary>The code projects in load order.</summary>
    public IReadOnlyList<string> CodeProjects { get; init; } = new[] { "GameCore", "GamePlay" };

    /// <summary>The application's folder: the metadata images and the assemblies the game code compiles against.</summary>
    public required string AppDirectory { get; init; }

    /// <summary>The folder the embedded backend serves (root/platform/package/build-version/...).</summary>
    public required string ServedRoot { get; init; }

    /// <summary>Where the compiled images are written before they are packed.</summary>
    public required string WorkDirectory { get; init; }

    public required ECDsa SigningKey { get; init; }

    public string Platform { get; init; } = "StandaloneWindows64";

    public string BuildVersion { get; init; } = "1";

    public string CodePackage { get; init; } = "CodePackage";

    /// <summary>How long the files must stay quiet before a batch of changes is built (editors save in several writes).</summary>
    public TimeSpan Quiet { get; init; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Progress and problems, one line each (the console).</summary>
    public TextWriter Output { get; init; } = TextWriter.Null;
}
