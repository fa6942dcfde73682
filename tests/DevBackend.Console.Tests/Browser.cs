/*
 * Gives a browser test one headless Chromium with a single page that is already receiving live
 * data. OpenAsync does the whole setup and builds the object only after the page's #status element
 * carries the live class, so callers need no wait of their own. Tests then work on Page directly,
 * may save pictures with ScreenshotAsync, and close everything with DisposeAsync.
 */
using Microsoft.Playwright;
using TestSupport;

namespace DevBackend.Console.Tests;

/// <summary>Headless Chromium from the system, driven by Playwright; screenshots go beside the test assembly.</summary>
public sealed class Browser : IAsyncDisposable
{
    private readonly IPlaywright _playwright;
    private readonly IBrowser _browser;

    private Browser(IPlaywright playwright, IBrowser browser, IPage page)
    {
        _playwright = playwright;
        _browser = browser;
        Page = page;
    }

    public IPage Page { get; }

    public static string ScreenshotFolder => Path.Combine(AppContext.BaseDirectory, "console-screenshots");

    /// <summary>
    /// Tries the name chromium first, then chromium-browser. Null means neither was found, which
    /// ChromiumFactAttribute turns into a skip and OpenAsync into an exception.
    /// </summary>
    public static string? ExecutablePath() =>
        SystemTool.Find("chromium", "CHROMIUM_PATH") ?? SystemTool.Find("chromium-browser", "CHROMIUM_PATH");

    /// <summary>Opens <paramref name="url"/> once the page is live; requests matching a <paramref name="missing"/> pattern get 404, as from a build without those files.</summary>
    public static async Task<Browser> OpenAsync(string url, params string[] missing)
    {
        var playwright = await Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ExecutablePath() ?? throw new InvalidOperationException("no chromium"),
            Headless = true,
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
        // Routes go in before the navigation, because the page asks for its scripts and styles
        // while it loads.
        foreach (var pattern in missing)
            await page.RouteAsync(pattern, route => route.FulfillAsync(new RouteFulfillOptions { Status = 404, Body = "" }));
        await page.GotoAsync(url);
        await page.Locator("#status.live").WaitForAsync(new LocatorWaitForOptions { Timeout = 10_000 });
        return new Browser(playwright, browser, page);
    }

    public async Task<string> ScreenshotAsync(string name)
    {
        Directory.CreateDirectory(ScreenshotFolder);
        var path = Path.Combine(ScreenshotFolder, name + ".png");
        await Page.ScreenshotAsync(new PageScreenshotOptions { Path = path, FullPage = true });
        return path;
    }

    public async ValueTask DisposeAsync()
    {
        // The browser is closed first, since that needs the driver which the second call shuts
        // down.
        await _browser.DisposeAsync();
        _playwright.Dispose();
    }
}
