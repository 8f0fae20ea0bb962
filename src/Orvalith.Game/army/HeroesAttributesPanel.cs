/*
 * Builds and fills the attributes side of one hero page in two steps. Create lays out empty labels
 * and bars and returns the panel; the caller then sets heroes, and OnStart looks up the hero for
 * this page and writes its figures. The order matters, because OnStart reads heroes once and
 * nothing here refreshes the panel later. The equipment line is put together by EquipmentLine and
 * NameOf from the army's owned weapons and armours.
 */
using System.Numerics;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Army;

/// <summary>
/// The attributes tab of a hero page: the hero's picture, name and housing space, and its damage per second,
/// hit points and speed with what it carries, each against the figure of its highest level.
/// </summary>
public sealed class HeroesAttributesPanel : Component
{
    public Text name { get; private set; } = null!;
    public Text space { get; private set; } = null!;
    public ValueBar attackObject { get; private set; } = null!;
    public ValueBar hitPointObject { get; private set; } = null!;
    public ValueBar speedObject { get; private set; } = null!;
    public Image thumb { get; private set; } = null!;
    public HeroPicture picture { get; private set; } = null!;
    public Text level { get; private set; } = null!;
    public Text status { get; private set; } = null!;
    public Text equipment { get; private set; } = null!;

    /// <summary>The army's heroes; this page shows the one at its own position among the pages.</summary>
    public IReadOnlyList<ItemData> heroes { get; set; } = [];

    /// <summary>
    /// Null until OnStart has run, and still null afterwards if no hero belongs to this page.
    /// </summary>
    public ItemData? hero { get; private set; }

    public static HeroesAttributesPanel Create(SceneObject page, Vector2 size)
    {
        var o = EUi.Stretched("Attributes", page);
        var panel = o.AddComponent<HeroesAttributesPanel>();
        var stage = HeroPageLayout.Stage(o, size, floor: true);
        // Starts transparent, since the hero to draw is known only in OnStart.
        panel.thumb = EUi.Image(EUi.Stretched("Picture", stage, 24, 24, 24, 52), Color.Clear);
        panel.thumb.RaycastTarget = false;
        panel.picture = HeroPicture.Attach(panel.thumb);
        panel.level = UiStyle.Label("Level", stage, new Vector2(0.5f, 1), new Vector2(200, 32), new Vector2(0, -26), "", 20, UiStyle.TextColor, TextAlign.MiddleCenter, bold: true);

        // The text column runs from ColumnX to 10 units short of the page's right edge.
        float x = HeroPageLayout.ColumnX, w = size.X - x - 10;
        panel.name = UiStyle.Label("Name", o, Vector2.Zero, new Vector2(w, 44), new Vector2(x, 14), "", 34, Color.White, bold: true);
        panel.status = HeroPageLayout.Line(o, "Status", x, 62, w, 20);
        panel.space = HeroPageLayout.Fact(o, "HousingSpace", "Housing space", x, 100, w);
        panel.attackObject = ValueBar.Create("Damage", o, new Vector2(x, 150), w, "Damage per second");
        panel.hitPointObject = ValueBar.Create("HitPoints", o, new Vector2(x, 212), w, "Hit points");
        panel.speedObject = ValueBar.Create("Speed", o, new Vector2(x, 274), w, "Speed");
        panel.equipment = HeroPageLayout.Line(o, "Equipment", x, 340, w, 19);
        return panel;
    }

    protected override void OnStart()
    {
        // Without a hero the labels keep the empty text they were created with.
        hero = HeroPageLayout.HeroOf(Object, heroes);
        if (hero == null)
            return;
        var backend = ArmyWindows.RequireBackend();
        var kind = hero.item;
        // Falls back to the short code when the kind is missing or its name is empty.
        name.Value = kind?.name is { Length: > 0 } n ? n : hero.shortCode;
        level.Value = "Level " + hero.level;
        // Compares the objects, not their codes, so heroes has to hold the army's own records; a
        // copied record with the same code would read "Not chosen".
        bool active = ReferenceEquals(backend.troopsData.selectedHero, hero);
        status.Value = active ? "Active hero" : "Not chosen";
        status.Color = active ? Colors.SetColor(Colors.springGreen) : UiStyle.TextColor.WithAlpha(0.7f);
        space.Value = (kind?.config.housingSpace ?? 0).ToString();

        var figures = hero.getCalculatedConfig(backend.troopsData);
        // With no highest-level configuration the current figures serve as their own maximum, so
        // each bar gets two equal values.
        var max = hero.getConfigMaxLvl(backend.baseItemsData, backend.troopsData) ?? figures;
        attackObject.Show(figures.damagePerSecond, max.damagePerSecond);
        hitPointObject.Show(figures.healthPoints, max.healthPoints);
        speedObject.Show(figures.speed, max.speed);
        equipment.Value = EquipmentLine(hero, backend.troopsData);
        picture.Load(hero.shortCode, hero.level);
    }

    /// <summary>
    /// Names only what is fitted: a weapon alone gives "Weapon: X", both give the two parts four
    /// spaces apart, and neither gives a fixed sentence.
    /// </summary>
    private static string EquipmentLine(ItemData hero, Orvalith.Data.Army.TroopsData army)
    {
        string? weapon = NameOf(hero.equipped?.weapon?.shortCode, army.weapons);
        string? armor = NameOf(hero.equipped?.armor?.shortCode, army.armors);
        if (weapon == null && armor == null)
            return "No weapon or armour fitted";
        return string.Join("    ", new[] { weapon == null ? null : "Weapon: " + weapon, armor == null ? null : "Armour: " + armor }.Where(s => s != null));
    }

    /// <summary>
    /// Returns null for an empty slot, which EquipmentLine takes as nothing fitted. A code with no
    /// owned record, or with an unnamed one, is shown as the code itself.
    /// </summary>
    private static string? NameOf(string? shortCode, List<ItemData> owned)
    {
        if (string.IsNullOrEmpty(shortCode))
            return null;
        var entry = owned.Find(e => e.shortCode == shortCode);
        return entry?.item?.name is { Length: > 0 } n ? n : shortCode;
    }
}
