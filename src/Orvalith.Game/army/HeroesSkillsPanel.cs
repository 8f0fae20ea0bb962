/*
 * Builds and fills the skills side of one hero page. Create lays out the labels and returns the
 * panel, the caller sets heroes, and OnStart then finds the page's hero and writes its skill
 * through HeroSkillText. A hero without a skill gets a short notice and the details block is
 * switched off. The texts are written once, so heroes has to be set before OnStart runs.
 */
using System.Numerics;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Army;

/// <summary>
/// The skills tab of a hero page: the hero's thumbnail, and its skill as the level's configuration gives it
/// (what it does, what it acts on, how strong it is against the highest level), with the hero's description.
/// </summary>
public sealed class HeroesSkillsPanel : Component
{
    public Image thumb { get; private set; } = null!;
    public Text skillName { get; private set; } = null!;
    public Text summary { get; private set; } = null!;
    public Text target { get; private set; } = null!;
    public Text attribute { get; private set; } = null!;
    public ValueBar strength { get; private set; } = null!;
    public Text description { get; private set; } = null!;
    /// <summary>
    /// Parent of the target, attribute and strength rows, so that one switch hides all three.
    /// </summary>
    private SceneObject _details = null!;

    /// <summary>The army's heroes; this page shows the one at its own position among the pages.</summary>
    public IReadOnlyList<ItemData> heroes { get; set; } = [];

    public ItemData? hero { get; private set; }

    public static HeroesSkillsPanel Create(SceneObject page, Vector2 size)
    {
        var o = EUi.Stretched("Skills", page);
        var panel = o.AddComponent<HeroesSkillsPanel>();
        var stage = HeroPageLayout.Stage(o, size, floor: false);
        panel.thumb = EUi.Image(EUi.Stretched("Thumb", stage, 40, 56, 40, 44), Color.Clear);
        panel.thumb.RaycastTarget = false;

        float x = HeroPageLayout.ColumnX, w = size.X - x - 10;
        HeroPageLayout.Line(o, "Caption", x, 16, w, 18).Value = "Skill";
        panel.skillName = UiStyle.Label("SkillName", o, Vector2.Zero, new Vector2(w, 44), new Vector2(x, 40), "", 34, Colors.SetColor(Colors.aqua), bold: true);
        panel.summary = HeroPageLayout.Line(o, "Summary", x, 88, w, 20);
        // Rows inside this block are placed relative to it, so they use x = 0 although the block
        // itself sits at the column's x.
        panel._details = UiStyle.Element("Details", o, Vector2.Zero, new Vector2(w, 170), new Vector2(x, 126));
        panel.target = HeroPageLayout.Fact(panel._details, "Target", "Acts on", 0, 0, w);
        panel.attribute = HeroPageLayout.Fact(panel._details, "Attribute", "Changes", 0, 48, w);
        panel.strength = ValueBar.Create("Strength", panel._details, new Vector2(0, 100), w, "Strength");
        var text = UiStyle.Label("Description", o, Vector2.Zero, new Vector2(w, 70), new Vector2(x, 300), "", 18, UiStyle.TextColor.WithAlpha(0.85f), TextAlign.UpperLeft);
        text.Wrap = true;
        panel.description = text;
        return panel;
    }

    protected override void OnStart()
    {
        hero = HeroPageLayout.HeroOf(Object, heroes);
        if (hero == null)
            return;
        UiPictures.Thumb(thumb, hero.shortCode);
        // A missing configuration is replaced by a blank skill, which spares the code below a null
        // check.
        var skill = hero.item?.config.skill ?? new Skill();
        description.Value = hero.item?.description ?? "";
        // An empty skill code is the sign of no skill. The description is written before this
        // exit, so it shows either way.
        if (string.IsNullOrEmpty(skill.shortCode))
        {
            skillName.Value = "None";
            summary.Value = "This hero has no special skill.";
            _details.SetActive(false);
            return;
        }
        var backend = ArmyWindows.RequireBackend();
        var max = hero.getConfigMaxLvl(backend.baseItemsData, backend.troopsData)?.skill;
        skillName.Value = HeroSkillText.Title(skill.shortCode);
        summary.Value = HeroSkillText.Summary(skill);
        target.Value = HeroSkillText.Targets(skill.target);
        attribute.Value = HeroSkillText.Attribute(skill.attribute);
        // A skill with percent 0 has no strength to draw, so its bar is hidden;
        // HeroSkillText.Summary leaves out the number in the same case.
        bool hasStrength = skill.percent != 0;
        strength.Object.SetActive(hasStrength);
        // The maximum is never below the current value: 15 against a top level of 10 shows 15 of
        // 15, and so does 15 with no top-level skill found.
        strength.Show(skill.percent, Math.Max(skill.percent, max?.percent ?? skill.percent), "%");
    }
}
