using GameClient.Desktop;

namespace EndToEnd.Tests.Shell;

public sealed class AppOptionsTests
{
    [Fact]
    public void OptionsWithValues()
    {
        var o = AppOptions.Parse(new[] { "--headless", "--frames", "12", "--data-dir", "d", "--config", "c.json", "--native-tools", "android" });
        Assert.Equal((RunMode.Headless, 12, (double?)null, "d", "c.json", "android", false),
            (o.Mode, o.Frames, o.Seconds, o.DataDir, o.ConfigFile, o.NativeTools, o.Help));
        Assert.Equal(2.5, AppOptions.Parse(new[] { "--seconds", "2.5" }).Seconds);
        Assert.Null(AppOptions.Parse(new[] { "--native-tools", "auto" }).NativeTools);
        Assert.Equal((false, true), (o.DevOverlay, AppOptions.Parse(new[] { "--dev-overlay" }).DevOverlay));
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--frames", "2", "--seconds", "1")]
    [InlineData("--native-tools", "ios")]
    [InlineData("--headless", "--dev-overlay")]
    [InlineData("frames")]
    public void BadCommandLinesAreRejected(params string[] args) =>
        Assert.Throws<FormatException>(() => AppOptions.Parse(args));
}
