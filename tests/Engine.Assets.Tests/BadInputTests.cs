/*
 * Feeds broken manifests, version files, version names, keys and a stalled server to package
 * set-up and update, and checks how each one is refused. A typical case builds version v1, spoils
 * files in its version folder, opens a host package over that folder, drives one operation to its
 * end with Finish, then reads its status and error text. The order matters: the build writes good
 * files, so the damage must follow it, and must be in place before the operation fetches them.
 * Helpers at the end derive a spoiled manifest from a good one, which leaves a single thing wrong.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Assets.Manifest;
using Engine.Assets.Operations;
using Engine.Assets.Tests.Fixtures;

namespace Engine.Assets.Tests;

public sealed class BadInputTests : PackageTestBase
{
    /// <summary>
    /// Pairs a fault name with a piece of the expected error. The name must match a switch arm of
    /// the test below or one of the file steps after it. A name known to neither yields a good
    /// manifest with a good signature, and its row then fails because the update succeeds.
    /// </summary>
    public static TheoryData<string, string> BrokenManifests => new()
    {
        { "empty", "manifest TestPackage_v1.manifest is empty" },
        { "not-json", "manifest TestPackage_v1.manifest is not JSON" },
        { "other-key", "manifest TestPackage_v1.manifest signature does not verify" },
        { "no-signature", "cannot fetch TestPackage_v1.manifest.sig" },
        { "neither", "cannot fetch TestPackage_v1.manifest: HTTP 404" },
        { "not-base64", "manifest TestPackage_v1.manifest signature does not verify" },
        // Validly signed, but for another version: on a first install nothing else would refuse the downgrade.
        { "other-version", "manifest TestPackage_v1.manifest is version \"v0\", expected \"v1\"" },
        { "dot-dot", "names the file \"../../evil.bundle\", which is outside the cache folder" },
        { "rooted", "names the file \"/etc/evil.bundle\", which is outside the cache folder" },
        { "sub-folder", "names the file \"sub/evil.bundle\", which is outside the cache folder" },
        { "other-package", "belongs to package \"OtherPackage\"" },
        { "not-object", "manifest TestPackage_v1.manifest is not a JSON object" },
        { "format-2", "manifest TestPackage_v1.manifest has format 2, expected 1" },
        { "short-hash", "has an invalid size or hash for" },
        { "non-hex-hash", "has an invalid size or hash for" },
        { "negative-size", "has an invalid size or hash for" },
        { "empty-asset", "has an empty asset location in" },
        { "file-twice", "lists a bundle file twice" },
        { "asset-twice", "is listed in two bundles" },
        { "dot", "names the file \".\", which is outside the cache folder" },
        { "long-name", "which is outside the cache folder or not a plain file name" },
        { "partly-hex-hash", "has an invalid size or hash for" },
        // A chunk index steers the ranges a delta update asks for and is read whole.
        { "chunks-empty", "has an invalid chunk index for" },
        { "chunks-over-size", "has an invalid chunk index for" },
        { "chunks-partly-hex-hash", "has an invalid chunk index for" },
        { "chunks-bundle-file", "has an invalid chunk index for" },
    };

    /// <summary>
    /// Covers two groups of faults. Most spoil the manifest's content and sign the result with the
    /// right key, so that the checks behind the signature are the ones to refuse it. The others
    /// keep the good content and spoil the signature or remove files.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenManifests))]
    public void AManifestThatCannotBeTrustedFailsTheUpdateWithATextNamingPackageAndFile(string fault, string expected)
    {
        var good = Content.Build("v1").Manifest;
        // Picks the bytes to publish; "other-key", "no-signature", "neither" and "not-base64" take
        // the default arm, as their fault is applied to the files below. Several values sit just
        // past a limit: "short-hash" has 63 digits, while "partly-hex-hash" drops one digit and
        // adds "z", so its length is still 64 and just the last character is wrong.
        // "chunks-over-size" is one above MaxSize, and "chunks-empty" has size 0.
        var json = fault switch
        {
            "empty" => Array.Empty<byte>(),
            "not-json" => "{ not json"u8.ToArray(),
            "dot-dot" => WithFileName(good, "../../evil.bundle"),
            "rooted" => WithFileName(good, "/etc/evil.bundle"),
            "sub-folder" => WithFileName(good, "sub/evil.bundle"),
            "other-package" => new PackageManifest("OtherPackage", "v1", good.Bundles).ToJsonBytes(),
            "other-version" => new PackageManifest(TestContent.Package, "v0", good.Bundles).ToJsonBytes(),
            "not-object" => "[]"u8.ToArray(),
            "format-2" => Edited(good, t => t.Replace("\"format\": 1", "\"format\": 2", StringComparison.Ordinal)),
            "short-hash" => Edited(good, t => t.Replace(good.Bundles[0].Hash, good.Bundles[0].Hash[1..], StringComparison.Ordinal)),
            "non-hex-hash" => Edited(good, t => t.Replace(good.Bundles[0].Hash, new string('z', 64), StringComparison.Ordinal)),
            "negative-size" => Edited(good, t => t.Replace($"\"size\": {good.Bundles[0].Size},", "\"size\": -1,", StringComparison.Ordinal)),
            "empty-asset" => Edited(good, t => t.Replace($"\"{good.Bundles[0].Assets[0]}\"", "\"\"", StringComparison.Ordinal)),
            "file-twice" => WithFileName(good, good.Bundles[1].FileName),
            "asset-twice" => Edited(good, t => t.Replace($"\"{good.Bundles[1].Assets[0]}\"", $"\"{good.Bundles[0].Assets[0]}\"", StringComparison.Ordinal)),
            "dot" => WithFileName(good, "."),
            "long-name" => WithFileName(good, new string('a', 201)),
            "partly-hex-hash" => Edited(good, t => t.Replace(good.Bundles[0].Hash, good.Bundles[0].Hash[1..] + "z", StringComparison.Ordinal)),
            "chunks-empty" => WithChunkIndex(good, b => new ChunkIndexInfo(b.FileName + ChunkIndexInfo.Extension, 0, b.Hash)),
            "chunks-over-size" => WithChunkIndex(good, b => new ChunkIndexInfo(b.FileName + ChunkIndexInfo.Extension, ChunkIndexInfo.MaxSize + 1, b.Hash)),
            "chunks-partly-hex-hash" => WithChunkIndex(good, b => new ChunkIndexInfo(b.FileName + ChunkIndexInfo.Extension, 100, b.Hash[1..] + "z")),
            "chunks-bundle-file" => WithChunkIndex(good, b => new ChunkIndexInfo(b.FileName, 100, b.Hash)),
            _ => good.ToJsonBytes(),
        };
        // Uses the same curve as the package key must have, so "other-key" gives a well-formed
        // signature that fails for its key alone.
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var manifestPath = Path.Combine(Content.VersionFolder, PackageFiles.ManifestFile(TestContent.Package, "v1"));
        File.WriteAllBytes(manifestPath, json);
        // Signs the bytes as published, after the fault went in. Signing the good text instead
        // would end every content fault at the signature check. The steps below delete or
        // overwrite this file, so they must come after it.
        File.WriteAllText(manifestPath + ".sig", ManifestSignature.Sign(json, fault == "other-key" ? otherKey : Content.Key));
        if (fault is "no-signature" or "neither") File.Delete(manifestPath + ".sig");
        // With both files gone both fetches fail, and the expected text names the manifest, not
        // its signature. The other failure must still be observed, which the log check at the end
        // covers.
        if (fault == "neither") File.Delete(manifestPath);
        if (fault == "not-base64") File.WriteAllText(manifestPath + ".sig", "not base64!");
        var package = HostPackage(FilesUrl);

        var update = Finish(package.UpdatePackageManifestAsync("v1"));

        Assert.Equal(EOperationStatus.Failed, update.Status);
        Assert.StartsWith("TestPackage: ", update.Error, StringComparison.Ordinal);
        Assert.Contains(expected, update.Error, StringComparison.Ordinal);
        // A refused manifest must neither become active in memory nor be left in the cache's
        // manifests folder.
        Assert.Null(package.ActiveManifest);
        Assert.False(File.Exists(Path.Combine(CacheDirectory, "manifests", PackageFiles.ManifestFile(TestContent.Package, "v1"))));
        // Each failed fetch was observed by the update: none is left to the finalizer as an unobserved task failure.
        GC.Collect();
        // The runtime reports an unobserved task exception when the failed task's state is
        // finalized, so the finalizers must have run before the log is read.
        GC.WaitForPendingFinalizers();
        Assert.DoesNotContain(Logs.Errors, e => e.StartsWith("unobserved task failure", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes its rows from DamagedJson, so a fault added there is run here too.
    /// </summary>
    public static TheoryData<string> ManifestFaults() => new(DamagedJson.Faults);

    /// <summary>
    /// Signs each damaged text with the right key, so the JSON reading is what meets the damage. A
    /// repeated key is the exception among the faults: the update must succeed with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ManifestFaults))]
    public void ADamagedManifestTextFailsTheUpdateInOneLineAndARepeatedKeyKeepsTheLastValue(string fault)
    {
        var built = Content.Build("v1").Manifest;
        var good = Encoding.UTF8.GetString(built.ToJsonBytes());
        // The last argument is JSON text with its own quotes: for the wrong-type fault "format"
        // holds the string "1" in place of the number 1, and the last assertion expects that value
        // quoted in the error.
        var json = Encoding.UTF8.GetBytes(DamagedJson.Make(fault, good, "format", "\"1\""));
        var manifestPath = Path.Combine(Content.VersionFolder, PackageFiles.ManifestFile(TestContent.Package, "v1"));
        File.WriteAllBytes(manifestPath, json);
        File.WriteAllText(manifestPath + ".sig", ManifestSignature.Sign(json, Content.Key));
        var package = HostPackage(FilesUrl);

        var update = Finish(package.UpdatePackageManifestAsync("v1"));

        if (fault == DamagedJson.RepeatedKey)
        {
            Assert.Equal(EOperationStatus.Succeed, update.Status);
            // Compares the names in order, so the repeated key must leave the bundle list as it
            // was built.
            Assert.Equal(built.Bundles.Select(b => b.FileName), package.ActiveManifest!.Bundles.Select(b => b.FileName));
            return;
        }
        Assert.Equal(EOperationStatus.Failed, update.Status);
        Assert.DoesNotContain('\n', update.Error);
        Assert.StartsWith("TestPackage: manifest TestPackage_v1.manifest ", update.Error, StringComparison.Ordinal);
        if (fault == DamagedJson.WrongType) Assert.EndsWith("\"format\" must be a whole number, not \"1\"", update.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("missing", "cannot fetch TestPackage.version: HTTP 404")]
    [InlineData("empty", "version file TestPackage.version is empty")]
    [InlineData("garbage", "version file TestPackage.version holds an invalid version")]
    public void AVersionFileThatIsMissingOrUnreadableFailsTheRequest(string fault, string expected)
    {
        Content.Build("v1");
        var versionFile = Path.Combine(Content.VersionFolder, PackageFiles.VersionFile(TestContent.Package));
        // The "empty" case holds a space and a line break, so white space alone counts as empty.
        // The "garbage" case is a relative path, which has text but is no valid version.
        if (fault == "missing") File.Delete(versionFile);
        else File.WriteAllText(versionFile, fault == "empty" ? " \n" : "../../v1");
        var package = HostPackage(FilesUrl);

        var request = Finish(package.RequestPackageVersionAsync());

        Assert.Equal(EOperationStatus.Failed, request.Status);
        Assert.Contains("TestPackage: " + expected, request.Error, StringComparison.Ordinal);
    }

    // The version text becomes part of file names and addresses; game code may pass any text.
    [Theory]
    [InlineData("../v1")]
    [InlineData("")]
    [InlineData("v1/../../v1")]
    public void AnUpdateToAVersionThatIsNotAPlainNameIsRefused(string version)
    {
        Content.Build("v1");
        var package = HostPackage(FilesUrl);

        var update = Finish(package.UpdatePackageManifestAsync(version));

        Assert.Equal(EOperationStatus.Failed, update.Status);
        // Compares the whole text: version v1 is published here, and the refusal must be about the
        // name, not about a fetch that failed.
        Assert.Equal($"TestPackage: invalid package version \"{version}\"", update.Error);
        Assert.Null(package.ActiveManifest);
    }

    [Fact]
    public void AStalledServerTimesOutOnTheEngineClock()
    {
        var build = Content.Build("v1");
        var package = HostPackage(FaultyUrl);
        // Must run before the faults are added: the stalled version file would hold up this update
        // as well.
        UpdateToLatest(package);
        Faults.Add(PackageFiles.VersionFile(TestContent.Package), FaultPlan.Kind.Stall);
        // Single throws unless exactly one bundle carries the tag, so the request and size checks
        // below speak of one known file.
        var blob = build.Manifest.Bundles.Single(b => b.HasTag("data"));
        Faults.Add(blob.FileName, FaultPlan.Kind.Stall);

        // Finish advances the clock by 0.01 s a frame, so 3 s takes about 300 frames and the 5 s
        // below about 500.
        var version = Finish(package.RequestPackageVersionAsync(timeout: 3), frameSeconds: 0.01);
        Assert.Equal(EOperationStatus.Failed, version.Status);
        Assert.Equal("TestPackage: version request timed out after 3 s", version.Error);

        // Allows one retry after the first failure, which is why two requests are expected below.
        var downloader = package.CreateResourceDownloader("data", 10, 1, timeout: 5);
        downloader.BeginDownload();
        Finish(downloader, frameSeconds: 0.01);
        Assert.Equal(EOperationStatus.Failed, downloader.Status);
        Assert.Contains("no data for 5 s (time-out)", downloader.Error, StringComparison.Ordinal);
        // The retry resumes after the bytes that did arrive, and those are kept for a later attempt.
        Assert.Equal(new[] { null, "bytes=1000-" }, Faults.RequestsFor(blob.FileName).Select(r => r.Range));
        // Each attempt got 1000 bytes before the stall: the second asked from offset 1000 and
        // added its own, which makes 2000 in the part file.
        Assert.Equal(2000, new FileInfo(Path.Combine(CacheDirectory, "temp", blob.FileName + ".part")).Length);
    }

    /// <summary>
    /// Runs its set-ups on one package object, so each also shows that a failed set-up can be
    /// followed by another. The steps build on each other: no built-in files, then a changed
    /// manifest, then no key, then an unreadable key.
    /// </summary>
    [Fact]
    public void InitialisationFailsWithoutTrustedFilesOrWithoutAKey()
    {
        var package = AssetPackages.CreatePackage(TestContent.Package);
        var missing = Finish(package.InitializeAsync(new OfflinePlayModeParameters()));
        Assert.Equal(EOperationStatus.Failed, missing.Status);
        Assert.StartsWith("TestPackage: built-in version file TestPackage.version not found", missing.Error, StringComparison.Ordinal);

        Content.Build("v1", builtin: true);
        var builtinManifest = Path.Combine(Content.BuiltinRoot, TestContent.Package, PackageFiles.ManifestFile(TestContent.Package, "v1"));
        // A trailing space leaves the JSON valid and its meaning unchanged, so the signature over
        // the exact bytes is what catches it.
        File.AppendAllText(builtinManifest, " ");
        var tampered = Finish(package.InitializeAsync(new OfflinePlayModeParameters()));
        Assert.Equal("TestPackage: manifest TestPackage_v1.manifest signature does not verify", tampered.Error);

        // The key belongs to the whole process, not to this package, so every later set-up here
        // sees the change.
        AssetPackages.PublicKeyPem = null;
        // Nothing useful needs to answer at this address: the expected error is the missing key,
        // not a failed fetch.
        var keyless = Finish(package.InitializeAsync(new WebPlayModeParameters { RemoteServices = new Download.RemoteServices("http://127.0.0.1:1", "http://127.0.0.1:1") }));
        Assert.Equal("TestPackage: no public key to verify manifests", keyless.Error);
        Assert.Equal(EOperationStatus.Failed, package.InitializeStatus);

        // A key that cannot be read is imported once, ahead of the set-up, and fails every set-up that needs it.
        AssetPackages.PublicKeyPem = "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n";
        // Must return normally even though the key is unreadable; the error belongs to the set-ups
        // that follow.
        AssetPackages.PreparePublicKey();
        for (var i = 0; i < 2; i++)
        {
            var unreadable = Finish(package.InitializeAsync(new WebPlayModeParameters { RemoteServices = new Download.RemoteServices("http://127.0.0.1:1", "http://127.0.0.1:1") }));
            // This text starts without the package name that the other failures carry, since the
            // key is shared by the packages.
            Assert.StartsWith("the manifest public key cannot be read", unreadable.Error, StringComparison.Ordinal);
        }
    }

    private static byte[] Edited(PackageManifest m, Func<string, string> edit)
    {
        var text = Encoding.UTF8.GetString(m.ToJsonBytes());
        var edited = edit(text);
        // Stops an edit that matched nothing, for instance after a change in the JSON's spacing.
        // Without it the good manifest would go out and the case would fail later with a
        // misleading result.
        Assert.NotEqual(text, edited);
        return Encoding.UTF8.GetBytes(edited);
    }

    /// <summary>
    /// Calls the import directly, so the refusal arrives as an exception and not as the error of an
    /// operation.
    /// </summary>
    [Fact]
    public void APublicKeyOfAnotherCurveIsRefused()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var e = Assert.Throws<ManifestException>(() => ManifestSignature.ImportPublicKey(p384.ExportSubjectPublicKeyInfoPem()));
        Assert.Equal("the manifest public key is a 384-bit key, expected P-256", e.Message);
    }

    /// <summary>
    /// Rebuilds the first bundle through the model instead of editing text, and passes it to the
    /// callback so that the index can borrow its file name and hash. The bundle goes back in first
    /// place and the others stay as they were.
    /// </summary>
    private static byte[] WithChunkIndex(PackageManifest m, Func<BundleInfo, ChunkIndexInfo> index)
    {
        var b = m.Bundles[0];
        var withIndex = new BundleInfo(b.Name, b.FileName, b.Size, b.Hash, b.Crc, b.Tags, b.Assets) { ChunkIndex = index(b) };
        return new PackageManifest(m.PackageName, m.PackageVersion, m.Bundles.Skip(1).Prepend(withIndex).ToList()).ToJsonBytes();
    }

    /// <summary>
    /// Replaces the first bundle's file name wherever it occurs in the JSON. The new name goes in
    /// unescaped, so it must not hold quotes or backslashes. The "file-twice" case passes the
    /// second bundle's name, and so needs a build with at least two bundles.
    /// </summary>
    private static byte[] WithFileName(PackageManifest m, string fileName) =>
        Edited(m, t => t.Replace(m.Bundles[0].FileName, fileName, StringComparison.Ordinal));
}
