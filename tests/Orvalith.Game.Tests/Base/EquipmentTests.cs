/*
 * Checks how a character model puts on a weapon and armour: when a dressing reports completion,
 * where the weapon hangs, which layers are coloured or hidden, and which of two overlapping loads
 * wins. ManualPictures queues the load callbacks so that a test can answer them in any order, and
 * FakeRig records what the equipment script does to the model. EquipmentTests works with these two
 * alone, while the later classes dress a character placed in a loaded scene and a model shown in a
 * window. A callback can be answered only after equip has requested it, because the tests reach it
 * by its index.
 */
using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Assets;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Headless;
using Orvalith.Game.Base;
using Orvalith.Game.Scenes;

namespace Orvalith.Game.Tests.Base;

/// <summary>A loader whose answers the test gives by hand, so it decides when (and whether) a load reports back.</summary>
internal sealed class ManualPictures : IItemPictures
{
    /// <summary>
    /// Requests are kept in the order they were made and stay in the list once answered, so index 0
    /// remains the first request and index 1 the second.
    /// </summary>
    public readonly List<(string Bundle, string Asset, Action<ItemPicture?> Done)> Models = new();
    public readonly List<(string Bundle, string Asset, Action<ArmorMaterial?> Done)> Materials = new();

    public void loadAssetAsync(string bundleName, string assetName, Action<ItemPicture?> onLoaded) => Models.Add((bundleName, assetName, onLoaded));

    /// <summary>
    /// Answers at once with null, so an atlas request can never hold a test up.
    /// </summary>
    public void loadAtlasAsync(string bundleName, string assetName, Action<AtlasPicture?> onLoaded) => onLoaded(null);

    public void loadMaterialAsync(string bundleName, string assetName, Action<ArmorMaterial?> onLoaded) => Materials.Add((bundleName, assetName, onLoaded));
}

/// <summary>A model with a body whose one pose records a hand, the own weapon's layer and two armour masks.</summary>
internal sealed class FakeRig(ItemTemplate template) : IModelRig
{
    /// <summary>
    /// Holds the last colour set for each layer. A missing key means that the layer was never
    /// touched, which is not the same as being set to clear.
    /// </summary>
    public readonly Dictionary<string, Color> Colors = new();
    /// <summary>
    /// Null until the script has placed the weapon holder.
    /// </summary>
    public (float X, float Y, float Scale)? Holder;
    /// <summary>
    /// Grows with every Show call, so the last entry is what is currently displayed.
    /// </summary>
    public readonly List<(string? Sprite, bool Behind)> Shown = new();
    /// <summary>
    /// Set to false to act out a pose that holds nothing.
    /// </summary>
    public bool Posed = true;

    public ItemTemplate Template => template;
    public float FacingAngle => 90f;
    public Common.State State => Common.State.IDLE;

    /// <summary>
    /// Answers with the layer's first flipbook, always facing 2 and frame 0. The values are filled
    /// in even when the result is false, so the caller has to go by the result. The layer must
    /// exist in the template.
    /// </summary>
    public bool TryGetPose(string layer, out Flipbook book, out int facing, out int frame)
    {
        book = template.Layer(layer)!.flipbooks[0];
        facing = 2;
        frame = 0;
        return Posed;
    }

    public void SetLayerColor(string layer, Color color) => Colors[layer] = color;

    public SceneObject CreateWeaponHolder() => new("WeaponHolder");

    /// <summary>
    /// Only records the values; the holder object itself is not moved.
    /// </summary>
    public void PlaceHolder(SceneObject holder, float x, float y, float scale) => Holder = (x, y, scale);

    /// <summary>
    /// The owner is ignored: every sprite writes to the one Shown list of its rig.
    /// </summary>
    public IModelSprite AddSprite(SceneObject owner) => new Recorder(this);

    private sealed class Recorder(FakeRig rig) : IModelSprite
    {
        public void Show(Sprite? sprite, TemplateSprite? rect, bool behind) => rig.Shown.Add((sprite?.Name, behind));
    }

    /// <summary>
    /// Builds a trooper with a body, a weapon layer of its own and two armour masks. Without hand
    /// points in the body's flipbook the script creates no weapon holder, and withHand set to false
    /// produces that case.
    /// </summary>
    public static ItemTemplate Character(bool withHand = true)
    {
        var body = new Flipbook { name = "idle", facings = 4, frames = [0, 0, 0, 0] };
        // One hand point per facing, each with a different x, so that using the wrong facing shows
        // in the result. Facing 2 picks the third: x = 3, y = -4, behind the body.
        if (withHand)
            body.anchors = [new() { x = 1 }, new() { x = 2 }, new() { x = 3, y = -4, behind = true }, new() { x = 4 }];
        return new ItemTemplate
        {
            shortCode = "trooper",
            layers =
            {
                new TemplateLayer { name = "body", flipbooks = { body } },
                new TemplateLayer { name = "gun", flipbooks = { new Flipbook { frames = [0] } } },
                new TemplateLayer { name = "plate", flipbooks = { new Flipbook { frames = [0] } } },
                new TemplateLayer { name = "lights", flipbooks = { new Flipbook { frames = [0] } } },
            },
            equipment = new EquipmentSlots { weaponLayers = ["gun"], armorLayers = ["plate", "lights"], heldLayer = "held", weaponScale = 1.5f },
        };
    }

    /// <summary>A weapon whose held layer has a picture per facing (4 facings, sprite names "held-k").</summary>
    public static ItemPicture Weapon()
    {
        var template = new ItemTemplate { shortCode = "rifle" };
        template.layers.Add(new TemplateLayer { name = "body", flipbooks = { new Flipbook { frames = [0] } } });
        // Frame numbers index the sprite array, where 0 is the icon and i is "held-(i-1)". At 90
        // degrees with four facings the index is 90 / 90 = 1, which gives frame 2 and so "held-1".
        template.layers.Add(new TemplateLayer { name = "held", flipbooks = { new Flipbook { facings = 4, frames = [1, 2, 3, 4] } } });
        var texture = new Texture(1, 8, 8, "rifle");
        var sprites = Enumerable.Range(0, 5).Select(i => (Sprite?)new Sprite(texture, new Rect(0, 0, 1, 1), name: i == 0 ? "icon" : $"held-{i - 1}")).ToArray();
        // Five rectangles to match the five sprites, since a frame number is used for both.
        template.sprites = Enumerable.Range(0, 5).Select(i => new TemplateSprite { name = $"s{i}", w = 1, h = 1 }).ToList();
        return new ItemPicture(template, sprites);
    }
}

public class EquipmentTests
{
    /// <summary>
    /// Both records are always present; an empty short code stands for an empty hand or no armour.
    /// </summary>
    private static Equipment Carrying(string weapon, string armor) => new() { weapon = new Item { shortCode = weapon }, armor = new Item { shortCode = armor } };

    /// <summary>
    /// The caller owns the returned host and has to dispose of it.
    /// </summary>
    private static (HeadlessHost Host, FakeRig Rig, EquipmentScript Script, ManualPictures Loads) Model(bool withHand = true)
    {
        var host = new HeadlessHost(windowSize: new Vector2(640, 360));
        var rig = new FakeRig(FakeRig.Character(withHand));
        var loads = new ManualPictures();
        var script = EquipmentScript.Attach(new SceneObject("Model"), rig, loads)!;
        return (host, rig, script, loads);
    }

    /// <summary>
    /// Three different reasons for having nothing to wait for. The last does name a weapon, but
    /// there is no holder to hang it on.
    /// </summary>
    public static TheoryData<string, bool, string?> CompletesAtOnce => new()
    {
        // case, model has a hand, weapon short code (null: no equipment record at all)
        { "no equipment record", true, null },
        { "nothing in the hand", true, "" },
        { "a weapon but no weapon holder", false, "pulseRifle" },
    };

    [Theory]
    [MemberData(nameof(CompletesAtOnce))]
    public void Dressing_completes_at_once_when_there_is_no_weapon_to_wait_for(string why, bool withHand, string? weapon)
    {
        var (host, _, script, loads) = Model(withHand);
        using var _ = host;
        int completed = 0;
        script.equip(weapon == null ? null : Carrying(weapon, ""), "trooper", () => completed++);
        // Checked right after the call with no step between, so the callback must have run inside
        // equip, and just once.
        Assert.True(completed == 1, why);
        // Without a holder the weapon is not even requested.
        Assert.Empty(loads.Models);
        // The holder depends on the hand points alone; an empty hand still has one.
        Assert.Equal(withHand, script.weaponHolderTrans != null);
    }

    [Fact]
    public void A_weapon_completes_the_dressing_when_its_picture_arrives_and_hangs_from_the_hand()
    {
        var (host, rig, script, loads) = Model();
        using var _ = host;
        int completed = 0;
        script.equip(Carrying("pulseRifle", ""), "trooper", () => completed++);
        Assert.Equal(0, completed);
        // The bundle name is the short code in lower case, while the asset name is the same for
        // every item.
        Assert.Equal(("pulserifle", ItemTemplate.AssetName), (loads.Models[0].Bundle, loads.Models[0].Asset));

        loads.Models[0].Done(FakeRig.Weapon());
        Assert.Equal(1, completed);
        var copy = Assert.Single(script.weaponHolderTrans!.Children);
        // The copy has no offset, scale or turn of its own, so placing the holder is enough to
        // place the weapon.
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (copy.LocalPosition, copy.LocalScale, copy.LocalRotation));
        // The layer with the model's own weapon is made clear, or two weapons would be visible.
        Assert.Equal(Color.Clear, rig.Colors["gun"]);
        // The holder is placed during a frame update, not when the picture arrives.
        host.Step();
        // Facing 2 of the pose: its hand point, behind the body; the held picture for the rig's 90 degrees.
        Assert.Equal((3f, -4f, 1.5f), rig.Holder);
        Assert.Equal(("held-1", true), rig.Shown[^1]);
        Assert.True(script.weaponHolderTrans.ActiveSelf);

        rig.Posed = false; // a pose that holds nothing (fallen)
        // Once the pose holds nothing, the next update hides the holder; the weapon stays loaded.
        host.Step();
        Assert.False(script.weaponHolderTrans.ActiveSelf);
    }

    [Fact]
    public void A_weapon_that_cannot_be_loaded_still_completes_and_leaves_the_hand_empty()
    {
        var (host, rig, script, loads) = Model();
        using var _ = host;
        int completed = 0;
        script.equip(Carrying("ionLance", ""), "trooper", () => completed++);
        // Null is the answer for a failed load. Completion must be reported all the same, or a
        // caller waiting for it would never go on.
        loads.Models[0].Done(null);
        Assert.Equal(1, completed);
        Assert.Empty(script.weaponHolderTrans!.Children);
        Assert.Null(script.weaponModel);
        Assert.False(rig.Colors.ContainsKey("gun"), "the kind keeps its own weapon");
    }

    [Fact]
    public void Armour_is_not_awaited_and_colours_only_the_masks_its_material_names()
    {
        var (host, rig, script, loads) = Model();
        using var _ = host;
        // The masks are made clear when the script is attached, before anything has been put on.
        Assert.Equal(Color.Clear, rig.Colors["plate"]);
        int completed = 0;
        script.equip(Carrying("", "nanoArmor"), "Trooper", () => completed++);
        // Completion has already come although the material is still unanswered.
        Assert.Equal(1, completed);
        // The model's name is lowered from "Trooper" for the bundle, but the armour's short code
        // keeps its case as the asset name.
        Assert.Equal(("trooper", "nanoArmor"), (loads.Materials[0].Bundle, loads.Materials[0].Asset));

        loads.Materials[0].Done(new ArmorMaterial { name = "nanoArmor", tints = { new LayerTint { layer = "plate", color = "#FF000080" } } });
        // The colour is written as red, green, blue, alpha: the last pair 80 is hexadecimal for
        // 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), rig.Colors["plate"]);
        Assert.Equal(Color.Clear, rig.Colors["lights"]);

        script.equip(Carrying("", "exoSuit"), "trooper", null);
        loads.Materials[1].Done(null);
        // A material that fails to load also removes the earlier armour's colour, so the old tint
        // does not stay on under the new armour. This dressing was given no callback, which equip
        // accepts.
        Assert.Equal(Color.Clear, rig.Colors["plate"]);
        Assert.Null(script.armorMaterial);
    }

    [Fact]
    public void A_later_dressing_wins_over_a_load_still_on_its_way()
    {
        var (host, rig, script, loads) = Model();
        using var _ = host;
        int completed = 0;
        script.equip(Carrying("pulseRifle", "nanoArmor"), "trooper", () => completed++);
        script.equip(Carrying("ionLance", "exoSuit"), "trooper", () => completed++);
        var ion = FakeRig.Weapon();
        // The second dressing is answered first and the overtaken one afterwards, for weapon and
        // armour alike. If the last answer to arrive simply won, the old pieces would end up on
        // the model.
        loads.Models[1].Done(ion);
        loads.Models[0].Done(FakeRig.Weapon());
        loads.Materials[1].Done(new ArmorMaterial { name = "exoSuit", tints = { new LayerTint { layer = "lights", color = "#00FF00" } } });
        loads.Materials[0].Done(new ArmorMaterial { name = "nanoArmor", tints = { new LayerTint { layer = "plate", color = "#FF0000" } } });
        // Two dressings give two completions, even though the first weapon is never kept.
        Assert.Equal(2, completed);
        Assert.Same(ion, script.weaponModel);
        // A single child shows that the late picture neither replaced the newer weapon nor was
        // hung beside it.
        Assert.Single(script.weaponHolderTrans!.Children);
        Assert.Equal("exoSuit", script.armorMaterial!.name);
        Assert.Equal(Color.Clear, rig.Colors["plate"]);
    }
}

/// <summary>A placed character with equipment, its pictures from a loader that holds the weapon back until told.</summary>
[Collection(BaseSceneCollection.Name)]
public class DressedFigureTests
{
    private const string Trooper = """{"shortCode":"trooper","gridSizeX":1,"gridSizeZ":1,"name":"Trooper","type":"troop","category":"infantry","isCharacter":true}""";

    /// <summary>
    /// Adapts the fake character for drawing in a real scene: one sprite, an emitter to fire from
    /// and frames that all point at that sprite.
    /// </summary>
    private static ItemPicture TrooperPicture()
    {
        var t = FakeRig.Character();
        t.shortCode = "trooper";
        // Each flipbook gets one frame per facing, all 0, because the picture holds only a single
        // sprite.
        foreach (var layer in t.layers)
            foreach (var book in layer.flipbooks)
                book.frames = Enumerable.Repeat(0, book.facings).ToList();
        t.emitter = new Orvalith.Data.Assets.ProjectileEmitter { facings = 1, missile = new Flipbook { frames = [0] } };
        t.sprites = [new TemplateSprite { name = "s0", w = 8, h = 8 }];
        var texture = new Texture(1, 8, 8, "trooper");
        return new ItemPicture(t, [new Sprite(texture, new Rect(0, 0, 8, 8), name: "trooper-0")]);
    }

    [Fact]
    public void A_placed_character_is_dressed_and_starts_its_weapon_only_once_the_weapon_is_in_its_hand()
    {
        // Fixes the clock at the same moment as the record's creation time. The clock, like the
        // catalogue provider set below, is static and is put back in the finally block.
        Epoch.DeviceClock = () => BaseFixture.Start;
        var host = new HeadlessHost(windowSize: new Vector2(1280, 720));
        try
        {
            var catalogue = BaseFixture.Catalogue();
            var kind = Orvalith.Data.Json.GameJson.Read<Item>(Trooper);
            // The attackSpeed of 0.75 is the value that the emitter's fire interval must take once
            // the weapon is in place.
            kind.luaConfig = "return { maxLevel = 1, speed = 2, healthPoints = 50, attackSpeed = 0.75 }";
            catalogue.items.Add(kind);
            BaseItemsData.CurrentProvider = () => catalogue;
            var record = new ItemData
            {
                instanceId = 20001, shortCode = "trooper", posX = 10, posZ = 10, level = 1, state = ItemState.DEFAULT,
                creationTime = BaseFixture.Start, item = kind,
                equipped = new Equipment { weapon = new Item { shortCode = "rifle" }, armor = new Item { shortCode = "plate" } },
            };
            kind.config = Orvalith.Data.Scripting.LevelScript.decodeConfig(kind.luaConfig, 1, 1, 1, 0, "trooper");
            var scene = new SceneData();
            scene.items.Add(record);
            var loads = new ManualPictures();
            // The body is drawn at once while rifle and plate stay pending, which opens the gap
            // between appearing and being armed that this test looks at.
            var pictures = new ReadyThenManual(loads, TrooperPicture());
            // The scene has to be registered before LoadNow can load it by name.
            MainGamePlayScene.Register(host.Engine, () => new BaseServices
            {
                Operations = new InMemoryBaseOperations(catalogue, scene: scene), Pictures = pictures, Random = new Random(3),
            });
            host.Engine.Scenes.LoadNow(MainGamePlayScene.Name);
            host.Step();

            var renderer = SceneManager.instance!.GetItemInstance(20001)!.Renderer;
            var equipment = renderer.equipment!;
            // Before the rifle arrives the emitter must not yet have the trooper's own interval.
            Assert.NotEqual(0.75f, renderer.emitter!.FireInterval);
            Assert.Equal(("rifle", ItemTemplate.AssetName), (loads.Models.Single().Bundle, loads.Models.Single().Asset));
            Assert.Equal(("trooper", "plate"), (loads.Materials.Single().Bundle, loads.Materials.Single().Asset));

            loads.Materials[0].Done(new ArmorMaterial { name = "plate", tints = { new LayerTint { layer = "plate", color = "#C7A14A" } } });
            // The armour arriving changes nothing about the weapon; only the rifle's picture does.
            Assert.NotEqual(0.75f, renderer.emitter.FireInterval);
            loads.Models[0].Done(FakeRig.Weapon());
            host.Step();
            Assert.Equal(0.75f, renderer.emitter.FireInterval);
            var picture = renderer.unitObj!;
            Assert.Equal(Color.Clear, picture.Find("gun")!.GetComponent<SpriteRenderer>()!.Color);
            Assert.NotEqual(Color.Clear, picture.Find("plate")!.GetComponent<SpriteRenderer>()!.Color);
            // The material names only "plate", so the second mask stays clear.
            Assert.Equal(Color.Clear, picture.Find("lights")!.GetComponent<SpriteRenderer>()!.Color);
            var held = equipment.weaponHolderTrans!.Children.Single().GetComponent<SpriteRenderer>()!;
            Assert.StartsWith("held-", held.Sprite!.Name);
        }
        finally
        {
            // Runs even when an assertion fails. The host goes first, then the static instances
            // and providers, which would otherwise carry over into the next test.
            host.Dispose();
            SceneManager.ResetInstance();
            GroundManager.ResetInstance();
            BaseItemsData.CurrentProvider = null;
            Epoch.DeviceClock = null!;
        }
    }

    /// <summary>Hands out the character's own picture at once and leaves weapons and materials to the test.</summary>
    private sealed class ReadyThenManual(ManualPictures manual, ItemPicture character) : IItemPictures
    {
        /// <summary>
        /// Only the trooper's own picture is answered here. Everything else is passed on, so the
        /// single entry in the manual list is the rifle.
        /// </summary>
        public void loadAssetAsync(string bundleName, string assetName, Action<ItemPicture?> onLoaded)
        {
            if (bundleName == "trooper") onLoaded(character);
            else manual.loadAssetAsync(bundleName, assetName, onLoaded);
        }

        public void loadAtlasAsync(string bundleName, string assetName, Action<AtlasPicture?> onLoaded) => onLoaded(null);

        public void loadMaterialAsync(string bundleName, string assetName, Action<ArmorMaterial?> onLoaded) =>
            manual.loadMaterialAsync(bundleName, assetName, onLoaded);
    }
}

public class CharacterModelViewTests
{
    [Fact]
    public void A_window_model_fills_its_stage_in_layer_order_and_puts_on_what_it_is_given()
    {
        using var host = new HeadlessHost(windowSize: new Vector2(1280, 720));
        var canvas = Orvalith.Engine.Interface.Ui.Canvas("Canvas");
        var stage = Orvalith.Engine.Interface.Ui.Element("Stage", canvas, new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        var t = FakeRig.Character();
        // Layer 1 is the gun. Its negative offset moves it ahead of the body in the child order,
        // and earlier children are drawn behind later ones.
        t.layers[1].sortingOffset = -2; // the own weapon behind the body
        t.sprites = [new TemplateSprite { name = "s0", w = 40, h = 80, pivotX = 20, pivotY = 76 }];
        var texture = new Texture(1, 40, 80, "model");
        var picture = new ItemPicture(t, [new Sprite(texture, new Rect(0, 0, 40, 80), name: "model-0")]);
        var loads = new ManualPictures();
        var view = Orvalith.Game.Army.CharacterModelView.Create(stage, picture, loads);
        host.Step(2);

        // The weapon holder comes last, after all the layers.
        Assert.Equal(["gun", "body", "plate", "lights", "WeaponHolder"], view.Object.Children.Select(c => c.Name).ToArray());
        var body = view.Object.Find("body")!.GetComponent<Orvalith.Engine.Interface.RectTransform>()!;
        Assert.Equal(200f, body.Size.Y, 1); // the 80 px frame fills the 200 px stage
        Assert.Equal(Color.Clear, view.Object.Find("plate")!.GetComponent<Orvalith.Engine.Interface.Image>()!.Color);

        // No completion callback is given; the pictures are answered by hand below.
        view.equipment!.equip(new Equipment { weapon = new Item { shortCode = "rifle" }, armor = new Item { shortCode = "plate" } }, "trooper", null);
        loads.Models[0].Done(FakeRig.Weapon());
        loads.Materials[0].Done(new ArmorMaterial { name = "plate", tints = { new LayerTint { layer = "plate", color = "#C7A14A" } } });
        host.Step(2);
        Assert.Equal(Color.Clear, view.Object.Find("gun")!.GetComponent<Orvalith.Engine.Interface.Image>()!.Color);
        Assert.NotEqual(Color.Clear, view.Object.Find("plate")!.GetComponent<Orvalith.Engine.Interface.Image>()!.Color);
        // In a window the held picture is an Image on a child named "Sprite", whereas in the scene
        // the SpriteRenderer sits on the weapon copy itself.
        var held = view.equipment.weaponHolderTrans!.Children.Single().Find("Sprite")!.GetComponent<Orvalith.Engine.Interface.Image>()!;
        Assert.StartsWith("held-", held.Sprite!.Name);
    }
}
