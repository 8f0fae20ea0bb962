/*
 * Runs the real scene on a headless host to check which sprite an item shows, how it turns and in
 * what order items are drawn. Scene sets up the static clock and catalogue, registers the scene
 * with an in-memory backend and generated pictures, then loads it. Sprites are named by kind and
 * running number, so a test can work back from a shown name to the sprite set or the fill picture.
 * Each test calls Reset in a finally block because the scene's managers, provider and clock are
 * static.
 */
using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Assets;
using Orvalith.Engine;
using Orvalith.Engine.Headless;
using Orvalith.Game.Base;
using Orvalith.Game.Scenes;
using static Orvalith.Game.Tests.Base.BaseFixture;

namespace Orvalith.Game.Tests.Base;

/// <summary>Pictures handed out at once, like a loader whose bundles are already open.</summary>
internal sealed class ReadyPictures(Func<string, ItemPicture?> make) : IItemPictures
{
    /// <summary>
    /// Counts asset requests only; atlas requests are answered with null and leave it unchanged.
    /// </summary>
    public int Requests { get; private set; }

    public void loadAssetAsync(string bundleName, string assetName, Action<ItemPicture?> onLoaded)
    {
        Requests++;
        onLoaded(make(bundleName));
    }

    public void loadAtlasAsync(string bundleName, string assetName, Action<AtlasPicture?> onLoaded) => onLoaded(null);
}

[Collection(BaseSceneCollection.Name)]
public class ItemPictureTests
{
    // One layer with sprite sets for levels 1-3, 4-6 and 7 on; 16 facings each; a storage set for full fill.
    private static ItemPicture Picture(GameEngine engine, string name)
    {
        var template = new ItemTemplate { shortCode = name, cellWidth = 64 };
        var layer = new TemplateLayer { name = "body" };
        int sprite = 0;
        // The sets take sprites 0 to 15, 16 to 31 and 32 to 47. A maximum of 0 leaves the last set
        // without an upper level, so level 9 still uses it.
        foreach (var (min, max) in new[] { (1, 3), (4, 6), (7, 0) })
        {
            var book = new Flipbook { name = $"from-{min}", minLevel = min, maxLevel = max, facings = 16 };
            for (int k = 0; k < 16; k++)
                book.frames.Add(sprite++);
            layer.flipbooks.Add(book);
        }
        // The three sets use up 3 * 16 = 48 numbers, so this picture is sprite 48. The increment
        // leaves the counter at 49, which is the length the sprite array needs.
        layer.flipbooks.Add(new Flipbook { name = "full", minFill = 90, maxFill = 100, facings = 1, frames = [sprite++] });
        template.layers.Add(layer);
        var texture = new Texture(1, 64, 64, name);
        var sprites = new Sprite?[sprite];
        for (int i = 0; i < sprite; i++)
            sprites[i] = new Sprite(texture, new Rect(0, 0, 8, 8), name: $"{name}-{i}");
        return new ItemPicture(template, sprites);
    }

    private static (HeadlessHost host, ReadyPictures pictures) Scene(params Orvalith.Data.Items.ItemData[] items)
    {
        // The clock, the catalogue provider and the registration come before LoadNow, since the
        // scene starts from them. The fixed random seed keeps runs repeatable.
        Epoch.DeviceClock = () => Start;
        var host = new HeadlessHost(windowSize: new Vector2(1280, 720));
        var catalogue = Catalogue();
        Orvalith.Data.Items.BaseItemsData.CurrentProvider = () => catalogue;
        var scene = new Orvalith.Data.Items.SceneData();
        scene.items.AddRange(items);
        var backend = new InMemoryBaseOperations(catalogue, scene: scene);
        var pictures = new ReadyPictures(name => Picture(host.Engine, name));
        MainGamePlayScene.Register(host.Engine, () => new BaseServices { Operations = backend, Pictures = pictures, Random = new Random(3) });
        host.Engine.Scenes.LoadNow(MainGamePlayScene.Name);
        host.Step();
        return (host, pictures);
    }

    /// <summary>
    /// Called from finally, so it runs before the host, declared with using outside the try, is
    /// disposed. Skipping it would leave this test's managers and catalogue in place for the next
    /// one.
    /// </summary>
    private static void Reset()
    {
        SceneManager.ResetInstance();
        GroundManager.ResetInstance();
        Orvalith.Data.Items.BaseItemsData.CurrentProvider = null;
        Epoch.DeviceClock = null!;
    }

    private static string? Shown(BaseItemScript item) =>
        item.Renderer.unitObj!.Find("body")!.GetComponent<SpriteRenderer>()!.Sprite?.Name;

    [Fact]
    public void Each_level_range_shows_its_own_sprite_set_and_a_full_storage_its_fill_picture()
    {
        var (host, pictures) = Scene(Record("wall", 12000, 1, 1), Record("wall", 12001, 2, 1), Record("wall", 12002, 3, 1));
        using var _ = host;
        try
        {
            // Three walls of one kind lead to a single request, so the loaded picture is shared
            // between them.
            Assert.Equal(1, pictures.Requests);
            var wall = SceneManager.instance!.GetItemInstance(12000)!;
            // The levels are the edges of each range, plus 9 for the open-ended one.
            foreach (var (level, set) in new[] { (1, 0), (3, 0), (4, 1), (6, 1), (7, 2), (9, 2) })
            {
                wall.itemData.level = level;
                wall.Renderer.updateAnimParams();
                host.Step();
                // Dividing by the 16 facings drops the facing and leaves the set: wall-20 gives 20
                // / 16 = 1, the set for levels 4 to 6.
                int index = int.Parse(Shown(wall)!.Split('-')[1]);
                Assert.Equal(set, index / 16);
            }
            // 950 of 1000 is 95 percent, inside the 90 to 100 range of the fill picture, which
            // then wins over the level set.
            wall.itemData.item.config.capacity = new Orvalith.Data.Items.Resource(0, 1000, 0);
            wall.updateResource(new Orvalith.Data.Items.Resource(0, 950, 0));
            host.Step();
            Assert.Equal("wall-48", Shown(wall));
        }
        finally
        {
            Reset();
        }
    }

    [Fact]
    public void A_picture_turns_through_the_facings_the_short_way_round()
    {
        var (host, _) = Scene(Record("wall", 12000, 5, 5));
        using var __ = host;
        try
        {
            var wall = SceneManager.instance!.GetItemInstance(12000)!;
            var flipbook = wall.Renderer.spriteAnimationScript!;
            flipbook.IdleTurning = false;
            flipbook.updateState(Common.State.ATTACK);
            // Sixteen facings are 22.5 degrees apart, so this angle is facing 1 and 337.5 is
            // facing 15. Going down through 0 takes 2 steps, going up would take 14.
            wall.SetAngle(22.5f);
            host.StepUntilOrThrow(() => flipbook.currentFrame == 1, "the first facing", 2);
            wall.SetAngle(337.5f);
            var seen = new List<int>();
            host.StepUntilOrThrow(() =>
            {
                // The condition is polled repeatedly while a frame stays up, so a frame is noted
                // only when it differs from the last one noted.
                if (seen.Count == 0 || seen[^1] != flipbook.currentFrame)
                    seen.Add(flipbook.currentFrame);
                return flipbook.currentFrame == 15;
            }, "the turn", 2);
            Assert.Equal([1, 0, 15], seen);
        }
        finally
        {
            Reset();
        }
    }

    [Fact]
    public void Nearer_items_draw_over_farther_ones_and_a_selected_item_over_all()
    {
        var (host, _) = Scene(Record("goldMiner", 30001, 10, 10), Record("wall", 12000, 14, 14), Record("wall", 12001, 8, 8));
        using var __ = host;
        try
        {
            var manager = SceneManager.instance!;
            // Gives the position of the item's first draw in the last frame. A higher number is
            // drawn later and so lies on top; -1 means that no draw belongs to the item.
            int Order(int id) => host.LastDraws.ToList().FindIndex(d => d.Source != null && d.Source.IsDescendantOf(manager.GetItemInstance(id)!.Renderer.unitObj!));
            host.Step();
            // The wall further up the grid (14, 14) is behind the miner; the one at (8, 8) is in front.
            Assert.True(Order(12000) < Order(30001) && Order(30001) < Order(12001),
                $"far wall {Order(12000)}, miner {Order(30001)}, near wall {Order(12001)}");
            manager.GetItemInstance(12000)!.SetSelected(true);
            host.Step();
            Assert.True(Order(12000) > Order(12001));
        }
        finally
        {
            Reset();
        }
    }
}
