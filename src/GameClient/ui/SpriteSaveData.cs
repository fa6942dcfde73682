namespace GameCommon;

/// <summary>One sprite of a saved atlas: its name, its rectangle in the atlas image and its pivot.</summary>
[Serializable]
public class SpriteSaveData
{
    public string name = "";
    public float x;
    public float y;
    public float width;
    public float height;
    public float pivotX;
    public float pivotY;
}
