using Engine.Assets.Operations;
using Engine.Hosting;
using Engine.Scene;

namespace Engine.Assets.Loading;

/// <summary>
/// The shared load of one location (as one kind and type) in one package; handles count on it. It holds its bundle
/// while loaded; the package drops it when its last handle is released. When an asynchronous read or decode fails,
/// the bundle's cached file is checked by hash: a damaged one is deleted and the load starts over once with a fresh
/// copy of the bundle (downloaded again), so a damaged cache costs a retry, not a permanent failure.
/// </summary>
internal sealed class AssetProvider : AsyncOperationBase
{
    private Task<object>? _decode;
    private Task<bool>? _check;
    private string? _decodeError;
    private bool _retried;

    public AssetProvider(AssetPackage package, string key, ProviderKind kind, string location, Type? type, LoadedBundle? bundle, bool sync)
    {
        Package = package;
        Key = key;
        Kind = kind;
        Location = location;
        AssetType = type;
        Bundle = bundle;
        Sync = sync;
    }

    public AssetPackage Package { get; }

    public string Key { get; }

    public ProviderKind Kind { get; }

    public string Location { get; }

    public Type? AssetType { get; }

    public LoadedBundle? Bundle { get; private set; }

    public bool Sync { get; }

    /// <summary>Order among waiting asynchronous loads: higher first.</summary>
    public uint Priority { get; init; }

    public int RefCount { get; set; }

    public EngineObject? AssetObject { get; private set; }

    public IReadOnlyList<EngineObject> AllAssetObjects { get; private set; } = Array.Empty<EngineObject>();

    public byte[]? RawData { get; private set; }

    /// <summary>A load that cannot start (unknown location, package not ready) fails at once with this text.</summary>
    public string? StartError { get; init; }

    protected override void OnStart()
    {
        if (StartError != null)
        {
            Fail(StartError);
            return;
        }
        if (Sync)
        {
            if (Bundle!.IsFailed || !Bundle.IsReady)
            {
                Fail(Bundle.Error ?? $"{Package.PackageName}: bundle {Bundle.Info.FileName} of {Location} is not open");
                return;
            }
            try
            {
                SetResult(Decode(Bundle.Reader!.Read(Location)));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // A synchronous load cannot wait for a download: a damaged file is deleted, and the next load fetches it again.
                var damaged = Package.FileSystem?.DiscardIfDamaged(Bundle.Info) == true;
                if (damaged) Package.CloseDamagedBundle(Bundle);
                Fail($"{Package.PackageName}: cannot load {Location}: {e.Message}{(damaged ? "; its damaged cached bundle is deleted and fetched again" : "")}");
            }
            return;
        }
        OnUpdate();
    }

    protected override void OnUpdate()
    {
        if (_check != null)
        {
            FinishCheck();
            return;
        }
        var bundle = Bundle!;
        if (_decode == null)
        {
            if (bundle.IsFailed)
            {
                Fail(bundle.Error!);
                return;
            }
            if (!bundle.IsReady)
            {
                Progress = bundle.Progress * 0.9f;
                return;
            }
            var reader = bundle.Reader!;
            _decode = FrameWake.When(DecodeQueue.Run(() => Decode(reader.Read(Location)), Priority));
            return;
        }
        if (!_decode.IsCompleted) return;
        if (_decode.IsCompletedSuccessfully)
        {
            SetResult(_decode.Result);
            return;
        }
        _decodeError = $"{Package.PackageName}: cannot load {Location}: {_decode.Exception?.GetBaseException().Message}";
        _decode = null;
        if (_retried || Package.FileSystem?.BundleCacheDirectory == null)
        {
            Fail(_decodeError);
            return;
        }
        var fs = Package.FileSystem;
        var info = bundle.Info;
        _check = FrameWake.When(Task.Run(() => fs.DiscardIfDamaged(info)));
    }

    private void FinishCheck()
    {
        if (!_check!.IsCompleted) return;
        var damaged = _check.IsCompletedSuccessfully && _check.Result;
        _check = null;
        if (!damaged)
        {
            Fail(_decodeError!);
            return;
        }
        _retried = true;
        var old = Bundle!;
        Package.CloseDamagedBundle(old);
        Bundle = Package.ReopenBundle(old.Info);
        Package.ReleaseBundle(old);
    }

    private object Decode(byte[] bytes) => Kind switch
    {
        ProviderKind.RawFile => bytes,
        ProviderKind.AllAssets => AssetDecoder.DecodeAll(Location, bytes),
        _ => AssetDecoder.Decode(Location, bytes, AssetType),
    };

    private void SetResult(object result)
    {
        switch (result)
        {
            case byte[] raw: RawData = raw; break;
            case IReadOnlyList<EngineObject> all: AllAssetObjects = all; break;
            case EngineObject obj: AssetObject = obj; break;
        }
        Status = Operations.EOperationStatus.Succeed;
    }

    private void Fail(string error)
    {
        Error = error;
        Status = Operations.EOperationStatus.Failed;
    }

    /// <summary>Gives the bundle back; called once by the package when the last handle is released.</summary>
    public void Detach()
    {
        if (!IsDone) Abort();
        var bundle = Bundle;
        Bundle = null;
        if (bundle != null) Package.ReleaseBundle(bundle);
    }
}
