using Engine.Assets.Operations;
using Engine.Scene;

namespace Engine.Assets.Loading;

/// <summary>
/// The shared load of one location (as one kind and type) in one package; handles count on it. It holds its bundle
/// while loaded; the package drops it when its last handle is released.
/// </summary>
internal sealed class AssetProvider : AsyncOperationBase
{
    private Task<object>? _decode;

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
                Fail($"{Package.PackageName}: cannot load {Location}: {e.Message}");
            }
            return;
        }
        OnUpdate();
    }

    protected override void OnUpdate()
    {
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
            _decode = DecodeQueue.Run(() => Decode(reader.Read(Location)), Priority);
            return;
        }
        if (!_decode.IsCompleted) return;
        if (_decode.IsCompletedSuccessfully) SetResult(_decode.Result);
        else Fail($"{Package.PackageName}: cannot load {Location}: {_decode.Exception?.GetBaseException().Message}");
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
