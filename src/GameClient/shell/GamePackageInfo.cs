namespace GameCommon;

/// <summary>One entry of the configuration's package list.</summary>
public struct GamePackageInfo
{
    public string name;
    public int pkgType;
}
