namespace GameCommon;

/// <summary>One entry of the configuration's package list.</summary>
public struct GamePackageInfo
{
    /// <summary>The package's name.</summary>
    public string name;
    /// <summary>The package's type number, as the configuration gives it.</summary>
    public int pkgType;
}
