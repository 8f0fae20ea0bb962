/*
 * Draws the army overview, the troop kinds or the spell kinds in one window, with the queue or the
 * heroes above them. Template builds the fixed frame, and Redraw throws away and rebuilds the
 * changing contents whenever the tab changes, a unit is queued or the scene reports a finished
 * one. The header decides which sub-panel is active; SyncTab reads that each frame and derives the
 * tab, the title and the spell flag from it. A tap on a kind goes through Queue to the training
 * script, which owns the timing; the window only displays progress.
 */
using System.Numerics;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Base;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Army;

/// <summary>
/// The train window: a troops tab and a spells tab, one button per kind (a tap queues one unit), the queue
/// with the unit in training and its progress, and the used space of queue and camps.
/// </summary>
public sealed class TrainPanel : WindowScript
{
    /// <summary>
    /// Tab numbers are button positions in the header, where the odd positions hold separators. The
    /// overview is 0, and a tab number is twice the index of its sub-panel.
    /// </summary>
    public const int TroopsTab = 2;
    public const int SpellsTab = 4;

    private readonly Dictionary<string, Button> _kindButtons = new(StringComparer.Ordinal);
    private SceneObject _kinds = null!;
    private SceneObject _queue = null!;
    private Text _space = null!;
    private Text _title = null!;
    private Image? _progress;
    /// <summary>
    /// Set by SyncTab along with the tab, and selects spell or troop data throughout the window. It
    /// is false on the overview too, so hero entries take the troop path in Info.
    /// </summary>
    private bool _spells;
    private int _tab = TroopsTab;
    private HeaderController _header = null!;
    private SceneObject[] _tabPanels = [];
    /// <summary>
    /// The scene whose events were subscribed to, kept so that OnDestroyed unsubscribes from the
    /// same object even if SceneManager.instance has changed by then.
    /// </summary>
    private SceneManager? _subscribed;
    private bool _drawn;

    public static TrainPanel? instance { get; private set; }

    /// <summary>
    /// Held in ArmyWindows rather than here, because the window opened next reads its subject from
    /// there when it starts.
    /// </summary>
    public ItemData? currentTroop { get => ArmyWindows.currentTroop; set => ArmyWindows.currentTroop = value; }

    public ItemData? currentSpell { get => ArmyWindows.currentSpell; set => ArmyWindows.currentSpell = value; }

    public bool showsSpells => _spells;

    public IReadOnlyDictionary<string, Button> KindButtons => _kindButtons;

    public string usedSpaceText => _space.Value;

    /// <summary>
    /// Builds the static tree and fills the private fields that Redraw and SyncTab rely on. The
    /// contents of the queue and kind areas are left empty until OnStart.
    /// </summary>
    public static WindowScript Template(SceneObject parent)
    {
        var root = UiStyle.WindowRoot(UiKeysArmy.TrainWindow, parent);
        UiStyle.Dimmer(root);
        var panel = UiStyle.Panel("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(1080, 600));
        var w = root.AddComponent<TrainPanel>();
        w._title = UiStyle.TitleBar(panel, "Train Troops");
        UiStyle.CloseButton(panel, w.Close);
        // Tabs in the window manager's header form: buttons at 0, 2 and 4 with separators between, one sub-panel each.
        var header = UiStyle.Element("Header", panel, Vector2.Zero, new Vector2(600, 48), new Vector2(20, 76), Vector2.Zero);
        var buttons = UiStyle.Element("ControllerButtons", header, Vector2.Zero, new Vector2(600, 48), Vector2.Zero, Vector2.Zero);
        string[] tabs = ["Army", "", "Troops", "", "Spells"];
        for (int i = 0; i < tabs.Length; i++)
        {
            if (tabs[i].Length == 0)
            {
                // Buttons are 180 wide and start every 190, which leaves a gap of 10. With i = 1
                // the separator stands at 0 * 190 + 183 = 183, inside the gap from 180 to 190;
                // with i = 3 it stands at 373.
                UiStyle.Element("Separator" + i, buttons, Vector2.Zero, new Vector2(4, 40), new Vector2(i / 2 * 190 + 183, 4), Vector2.Zero);
                continue;
            }
            // The click handler needs its own copy, since a for loop has a single variable shared
            // by its closures; with i itself, each tab would ask for panel 5.
            int index = i;
            // Dark tabs: the header shows a tab that is not open in matisse blue, which a blue tab would swallow.
            var tab = UiStyle.Button(tabs[i] + "Tab", buttons, Vector2.Zero, new Vector2(180, 48), new Vector2(i / 2 * 190, 0), tabs[i], () => w.OpenDirectPanel(index), UiStyle.CardColor);
            var marker = UiStyle.Element("Marker", tab.Object, Vector2.Zero, new Vector2(140, 6), new Vector2(20, 50), Vector2.Zero);
            UiStyle.RoundedImage(marker, UiStyle.Accent, 3);
            marker.SetActive(false);
        }
        var subPanels = UiStyle.Element("SubPanels", header, Vector2.Zero, new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        // The order must match the buttons: SyncTab turns index 0, 1 or 2 into tab 0, 2 or 4.
        w._tabPanels = [new SceneObject("ArmyPanel", subPanels), new SceneObject("TroopsPanel", subPanels), new SceneObject("BrewspellsPanel", subPanels)];
        w._header = header.AddComponent<HeaderController>();
        w._space = UiStyle.Label("UsedSpace", panel, Vector2.Zero, new Vector2(240, 40), new Vector2(800, 80), "", 26, Color.White, TextAlign.MiddleRight, bold: true);
        w._queue = UiStyle.Element("Queue", panel, Vector2.Zero, new Vector2(1040, 130), new Vector2(20, 136), Vector2.Zero);
        UiStyle.RoundedImage(w._queue, UiStyle.CardColor, 14);
        w._kinds = UiStyle.Element("Kinds", panel, Vector2.Zero, new Vector2(1040, 300), new Vector2(20, 280), Vector2.Zero);
        return w;
    }

    protected override void OnCreated()
    {
        // The first window keeps the slot while it lives; a later one does not displace it, and
        // OnDestroyed clears the slot only for its holder.
        instance ??= this;
    }

    protected override void OnStart()
    {
        _subscribed = SceneManager.instance;
        if (_subscribed != null)
        {
            _subscribed.OnTroopTrained += Redraw;
            _subscribed.OnSpellTrained += Redraw;
        }
        Redraw();
    }

    protected override void OnDestroyed()
    {
        if (_subscribed != null)
        {
            _subscribed.OnTroopTrained -= Redraw;
            _subscribed.OnSpellTrained -= Redraw;
        }
        if (instance == this)
            instance = null;
    }

    /// <summary>Shows the army overview (0), the troops (2) or the spells (4).</summary>
    public void OpenDirectPanel(int panelIndex)
    {
        // The header switches the active sub-panel first, and SyncTab then reads the result, so
        // the contents change at once rather than on the next frame.
        _header.ButtonPanelShow(panelIndex);
        SyncTab();
    }

    /// <summary>The tab chosen through the header (by a tap or by the window manager).</summary>
    public int currentTab => _tab;

    private void SyncTab()
    {
        // With the second sub-panel active the index is 1 and the tab 2. With none active
        // FindIndex gives -1, the product is -2, and the check below keeps the current contents.
        int tab = Array.FindIndex(_tabPanels, p => p.ActiveSelf) * 2;
        // Drawn once is enough: an overview with nothing trained has no kind cards, and drawing it again every
        // frame would swap the hero entries under a click.
        if (tab < 0 || tab == _tab && _drawn)
            return;
        _tab = tab;
        _spells = tab == SpellsTab;
        _title.Value = tab == SpellsTab ? "Brew Spells" : tab == TroopsTab ? "Train Troops" : "Army";
        Redraw();
    }

    protected override void OnFrame()
    {
        // Polled because the header can also be switched without going through OpenDirectPanel.
        SyncTab();
        // Null on the overview and when no queued batch is in training, so there is no bar to
        // move.
        if (_progress == null)
            return;
        var army = ArmyWindows.RequireBackend().troopsData;
        // Asked for again each frame, so the bar follows the army's current batch and not one
        // remembered from the last drawing.
        var batch = _spells ? army.dequeTrainingSpell() : army.dequeTrainingTroop();
        if (batch != null)
            _progress.FillAmount = ArmyQueue.progress(army, batch, _spells);
    }

    private void Redraw()
    {
        var backend = ArmyWindows.RequireBackend();
        var army = backend.troopsData;
        // Iterates over a copy, so that destroying children cannot disturb the enumeration.
        foreach (var child in _kinds.Children.ToArray())
            child.Destroy();
        foreach (var child in _queue.Children.ToArray())
            child.Destroy();
        _kindButtons.Clear();
        // The old bar went with the queue's children; OnFrame must not go on writing to it.
        _progress = null;
        // Set ahead of the overview's early return, so that SyncTab counts the overview as drawn
        // as well.
        _drawn = true;
        if (_tab == 0)
        {
            DrawOverview(army);
            return;
        }
        _space.Value = ArmyQueue.usedSpace(army, _spells);

        var kinds = _spells ? army.spells : army.troops;
        for (int i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            // Eight cards to a row: the tenth kind, i = 9, lands in column 1 of row 1, at x = 8 +
            // 128 = 136 and y = 10 + 140 = 150.
            var pos = new Vector2(8 + i % 8 * 128, 10 + i / 8 * 140);
            var card = UiStyle.Element("Kind_" + kind.shortCode, _kinds, Vector2.Zero, new Vector2(118, 130), pos);
            var bg = UiStyle.RoundedImage(card, UiStyle.HeaderColor, 14);
            var thumb = EUi.Image(EUi.Stretched("Thumb", card, 10, 6, 10, 36), new Color(1, 1, 1, 0.1f));
            thumb.RaycastTarget = false;
            UiPictures.Thumb(thumb, kind.shortCode);
            var label = kind.isDisabled ? "Locked" : $"{kind.item?.name} L{kind.level}";
            EUi.Text(EUi.Element("Name", card, new Vector2(0.5f, 1), new Vector2(116, 30), new Vector2(0, -18)), label, 14, Color.White, bold: true);
            var button = card.AddComponent<Button>();
            button.TargetGraphic = bg;
            var entry = kind;
            button.OnClick.Add(() => Queue(entry));
            // Decides the look and whether the button reacts at drawing time. Queue asks again on
            // the tap, because the army may have changed since.
            bool fits = ArmyQueue.canQueue(army, kind, _spells);
            button.Interactable = fits;
            // A disabled kind is faintest at 0.35, one that cannot be queued now is at 0.5, and
            // one that can is fully opaque.
            card.GetOrAddComponent<CanvasGroup>().Alpha = kind.isDisabled ? 0.35f : fits ? 1f : 0.5f;
            UiStyle.Button("Info", card, new Vector2(1, 0), new Vector2(28, 28), new Vector2(-16, 16), "i", () => Info(entry), UiStyle.PrimaryButton, 14);
            _kindButtons[kind.shortCode] = button;
        }

        var queue = _spells ? army.trainingSpellQueue : army.trainingQueue;
        for (int i = 0; i < queue.Count; i++)
        {
            var batch = queue[i];
            var cell = UiStyle.Element("Batch" + i, _queue, Vector2.Zero, new Vector2(100, 110), new Vector2(10 + i * 110, 10));
            UiStyle.RoundedImage(cell, UiStyle.PanelColor, 12);
            var thumb = EUi.Image(EUi.Stretched("Thumb", cell, 12, 8, 12, 30), new Color(1, 1, 1, 0.1f));
            UiPictures.Thumb(thumb, batch.shortCode);
            EUi.Text(EUi.Element("Count", cell, new Vector2(0, 0), new Vector2(60, 26), new Vector2(6, 4)), batch.count + "x", 18, Color.White, bold: true);
            // A batch in training gets the bar that OnFrame fills, and one in the default state
            // gets the OK mark; other states show just picture and count.
            if (batch.state == Orvalith.Data.Items.ItemState.TRAINING)
            {
                var track = UiStyle.Element("Progress", cell, new Vector2(0.5f, 1), new Vector2(88, 12), new Vector2(0, -12));
                EUi.Image(track, UiStyle.CardColor);
                _progress = EUi.Image(EUi.Stretched("Fill", track, 1, 1, 1, 1), UiStyle.Accent);
                _progress.Type = ImageType.Filled;
                _progress.FillMethod = FillMethod.Horizontal;
            }
            else if (batch.state == Orvalith.Data.Items.ItemState.DEFAULT)
            {
                EUi.Text(EUi.Element("Tick", cell, new Vector2(0.5f, 1), new Vector2(40, 24), new Vector2(0, -14)), "OK", 16, Colors.SetColor(Colors.springGreen), bold: true);
            }
        }
    }

    // The heroes (a locked one faded), then the trained troops and the ready spells with their level and count.
    private void DrawOverview(Orvalith.Data.Army.TroopsData army)
    {
        _space.Value = $"{army.trainedHCount}/{army.troopCapacity}";
        int i = 0;
        foreach (var hero in army.heros)
        {
            var cell = Cell(_queue, UiKeysArmy.ArmyHero + i, i, hero.shortCode, hero.item?.name ?? hero.shortCode);
            cell.GetOrAddComponent<CanvasGroup>().Alpha = hero.degree > 0 ? 1f : 0.3f;
            // A tap on the entry opens the hero pages at this hero; its information button, the equipment screen.
            var entry = hero;
            var button = cell.AddComponent<Button>();
            button.TargetGraphic = cell.GetComponent<Image>();
            button.OnClick.Add(() => ArmyWindows.ShowHeroesWindow(entry));
            UiStyle.Button("Info", cell, new Vector2(1, 0), new Vector2(28, 28), new Vector2(-16, 16), "i", () => Info(entry), UiStyle.PrimaryButton, 14);
            i++;
        }
        // The second grid has its own parent, so its positions start again from 0. Arguments are
        // evaluated left to right, so the name and the position of an entry use the same number
        // before i++ takes effect.
        i = 0;
        foreach (var batch in army.trainedTroops.Concat(army.trainedSpells))
            Cell(_kinds, "Trained" + i, i++, batch.shortCode, $"{batch.count}x  L{batch.level}");
    }

    private static SceneObject Cell(SceneObject parent, string name, int i, string shortCode, string label)
    {
        // Nine cells to a row: i = 10 gives x = 10 + 1 * 112 = 122 and y = 10 + 1 * 120 = 130.
        var cell = UiStyle.Element(name, parent, Vector2.Zero, new Vector2(100, 110), new Vector2(10 + i % 9 * 112, 10 + i / 9 * 120));
        UiStyle.RoundedImage(cell, UiStyle.PanelColor, 12);
        var thumb = EUi.Image(EUi.Stretched("Thumb", cell, 12, 8, 12, 30), new Color(1, 1, 1, 0.1f));
        UiPictures.Thumb(thumb, shortCode);
        EUi.Text(EUi.Element("Label", cell, new Vector2(0.5f, 1), new Vector2(96, 26), new Vector2(0, -4)), label, 15, Color.White, bold: true);
        return cell;
    }

    /// <summary>
    /// Checks room first and resources second, and queues one unit only if both pass. Without a
    /// scene the resource check is skipped.
    /// </summary>
    private void Queue(ItemData kind)
    {
        var army = ArmyWindows.RequireBackend().troopsData;
        if (!ArmyQueue.canQueue(army, kind, _spells))
            return;
        // Troops are priced from their calculated configuration, which takes the army into
        // account; spells use the plain configuration of their kind.
        var cost = _spells ? kind.item.config.trainingCost : kind.getCalculatedConfig(army).trainingCost;
        if (SceneManager.instance is { } scene && !scene.validateResource(cost))
            return;
        if (_spells)
            SpellTrainingScript.instance?.addToTrainingQueue(kind, 1);
        else
            TrainingScript.instance?.addToTrainingQueue(kind, 1);
        // The scene's events report finished units, not queued ones, so the new entry has to be
        // drawn from here.
        Redraw();
    }

    /// <summary>
    /// Stores the chosen kind before opening a window, since the equipment screen reads it once in
    /// its OnStart. Characters with a non-zero degree go to that screen, other troops to the detail
    /// window.
    /// </summary>
    private void Info(ItemData kind)
    {
        // A destroyed manager counts as none; the choice is still stored, but no detail window
        // opens.
        var manager = UIManager.instance is { IsDestroyed: false } m ? m : null;
        if (_spells)
        {
            currentSpell = kind;
            manager?.ShowSpellDetailWindow();
            return;
        }
        currentTroop = kind;
        if (kind.item?.isCharacter == true && kind.degree != 0)
            ArmyWindows.ShowTroopCustomizeWindow();
        else
            manager?.ShowTroopDetailWindow();
    }
}
