using System.Numerics;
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

    /// <summary>Screen width of one ground cell in world units (a cell's diagonal).</summary>
    public static readonly float CellScreenWidth = MathF.Sqrt(2f);

    /// <summary>Sheet pixels per world unit for a template's sheets at a pixel scale: one cell's width spans a cell.</summary>
    public static float PixelsPerUnit(ItemTemplate template, int scale) => template.cellWidth * scale / CellScreenWidth;

    /// <summary>
    /// The sprites of a template or atlas cut from its page textures (index = sprite index); null where the page is
    /// missing or the rectangle is empty. A rectangle outside its page throws, as a damaged sheet should.
    /// </summary>
    public static Sprite?[] CutSprites(IReadOnlyList<TemplateSprite> sprites, IReadOnlyDictionary<int, Texture> textures, int scale, float ppu)
    {
        var result = new Sprite?[sprites.Count];
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!textures.TryGetValue(s.page, out var texture) || s.w <= 0 || s.h <= 0)
                continue;
            var region = new Rect(s.x * scale, s.y * scale, s.w * scale, s.h * scale);
            result[i] = new Sprite(texture, region, new Vector2(s.pivotX / s.w, s.pivotY / s.h), ppu, name: s.name);
        }
        return result;
    }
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
