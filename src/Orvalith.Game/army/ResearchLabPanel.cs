/*
 * Shows the running research and the list of kinds to research next. OnStart subscribes UpdateUI
 * to the research script's event and calls it once; UpdateUI then rebuilds the whole view from
 * that script and the army. Between those rebuilds OnFrame only renews the time and price. Picking
 * an entry stores it in ArmyWindows and opens the upgrade window, which is how the choice leaves
 * this panel.
 */
using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Base;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Army;

/// <summary>
/// The research lab: the kind being researched with its time left and finish-now price, or a list of the
/// troop and spell kinds to pick for the next research.
/// </summary>
public sealed class ResearchLabPanel : WindowScript
{
    /// <summary>
    /// Entries of the current list by short code, matched case-sensitively; refilled on each
    /// UpdateUI, so don't keep a container from it across updates.
    /// </summary>
    private readonly Dictionary<string, AllResearchTroopContainer> _entries = new(StringComparer.Ordinal);
    private SceneObject _selection = null!;
    private SceneObject _research = null!;
    private Text _researchName = null!;
    private Text _timeLeft = null!;
    private Text _finishPrice = null!;
    private Image _researchThumb = null!;
    /// <summary>
    /// The script whose event was subscribed to, kept so that OnDestroyed unsubscribes from that
    /// same object even if ResearchScript.instance has changed by then.
    /// </summary>
    private ResearchScript? _subscribed;

    public static ResearchLabPanel? instance { get; private set; }

    /// <summary>
    /// Set only by UpdateUI; null means no research is running or there is no research script.
    /// </summary>
    public ItemData? currentUpgradingItem { get; private set; }

    /// <summary>
    /// Kept in ArmyWindows rather than here, so the choice outlives this window.
    /// </summary>
    public ItemData? currentItem { get => ArmyWindows.currentResearchItem; set => ArmyWindows.currentResearchItem = value; }

    /// <summary>
    /// Last value read by ShowTime; it isn't reset when research ends, so check
    /// currentUpgradingItem first.
    /// </summary>
    public int timeToFinish { get; private set; }

    public IReadOnlyDictionary<string, AllResearchTroopContainer> Entries => _entries;

    public bool showsResearch => _research.ActiveSelf;

    public string timeLeftText => _timeLeft.Value;

    public static WindowScript Template(SceneObject parent)
    {
        var root = UiStyle.WindowRoot(UiKeysArmy.ResearchWindow, parent);
        UiStyle.Dimmer(root);
        var panel = UiStyle.Panel("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(1080, 600));
        UiStyle.TitleBar(panel, "Research Lab");
        var w = root.AddComponent<ResearchLabPanel>();
        UiStyle.CloseButton(panel, w.Close);
        w._research = UiStyle.Element("ResearchArea", panel, Vector2.Zero, new Vector2(1040, 150), new Vector2(20, 80), Vector2.Zero);
        UiStyle.RoundedImage(w._research, UiStyle.CardColor, 14);
        w._researchThumb = EUi.Image(UiStyle.Element("Thumb", w._research, Vector2.Zero, new Vector2(120, 120), new Vector2(15, 15)), new Color(1, 1, 1, 0.1f));
        w._researchName = UiStyle.Label("Name", w._research, Vector2.Zero, new Vector2(400, 40), new Vector2(150, 30), "", 28, Color.White, bold: true);
        w._timeLeft = UiStyle.Label("TimeLeft", w._research, Vector2.Zero, new Vector2(400, 40), new Vector2(150, 80), "", 24);
        var finish = UiStyle.Button(UiKeysArmy.ResearchFinishNow, w._research, Vector2.Zero, new Vector2(240, 64), new Vector2(770, 43), "Finish now", w.FinishNow, UiStyle.ConfirmButton, 22);
        w._finishPrice = UiStyle.Label("Price", finish.Object, new Vector2(0.5f, 1), new Vector2(200, 24), new Vector2(0, 18), "", 18, Color.White, TextAlign.MiddleCenter, bold: true);
        w._selection = UiStyle.Element("Selection", panel, Vector2.Zero, new Vector2(1040, 340), new Vector2(20, 240), Vector2.Zero);
        return w;
    }

    /// <summary>
    /// The first panel created keeps the place; a second one made while it exists doesn't replace
    /// it.
    /// </summary>
    protected override void OnCreated() => instance ??= this;

    protected override void OnStart()
    {
        _subscribed = ResearchScript.instance;
        if (_subscribed != null)
            _subscribed.OnTroopUpgrade += UpdateUI;
        UpdateUI();
    }

    protected override void OnDestroyed()
    {
        // Without this the script's event would go on calling UpdateUI on a destroyed panel.
        if (_subscribed != null)
            _subscribed.OnTroopUpgrade -= UpdateUI;
        // Only the panel that holds the place clears it, so closing another one leaves it alone.
        if (instance == this)
            instance = null;
    }

    public void FinishNow() => ResearchScript.instance?.forcedFinishUpgrading();

    /// <summary>
    /// Safe to repeat, as it clears the old entries before adding new ones. With no research the
    /// upper area is hidden and its texts are left as they were.
    /// </summary>
    public void UpdateUI()
    {
        var lab = ResearchScript.instance;
        currentUpgradingItem = lab?.curItemData;
        _research.SetActive(currentUpgradingItem != null);
        if (currentUpgradingItem is { } kind)
        {
            _researchName.Value = kind.item?.name is { Length: > 0 } n ? n : kind.shortCode;
            UiPictures.Thumb(_researchThumb, kind.shortCode);
            ShowTime();
        }
        // Loops over a copy because destroying a child can change the list being walked.
        foreach (var child in _selection.Children.ToArray())
            child.Destroy();
        _entries.Clear();
        var army = ArmyWindows.RequireBackend().troopsData;
        int i = 0;
        // Troops come first, then spells, with one running index for the position, so three troops
        // put the first spell at index 3.
        foreach (var entry in army.troops.Concat(army.spells))
        {
            var container = AllResearchTroopContainer.Create(_selection, i++);
            container.ShowTroopsData(entry, currentUpgradingItem, OnPick);
            // Assigning by key lets a repeated code replace the earlier entry instead of throwing;
            // both containers still show.
            _entries[entry.shortCode] = container;
        }
    }

    protected override void OnFrame()
    {
        if (currentUpgradingItem != null)
            ShowTime();
    }

    /// <summary>
    /// Reads time and price from the script on each call, so neither is counted down here. The null
    /// check covers a script that has gone while currentUpgradingItem is still set.
    /// </summary>
    private void ShowTime()
    {
        var lab = ResearchScript.instance;
        if (lab == null)
            return;
        timeToFinish = lab.timeToFinish();
        _timeLeft.Value = Utility.TimeFormate(timeToFinish);
        _finishPrice.Value = lab.finishNowGems() + " gems";
    }

    private void OnPick(ItemData kind)
    {
        // Stored before the window opens, so that the choice is already in ArmyWindows when it
        // does.
        currentItem = kind;
        ArmyWindows.ShowTroopUpgradeWindow();
    }
}
