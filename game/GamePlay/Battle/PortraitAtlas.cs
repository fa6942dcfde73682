using Engine.UI;
using GameCommon;
using GameCore.Content;

namespace GamePlay.Battle;

/// <summary>The battle's unit portraits, packed at run time into one atlas texture so that every portrait draws from it.</summary>
public sealed class PortraitAtlas
{
    private readonly DynamicSpriteAtlas _atlas = new(512, 2);

    public DynamicSpriteAtlas Atlas => _atlas;

    /// <summary>The portrait at <paramref name="location"/> of the default package as a region of the atlas; null (logged) when it cannot be had.</summary>
    public UITexture? Get(string location)
    {
        if (!_atlas.TryGetSpriteRect(location, out var rect))
        {
            var tex = GameAssets.LoadTexture(GameAssets.DefaultPackage, location);
            if (tex == null) return null;
            if (!_atlas.AddSprite(location, tex) || !_atlas.TryGetSpriteRect(location, out rect))
            {
                GameLogger.Warning("[Portraits] no room in the atlas for " + location);
                return new UITexture(tex);
            }
        }
        return new UITexture(_atlas.GetAtlasTexture(), rect);
    }

    public void Clear() => _atlas.Clear();
}
