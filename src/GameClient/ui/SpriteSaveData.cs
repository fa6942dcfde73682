namespace GameCommon;

/// <summary>One sprite of a saved atlas: its name, its rectangle in the atlas image and its pivot.</summary>
[Serializable]
public class SpriteSaveData
{
    /// <summary>The sprite's name.</summary>
    public string name = "";
    /// <summary>Left edge in the atlas, in pixels.</summary>
    public float x;
    /// <summary>Top edge in the atlas, in pixels.</summary>
    public float y;
    /// <summary>Width, in pixels.</summary>
    public float width;
    /// <summary>Height, in pixels.</summary>
    public float height;
    /// <summary>Pivot across, 0 to 1.</summary>
    public float pivotX;
    /// <summary>Pivot down, 0 to 1.</summary>
    public float pivotY;
}
