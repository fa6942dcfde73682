using TestSupport;
namespace DevBackend.Console.Tests;

/// <summary>A test that drives the system's Chromium (CHROMIUM_PATH, or chromium on PATH). Skipped when there is none.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Browser.ExecutablePath() == null)
            Skip = SystemTool.Missing("Chromium", "chromium", "CHROMIUM_PATH", "the console's browser test");
    }
}
