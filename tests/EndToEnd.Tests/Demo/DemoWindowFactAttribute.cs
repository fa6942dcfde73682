namespace EndToEnd.Tests.Demo;

/// <summary>
/// A window test of the whole game: it needs a display (as <see cref="XvfbFactAttribute"/>) and the asset packages the
/// application build publishes beside the application. Skipped, saying which is missing, otherwise.
/// </summary>
public sealed class DemoWindowFactAttribute : FactAttribute
{
    public DemoWindowFactAttribute()
    {
        if (DisplayRunner.Prefix() == null)
            Skip = "no display server: set DISPLAY, or install Xvfb (Debian package xvfb, which .ci/setup installs) for xvfb-run; the window test did not run";
        else if (!File.Exists(Path.Combine(AppContext.BaseDirectory, "PackageFiles", "package-signing.pub.pem")))
            Skip = "the build published no asset packages beside the application (PackageFiles/); the game cannot start without them";
    }
}
