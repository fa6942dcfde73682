/*
 * Pins down how the command-line parser sets the window mode and the timed screenshot, and which
 * option combinations it refuses with a FormatException.
 */
using GameClient.Desktop;

namespace EndToEnd.Tests;

public class WindowOptionsTests
{
    [Fact]
    public void TheWindowIsTheDefaultAndTakesATimedScreenshot()
    {
        Assert.Equal(RunMode.Window, AppOptions.Parse(Array.Empty<string>()).Mode);
        var o = AppOptions.Parse(new[] { "--screenshot", "shot.png", "--at", "2.5" });
        Assert.Equal((RunMode.Window, "shot.png", 2.5), (o.Mode, o.ScreenshotFile, o.ScreenshotAt));
        // Naming the mode explicitly changes nothing else: a screenshot without --at keeps time 0.
        Assert.Equal(0, AppOptions.Parse(new[] { "--window", "--screenshot", "s.png" }).ScreenshotAt);
    }

    [Theory]
    [InlineData("--headless", "--screenshot", "s.png")]
    [InlineData("--at", "-1")]
    [InlineData("--at", "soon")]
    [InlineData("--screenshot")]
    public void BadWindowOptionsAreRejected(params string[] args) =>
        Assert.Throws<FormatException>(() => AppOptions.Parse(args));
}
