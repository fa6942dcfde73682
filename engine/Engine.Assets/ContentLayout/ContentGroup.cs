namespace Engine.Assets.ContentLayout;

/// <summary>The content files that go into one bundle: every file of one folder of a package's content.</summary>
public sealed record ContentGroup(string BundleName, IReadOnlyList<string> Locations, IReadOnlyList<string> Tags);
