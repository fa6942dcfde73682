/*
 * Brings one package to a usable state as a step of the patch state machine. Entering the state
 * starts a routine that finds or creates the package, picks the initialisation parameters for the
 * resource mode and waits for the operation. On success the machine goes on to the version
 * request, or straight to the manifest with a version left on the blackboard. On failure the state
 * stays current, the step is marked failed with the owner and an event is sent.
 */
using System.Collections;
using Engine.Assets;
using Engine.Assets.Download;
using Engine.Assets.Operations;
using Engine.Hosting;

namespace GameCommon;

/// <summary>Creates the package if needed and initialises it in the resource mode.</summary>
public class FsmInitializePackage : PatchState
{
    /// <summary>
    /// The registered callback drops the override, so the next read of EditorContentRoot takes the
    /// configured folder again.
    /// </summary>
    static FsmInitializePackage() => ProcessState.Register(static () => _editorContentRoot = null);

    /// <summary>Folder holding one content folder per package, read in the editor simulation mode.</summary>
    public static string EditorContentRoot
    {
        // The configuration is asked on each read while no override is set, so a later change of
        // the value is seen. Assigning null removes an override.
        get => _editorContentRoot ?? GameConfig.GetStringValue("EditorContentRoot", Path.Combine("game", "content", "packages"));
        set
        {
            _editorContentRoot = value;
        }
    }

    private static string? _editorContentRoot;

    /// <summary>
    /// Creates the package if needed and starts its initialisation in the resource mode; a failure is reported and
    /// waits for the player's retry.
    /// </summary>
    public override void OnEnter()
    {
        SendStepText("InitializePackage_");
        StartRoutine(InitPackage());
    }

    private IEnumerator InitPackage()
    {
        var playMode = PlayMode;
        var packageName = PackageName;
        // A retry can come through here again, so a package already registered under this name is
        // reused instead of created a second time.
        var package = AssetPackages.TryGetPackage(packageName) ?? AssetPackages.CreatePackage(packageName);

        // Stays null only when the mode matches no case below, which is how an unknown mode is
        // recognised.
        InitializationOperation? initializationOperation = null;
        switch (playMode)
        {
            case EResMode.EditorSimulateMode:
                // With the default root, a package named "ui" is read from
                // game/content/packages/ui.
                initializationOperation = package.InitializeAsync(new EditorSimulateModeParameters
                {
                    ContentDirectory = Path.Combine(EditorContentRoot, packageName),
                });
                break;
            case EResMode.OfflinePlayMode:
                initializationOperation = package.InitializeAsync(new OfflinePlayModeParameters());
                break;
            case EResMode.HostPlayMode:
                {
                    var defaultHostServer = GameConfig.GetHostServerURL(packageName);
                    GameLogger.Log("-----------defaultHostServer:" + defaultHostServer);
                    var fallbackHostServer = GameConfig.GetHostServerURL(packageName);
                    initializationOperation = package.InitializeAsync(new HostPlayModeParameters
                    {
                        RemoteServices = new RemoteServices(defaultHostServer, fallbackHostServer),
                        // Code never runs unless it matches the signed manifest: its cached files are hashed on every start.
                        HashCachedFilesOnStart = packageName == ResManager.packageNameArray[ResHotUpdateCode.CodePackageIndex],
                    });
                    break;
                }
            case EResMode.WebPlayMode:
                {
                    var address = GameConfig.GetHostServerURL(packageName);
                    initializationOperation = package.InitializeAsync(new WebPlayModeParameters
                    {
                        RemoteServices = new RemoteServices(address, address),
                    });
                    break;
                }
        }
        if (initializationOperation == null)
        {
            GameLogger.Warning("unknown resource mode " + (int)playMode);
            // Marked before the event goes out, so that a retry sent from inside a listener finds
            // the step already failed.
            Owner.OnStepFailed<FsmInitializePackage>();
            PatchEventDefine.InitializeFailed.SendEventMessage();
            yield break;
        }

        // The routine resumes here once the operation has ended; its status is meaningful only
        // after this point.
        yield return initializationOperation;

        if (initializationOperation.Status == EOperationStatus.Succeed)
        {
            // Only the value 1 asks the server for a version; a missing setting counts as 0 and
            // uses the version known locally.
            if (GameConfig.GetIntValue("IsAutoUpdate", 0) == 1)
            {
                _machine.ChangeState<FsmRequestPackageVersion>();
            }
            else
            {
                // A package absent from PackageVersions gets the empty text, not an exception.
                var version = playMode == EResMode.EditorSimulateMode
                    ? "Simulate"
                    : GameSettingManager.GetInstance().PackageVersions.GetValueOrDefault(packageName, "");
                // Stored before the state change, so that the value is already there when the
                // manifest state is entered.
                _machine.SetBlackboardValue("PackageVersion", version);
                _machine.ChangeState<FsmUpdatePackageManifest>();
            }
        }
        else
        {
            GameLogger.Warning(initializationOperation.Error ?? "");
            Owner.OnStepFailed<FsmInitializePackage>();
            PatchEventDefine.InitializeFailed.SendEventMessage();
        }
    }

    /// <summary>The package's addresses on the resource servers: folder address + "/" + file name.</summary>
    public class RemoteServices : IRemoteServices
    {
        /// <summary>
        /// Kept without a trailing slash, because the slash is added when joining: "host/res" and
        /// "a.bundle" give "host/res/a.bundle".
        /// </summary>
        private readonly string _defaultHostServer;
        private readonly string _fallbackHostServer;

        /// <summary>
        /// Addresses under <paramref name="defaultHostServer"/>, and under <paramref name="fallbackHostServer"/> when
        /// that fails.
        /// </summary>
        public RemoteServices(string defaultHostServer, string fallbackHostServer)
        {
            _defaultHostServer = defaultHostServer;
            _fallbackHostServer = fallbackHostServer;
        }

        /// <inheritdoc/>
        public string GetRemoteMainURL(string fileName) => $"{_defaultHostServer}/{fileName}";

        /// <inheritdoc/>
        public string GetRemoteFallbackURL(string fileName) => $"{_fallbackHostServer}/{fileName}";
    }
}
