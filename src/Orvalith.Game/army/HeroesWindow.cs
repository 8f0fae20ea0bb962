/*
 * Runs the window that pages through the army's heroes. Template builds the fixed frame: tab
 * headers, pager, side buttons, dots and labels. OnStart then adds one page and one dot per hero
 * and lays out the pager at the starting one. Page changes go through the pager and tab changes
 * through the two header components, while Refresh reads the resulting state every frame and
 * redraws buttons, dots, page number and tab colours from it. The pages are built from a list
 * taken at start, so heroes added to the army later don't appear.
 */
using System.Numerics;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Army;

/// <summary>
/// The hero detail pages: one page per hero of the army, in army order, each with an attributes and a skills
/// tab. A drag, the wheel, the arrow keys or the side buttons page; the tab headers turn the current page.
/// </summary>
public sealed class HeroesWindow : WindowScript
{
    /// <summary>
    /// Size of one page and also the step between pages: the view, the container, the pager's
    /// pageWidth and the page positions all use it and must agree.
    /// </summary>
    public static readonly Vector2 PageSize = new(860, 400);

    private Text _attributesLabel = null!;
    private Text _skillsLabel = null!;
    private Image _attributesTab = null!;
    private Image _skillsTab = null!;
    private Text _pageLabel = null!;
    private SceneObject _dots = null!;
    private SceneObject _tabs = null!;
    private Text _empty = null!;

    public HeroPanelScrollScript pager { get; private set; } = null!;
    public HeroScrollSetting scrollSetting { get; private set; } = null!;
    public HeroHeaderConroller attributesHeader { get; private set; } = null!;
    public HeroHeaderConroller skillsHeader { get; private set; } = null!;
    public Button previousButton { get; private set; } = null!;
    public Button nextButton { get; private set; } = null!;
    /// <summary>
    /// A copy of the army's list, holding the same hero records; its order fixes the page and dot
    /// order.
    /// </summary>
    public List<ItemData> heroes { get; private set; } = new();

    /// <summary>The hero whose page the window opens at (the first one when null or not in the army).</summary>
    public ItemData? startHero { get; set; }

    public static WindowScript Template(SceneObject parent)
    {
        var root = UiStyle.WindowRoot(UiKeysArmy.HeroesWindow, parent);
        UiStyle.Dimmer(root);
        var panel = UiStyle.Panel("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(1000, 600));
        UiStyle.TitleBar(panel, "Heroes");
        var w = root.AddComponent<HeroesWindow>();
        UiStyle.CloseButton(panel, w.Close, UiKeysArmy.HeroesClose);

        // Tab headers; the selection markers under them are the header's button panel, hidden after paging.
        w._tabs = UiStyle.Element("Header", panel, Vector2.Zero, new Vector2(420, 56), new Vector2(290, 74));
        // The click handlers look up the headers through w when clicked, which is why they can be
        // wired before the headers exist.
        w._attributesTab = TabButton(w._tabs, UiKeysArmy.HeroesAttributesTab, 0, "Attributes", () => w.ShowTab(true), out w._attributesLabel);
        w._skillsTab = TabButton(w._tabs, UiKeysArmy.HeroesSkillsTab, 220, "Skills", () => w.ShowTab(false), out w._skillsLabel);
        var buttonPanel = UiStyle.Element("ButtonPanel", w._tabs, Vector2.Zero, new Vector2(420, 6), new Vector2(0, 50));
        var attributesMarker = Marker(buttonPanel, "AttributesHeader", 0);
        var skillsMarker = Marker(buttonPanel, "SkillsHeader", 220);
        // Pages open on their attributes, so only that marker starts visible.
        skillsMarker.SetActive(false);

        // The view spans 70 to 930 across the panel, which leaves room on both sides for the
        // previous and next buttons.
        var view = UiStyle.Element(UiKeysArmy.HeroPager, panel, Vector2.Zero, PageSize, new Vector2(70, 140));
        var content = UiStyle.Element("Container", view, Vector2.Zero, PageSize, Vector2.Zero);
        w.scrollSetting = view.AddComponent<HeroScrollSetting>();
        w.scrollSetting.Content = content.GetComponent<RectTransform>();
        w.scrollSetting.Vertical = false;
        w.scrollSetting.Movement = ScrollMovement.Elastic;
        w.scrollSetting.isDraggable = false;
        w.pager = view.AddComponent<HeroPanelScrollScript>();
        w.pager.Container = content.GetComponent<RectTransform>()!;
        // The pager gets the parent of both markers, so switching this one object hides or shows
        // them together; ShowTab relies on that.
        w.pager.HeaderControllerObject = buttonPanel;
        w.pager.pageWidth = PageSize.X;

        w.attributesHeader = attributesMarker.AddComponent<HeroHeaderConroller>();
        w.attributesHeader.Attributes = attributesMarker;
        w.attributesHeader.ScrolViewObject = w.pager;
        w.skillsHeader = skillsMarker.AddComponent<HeroHeaderConroller>();
        w.skillsHeader.ScrolViewObject = w.pager;

        w.previousButton = UiStyle.Button(UiKeysArmy.HeroesPrevious, panel, Vector2.Zero, new Vector2(48, 96), new Vector2(12, 292), "<", () => w.pager.Page(-1), fontSize: 30);
        w.nextButton = UiStyle.Button(UiKeysArmy.HeroesNext, panel, Vector2.Zero, new Vector2(48, 96), new Vector2(940, 292), ">", () => w.pager.Page(1), fontSize: 30);
        w._dots = UiStyle.Element("Dots", panel, new Vector2(0.5f, 1), new Vector2(400, 14), new Vector2(0, -34));
        w._pageLabel = UiStyle.Label("PageNumber", panel, new Vector2(1, 1), new Vector2(160, 30), new Vector2(-30, -24), "", 18, UiStyle.TextColor, TextAlign.MiddleRight);
        w._empty = UiStyle.Label("NoHeroes", panel, new Vector2(0.5f, 0.5f), new Vector2(700, 60), new Vector2(0, 20), "No heroes in the army yet.", 26, UiStyle.TextColor, TextAlign.MiddleCenter);
        w._empty.Object.SetActive(false);
        return w;
    }

    /// <summary>
    /// Returns the button's background image and hands out its label, the two parts Highlight
    /// recolours. The cast needs the button's target graphic to be an Image.
    /// </summary>
    private static Image TabButton(SceneObject tabs, string name, float x, string label, Action onClick, out Text text)
    {
        var b = UiStyle.Button(name, tabs, Vector2.Zero, new Vector2(200, 46), new Vector2(x, 0), label, onClick, UiStyle.CardColor, 22);
        text = b.Object.GetComponentInChildren<Text>(true)!;
        return (Image)b.TargetGraphic!;
    }

    /// <summary>
    /// The outer object is what gets switched on and off; the visible bar is a child inset by 30 at
    /// each end, so it is 140 wide under a 200 wide tab.
    /// </summary>
    private static SceneObject Marker(SceneObject buttonPanel, string name, float x)
    {
        var marker = UiStyle.Element(name, buttonPanel, Vector2.Zero, new Vector2(200, 6), new Vector2(x, 0));
        UiStyle.RoundedImage(EUi.Stretched("Bar", marker, 30, 0, 30, 0), UiStyle.Accent, 3).RaycastTarget = false;
        return marker;
    }

    protected override void OnStart()
    {
        var army = ArmyWindows.RequireBackend().troopsData;
        heroes = army.heros.ToList();
        var container = pager.Container;
        // At least one page wide even with no heroes; three heroes give 3 x 860 = 2580, with pages
        // at 0, 860 and 1720.
        container.SizeDelta = new Vector2(PageSize.X * Math.Max(1, heroes.Count), PageSize.Y);
        for (int i = 0; i < heroes.Count; i++)
        {
            var page = UiStyle.Element("HeroPage_" + heroes[i].shortCode, container.Object, Vector2.Zero, PageSize, new Vector2(i * PageSize.X, 0));
            // Attributes are created before skills because Refresh takes the page's second child
            // to be the skills panel.
            HeroesAttributesPanel.Create(page, PageSize).heroes = heroes;
            var skills = HeroesSkillsPanel.Create(page, PageSize);
            skills.heroes = heroes;
            // Hidden so that each page opens on its attributes.
            skills.Object.SetActive(false);
            // Centres the row of dots at 26 apart: three dots sit at -26, 0 and 26, two at -13 and
            // 13. Dividing by 2f keeps the half step.
            var dot = UiStyle.Element("Dot" + i, _dots, new Vector2(0.5f, 0.5f), new Vector2(14, 14), new Vector2((i - (heroes.Count - 1) / 2f) * 26, 0));
            UiStyle.RoundedImage(dot, Color.White, 7).RaycastTarget = false;
        }
        // IndexOf gives -1 for a hero that isn't in the list, and Max turns that into the first
        // page.
        int start = startHero == null ? 0 : Math.Max(0, heroes.IndexOf(startHero));
        // Called once the container has its width and all its pages.
        pager.Layout(start);
        bool any = heroes.Count > 0;
        _empty.Object.SetActive(!any);
        _tabs.SetActive(any);
        pager.Object.SetActive(any);
        Refresh();
    }

    /// <summary>Shows the attributes or the skills of the current page, as its tab header does when shown.</summary>
    public void ShowTab(bool attributes)
    {
        // The other marker goes off first, so at most one is on. A marker can be switched on
        // itself yet hidden by its parent after paging, so the test below asks for
        // ActiveInHierarchy rather than its own flag.
        var mine = attributes ? attributesHeader : skillsHeader;
        var other = attributes ? skillsHeader : attributesHeader;
        other.Object.SetActive(false);
        if (mine.Object.ActiveInHierarchy)
        {
            // Already shown: showing it again would change nothing, so turn the page directly.
            mine.ShowTab();
            return;
        }
        // Both the marker and its parent must be on for the marker to appear; after paging the
        // parent is the one that was off.
        mine.Object.SetActive(true);
        pager.HeaderControllerObject?.SetActive(true);
    }

    protected override void OnFrame()
    {
        // Keys are ignored while an alert is up, so they don't turn pages behind it, and with
        // fewer than two heroes there is nowhere to go.
        if (heroes.Count > 1 && !AlertPopup.AnyShowing(Engine))
        {
            if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PageDown))
                pager.Page(1);
            else if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PageUp))
                pager.Page(-1);
        }
        Refresh();
    }

    /// <summary>
    /// Works only from the pager's index and the current page, so it can run at any time after
    /// OnStart has made the pages, however the page was changed.
    /// </summary>
    private void Refresh()
    {
        int count = heroes.Count;
        previousButton.Object.SetActive(count > 1);
        nextButton.Object.SetActive(count > 1);
        // The index counts from 0: with three heroes, previous is disabled at 0 and next at 2, and
        // the label reads "1 / 3" to "3 / 3".
        previousButton.Interactable = pager.index > 0;
        nextButton.Interactable = pager.index < count - 1;
        _pageLabel.Value = count > 0 ? $"{pager.index + 1} / {count}" : "";
        for (int i = 0; i < _dots.Children.Count; i++)
            if (_dots.Children[i].GetComponent<Image>() is { } dot)
                dot.Color = i == pager.index ? UiStyle.Accent : Color.White.WithAlpha(0.3f);
        // The second child is the skills panel. With no current page this is false and the
        // attributes tab is highlighted.
        bool skills = pager.CurrentPage is { } page && page.Children.Count > 1 && page.Children[1].ActiveSelf;
        Highlight(_attributesTab, _attributesLabel, !skills);
        Highlight(_skillsTab, _skillsLabel, skills);
    }

    private static void Highlight(Image tab, Text label, bool shown)
    {
        tab.Color = shown ? UiStyle.HeaderColor : UiStyle.CardColor;
        label.Color = shown ? Color.White : UiStyle.TextColor.WithAlpha(0.6f);
    }
}
