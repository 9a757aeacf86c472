using Engine;
using Engine.Rendering;

/// <summary>Portrait sprites of items for the popups, made once per id from the HUD page's picture lookup.</summary>
public static class BraskPsdPortrait
{
    /// <summary>The cached sprite of the id (misses cached too); without a lookup the portrait is loaded by path.</summary>
    public static Sprite? Of(Dictionary<string, Sprite?> cache, Func<string, Texture?>? pictureOf, string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }

        if (cache.TryGetValue(id, out var cached))
        {
            return cached;
        }

        var texture = pictureOf != null ? pictureOf(id) : Assets.Load<Texture>("Brask/RelicPortraits/" + id);
        var sprite = texture != null ? Sprite.Whole(texture, 100f) : null;
        cache[id] = sprite;
        return sprite;
    }
}
