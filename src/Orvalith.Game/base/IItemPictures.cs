using Orvalith.Data.Assets;
using Orvalith.Engine;

namespace Orvalith.Game.Base;

/// <summary>A picture template from a bundle with its sprites ready to draw (index = template sprite index).</summary>
public sealed class ItemPicture
{
    public ItemPicture(ItemTemplate template, IReadOnlyList<Sprite?> sprites)
    {
        Template = template ?? throw new ArgumentNullException(nameof(template));
        Sprites = sprites ?? throw new ArgumentNullException(nameof(sprites));
    }

    public ItemTemplate Template { get; }

    public IReadOnlyList<Sprite?> Sprites { get; }

    /// <summary>The template's clips by name ("Hit", "Fire"); empty when the loader brings none.</summary>
    public IReadOnlyDictionary<string, AudioClip> Sounds { get; init; } = new Dictionary<string, AudioClip>();

    public Sprite? SpriteAt(int index) => index >= 0 && index < Sprites.Count ? Sprites[index] : null;
}

/// <summary>A sprite atlas from a bundle with its sprites ready to draw (index = atlas sprite index).</summary>
public sealed class AtlasPicture
{
    public AtlasPicture(SpriteAtlas atlas, IReadOnlyList<Sprite?> sprites)
    {
        Atlas = atlas ?? throw new ArgumentNullException(nameof(atlas));
        Sprites = sprites ?? throw new ArgumentNullException(nameof(sprites));
    }

    public SpriteAtlas Atlas { get; }

    public IReadOnlyList<Sprite?> Sprites { get; }

    public Sprite? Named(string name)
    {
        int i = Atlas.SpriteIndex(name);
        return i >= 0 && i < Sprites.Count ? Sprites[i] : null;
    }
}

/// <summary>Fetches assets of the downloadable bundles, named after the kind's short code.</summary>
public interface IItemPictures
{
    /// <summary>Calls <paramref name="onLoaded"/> on the main thread with the asset, or null when there is none.</summary>
    void loadAssetAsync(string bundleName, string assetName, Action<ItemPicture?> onLoaded);

    /// <summary>The same for a sprite atlas (the ground tiles, effects).</summary>
    void loadAtlasAsync(string bundleName, string assetName, Action<AtlasPicture?> onLoaded);

    /// <summary>The same for an armour material of a character's bundle; loaders without materials report none.</summary>
    void loadMaterialAsync(string bundleName, string assetName, Action<ArmorMaterial?> onLoaded) => onLoaded(null);
}
