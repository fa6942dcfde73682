namespace GameCommon;

/// <summary>The first recorded load of one bundle.</summary>
public class RemoteBundleInfo
{
    /// <summary>The bundle's name.</summary>
    public string BundleName { get; set; } = "";
    /// <summary>The package the bundle belongs to.</summary>
    public string PackageName { get; set; } = "";
    /// <summary>Unix seconds of its first load.</summary>
    public long FirstLoadTime { get; set; }
    /// <summary>The asset whose load pulled the bundle in.</summary>
    public string AssetPath { get; set; } = "";
    /// <summary>The bundle's size, in bytes.</summary>
    public long BundleSize { get; set; }
}
