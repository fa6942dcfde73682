namespace GameCommon;

public partial class DynamicSpriteAtlas
{
    /// <summary>Recency of one record: its name and the local time of its last use, in 100-nanosecond ticks.</summary>
    public class LRUNode
    {
        /// <summary>The sprite the node stands for.</summary>
        public string spriteName = "";
        /// <summary>When the sprite was last asked for; the least recently used sprite is evicted first.</summary>
        public long lastUsedTime;

        // Where the node stands in the recency list, so that removing a record does not search the list.
        internal LinkedListNode<LRUNode>? entry;
    }
}
