using System.Security.Cryptography;
using Engine.Assets.Delta;
using Engine.Assets.Manifest;
using Engine.Assets.Tests.Fixtures;

namespace PackBuilder.Tests;

/// <summary>Chunk indexes as the builder writes them: for big bundles only, named by content, signed through the manifest, deterministic.</summary>
public sealed class ChunkIndexBuildTests : PackageTestBase
{
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    private string Build(string output, params string[] more)
    {
        var key = Path.Combine(Content.Scratch("key"), "signing.pem");
        if (!File.Exists(key)) File.WriteAllText(key, Content.Key.ExportPkcs8PrivateKeyPem());
        var args = new[] { "build", "--content", Path.GetDirectoryName(Content.ContentDirectory)!, "--output", output, "--version", "3", "--key", key }.Concat(more).ToArray();
        Assert.True(Cli.Run(args, _out, _err) == Cli.Ok, _err.ToString());
        return Path.Combine(output, TestContent.Platform, TestContent.Package, TestContent.BuildVersion);
    }

    private PackageManifest Manifest(string folder) =>
        ManifestSignature.VerifyAndParse(File.ReadAllBytes(Path.Combine(folder, "TestPackage_3.manifest")),
            File.ReadAllText(Path.Combine(folder, "TestPackage_3.manifest.sig")), Content.Key, TestContent.Package, "3", "m");

    [Fact]
    public void BundlesFromTheThresholdUpGetASignedIndexOfTheirChunksAndTheOutputIsTheSameOnEveryBuild()
    {
        var art = new byte[3 << 20];
        new Random(9).NextBytes(art);
        Content.Write("Assets/Big/art.bytes", art);
        // The 600 KiB blob is over this threshold, the other bundles are not.
        var folder = Build(Content.Scratch("a"), "--chunk-index-min", "500000");
        var manifest = Manifest(folder);
        var indexed = manifest.Bundles.Where(b => b.ChunkIndex != null).Select(b => b.Name).Order().ToList();
        Assert.Equal(new[] { "assets_big", "assets_data" }, indexed);
        foreach (var bundle in manifest.Bundles.Where(b => b.ChunkIndex != null))
        {
            var info = bundle.ChunkIndex!;
            var bytes = File.ReadAllBytes(Path.Combine(folder, info.FileName));
            var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
            Assert.Equal((info.Size, info.Hash), (bytes.LongLength, hash));
            Assert.Equal($"{bundle.Name}_{hash[..16]}{ChunkIndexInfo.Extension}", info.FileName);
            var index = ChunkIndex.Parse(bytes);
            var file = File.ReadAllBytes(Path.Combine(folder, bundle.FileName));
            Assert.Equal(bundle.Hash, index.FileHash.ToHex());
            Assert.Equal(ContentChunker.Chunk(file, ChunkParameters.Default), index.Chunks);
            // The sub-chunk file the index names is there, named by its own content.
            var sub = index.SubChunks!;
            var subBytes = File.ReadAllBytes(Path.Combine(folder, sub.FileName));
            Assert.Equal((sub.Size, sub.Hash), (subBytes.LongLength, ChunkHash.Of(subBytes)));
            Assert.Equal($"{bundle.Name}_{Convert.ToHexStringLower(SHA256.HashData(subBytes))[..16]}{SubChunkFile.Extension}", sub.FileName);
        }

        // The same input gives the same files, sub-chunk files included (signatures aside: ECDSA signs with a fresh random number each time).
        var again = Build(Content.Scratch("b"), "--chunk-index-min", "500000");
        static Dictionary<string, byte[]> Files(string dir) => Directory.GetFiles(dir).Where(f => !f.EndsWith(".sig", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        var first = Files(folder);
        var second = Files(again);
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        Assert.All(first, f => Assert.Equal(f.Value, second[f.Key]));
        Manifest(again);

        var none = Build(Content.Scratch("c"), "--chunk-index-min", "0");
        Assert.All(Manifest(none).Bundles, b => Assert.Null(b.ChunkIndex));
        Assert.Empty(Directory.GetFiles(none, "*" + ChunkIndexInfo.Extension));
        Assert.Empty(Directory.GetFiles(none, "*" + SubChunkFile.Extension));
        // The default threshold (1 MiB) indexes the 3 MiB bundle only.
        Assert.Equal("assets_big", Manifest(Build(Content.Scratch("d"))).Bundles.Single(b => b.ChunkIndex != null).Name);
    }
}
