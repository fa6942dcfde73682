using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Json;
using Engine.Graphics;
using Engine.Storage;
using Engine.Timing;

namespace GameCommon;

/// <summary>
/// Packs small images into one texture at run time. Each name carries a reference count and a last-used time;
/// when the packer has no room, records nobody references are evicted, least recently used first. The atlas can
/// be saved as a PNG plus a one-line JSON list of records and loaded back.
/// </summary>
/// <remarks>
/// Coordinates are the texture's own pixel coordinates: x to the right, y down from row 0 at the top. A record's
/// <c>rect.y</c> is the row of the sprite's top edge, source images are copied row for row without flipping, and
/// the packer's y axis is the same, so its "bottom" strips lie below a block in the image.
/// <para>
/// Blocks freed by removal or eviction go back to the packer when it next reports no room: it is rebuilt from
/// the records that remain. A load rebuilds it from the restored records, so new sprites never land on them.
/// </para>
/// <para>
/// Pixels are written straight into the texture, so every read sees them at once. <see cref="Texture2D.Apply"/>
/// after each change only moves the texture's revision; a renderer uploads the whole texture at most once per
/// frame, when the revision moved, however many changes the frame made.
/// </para>
/// </remarks>
public partial class DynamicSpriteAtlas
{
    private const int CURRENT_VERSION = 1;

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    private readonly Texture2D _atlasTexture;
    private readonly Dictionary<string, SpriteInfo> _spriteInfos = new();
    private readonly LinkedList<LRUNode> _lruList = new();
    [SuppressMessage("Style", "IDE0052", Justification = "named by the contract")]
    private readonly int _maxSize;
    private readonly int _padding;
    private readonly IAtlasSpaceManager _spaceManager;

    // Set when a removal or eviction left a block that the packer still counts as taken.
    private bool _blocksFreed;

    /// <summary>
    /// An empty atlas of <paramref name="size"/> by <paramref name="size"/> pixels that keeps <paramref
    /// name="padding"/> pixels between sprites.
    /// </summary>
    public DynamicSpriteAtlas(int size = 1024, int padding = 2)
    {
        _maxSize = size;
        this._padding = padding;
        _atlasTexture = new Texture2D(size, size) { Name = "DynamicSpriteAtlas" };
        _spaceManager = new BinaryTreeSpaceManager(padding);
        _spaceManager.Initialize(size, size);
    }

    /// <summary>The version of the save format this build writes.</summary>
    public static int GetCurrentVersion() => CURRENT_VERSION;

    /// <summary>The atlas's texture; every sprite of the atlas shows part of it.</summary>
    public Texture2D GetAtlasTexture() => _atlasTexture;

    /// <summary>Adds an image under a name, or one more reference when the name is known (its pixels stay).</summary>
    public bool AddSprite(string name, Texture2D texture)
    {
        if (_spriteInfos.TryGetValue(name, out var known))
        {
            known.referenceCount++;
            known.lruNode.lastUsedTime = Now();
            return true;
        }

        int w = texture.Width + 2 * _padding, h = texture.Height + 2 * _padding;
        while (!_spaceManager.HasSpace(w, h))
        {
            if (_blocksFreed)
            {
                RebuildSpaceManager();
                continue;
            }
            if (!EvictOne())
            {
                GameLogger.Warning("Failed to make space for sprite: " + name);
                return false;
            }
        }

        var p = _spaceManager.FindPosition(w, h);
        if (p.x < 0 || p.y < 0)
        {
            GameLogger.Warning("No suitable position found for sprite: " + name);
            return false;
        }

        int x = p.x + _padding, y = p.y + _padding;
        _atlasTexture.CopyFrom(texture, 0, 0, texture.Width, texture.Height, x, y);
        _atlasTexture.Apply();

        AddRecord(name, new Rect(x, y, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 1);
        return true;
    }

    /// <summary>Drops one reference; at zero or below the record goes and its pixels are cleared.</summary>
    public void RemoveSprite(string name)
    {
        if (!_spriteInfos.TryGetValue(name, out var info)) return;
        info.referenceCount--;
        if (info.referenceCount > 0) return;
        ClearArea(info.rect);
        _atlasTexture.Apply();
        RemoveRecord(info);
    }

    /// <summary>A new sprite over the record's rectangle, owned by the caller; null for an unknown name.</summary>
    public Sprite? GetSprite(string name)
    {
        if (!_spriteInfos.TryGetValue(name, out var info)) return null;
        info.lruNode.lastUsedTime = Now();
        return Sprite.Create(_atlasTexture, info.rect, info.pivot, 100f);
    }

    /// <summary>
    /// The sprite's rectangle in the atlas, in pixels, and true; false when there is no sprite of that name. Counts as
    /// a use.
    /// </summary>
    public bool TryGetSpriteRect(string name, out Rect rect)
    {
        if (!_spriteInfos.TryGetValue(name, out var info))
        {
            rect = default;
            return false;
        }
        info.lruNode.lastUsedTime = Now();
        rect = info.rect;
        return true;
    }

    /// <summary>The live record: changes made through it act on the atlas.</summary>
    public bool TryGetSpriteInfo(string name, [NotNullWhen(true)] out SpriteInfo? info)
    {
        if (!_spriteInfos.TryGetValue(name, out info)) return false;
        info.lruNode.lastUsedTime = Now();
        return true;
    }

    /// <summary>Forgets every record, frees the packer and clears the whole image.</summary>
    public void Clear()
    {
        _spriteInfos.Clear();
        _lruList.Clear();
        _spaceManager.Reset();
        _blocksFreed = false;
        Array.Clear(_atlasTexture.RawData);
        _atlasTexture.Apply();
    }

    /// <summary>
    /// Writes <paramref name="path"/>.png (the image) and <paramref name="path"/>.json (the records) as one group: after
    /// a crash at any point <see cref="LoadAtlas"/> reads the old pair or the new one, never one file of each.
    /// </summary>
    public void SaveAtlas(string path)
    {
        var png = _atlasTexture.EncodeToPNG();

        var data = new AtlasSaveData { version = CURRENT_VERSION };
        foreach (var (name, info) in _spriteInfos)
        {
            data.sprites.Add(new SpriteSaveData
            {
                name = name,
                x = info.rect.X,
                y = info.rect.Y,
                width = info.rect.Width,
                height = info.rect.Height,
                pivotX = info.pivot.X,
                pivotY = info.pivot.Y,
            });
        }
        var json = JsonSerializer.SerializeToUtf8Bytes(data, JsonOptions);
        AtomicFile.WriteGroup([new(path + ".png", png), new(path + ".json", json)]);
    }

    /// <summary>
    /// Reads both files back; every restored record has count 0. The image replaces the texture, size included.
    /// File and image errors reach the caller, and so does a records file that is no JSON object of records (as
    /// <see cref="InvalidDataException"/>); what was done before the error stays done.
    /// </summary>
    public void LoadAtlas(string path)
    {
        // A save that crashed after its commit point is finished first.
        AtomicFile.Recover(path + ".png");
        var png = File.ReadAllBytes(path + ".png");
        if (!_atlasTexture.LoadImage(png)) throw new InvalidDataException($"\"{path}.png\" is not an image");

        var data = ReadSaveData(path + ".json");

        _spriteInfos.Clear();
        _lruList.Clear();
        // The packer covers the image as loaded and learns every restored area as it is added.
        _spaceManager.Initialize(_atlasTexture.Width, _atlasTexture.Height);
        _blocksFreed = false;

        foreach (var s in data.sprites ?? new List<SpriteSaveData>())
        {
            var rect = new Rect(s.x, s.y, s.width, s.height);
            AddRecord(s.name, rect, new Vector2(s.pivotX, s.pivotY), 0);
            MarkTaken(rect);
        }
    }

    // The records as any JSON writer may have written them: numbers integral or fractional alike (a version of 1.0
    // is version 1), a repeated key keeps its last value.
    private static AtlasSaveData ReadSaveData(string file)
    {
        var root = JsonInput.ParseAs<JsonObject>(File.ReadAllText(file), $"\"{file}\"", out var problem)
                   ?? throw new InvalidDataException(problem);
        var data = new AtlasSaveData();
        if (root["version"] is { } version)
            data.version = JsonInput.TryGetInt32(version, out var v) ? v : throw BadField(file, "version", "a whole number");
        var sprites = root["sprites"] switch
        {
            null => new JsonArray(),
            JsonArray a => a,
            _ => throw BadField(file, "sprites", "an array"),
        };
        foreach (var item in sprites)
        {
            if (item is not JsonObject o) throw BadField(file, "sprites", "an array of objects");
            float Number(string key) =>
                JsonInput.TryGetDouble(o[key], out var d) ? (float)d : o[key] == null ? 0f : throw BadField(file, key, "a number");
            data.sprites.Add(new SpriteSaveData
            {
                name = o["name"] switch
                {
                    null => "",
                    JsonValue n when n.TryGetValue<string>(out var name) => name,
                    _ => throw BadField(file, "name", "a text"),
                },
                x = Number("x"),
                y = Number("y"),
                width = Number("width"),
                height = Number("height"),
                pivotX = Number("pivotX"),
                pivotY = Number("pivotY"),
            });
        }
        return data;
    }

    private static InvalidDataException BadField(string file, string key, string expected) =>
        new($"\"{file}\": \"{key}\" is not {expected}");

    private static long Now() => Time.Now.Ticks;

    private void AddRecord(string name, Rect rect, Vector2 pivot, int count)
    {
        var node = new LRUNode { spriteName = name, lastUsedTime = Now() };
        // Add throws on a duplicate name before the list is touched.
        _spriteInfos.Add(name, new SpriteInfo { rect = rect, pivot = pivot, referenceCount = count, lruNode = node });
        node.entry = _lruList.AddLast(node);
    }

    private void RemoveRecord(SpriteInfo info)
    {
        if (info.lruNode.entry is { List: not null } entry) _lruList.Remove(entry);
        info.lruNode.entry = null;
        _spriteInfos.Remove(info.lruNode.spriteName);
        _blocksFreed = true;
    }

    // The oldest unreferenced record goes; on equal times the earlier node in the list.
    private bool EvictOne()
    {
        SpriteInfo? oldest = null;
        for (var n = _lruList.First; n != null; n = n.Next)
        {
            if (!_spriteInfos.TryGetValue(n.Value.spriteName, out var info) || info.referenceCount > 0) continue;
            if (oldest == null || info.lruNode.lastUsedTime < oldest.lruNode.lastUsedTime) oldest = info;
        }
        if (oldest == null) return false;
        ClearArea(oldest.rect);
        _atlasTexture.Apply();
        RemoveRecord(oldest);
        return true;
    }

    private void RebuildSpaceManager()
    {
        _spaceManager.Reset();
        // In order of insertion, the order the packer placed them in, so that the tree keeps its shape.
        for (var n = _lruList.First; n != null; n = n.Next) MarkTaken(_spriteInfos[n.Value.spriteName].rect);
        _blocksFreed = false;
    }

    // The block a sprite takes is the packer's padded block around the sprite's own padded size.
    private void MarkTaken(Rect rect) =>
        _spaceManager.MarkSpaceUsed(((int)rect.X - _padding, (int)rect.Y - _padding), (int)rect.Width + 2 * _padding, (int)rect.Height + 2 * _padding);

    // Transparent black is all zero bytes; the area is clipped to the image.
    private void ClearArea(Rect rect)
    {
        int x0 = Math.Max(0, (int)rect.X), y0 = Math.Max(0, (int)rect.Y);
        int x1 = Math.Min(_atlasTexture.Width, (int)rect.X + (int)rect.Width);
        int y1 = Math.Min(_atlasTexture.Height, (int)rect.Y + (int)rect.Height);
        if (x1 <= x0) return;
        var pixels = _atlasTexture.RawData;
        for (var y = y0; y < y1; y++) Array.Clear(pixels, (y * _atlasTexture.Width + x0) * 4, (x1 - x0) * 4);
    }
}
