namespace GameCommon;

/// <summary>Hands out free blocks of an atlas area.</summary>
public interface IAtlasSpaceManager
{
    /// <summary>Starts with an empty area of that size.</summary>
    void Initialize(int width, int height);

    /// <summary>Whether a block of that size would fit now; changes nothing.</summary>
    bool HasSpace(int width, int height);

    /// <summary>Reserves a block and returns where the caller's content starts; (-1, -1) when nothing fits.</summary>
    (int x, int y) FindPosition(int width, int height);

    /// <summary>Tells the manager that an area is taken: the block that <see cref="FindPosition"/> would have
    /// reserved for <paramref name="width"/> x <paramref name="height"/> had it returned <paramref name="position"/>.</summary>
    void MarkSpaceUsed((int x, int y) position, int width, int height);

    /// <summary>Makes the whole area free again.</summary>
    void Reset();
}
