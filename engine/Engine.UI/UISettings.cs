namespace Engine.UI;

/// <summary>Toolkit-wide settings: the default font name and the class of loaders created from packages.</summary>
public static class UISettings
{
    private static Func<UILoader> _loaderFactory = static () => new UILoader();

    /// <summary>Font name used by texts that name none; a renderer maps names to font files.</summary>
    public static string DefaultFont { get; set; } = "";

    /// <summary>The type every loader made from a package has.</summary>
    public static Type LoaderType { get; private set; } = typeof(UILoader);

    /// <summary>Makes every loader created from a package an instance of <typeparamref name="T"/>.</summary>
    public static void SetLoaderExtension<T>() where T : UILoader, new()
    {
        _loaderFactory = static () => new T();
        LoaderType = typeof(T);
    }

    public static UILoader CreateLoader() => _loaderFactory();

    internal static void Reset()
    {
        DefaultFont = "";
        _loaderFactory = static () => new UILoader();
        LoaderType = typeof(UILoader);
    }
}
