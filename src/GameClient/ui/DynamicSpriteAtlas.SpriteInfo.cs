using System.Numerics;
using Engine.Graphics;

namespace GameCommon;

public partial class DynamicSpriteAtlas
{
    /// <summary>The live record of one sprite name.</summary>
    public class SpriteInfo
    {
        /// <summary>The sprite's own pixels in the atlas, margins excluded; whole numbers.</summary>
        public Rect rect;

        /// <summary>Relative to <see cref="rect"/>, 0..1 on each axis.</summary>
        public Vector2 pivot;

        /// <summary>Holders of the sprite; a sprite with holders is not evicted.</summary>
        public int referenceCount;

        /// <summary>The same node that stands in the atlas's recency list.</summary>
        public LRUNode lruNode = null!;
    }
}
