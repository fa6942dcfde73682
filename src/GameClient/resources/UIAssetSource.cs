using System.Runtime.CompilerServices;
using Engine.Assets.Operations;
using Engine.Hosting;

namespace GameCommon;

/// <summary>
/// Where <see cref="UIExtLoader"/> loads external pictures: by default nowhere (every load fails with a warning) until
/// the resource manager installs its asynchronous asset load here.
/// </summary>
public static class UIAssetSource
{
    static UIAssetSource() => ProcessState.Register(static () =>
    {
        _load = null;
        DefaultPackageName = FirstConfiguredPackage;
    });

    /// <summary>(asset name, completion, priority, package) → the handle, which may be finished already.</summary>
    public static Func<string, Action<IUIAssetHandle>, int, string, IUIAssetHandle>? LoadAssetAsync
    {
        get => _load;
        set
        {
            _load = value;
        }
    }

    private static Func<string, Action<IUIAssetHandle>, int, string, IUIAssetHandle>? _load;

    private sealed class Wrapped<THandle>(THandle handle, Func<THandle, EOperationStatus> status, Func<THandle, object?> asset,
        Action<THandle> release) : IUIAssetHandle
    {
        public EOperationStatus Status => status(handle);
        public object? AssetObject => asset(handle);
        public void Release() => release(handle);
    }

    /// <summary>
    /// Installs a resource manager's load: <paramref name="load"/> is its asynchronous asset load and the three
    /// functions read a handle. One handle always maps to the same <see cref="IUIAssetHandle"/>, so the loader can tell
    /// the completion of its latest request from a stale one.
    /// </summary>
    public static void Use<THandle>(Func<string, Action<THandle>, int, string, THandle> load, Func<THandle, EOperationStatus> status,
        Func<THandle, object?> asset, Action<THandle> release) where THandle : class
    {
        var wrappers = new ConditionalWeakTable<THandle, Wrapped<THandle>>();
        Wrapped<THandle> Wrap(THandle h) => wrappers.GetValue(h, x => new Wrapped<THandle>(x, status, asset, release));
        LoadAssetAsync = (name, callback, priority, package) => Wrap(load(name, h => callback(Wrap(h)), priority, package));
    }

    /// <summary>The package external pictures are loaded from (the first configured package).</summary>
    public static Func<string> DefaultPackageName { get; set; } = FirstConfiguredPackage;

    private static string FirstConfiguredPackage()
    {
        var packages = GameConfig.LoadPackageConfig();
        return packages.Count > 0 ? packages[0].name : "DefaultPackage";
    }
}
