namespace GameCommon;

/// <summary>The first recorded load of one bundle.</summary>
public class RemoteBundleInfo
{
    public string BundleName { get; set; } = "";
    public string PackageName { get; set; } = "";
    public long FirstLoadTime { get; set; }
    public string AssetPath { get; set; } = "";
    public long BundleSize { get; set; }
}
