using TapTree.Engine.Rendering;

namespace Loom;

/// <summary>Sprites by name within a sprite sheet: every sprite resource under the sheet's path, cached per sheet.</summary>
public sealed class AtlasService : ISingleton<AtlasService>
{
    private readonly Dictionary<string, Dictionary<string, Sprite>> _Cache = new();

    protected override void Initialize()
    {
    }

    /// <summary>
    /// The sprite, loading the sheet the first time. Failures (two sprites of one name, or a sheet already
    /// cached that lacks the name) are logged as errors and give none.
    /// </summary>
    public Sprite? LoadAtlasSprite(string spriteAtlasPath, string spriteName)
    {
        var found = FindSpriteFormCache(spriteAtlasPath, spriteName);
        if (found != null) return found;
        try
        {
            var sheet = new Dictionary<string, Sprite>();
            foreach (var sprite in Stage.Resources.LoadAll<Sprite>(spriteAtlasPath)) sheet.Add(sprite.Name, sprite);
            _Cache.Add(spriteAtlasPath, sheet);
            return FindSpriteFormCache(spriteAtlasPath, spriteName);
        }
        catch (Exception e)
        {
            Guard.Failed(e);
            return null;
        }
    }

    public Sprite? FindSpriteFormCache(string spriteAtlasPath, string spriteName) =>
        _Cache.TryGetValue(spriteAtlasPath, out var sheet) && sheet.TryGetValue(spriteName, out var sprite) ? sprite : null;

    public void ClearCache()
    {
        foreach (var sheet in _Cache.Values) sheet.Clear();
        _Cache.Clear();
    }

    public void ClearCache(string spriteAtlasPath)
    {
        if (!_Cache.Remove(spriteAtlasPath, out var sheet)) return;
        sheet.Clear();
    }
}
