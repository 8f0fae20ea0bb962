/*
 * Checks the bundles built from the real content by opening them and asserting on their templates,
 * pictures, sounds and materials. RealContentBuild loads the content and runs the whole build in
 * its constructor; xUnit makes one such fixture for the class and passes it to the constructor for
 * each test, so the tests share one output folder and must only read it. A test opens a bundle by
 * its lower-case name, selects flipbooks by state, variant, level and fill, and compares them with
 * fixed numbers or with the source catalogue. The theory data comes from static methods that
 * cannot reach the fixture, so they load the content again.
 */
using Orvalith.Content.Bundles;
using Orvalith.Data.Assets;

namespace Orvalith.Content.Tests.Art;

/// <summary>Builds the real content once and checks every bundle against what the client relies on.</summary>
public sealed class RealContentBuild : IDisposable
{
    /// <summary>
    /// The GUID gives each run its own folder, so runs side by side cannot overwrite each other's
    /// bundles.
    /// </summary>
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "orvalith-art-real-" + Guid.NewGuid().ToString("N"));
    public ArtSource Source { get; }
    public AssetIndex Index { get; }

    /// <summary>
    /// Source must be loaded before the build, which takes it as input. A missing content folder
    /// throws here, which fails the tests of the class instead of letting them pass on nothing.
    /// Contact sheets are off because no test here reads them.
    /// </summary>
    public RealContentBuild()
    {
        string content = ArtKinds.FindContent() ?? throw new InvalidOperationException("content folder not found");
        Source = ArtKinds.LoadContent(content);
        Index = BundleBuild.Run(Source, Dir, new BundleBuildOptions { ContactSheets = false }).Index;
    }

    /// <summary>
    /// The caller owns the returned bundle and disposes it, so that no open file is left when the
    /// fixture deletes the folder.
    /// </summary>
    public AssetBundle Open(string name) => AssetBundle.Open(Path.Combine(Dir, name + BundleNames.FileExtension));

    public void Dispose()
    {
        // A folder that is still in use, or already gone, raises an IOException and is left alone,
        // so cleanup cannot fail a finished run. Exceptions of other types still surface.
        try { Directory.Delete(Dir, true); }
        catch (IOException) { }
    }
}

public class TemplateTests : IClassFixture<RealContentBuild>
{
    private readonly RealContentBuild _build;

    public TemplateTests(RealContentBuild build) => _build = build;

    /// <summary>
    /// Gives one test case per kind in the catalogue, so a newly added kind is covered without
    /// touching the tests.
    /// </summary>
    public static TheoryData<string> Kinds()
    {
        var data = new TheoryData<string>();
        string content = ArtKinds.FindContent()!;
        foreach (var k in ArtKinds.LoadContent(content).Kinds) data.Add(k.shortCode);
        return data;
    }

    /// <summary>
    /// Takes the size from the file header without decoding the picture. A PNG has an 8-byte
    /// signature, then the header chunk's length and type at 8 and 12, so width starts at byte 16
    /// and height at byte 20.
    /// </summary>
    private static (int W, int H) PngSize(byte[] png)
    {
        Assert.True(png.Length > 24 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', "not a PNG");
        // PNG integers are big-endian: the bytes 0, 0, 1, 0 give 1 << 8 = 256.
        int W(int at) => (png[at] << 24) | (png[at + 1] << 16) | (png[at + 2] << 8) | png[at + 3];
        return (W(16), W(20));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_has_a_complete_template_and_a_thumbnail_at_both_scales(string shortCode)
    {
        // Bundle names are lower case while the template keeps the catalogue's spelling, so the
        // two forms of the code are used side by side here.
        using var bundle = _build.Open(shortCode.ToLowerInvariant());
        var t = bundle.ReadTemplate();
        Assert.Equal(shortCode, t.shortCode);
        Assert.Equal(new[] { 1, 2 }, t.scales);

        // Sheets: one per page and scale, the double one exactly twice the size, PNG sizes as declared.
        foreach (var page in t.sheets.Select(s => s.page).Distinct())
        {
            // A page that lacks either scale yields null and fails on the next line.
            var one = t.Sheet(page, 1)!; var two = t.Sheet(page, 2)!;
            Assert.Equal((one.width * 2, one.height * 2), (two.width, two.height));
            Assert.Equal((one.width, one.height), PngSize(bundle.Read(one.path)));
            Assert.Equal((two.width, two.height), PngSize(bundle.Read(two.path)));
        }
        foreach (var s in t.sprites)
        {
            var sheet = t.Sheet(s.page, 1)!;
            // Sprite rectangles are checked against the scale 1 sheet. The right and bottom edges
            // are exclusive: x 96 with w 32 just fits a sheet 128 wide.
            Assert.True(s.x >= 0 && s.y >= 0 && s.x + s.w <= sheet.width && s.y + s.h <= sheet.height, $"sprite {s.name} lies outside its sheet");
        }
        Assert.NotEmpty(t.layers);
        foreach (var layer in t.layers)
            foreach (var book in layer.flipbooks)
            {
                if (book.frames.Count == 0) continue; // an empty flipbook hides the layer
                // Frames form one flat list with all facings in it, so 8 facings of 4 frames need
                // exactly 32 entries. Each entry is an index into the template's sprites.
                Assert.Equal(book.facings * book.framesPerFacing, book.frames.Count);
                Assert.All(book.frames, i => Assert.InRange(i, 0, t.sprites.Count - 1));
            }
        // Every level of the kind draws something on the main layer.
        var kind = _build.Source.Kinds.Single(k => k.shortCode == shortCode);
        // Levels count from 1 up to and including maxLevel. The last argument is the fill
        // percentage, held at 50 here.
        for (int level = 1; level <= kind.maxLevel; level++)
            Assert.NotNull(t.layers[0].Select("IDLE", "default", level, 50));
        foreach (var s in t.sounds) Assert.True(bundle.Has(s.path), $"sound {s.name} missing");

        var thumb = bundle.RequireAsset(ItemTemplate.ThumbAssetName, AssetTypes.Sprite);
        Assert.Equal((128, 128), PngSize(bundle.Read(thumb.FileForScale(1)!.path)));
        Assert.Equal((256, 256), PngSize(bundle.Read(thumb.FileForScale(2)!.path)));
    }

    /// <summary>
    /// Takes each listed defence at level 1 and checks that its head has a picture per direction,
    /// with as many muzzle points and missile frames as facings.
    /// </summary>
    [Theory]
    [InlineData("laserTurret")]
    [InlineData("plasmaMortar")]
    [InlineData("skyDefense")]
    [InlineData("railCannon")]
    [InlineData("teslaTower")]
    public void Defences_turn_through_16_facings_and_carry_an_emitter_and_a_range_ring(string shortCode)
    {
        using var bundle = _build.Open(shortCode.ToLowerInvariant());
        var t = bundle.ReadTemplate();
        var head = t.Layer("head")!;
        foreach (var state in new[] { "IDLE", "ATTACK" })
        {
            var book = head.Select(state, "default", 1, 0)!;
            Assert.Equal(16, book.facings);
            // Keeps the first frame of each facing, at the indexes divisible by framesPerFacing
            // (0, 3, 6 and so on for 3 frames), and counts the different sprites. Sixteen distinct
            // values prove that no two facings begin with the same picture.
            Assert.Equal(16, book.frames.Select((f, i) => (f, i)).Where(x => x.i % book.framesPerFacing == 0).Select(x => x.f).Distinct().Count());
        }
        // Comparing the state shows that a real attack book came back and not another state's book
        // in its place.
        Assert.Equal("ATTACK", head.Select("ATTACK", "default", 1, 0)!.state);
        // The destroyed state needs a book of its own with no frames: the empty book is what hides
        // the head on a wreck.
        Assert.Empty(head.Select("DESTROYED", "default", 1, 0)!.frames);
        Assert.Equal(16, t.emitter!.muzzles.Count);
        Assert.Equal(16, t.emitter.missile.frames.Count);
        Assert.InRange(t.rangeRing!.sprite, 0, t.sprites.Count - 1);
        Assert.True(t.groundPatch >= 0);
        Assert.NotNull(t.Sound("Hit"));
        // The emitter refers to its sound by name, so that name must resolve within the same
        // template.
        Assert.NotNull(t.Sound(t.emitter.fireSound));
    }

    /// <summary>
    /// Fixes the frame counts for units: a walk book, for example, has 8 facings of 4 frames, or 32
    /// frames in its flat list. The fallen pose is only checked for having its own state.
    /// </summary>
    [Theory]
    [InlineData("marine")]
    [InlineData("bomberDrone")]
    [InlineData("heavyMech")]
    [InlineData("commander")]
    [InlineData("droid")]
    public void Units_have_8_facings_with_idle_walk_attack_and_a_fallen_frame(string shortCode)
    {
        using var bundle = _build.Open(shortCode.ToLowerInvariant());
        var body = bundle.ReadTemplate().Layer("body")!;
        foreach (var (state, frames) in new[] { ("IDLE", 2), ("WALK", 4), ("ATTACK", 3) })
        {
            var book = body.Select(state, "default", 1, 0)!;
            Assert.Equal((8, frames), (book.facings, book.framesPerFacing));
            Assert.True(book.fps > 0);
        }
        Assert.Equal("DESTROYED", body.Select("DESTROYED", "default", 1, 0)!.state);
    }

    /// <summary>
    /// Level 99 lies above the highest level drawn and must give the level 10 book, while levels 1,
    /// 4 and 10 give exactly their own.
    /// </summary>
    [Theory]
    [InlineData(1, "level-1")]
    [InlineData(4, "level-4")]
    [InlineData(10, "level-10")]
    [InlineData(99, "level-10")]
    public void A_building_shows_its_own_level_and_the_top_level_above_it(int level, string expected)
    {
        using var bundle = _build.Open("commandcenter");
        var t = bundle.ReadTemplate();
        Assert.Equal(expected, t.Layer("body")!.Select("IDLE", "default", level, 0)!.name);
        Assert.Equal("destroyed", t.Layer("body")!.Select("DESTROYED", "default", level, 0)!.name);
        // The construction layer has a book for the "building" variant only. In the default
        // variant Select returns null, so a finished building shows nothing from this layer.
        Assert.Equal("building", t.Layer("construction")!.Select("IDLE", "building", level, 0)!.name);
        Assert.Null(t.Layer("construction")!.Select("IDLE", "default", level, 0));
    }

    /// <summary>
    /// The book name carries two facts: its start names the level band, its end the fill step. At
    /// level 5 each fill must stay in band 1 while the ending follows the percentage, so 40 gives
    /// "half" and 75 "threeQuarters".
    /// </summary>
    [Theory]
    [InlineData(0, "empty")]
    [InlineData(40, "half")]
    [InlineData(75, "threeQuarters")]
    [InlineData(100, "full")]
    public void A_storage_shows_how_full_it_is(int fill, string expected)
    {
        using var bundle = _build.Open("goldstorage");
        var fillLayer = bundle.ReadTemplate().Layer("fill")!;
        Assert.EndsWith(expected, fillLayer.Select("IDLE", "default", 5, fill)!.name);
        Assert.StartsWith("fill-band-1", fillLayer.Select("IDLE", "default", 5, fill)!.name);
    }

    [Fact]
    public void The_preview_draws_a_base_from_the_built_bundles()
    {
        // Renders from the fixture's output folder, so this also proves that the bundles on disk
        // are enough to draw a scene.
        byte[] png = PreviewCommand.Render(_build.Dir, 1);
        using var img = SkiaSharp.SKBitmap.Decode(png);
        Assert.Equal((1120, 740), (img.Width, img.Height));
        // The command center stands in the middle of the picture: its pixels are not the background.
        var centre = img.GetPixel(img.Width / 2, img.Height / 2);
        Assert.NotEqual(SkiaSharp.SKColor.Parse("#0C273F"), centre);
    }

    /// <summary>
    /// The RequireAsset calls stand without an assert, so the check rests on them throwing for a
    /// missing asset. Categories and badges follow the catalogue; clips, effects and icons are
    /// fixed lists that must be extended by hand.
    /// </summary>
    [Fact]
    public void The_shared_bundles_hold_every_category_badge_clip_effect_and_icon()
    {
        using (var cats = _build.Open("itemcategory"))
            foreach (var c in _build.Source.Categories) cats.RequireAsset(c, AssetTypes.Sprite);
        using (var badges = _build.Open("badges"))
            foreach (var b in _build.Source.Badges) badges.RequireAsset(b, AssetTypes.Sprite);
        using (var sounds = _build.Open("sounds"))
            foreach (var clip in new[] { "BgMusic", "BgBattleMusic", "DeployTroop", "TapUIButton", "StartBuildingItem", "FinishBuildingItem", "TapBaseItem", "DragBaseItem", "CollectResource", "DestroyItem", "BattleEnd" })
                sounds.RequireAsset(clip, AssetTypes.Sound);
        using (var fx = _build.Open("effects"))
        {
            var atlas = fx.ReadAtlas("effects");
            foreach (var name in new[] { "explosion", "smoke", "freeze", "heal", "muzzleFlash" })
                Assert.True(atlas.Animation(name)!.frames.Count > 1, name);
        }
        using (var ui = _build.Open("ui"))
        {
            foreach (var icon in new[] { "gold", "gas", "gem", "droid", "trophy", "star", "xp", "shield", "buttonPrimary" })
                ui.RequireAsset(icon, AssetTypes.Sprite);
            Assert.True(ui.ReadAtlas("panels").Animation("panel")!.slice > 0);
        }
    }

    /// <summary>
    /// Finds the characters that can wear something: it gathers the categories that weapons and
    /// armour list in belongsTo, then keeps characters whose own category is among them.
    /// </summary>
    public static TheoryData<string> Carriers()
    {
        var data = new TheoryData<string>();
        var kinds = ArtKinds.LoadContent(ArtKinds.FindContent()!).Kinds;
        var categories = kinds.Where(k => k.isWeapon || k.isArmor).SelectMany(k => k.belongsTo).ToHashSet();
        foreach (var k in kinds.Where(k => k.isCharacter && categories.Contains(k.category))) data.Add(k.shortCode);
        return data;
    }

    /// <summary>
    /// Checks one template for dressing; the caller runs it on both the normal template and the
    /// larger model. The text in what tells the two apart in failure messages.
    /// </summary>
    private static void HandsOnEveryFrame(ItemTemplate t, string what)
    {
        var slots = t.equipment ?? throw new Xunit.Sdk.XunitException($"{what} cannot be dressed");
        var hand = t.Layer(slots.handLayer)!;
        // Destroyed books are exempt, since a fallen figure needs no hand point.
        foreach (var book in hand.flipbooks.Where(b => b.state != "DESTROYED"))
        {
            // Anchors run parallel to frames, so the point for frame i is anchors[i]; a shorter
            // list would leave some frames without a hand.
            Assert.True(book.anchors.Count == book.frames.Count, $"{what} {book.name}: {book.anchors.Count} hand points for {book.frames.Count} frames");
            Assert.All(book.anchors, a => Assert.True(Math.Abs(a.x) < 200 && Math.Abs(a.y) < 250, $"{what} {book.name}: hand far off the figure"));
        }
        foreach (var layer in slots.armorLayers.Concat(slots.weaponLayers))
        {
            var l = t.Layer(layer);
            Assert.True(l != null, $"{what} lacks its {layer} layer");
            // A missing book makes the left side null, and null > 0 is false, so no book and an
            // empty book both fail here.
            Assert.True(l!.Select("IDLE", "default", 1, 0)?.frames.Count > 0, $"{what} {layer} draws nothing while idle");
        }
    }

    [Theory]
    [MemberData(nameof(Carriers))]
    public void A_character_carries_a_hand_on_every_frame_and_a_material_for_every_armour_that_fits_it(string shortCode)
    {
        using var bundle = _build.Open(shortCode.ToLowerInvariant());
        var t = bundle.ReadTemplate();
        HandsOnEveryFrame(t, shortCode);
        var model = bundle.ReadTemplate(ItemTemplate.ModelAssetName);
        HandsOnEveryFrame(model, shortCode + " model");
        // The model holds weapons through the "heldLarge" layer, the same layer name that the
        // weapon bundles must supply.
        Assert.Equal("heldLarge", model.equipment!.heldLayer);

        var kind = _build.Source.Kinds.Single(k => k.shortCode == shortCode);
        // Both lists are sorted the same way before comparing, so order does not matter, but a
        // missing, extra or doubled material fails.
        var fitting = _build.Source.Kinds.Where(k => k.isArmor && k.belongsTo.Contains(kind.category)).Select(k => k.shortCode).OrderBy(c => c).ToList();
        var materials = bundle.Manifest.assets.Where(a => a.type == AssetTypes.Material).Select(a => a.name).OrderBy(c => c).ToList();
        Assert.Equal(fitting, materials);
        foreach (var name in materials)
        {
            var m = bundle.ReadMaterial(name);
            Assert.Equal(name, m.name);
            Assert.NotNull(m.TintFor("armor"));
            // A tint that names a layer outside the character's armour layers would have nothing
            // to colour.
            Assert.All(m.tints, tint => Assert.Contains(tint.layer, t.equipment!.armorLayers));
        }
    }

    /// <summary>
    /// The held books have 8 facings, the number the units use, so a weapon can turn with its
    /// carrier. They are selected with an empty variant.
    /// </summary>
    [Theory]
    [InlineData("pulseRifle")]
    [InlineData("plasmaBlade")]
    [InlineData("ionLance")]
    public void A_weapon_has_a_held_picture_for_every_facing_and_one_for_the_window_models(string shortCode)
    {
        using var bundle = _build.Open(shortCode.ToLowerInvariant());
        var t = bundle.ReadTemplate();
        var held = t.Layer("held")!;
        foreach (var state in new[] { "IDLE", "ATTACK" })
        {
            var book = held.Select(state, "", 1, 0)!;
            Assert.Equal(8, book.facings);
            // A sprite 1 pixel wide counts as an empty picture, so the width must be greater than
            // 1.
            Assert.All(book.frames, i => Assert.True(t.sprites[i].w > 1, $"{state}: an empty held picture"));
        }
        Assert.Empty(held.Select("DESTROYED", "", 1, 0)!.frames);
        Assert.Single(t.Layer("heldLarge")!.Select("IDLE", "", 1, 0)!.frames);
    }
}
