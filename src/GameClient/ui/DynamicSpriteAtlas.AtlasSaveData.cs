namespace GameCommon;

public partial class DynamicSpriteAtlas
{
    /// <summary>The JSON side of a saved atlas: the format version and the sprites, in this key order.</summary>
    [Serializable]
    public class AtlasSaveData
    {
        /// <summary>The save format's version; <see cref="GetCurrentVersion"/> when this build writes it.</summary>
        public int version = 1;
        /// <summary>Every sprite of the atlas.</summary>
        public List<SpriteSaveData> sprites = new();
    }
}
