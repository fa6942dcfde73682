using Engine.Assets;
using Engine.Assets.Operations;
using Engine.Logging;
using GameCommon;

namespace GameClient.Tests.Resources;

public sealed class PatchFlowTests : IDisposable
{
    private readonly ResourceWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The trace of one package's preparation. With three packages it appears three times in a row
    /// before any download text.
    /// </summary>
    private static readonly string[] Prepare = { "Steps:init", "Steps:version", "Steps:manifest", "Steps:downloader" };

    /// <summary>
    /// The operation must be handed to ResManager to make progress. Configuration and any
    /// deliberate damage belong before this call.
    /// </summary>
    private MultPatchOperation Start(EResMode mode = EResMode.HostPlayMode)
    {
        var op = new MultPatchOperation(ResourceWorld.Packages.Select(p => new GamePackageInfo { name = p }), mode);
        ResManager.StartOperation(op);
        return op;
    }

    /// <summary>
    /// IsDone is also true after a failure, so the status is checked separately, with the
    /// operation's error as the assertion message.
    /// </summary>
    private void Finish(MultPatchOperation op)
    {
        _w.RunUntil(() => op.IsDone, "the patch flow");
        Assert.True(op.Status == EOperationStatus.Succeed, op.Error);
    }

    /// <summary>The events of one package's download turn: step text, progress, the cache step's missing text.</summary>
    private static IEnumerable<string> DownloadTurn(List<string> trace, ref int i)
    {
        // The turn is collected eagerly, because i must already point past it when the method
        // returns. For "Steps:download", "Progress", "Steps:null" it returns three texts and moves
        // i by three.
        var turn = new List<string>();
        while (i < trace.Count && trace[i] != "Steps:null") turn.Add(trace[i++]);
        // Adds the closing text itself. If the trace ended without one, this index is out of range
        // and the test fails.
        turn.Add(trace[i++]);
        return turn;
    }

    [Fact]
    public void AFreshCachePreparesEveryPackageThenDownloadsThemInOrderAndASecondRunDownloadsNothing()
    {
        _w.WriteDefaultContent();
        // ToList builds each package once. The sums below walk the list several times and would
        // otherwise build again.
        var builds = ResourceWorld.Packages.Select(p => _w.Build(p, "v1")).ToList();
        _w.Configure();
        var op = Start();
        Finish(op);

        var trace = _w.Trace();
        var count = builds.Sum(b => b.Manifest.Bundles.Count);
        var bytes = builds.Sum(b => b.Manifest.Bundles.Sum(x => x.Size));
        // The size event comes once, with the count and bytes of the three packages added
        // together, after the last preparation.
        var expectedPrefix = Prepare.Concat(Prepare).Concat(Prepare).Append($"Found:{count}/{bytes}").ToList();
        Assert.Equal(expectedPrefix, trace.Take(expectedPrefix.Count).ToList());
        var i = expectedPrefix.Count;
        for (var p = 0; p < 3; p++)
        {
            var turn = DownloadTurn(trace, ref i).ToList();
            Assert.Equal("Steps:download", turn[0]);
            Assert.Equal("Steps:null", turn[^1]); // "ClearPackageCache_cn" is not configured
            Assert.All(turn.Skip(1).SkipLast(1), e => Assert.Equal("Progress", e));
        }
        // Nothing may follow the third download turn.
        Assert.Equal(trace.Count, i);
        // The last progress event of each package reports it complete.
        var finals = _w.Events.OfType<PatchEventDefine.DownloadUpdate>().Where(d => d.CurrentDownloadCount == d.TotalDownloadCount).ToList();
        // Sizes are compared package by package in build order, which also proves the order of the
        // downloads.
        Assert.Equal(builds.Select(b => b.Manifest.Bundles.Sum(x => x.Size)), finals.Select(f => f.CurrentDownloadSizeBytes));

        var log = _w.Lines.Select(l => l.Text).ToList();
        // The closing line "all Package patch done !" has the same ending, so the filter also asks
        // for "Package" at the start.
        Assert.Equal(ResourceWorld.Packages.Select(p => "Package " + p + " patch done !"), log.Where(l => l.EndsWith(" patch done !", StringComparison.Ordinal) && l.StartsWith("Package", StringComparison.Ordinal)));
        Assert.Contains("all Package patch done !", log);
        Assert.Contains("-----------defaultHostServer:" + _w.ResourceRoot + "/StandaloneWindows64/CodePackage/1", log);
        Assert.All(op.Operations, o => Assert.Equal(PatchOperation.ESteps.Done, o.Steps));
        Assert.Equal("v1", AssetPackages.GetPackage("ConfigPackage").GetPackageVersion());

        // Next start: everything is cached, so no size event, and each package passes its download turn at once.
        _w.NewWorld();
        _w.Configure();
        var again = Start();
        Finish(again);
        // Exact equality rules out a size event, a download step and a cache step in the second
        // run.
        Assert.Equal(Prepare.Concat(Prepare).Concat(Prepare), _w.Trace());
    }

    [Fact]
    public void WithTheSizeTipsFlagTheDownloadWaitsForConsent()
    {
        _w.WriteDefaultContent();
        _w.BuildAll("v1");
        _w.Configure();
        // The flag has to be set before the flow reaches the end of preparation, where it decides
        // between waiting and downloading.
        GameSettingManager.GetInstance().IsShowSizeTips = true;
        var op = Start();
        _w.RunUntil(() => op.Steps == MultPatchOperation.ESteps.WaitConfirm, "the consent step");
        // Thirty more frames show that the flow really waits and was not merely caught while
        // passing through the step.
        _w.Host.RunFrames(30);
        Assert.Equal(MultPatchOperation.ESteps.WaitConfirm, op.Steps);
        Assert.Single(_w.Events.OfType<PatchEventDefine.FoundUpdateFiles>());
        Assert.Empty(_w.Events.OfType<PatchEventDefine.DownloadUpdate>());

        UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage();
        Finish(op);
        Assert.NotEmpty(_w.Events.OfType<PatchEventDefine.DownloadUpdate>());
    }

    [Fact]
    public void WithoutAutoUpdateTheManifestVersionIsTheServerProvidedOneAndTheEditorModeUsesSimulate()
    {
        _w.WriteDefaultContent();
        _w.BuildAll("v1");
        _w.Configure(c => c["IsAutoUpdate"] = 0);
        // No resource-version reply: no version for any package, so the manifest update is asked for "" and fails.
        var host = Start();
        // The flow does not end on this failure; it waits for a retry. The test therefore waits
        // for the event, not for IsDone, and then aborts.
        _w.RunUntil(() => _w.Events.OfType<PatchEventDefine.PackageManifestUpdateFailed>().Any(), "the manifest failure");
        Assert.DoesNotContain("Steps:version", _w.Trace());
        host.Abort();

        _w.NewWorld();
        _w.Configure(c => c["IsAutoUpdate"] = 0);
        // In editor mode the content is taken from this folder, so no build is needed and nothing
        // is downloaded.
        FsmInitializePackage.EditorContentRoot = _w.ContentRoot;
        var editor = Start(EResMode.EditorSimulateMode);
        Finish(editor);
        Assert.Equal("Simulate", AssetPackages.GetPackage("DefaultPackage").GetPackageVersion());
        Assert.DoesNotContain(_w.Events, e => e is PatchEventDefine.FoundUpdateFiles or PatchEventDefine.DownloadUpdate);
    }

    /// <summary>
    /// Names the step that is made to fail. Each value is paired below with a way to break and mend
    /// it and with the user event that retries it.
    /// </summary>
    public enum Fault
    {
        Initialize,
        VersionRequest,
        ManifestUpdate,
        FileDownload,
    }

    /// <summary>
    /// Each failure sends its event and leaves the flow waiting; once the cause is mended, the matching user event
    /// retries in the package that failed only, and the flow finishes.
    /// </summary>
    [Theory]
    [InlineData(Fault.Initialize, "InitializeFailed", false)]
    [InlineData(Fault.VersionRequest, "PackageVersionRequestFailed", false)]
    [InlineData(Fault.ManifestUpdate, "PackageManifestUpdateFailed", false)]
    [InlineData(Fault.FileDownload, "WebFileDownloadFailed", false)]
    [InlineData(Fault.Initialize, "InitializeFailed", true)]
    [InlineData(Fault.VersionRequest, "PackageVersionRequestFailed", true)]
    [InlineData(Fault.ManifestUpdate, "PackageManifestUpdateFailed", true)]
    [InlineData(Fault.FileDownload, "WebFileDownloadFailed", true)]
    public void AFailedStepIsRetriedByItsUserEventAndTheFlowFinishes(Fault fault, string failedEvent, bool retryInsideTheEvent)
    {
        _w.WriteDefaultContent();
        var builds = ResourceWorld.Packages.ToDictionary(p => p, p => _w.Build(p, "v1"));
        _w.Configure();
        var moved = new List<(string From, string To)>();
        Action mend;
        switch (fault)
        {
            case Fault.Initialize:
                AssetPackages.PublicKeyPem = " "; // no key to verify manifests with
                mend = () => AssetPackages.PublicKeyPem = _w.Key.ExportSubjectPublicKeyInfoPem();
                break;
            default:
                var file = fault switch
                {
                    Fault.VersionRequest => Path.Combine(_w.VersionFolder("CodePackage"), "CodePackage.version"),
                    Fault.ManifestUpdate => Path.Combine(_w.VersionFolder("CodePackage"), "CodePackage_v1.manifest"),
                    _ => Path.Combine(_w.VersionFolder("CodePackage"), builds["CodePackage"].Manifest.Bundles[0].FileName),
                };
                File.Move(file, file + ".away");
                mend = () => File.Move(file + ".away", file);
                break;
        }

        Action retry = fault switch
        {
            Fault.Initialize => UserEventDefine.UserTryInitialize.SendEventMessage,
            Fault.VersionRequest => UserEventDefine.UserTryRequestPackageVersion.SendEventMessage,
            Fault.ManifestUpdate => UserEventDefine.UserTryUpdatePackageManifest.SendEventMessage,
            _ => UserEventDefine.UserTryDownloadWebFiles.SendEventMessage,
        };
        if (retryInsideTheEvent)
        {
            // A listener that answers at once, inside the failure event, as an automatic retry would.
            var type = typeof(PatchEventDefine).GetNestedType(failedEvent)!;
            var answered = false;
            Engine.Events.EventHub.AddListener(type, _ =>
            {
                if (answered) return;
                answered = true;
                mend();
                retry();
            });
            var quick = Start();
            Finish(quick);
            Assert.Single(_w.Events, e => e.GetType().Name == failedEvent);
            Assert.Equal("config v1", ReadConfigText());
            return;
        }

        var op = Start();
        _w.RunUntil(() => _w.Trace().Contains(failedEvent), failedEvent);
        if (fault == Fault.FileDownload)
        {
            var failed = _w.Events.OfType<PatchEventDefine.WebFileDownloadFailed>().Single();
            Assert.Equal(builds["CodePackage"].Manifest.Bundles[0].FileName, failed.FileName);
            Assert.Contains("HTTP 404", failed.Error, StringComparison.Ordinal);
            _w.RunUntil(() => _w.LinesOf(LogType.Warning).Any(l => l.StartsWith("下载更新文件文件失败: Failed, ", StringComparison.Ordinal)), "the download warning");
        }
        _w.Host.RunFrames(10);
        Assert.False(op.IsDone);
        Assert.Single(_w.Events, e => e.GetType().Name == failedEvent);

        // The default package already waits for its download; a retry must not move it.
        var defaultState = op.Operations[0].CurrentState;
        mend();
        retry();
        if (fault != Fault.Initialize) Assert.Equal(defaultState, op.Operations[0].CurrentState);
        Finish(op);
        Assert.Single(_w.Events, e => e.GetType().Name == failedEvent);
        Assert.Equal("config v1", ReadConfigText());
    }

    private static string ReadConfigText()
    {
        var handle = AssetPackages.GetPackage("ConfigPackage").LoadRawFileSync("Assets/Config/game.txt");
        // The text is read before the handle is released, and the release happens even if reading
        // throws.
        try { return handle.GetRawFileText()!; }
        finally { handle.Release(); }
    }

    [Fact]
    public void AbortingFailsEveryPackageOperation()
    {
        _w.WriteDefaultContent();
        _w.BuildAll("v1");
        _w.Configure();
        // Parks the flow at the consent step, so that Abort meets package operations which are
        // prepared but unfinished.
        GameSettingManager.GetInstance().IsShowSizeTips = true;
        var op = Start();
        _w.RunUntil(() => op.Steps == MultPatchOperation.ESteps.WaitConfirm, "the consent step");
        // Copied first, so the check below covers the same operations whatever Abort does to the
        // list.
        var packages = op.Operations.ToList();
        op.Abort();
        Assert.Equal(EOperationStatus.Failed, op.Status);
        Assert.All(packages, p => Assert.Equal(EOperationStatus.Failed, p.Status));
        Assert.Contains("MultPatchOperation abort!", _w.Lines.Select(l => l.Text));
        // Its registrations are gone: consent no longer moves it.
        UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage();
        // Abort changes Status but leaves Steps at WaitConfirm, so a consent that still got
        // through would be visible here.
        Assert.Equal(MultPatchOperation.ESteps.WaitConfirm, op.Steps);
    }

    [Fact]
    public void AnAbortedPackageOperationNoLongerAnswersRetries()
    {
        _w.WriteDefaultContent();
        _w.BuildAll("v1");
        _w.Configure();
        var file = Path.Combine(_w.VersionFolder("CodePackage"), "CodePackage.version");
        File.Move(file, file + ".away");
        var op = Start();
        _w.RunUntil(() => _w.Trace().Contains("PackageVersionRequestFailed"), "the version failure");
        op.Abort();
        // The file is put back so that a retry which still got through would find it and add
        // events.
        File.Move(file + ".away", file);
        var eventsBefore = _w.Events.Count;

        UserEventDefine.UserTryRequestPackageVersion.SendEventMessage();
        _w.Host.RunFrames(30);

        Assert.Equal(eventsBefore, _w.Events.Count); // no step text, no new request
        // The count covers the whole event type, so zero shows that no operation, aborted or
        // already prepared, is still registered.
        Assert.Equal(0, Engine.Events.EventHub.ListenerCount(typeof(UserEventDefine.UserTryRequestPackageVersion)));
        Assert.All(op.Operations, p => Assert.Equal(EOperationStatus.Failed, p.Status));
    }

    [Fact]
    public void TheDownloaderTagLimitsThePatchAndDownloadBundleFetchesTheRestOnDemand()
    {
        _w.WriteDefaultContent();
        // The .tags file gives its tag to the bundle built from this folder. With BuildinTag set
        // to the same tag, the patch downloads that bundle and leaves the rest.
        _w.Write("DefaultPackage", "Assets/Prefabs/.tags", "preload\n");
        var build = _w.Build("DefaultPackage", "v1");
        _w.Build("CodePackage", "v1");
        _w.Build("ConfigPackage", "v1");
        _w.Configure(c => c["BuildinTag"] = "preload");
        var op = Start();
        Finish(op);
        var tagged = build.Manifest.Bundles.Single(b => b.Tags.Contains("preload"));
        var found = _w.Events.OfType<PatchEventDefine.FoundUpdateFiles>().Single();
        // Untagged bundles are left out of the totals, including those of CodePackage and
        // ConfigPackage.
        Assert.Equal((1, tagged.Size), (found.TotalCount, found.TotalSizeBytes));

        var package = Engine.Assets.AssetPackages.GetPackage("DefaultPackage");
        Assert.Equal(EOperationStatus.Failed, package.LoadAssetSync("Assets/UI/Logo.png").Status); // not here yet
        // The bundle is found from the asset's path. The downloader knows its total at once but
        // fetches nothing until BeginDownload.
        var downloader = ResManager.DownloadBundle(new List<string> { "Assets/UI/Logo.png" })!;
        Assert.Equal(1, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        _w.RunUntil(() => downloader.IsDone, "the bundle download");
        Assert.Equal(EOperationStatus.Succeed, downloader.Status);
        Assert.Equal(EOperationStatus.Succeed, package.LoadAssetSync("Assets/UI/Logo.png").Status);
    }
}
