namespace GameCommon;

/// <summary>
/// Where <see cref="UIExtLoader"/> loads external pictures: by default nowhere (every load fails with a warning) until
/// the resource manager installs its asynchronous asset load here.
/// </summary>
public static class UIAssetSource
{
    /// <summary>(asset name, completion, priority, package) → the handle, which may be finished already.</summary>
    public static Func<string, Action<IUIAssetHandle>, int, string, IUIAssetHandle>? LoadAssetAsync
    {
        get => _load;
        set
        {
            _load = value;
            CoreState.OnReset(static () => _load = null);
        }
    }

    private static Func<string, Action<IUIAssetHandle>, int, string, IUIAssetHandle>? _load;

    /// <summary>The package external pictures are loaded from (the first configured package).</summary>
    public static Func<string> DefaultPackageName { get; set; } = static () =>
    {
        var packages = GameConfig.LoadPackageConfig();
        return packages.Count > 0 ? packages[0].name : "DefaultPackage";
    };
}
