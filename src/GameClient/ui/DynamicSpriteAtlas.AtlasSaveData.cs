namespace GameCommon;

public partial class DynamicSpriteAtlas
{
    /// <summary>The JSON side of a saved atlas: the format version and the sprites, in this key order.</summary>
    [Serializable]
    public class AtlasSaveData
    {
        public int version = 1;
        public List<SpriteSaveData> sprites = new();
    }
}
