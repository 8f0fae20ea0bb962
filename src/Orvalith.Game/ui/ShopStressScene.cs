using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;
using Orvalith.Engine;
using Orvalith.Game.Base;
using Orvalith.Game.Scenes;

namespace Orvalith.Game.Ui;

/// <summary>
/// The sandbox base with a shop whose every category holds <see cref="CardsPerCategory"/> cards, for measuring
/// how fast the shop opens and scrolls (<c>--scene shop-stress</c>).
/// </summary>
public static class ShopStressScene
{
    public const string Name = "shop-stress";
    public const int CardsPerCategory = 60;

    /// <summary>Each category filled up to the card count by repeating its own items.</summary>
    public static StoreData FullStore(StoreData store)
    {
        var full = GameJson.Clone(store);
        foreach (var category in full.storeItems)
        {
            if (category.items.Count == 0) continue;
            var own = category.items.ToArray();
            for (int i = 0; category.items.Count < CardsPerCategory; i++) category.items.Add(GameJson.Clone(own[i % own.Length]));
        }
        return full;
    }

    public static SceneManager Build(GameEngine engine, BaseItemsData catalogue, StoreData store, PlayerData player, string? bundleFolder)
        => MainGamePlaySandbox.Build(engine, catalogue, FullStore(store), player, null, bundleFolder);
}
