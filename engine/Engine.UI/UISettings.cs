using Engine.Hosting;

namespace Engine.UI;

/// <summary>Toolkit-wide settings: the default font name and the class of loaders created from packages.</summary>
public static class UISettings
{
    static UISettings() => ProcessState.Register(Reset);

    private static Func<UILoader> _loaderFactory = static () => new UILoader();
    private static string _defaultFont = "";

    /// <summary>Font name used by texts that name none; a renderer maps names to font files.</summary>
    public static string DefaultFont
    {
        get => _defaultFont;
        set => _defaultFont = value;
    }

    /// <summary>The type every loader made from a package has.</summary>
    public static Type LoaderType { get; private set; } = typeof(UILoader);

    /// <summary>Makes every loader created from a package an instance of <typeparamref name="T"/>.</summary>
    public static void SetLoaderExtension<T>() where T : UILoader, new()
    {
        _loaderFactory = static () => new T();
        LoaderType = typeof(T);
    }

    /// <summary>A new loader of the registered loader class.</summary>
    public static UILoader CreateLoader() => _loaderFactory();

    internal static void Reset()
    {
        _defaultFont = "";
        _loaderFactory = static () => new UILoader();
        LoaderType = typeof(UILoader);
    }
}
