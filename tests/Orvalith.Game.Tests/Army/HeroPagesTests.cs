/*
 * Drives the hero window on a headless host, with the fake army backend supplying the heroes and
 * no server running. Open fills the backend and shows the window; the tests then page by drag,
 * key, wheel, button or direct call, and Glide steps frames until the pager rests. A pager's value
 * runs from 0 on the first page to 1 on the last, so three pages sit at 0, 0.5 and 1. Each test
 * gets its own host and backend, but ArmyWindows is static, so the constructor sets it, Dispose
 * clears it and the class shares a collection with other users of such statics.
 */
using System.Numerics;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Headless;
using Orvalith.Engine.Interface;
using Orvalith.Game.Army;

namespace Orvalith.Game.Tests.Army;

/// <summary>The hero pages: paging by drag, glides, tab headers and their resets, and the figures shown.</summary>
[Collection("client singletons")]
public sealed class HeroPagesTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly FakeArmyBackend _backend = new();

    public HeroPagesTests()
    {
        _host = new HeadlessHost();
        // An empty scene is loaded first, so that the windows open in a scene with nothing else in
        // it.
        _host.Engine.Scenes.Register("Empty", _ => { });
        _host.Engine.Scenes.LoadNow("Empty");
        ArmyWindows.Backend = _backend;
        _host.Step();
    }

    public void Dispose()
    {
        // Both statics outlive the test, and currentTroop may still hold a hero of this one.
        ArmyWindows.Backend = null;
        ArmyWindows.currentTroop = null;
        _host.Dispose();
    }

    /// <summary>
    /// Adds heroes to the backend's list without clearing it, so a second call in one test needs
    /// the list emptied first. With no heroes, 0 &gt; 0 fails and the window is opened with null
    /// instead of an index past the end. The two frames let the window settle before a test reads
    /// it.
    /// </summary>
    private HeroesWindow Open(int heroes, int startAt = 0)
    {
        for (int i = 0; i < heroes; i++)
            _backend.troopsData.heros.Add(FakeArmyBackend.Kind("hero" + i, "hero", "hero", damage: 10 + i, health: 100));
        var window = ArmyWindows.ShowHeroesWindow(heroes > startAt ? _backend.troopsData.heros[startAt] : null)!;
        _host.Step(2);
        return window;
    }

    /// <summary>
    /// Reads the page's second child, the skills panel; the first child is the attributes panel.
    /// </summary>
    private static bool ShowsSkills(HeroesWindow w, int page) => w.pager.Container.Object.Children[page].Children[1].ActiveSelf;

    /// <summary>
    /// Steps at most GlideSteps frames, the full length of a glide, so a glide that runs longer
    /// fails the assertion instead of looping for ever. Does nothing when the pager is already at
    /// rest.
    /// </summary>
    private void Glide(HeroesWindow w)
    {
        for (int i = 0; i < HeroPanelScrollScript.GlideSteps && w.pager.isGliding; i++)
            _host.Step();
        Assert.False(w.pager.isGliding);
    }

    /// <summary>
    /// Negative dx pulls the pages left and so asks for the next page; positive dx asks for the one
    /// before.
    /// </summary>
    private void DragPager(HeroesWindow w, float dx)
    {
        var centre = w.pager.Object.GetComponent<RectTransform>()!.ScreenCenter;
        _host.Drag(centre, centre + new Vector2(dx, 0));
    }

    private void Click(SceneObject element)
    {
        _host.Click(element.GetComponent<RectTransform>()!.ScreenCenter);
    }

    /// <summary>
    /// Two pages give the widest step, 1, and eleven a step of 0.1, which a float can't hold
    /// exactly; the page number must come out right despite such rounding.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(11)]
    public void Every_page_position_counts_as_its_own_page_number(int pages)
    {
        float breakdown = 1f / (pages - 1);
        for (int i = 0; i < pages; i++)
        {
            // The last page is given as exactly 1, where a glide ends, since multiplying the
            // rounded step might land just beside it.
            float position = i == pages - 1 ? 1f : i * breakdown;
            Assert.Equal(i + 1, HeroPanelScrollScript.PageNumber(breakdown, position, pages));
        }
        // Half a page on still reads as the page it left; a value before the first page reads as none.
        Assert.Equal(1, HeroPanelScrollScript.PageNumber(breakdown, breakdown * 0.5f, pages));
        // With three pages this is position -0.75, and the line above checks 0.25.
        Assert.Equal(0, HeroPanelScrollScript.PageNumber(breakdown, -breakdown * 1.5f, pages));
    }

    [Fact]
    public void A_leftward_drag_glides_one_page_on_in_thirty_frames_ending_exactly_on_it()
    {
        var w = Open(3);
        Assert.Equal(0.5f, w.pager.breakdown);
        DragPager(w, -200);
        // One page on from 0 with a step of 1 / (3 - 1) gives the target 0.5.
        Assert.Equal((1, 0.5f), (w.pager.index, w.pager.moveToPosition));
        Glide(w);
        // Turns the middle page to its skills, so that the last assertion can tell whether the
        // glide reset it.
        w.ShowTab(attributes: false);

        w.pager.Page(1);
        Assert.Equal(1f, w.pager.moveToPosition);
        float from = w.pager.value;
        // All frames but the last must lie strictly between start and end; the single step after
        // the loop must land on 1, which pins the glide at exactly GlideSteps frames.
        for (int i = 1; i < HeroPanelScrollScript.GlideSteps; i++)
        {
            _host.Step();
            Assert.True(w.pager.value > from && w.pager.value < 1, $"step {i}: {w.pager.value}");
        }
        _host.Step();
        Assert.Equal(1f, w.pager.value);
        Assert.False(w.pager.isGliding);
        Assert.Equal(3, w.pager.currentPageNumber);
        Assert.False(w.pager.HeaderControllerObject!.ActiveSelf);
        Assert.True(ShowsSkills(w, 1), "an ordinary glide to the last page resets nothing");
    }

    [Fact]
    public void Drags_past_either_end_do_nothing_and_a_second_page_on_during_a_glide_stops_at_the_last_page()
    {
        // The first page has nothing before it, so the rightward drag must leave both index and
        // value at 0.
        var w = Open(3);
        DragPager(w, 200);
        Glide(w);
        Assert.Equal((0, 0f), (w.pager.index, w.pager.value));

        // Two quick pages on: the second aims at the last page, a third (still below 1 while gliding) is refused.
        Assert.True(w.pager.Page(1));
        _host.Step(5);
        Assert.True(w.pager.Page(1));
        _host.Step(5);
        Assert.False(w.pager.Page(1));
        Glide(w);
        Assert.Equal((2, 1f), (w.pager.index, w.pager.value));
        DragPager(w, -200);
        Glide(w);
        Assert.Equal((2, 1f), (w.pager.index, w.pager.value));
    }

    /// <summary>
    /// Each page keeps its own tab, and ShowTab turns the current one. Going on from page 0 leaves
    /// its skills showing; going back from page 1 returns page 1 to its attributes, while page 0
    /// still shows the skills chosen earlier.
    /// </summary>
    [Fact]
    public void Gliding_back_resets_the_page_left_and_gliding_on_leaves_the_pages_as_they_were()
    {
        var w = Open(3);
        w.ShowTab(attributes: false);
        Assert.True(ShowsSkills(w, 0));
        w.pager.Page(1);
        Glide(w);
        Assert.True(ShowsSkills(w, 0));

        w.ShowTab(attributes: false);
        Assert.True(ShowsSkills(w, 1));
        w.pager.Page(-1);
        Glide(w);
        Assert.False(ShowsSkills(w, 1));
        Assert.True(ShowsSkills(w, 0));
    }

    /// <summary>
    /// The counterpart of the ordinary glide to the last page, which resets nothing: here the value
    /// is pushed beyond 1 in mid-glide, and the page left behind goes back to its attributes.
    /// </summary>
    [Fact]
    public void A_glide_on_whose_last_step_passes_the_end_resets_the_page_before_the_last()
    {
        var w = Open(3);
        w.pager.Page(1);
        Glide(w);
        w.ShowTab(attributes: false);
        w.pager.Page(1);
        _host.Step(20);
        // A finger pulling the pages on past the end while they glide.
        w.pager.value = 1.2f;
        Glide(w);
        // lastStepValue keeps the position before it was brought back to 1, which is how the
        // overshoot can still be seen after the glide has ended.
        Assert.True(w.pager.lastStepValue > 1);
        Assert.Equal(1f, w.pager.value);
        Assert.False(ShowsSkills(w, 1));
    }

    [Fact]
    public void Tab_headers_turn_the_current_page_and_work_again_on_the_next_page_after_paging()
    {
        var w = Open(3);
        var skillsTab = _host.Get(UiKeysArmy.HeroesSkillsTab);
        Click(skillsTab);
        Assert.True(ShowsSkills(w, 0));
        Assert.False(ShowsSkills(w, 1));

        w.pager.Page(1);
        Glide(w);
        Assert.False(w.pager.HeaderControllerObject!.ActiveSelf);
        // The skills header was the one shown; paging hid the header, so showing it again turns the new page.
        Click(skillsTab);
        Assert.True(ShowsSkills(w, 1));
        Click(_host.Get(UiKeysArmy.HeroesAttributesTab));
        Assert.False(ShowsSkills(w, 1));
        Assert.True(ShowsSkills(w, 0));
    }

    /// <summary>
    /// The pointer is moved by hand here instead of through Drag, because the value has to be read
    /// while the button is still down.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pages_follow_the_pointer_only_while_they_are_draggable(bool draggable)
    {
        var w = Open(3);
        w.scrollSetting.isDraggable = draggable;
        var centre = w.pager.Object.GetComponent<RectTransform>()!.ScreenCenter;
        _host.InputSource.MousePosition = centre;
        _host.InputSource.MouseDown();
        _host.Step();
        // Rightward on the first page: no page to go back to, so only the scroll view could move the pages.
        for (int i = 1; i <= 5; i++)
        {
            _host.InputSource.MousePosition = centre + new Vector2(30 * i, 0);
            _host.Step();
        }
        // After 150 pixels of travel the value has moved off 0 when dragging is allowed, and is
        // still exactly 0 when it is not.
        Assert.Equal(draggable, w.pager.value != 0);
        _host.InputSource.MouseUp();
        _host.Step();
        Assert.Equal(0, w.pager.index);
    }

    /// <summary>
    /// The route is 0 to 1 by key, 1 to 2 by button and 2 back to 1 by a wheel turn of +1. On the
    /// last page the next button can't be pressed.
    /// </summary>
    [Fact]
    public void Keys_wheel_and_side_buttons_page_too()
    {
        var w = Open(3);
        _host.PressKey(Key.Right);
        Glide(w);
        Assert.Equal(1, w.pager.index);
        Click(w.nextButton.Object);
        Glide(w);
        Assert.Equal(2, w.pager.index);
        Assert.False(w.nextButton.Interactable);
        _host.Wheel(1, w.pager.Object.GetComponent<RectTransform>()!.ScreenCenter);
        Glide(w);
        Assert.Equal(1, w.pager.index);
    }

    /// <summary>
    /// The step 1 / (pages - 1) would divide by zero for a single hero, so the pager must give 0
    /// there, refuse both directions and still count one page.
    /// </summary>
    [Fact]
    public void One_hero_is_a_page_that_never_moves_and_no_hero_shows_an_empty_window()
    {
        var one = Open(1);
        Assert.Equal(0f, one.pager.breakdown);
        Assert.False(one.pager.Page(1));
        Assert.False(one.pager.Page(-1));
        DragPager(one, -200);
        _host.Step(3);
        Assert.Equal((0, 0f, 1), (one.pager.index, one.pager.value, one.pager.currentPageNumber));
        Assert.False(one.nextButton.Object.ActiveInHierarchy);
        one.ShowTab(attributes: false);
        Assert.True(ShowsSkills(one, 0));
        one.Close();
        _host.Step();

        // Open adds to the list, so the first hero has to go before the empty case.
        _backend.troopsData.heros.Clear();
        var none = Open(0);
        Assert.Equal(0, none.pager.pageCount);
        Assert.Equal(0, none.pager.currentPageNumber);
        Assert.True(_host.Get("NoHeroes").ActiveInHierarchy);
        Assert.False(none.pager.Page(1));
        // Turning tabs with no page to turn must neither throw nor close the window.
        none.ShowTab(attributes: false);
        _host.Step();
        Assert.False(none.IsDestroyed);
    }

    /// <summary>
    /// Shown figures are the hero's own plus weapon and armour: attack 20 + 10 = 30, hit points 200
    /// + 50 + 100 = 350. Bars divide them by the highest level's figures with the same equipment
    /// added.
    /// </summary>
    [Fact]
    public void Attributes_show_the_figures_with_equipment_against_the_highest_level_and_skills_the_level_skill()
    {
        var army = _backend.troopsData;
        var hero = FakeArmyBackend.Kind("commander", "hero", "hero", damage: 20, health: 200);
        hero.item.config.speed = 2;
        hero.item.config.housingSpace = 25;
        hero.item.config.skill = new Skill { shortCode = "influence", target = "troop", attribute = "damagePerSecond", percent = 15 };
        hero.equipped = new Equipment { weapon = new Item { shortCode = "weaponA" }, armor = new Item { shortCode = "armorB" } };
        army.heros.Add(hero);
        army.heros.Add(FakeArmyBackend.Kind("warden", "hero", "hero", damage: 5, health: 300));
        army.weapons.Add(FakeArmyBackend.Kind("weaponA", "weapon", damage: 10, health: 50, belongsTo: "hero"));
        army.armors.Add(FakeArmyBackend.Kind("armorB", "armor", health: 100, belongsTo: "hero"));
        // The Lua text supplies the highest level's figures: 40 damage, 400 hit points, speed 4
        // and a skill of 30 percent.
        _backend.baseItemsData.items.Add(new Item
        {
            shortCode = "commander",
            type = "hero",
            isCharacter = true,
            luaConfig = "return { damagePerSecond = 40, healthPoints = 400, speed = 4, skill = { shortCode = \"influence\", percent = 30 } }",
        });

        var w = ArmyWindows.ShowHeroesWindow()!;
        _host.Step(2);
        var page = w.pager.Container.Object.Children[0];
        var attributes = page.Children[0].GetComponent<HeroesAttributesPanel>()!;
        Assert.Same(hero, attributes.hero);
        Assert.Equal(("30", "350", "2", "25"), (attributes.attackObject.ValueText, attributes.hitPointObject.ValueText, attributes.speedObject.ValueText, attributes.space.Value));
        // The full bar is 40 + 10 = 50 for attack and 400 + 150 = 550 for hit points; speed has no
        // equipment, so it is 2 / 4.
        Assert.Equal(30f / 50, attributes.attackObject.Fraction, 3);
        Assert.Equal(350f / 550, attributes.hitPointObject.Fraction, 3);
        Assert.Equal(0.5f, attributes.speedObject.Fraction, 3);
        Assert.Contains("weaponA", attributes.equipment.Value);

        w.ShowTab(attributes: false);
        _host.Step();
        var skills = page.Children[1].GetComponent<HeroesSkillsPanel>()!;
        Assert.Equal(("Influence", "+15% damage per second for troops", "15%"), (skills.skillName.Value, skills.summary.Value, skills.strength.ValueText));
        // The skill's 15 percent against 30 at the highest level fills half the bar.
        Assert.Equal(0.5f, skills.strength.Fraction, 3);

        // The second page is the second hero, which has no skill.
        w.pager.Page(1);
        Glide(w);
        w.ShowTab(attributes: false);
        _host.Step();
        var second = w.pager.Container.Object.Children[1].Children[1].GetComponent<HeroesSkillsPanel>()!;
        Assert.Equal(army.heros[1], second.hero);
        Assert.Equal("None", second.skillName.Value);
    }

    [Fact]
    public void A_hero_in_the_army_overview_opens_its_page_and_its_information_button_the_equipment_screen()
    {
        // The middle hero alone has degree 1; the others have 0.
        for (int i = 0; i < 3; i++)
            _backend.troopsData.heros.Add(FakeArmyBackend.Kind("hero" + i, "hero", "hero", degree: i == 1 ? 1 : 0));
        var train = ArmyWindows.ShowTrainTroopsWindow(0)!;
        _host.Step(2);
        var entry = _host.Get(UiKeysArmy.ArmyHero + "1");
        Click(entry);
        _host.Step(2);
        var pages = _host.Get(UiKeysArmy.HeroesWindow).GetComponent<HeroesWindow>()!;
        // The pager already stands at 0.5 two frames after the click, so the window opens on the
        // hero's page and does not glide there from the first.
        Assert.Equal((1, 0.5f), (pages.pager.index, pages.pager.value));
        // Closed before the next click, so that the check for no hero window below speaks of that
        // click alone.
        pages.Close();
        _host.Step();

        // The button lies inside the entry, and a click on it must not also count as a click on
        // the entry.
        Click(entry.Find("Info")!);
        _host.Step(2);
        Assert.Same(_backend.troopsData.heros[1], ArmyWindows.currentTroop);
        Assert.NotNull(_host.Find(UiKeysArmy.CustomizeWindow));
        Assert.Null(_host.Find(UiKeysArmy.HeroesWindow));
        train.Close();
    }
}
