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

    public Sprite? SpriteAt(int index) => index >= 0 && index < Sprites.Count ? Sprites[index] : null;
}

/// <summary>Fetches assets of the downloadable bundles, named after the kind's short code.</summary>
public interface IItemPictures
{
    /// <summary>Calls <paramref name="onLoaded"/> on the main thread with the asset, or null when there is none.</summary>
    void loadAssetAsync(string bundleName, string assetName, Action<ItemPicture?> onLoaded);
}
