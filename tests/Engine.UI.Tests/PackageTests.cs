/*
 * Checks the way from package JSON to elements on the screen: components and their named children,
 * errors for bad input, relations that follow the screen size, and image loading. Most expected
 * values are the numbers in Fixture.PackageJson plus the change in size from its 750x1334 design.
 * Layout and loading results are read straight after the call that causes them, without running
 * frames.
 */
using Engine.Content;
using Engine.Graphics;
using Engine.Logging;

namespace Engine.UI.Tests;

public class PackageTests
{
    [Fact]
    public void ComponentsAreBuiltWithNamedChildrenOfTheDeclaredKinds()
    {
        using var world = Fixture.Start();
        var main = UIPackages.CreateObject("Test", "Main")!;

        Assert.Equal("Main", main.Name);
        Assert.IsType<UIShape>(main.GetChild("bg"));
        Assert.Equal("hi", main.GetChild<UIText>("tips")!.Text);
        Assert.Equal(1, main.GetChild<UIProgressBar>("bar")!.Max);
        Assert.Equal("OK", main.GetChild<UIButton>("ok")!.Title);
        // A path with slashes goes down through child names, here to a text inside the button.
        Assert.Equal("3", main.GetChild<UIText>("ok/badge")!.Text);
        Assert.IsType<UIText>(main.GetChild("Info/line"));
        Assert.Equal("Game", main.GetChild<UIPanel>("logo")!.GetChild<UIText>("title")!.Text);
        Assert.Equal((600f, 300f), (main.GetChild("logo")!.Width, main.GetChild("logo")!.Height));

        // Two instances are independent.
        var other = UIPackages.CreateObject("Test", "Main")!;
        other.GetChild<UIText>("tips")!.Text = "changed";
        Assert.Equal("hi", main.GetChild<UIText>("tips")!.Text);
    }

    [Fact]
    public void UnknownPackagesComponentsAndBrokenJsonGiveNullAndAnError()
    {
        using var world = Fixture.Start();
        var logs = world.Logs;

        Assert.Null(UIPackages.CreateObject("Test", "Nope"));
        Assert.Null(UIPackages.CreateObject("Nope", "Main"));
        Assert.Null(UIPackages.AddPackageJson("{ not json", "Broken"));
        Assert.Null(UIPackages.AddPackageJson("""{ "components": {} }""", "Nameless"));
        Assert.Null(UIPackages.AddPackage("UI/DoesNotExist"));
        // One error for each of the five calls above, so a failure that logged twice or not at all
        // would be noticed.
        Assert.Equal(5, logs.Of(LogType.Error).Count);
    }

    [Theory]
    // A taller screen (1080 x 2400 shown at 750 x 1666): bottom-bound elements move by the extra height,
    // centred ones by half of it, size-bound ones grow.
    [InlineData(1080, 2400, 1666)]
    [InlineData(750, 1334, 1334)]
    public void RelationsFollowTheFullScreenSize(int screenW, int screenH, int logicalH)
    {
        using var world = Fixture.Start(screenW, screenH);
        UIStage.SetContentScaleFactor(750, logicalH);
        var view = Fixture.CreateFullScreen("Main");
        // At 1080x2400 the scale is the smaller of 1080 / 750 = 1.44 and 2400 / 1666 = 1.4406, so
        // the view is 2400 / 1.44 = 1666.67 high and dh is 332.67. At 750x1334 dh is 0 and
        // positions stay as declared.
        var dh = view.Height - 1334;

        Assert.Equal(view.Height, view.GetChild("bg")!.Height, 2);
        Assert.Equal(1200 + dh, view.GetChild("tips")!.Y, 2);
        Assert.Equal(1250 + dh, view.GetChild("bar")!.Y, 2);
        Assert.Equal(600 + dh / 2, view.GetChild("ok")!.Y, 2);
        // The logo has no relations, so it keeps its place.
        Assert.Equal(200, view.GetChild("logo")!.Y, 2);
    }

    [Fact]
    public void ResizingTheScreenResizesTheRootAndThenRaisesTheStageEvent()
    {
        using var world = Fixture.Start(1080, 2400);
        UIStage.SetContentScaleFactor(750, 1666);
        var view = Fixture.CreateFullScreen("Main");
        // Starts at a height no root can have, so the test fails if the event is not raised. The
        // handler reads the root itself, which shows that it was resized before the event.
        float seen = -1;
        UIStage.Resized += () => seen = UIStage.Root.Height;

        Engine.Platform.Screen.SetSize(1080, 1920);

        // The design resolution stays; the largest scale that fits it is now bound by the height.
        Assert.Equal(1920f / 1666, UIStage.ContentScaleFactor, 4);
        Assert.Equal(1666, seen, 1);
        // 1920 / 1666 = 1.1525 is now smaller than 1.44, so the width becomes 1080 / 1.1525, about
        // 937, and the height is the full 1666.
        Assert.Equal(1080 / (1920f / 1666), UIStage.Root.Width, 1);
        Assert.Equal(UIStage.Root.Height, view.Height, 2);
        Assert.Equal(1200 + (view.Height - 1334), view.GetChild("tips")!.Y, 2);
    }

    [Fact]
    public void LoadersShowPackageImagesAndFailOnMissingOnes()
    {
        var png = Path.Combine(Path.GetTempPath(), $"ui-dot-{Guid.NewGuid():N}.png");
        var tex = new Texture2D(2, 2);
        tex.Fill(Color32.White);
        File.WriteAllBytes(png, tex.EncodeToPNG());
        // Maps the package's image path to the temporary file. It must be set before the component
        // is created, because the loader reads its picture at that point.
        BuiltinResources.Overrides["test-images/dot"] = png;
        try
        {
            using var world = Fixture.Start();
            var pic = UIPackages.CreateObject("Test", "Main")!.GetChild<UILoader>("pic")!;
            Assert.Equal(LoaderState.Loaded, pic.State);
            Assert.Equal(2, pic.Texture!.Width);

            pic.Url = "ui://Test/gone";
            Assert.Equal(LoaderState.Failed, pic.State);
            // The earlier picture must go as well, so a failed loader does not keep showing it.
            Assert.Null(pic.Texture);
        }
        finally
        {
            // The override is static and would stay for later tests. The world is declared inside
            // the try, so it is disposed before the file is deleted.
            BuiltinResources.Overrides.Remove("test-images/dot");
            File.Delete(png);
        }
    }
}
