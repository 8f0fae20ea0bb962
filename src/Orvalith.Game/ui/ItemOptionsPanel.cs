/*
 * Builds and refills the button row for the selected building. Template creates the holder for the
 * title and the row, then calls Show if the scene already has a selection. Show derives a flag set
 * with OptionsFor, strips it with Available, and makes one button per remaining flag through
 * Option. The button handlers go to UIManager for windows and to SceneManager for actions on the
 * selection. While a bought item is being placed, UpdateDoneButton works on the button that the
 * latest Show stored.
 */
using System.Numerics;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Base;

namespace Orvalith.Game.Ui;

/// <summary>The option buttons under a selected building.</summary>
[Flags]
public enum ItemOptions
{
    /// <summary>
    /// Each value is a separate bit, so sets are joined with | and reduced with &amp; ~. Info with
    /// Upgrade and Train, for example, is 1 + 2 + 8 = 11.
    /// </summary>
    None = 0,
    Info = 1,
    Upgrade = 2,
    FinishNow = 4,
    Train = 8,
    Brew = 16,
    Research = 32,
    Done = 64,
    Cancel = 128,
}

/// <summary>
/// The row of option buttons shown at the bottom of the screen while a building is selected: info, upgrade with
/// its price, finish now with its gem price, train, brew, research; or done and cancel while a bought item is placed.
/// </summary>
public sealed class ItemOptionsPanel : WindowScript
{
    public const float DimmedAlpha = 0.4f;

    public Text titleText { get; private set; } = null!;
    /// <summary>
    /// Null unless the latest Show made a Done button; Show clears it first, so it can't point at a
    /// destroyed one.
    /// </summary>
    public Button? doneButton { get; private set; }
    public ItemOptions shown { get; private set; }
    public ItemData? itemData { get; private set; }
    private SceneObject _row = null!;

    public override bool ClosesOnEscape => false;

    /// <summary>Which buttons an item gets, by its state and kind.</summary>
    public static ItemOptions OptionsFor(ItemData data, bool isTemp)
    {
        // An item not yet bought gets only these two, whatever its kind or level, because the
        // method returns before any other test.
        if (isTemp) return ItemOptions.Done | ItemOptions.Cancel;
        var o = ItemOptions.Info;
        var state = data.state;
        bool working = state == ItemState.BUILDING || state == ItemState.UPGRADING;
        // An idle building below its highest level can upgrade; one under work gets FinishNow
        // instead, so the two never appear together.
        if (data.level < data.item.config.maxLevel && !working) o |= ItemOptions.Upgrade;
        if (working) o |= ItemOptions.FinishNow;
        // Only the first construction hides the production buttons. A "soldierBarracks" in
        // UPGRADING still gets Info, FinishNow and Train, 1 + 4 + 8 = 13.
        if (state != ItemState.BUILDING)
        {
            if (data.shortCode is "soldierBarracks" or "vehicleFactory") o |= ItemOptions.Train;
            if (data.shortCode == "techSkillsFactory") o |= ItemOptions.Brew;
            if (data.shortCode == "researchLab") o |= ItemOptions.Research;
        }
        return o;
    }

    /// <summary>The buttons whose windows exist in this build (train, brew and research need theirs).</summary>
    public static ItemOptions Available(ItemOptions options)
    {
        // Train and Brew are cleared together because both buttons open the same troop window,
        // with a different argument.
        if (!UIManager.HasTemplate(UIManager.TrainTroopsWindow)) options &= ~(ItemOptions.Train | ItemOptions.Brew);
        if (!UIManager.HasTemplate(UIManager.ResearchLabWindow)) options &= ~ItemOptions.Research;
        return options;
    }

    public void Show(ItemData data, bool isTemp)
    {
        itemData = data;
        // The width set at the end counts the row's children, so the old buttons have to go before
        // new ones are added.
        _row.DestroyChildren();
        doneButton = null;
        titleText.Value = ItemWindow.Title(data);
        shown = Available(OptionsFor(data, isTemp));
        // The handlers capture these references now; if one is null, its buttons still appear but
        // a click does nothing.
        var ui = UIManager.instance;
        var scene = SceneManager.instance;
        if (shown.HasFlag(ItemOptions.Info)) Option("InfoButton", "Info", UiStyle.PrimaryButton, () => ui?.ShowDetailWindow());
        if (shown.HasFlag(ItemOptions.Upgrade))
            Option("UpgradeOption", "Upgrade", UiStyle.ConfirmButton, () => ui?.ShowUpgradeWindow(), data.item.config.upgradeCost, checkAffordable: true);
        if (shown.HasFlag(ItemOptions.FinishNow))
            Option("FinishNowOption", "Finish Now", new Color(0.55f, 0.3f, 0.75f), () => scene?.forcedFinishSelectedItem(), data.forcedFinishCost(), checkAffordable: false);
        if (shown.HasFlag(ItemOptions.Train)) Option("TrainButton", "Train", UiStyle.PrimaryButton, () => ui?.ShowTrainTroopsWindow(2));
        if (shown.HasFlag(ItemOptions.Brew)) Option("BrewButton", "Brew", UiStyle.PrimaryButton, () => ui?.ShowTrainTroopsWindow(4));
        if (shown.HasFlag(ItemOptions.Research)) Option("ResearchButton", "Research", UiStyle.PrimaryButton, () => ui?.ShowResearchLabWindow());
        if (shown.HasFlag(ItemOptions.Done)) doneButton = Option("DoneButton", "Done", UiStyle.ConfirmButton, () => scene?.purchaseSelectedItem());
        if (shown.HasFlag(ItemOptions.Cancel)) Option("CancelButton", "Cancel", UiStyle.CancelButton, () => scene?.removeSelectedItem());
        int n = _row.Children.Count;
        // A button is 120 wide with a gap of 12, so n buttons need n * 132 - 12: three take 384.
        // The count is at least one, since OptionsFor yields Info or Done and Available removes
        // neither.
        _row.GetComponent<RectTransform>()!.SizeDelta = new Vector2(n * 132 - 12, 120);
    }

    private Button Option(string name, string label, Color color, Action onClick, Resource? cost = null, bool checkAffordable = false)
    {
        var b = UiStyle.Button(name, _row, Vector2.Zero, new Vector2(120, 120), Vector2.Zero, label, onClick, color, 22);
        if (cost is not null)
        {
            var labelRt = b.Object.Find("Label")!.GetComponent<RectTransform>()!;
            // Vertical offsets count downward here, so this lifts the label's bottom edge by 44 to
            // leave the foot of the button to the price strip, which is 38 high and 8 above the
            // edge.
            labelRt.OffsetMax = new Vector2(-8, -44);
            var price = UiStyle.Element("Price", b.Object, new Vector2(0.5f, 1), new Vector2(108, 38), new Vector2(0, -8), new Vector2(0.5f, 1));
            UiStyle.RoundedImage(price, new Color(0, 0, 0, 0.35f), 12).RaycastTarget = false;
            CurrencyChecker.Build(price, "CostLabel", new Vector2(0.5f, 0.5f), new Vector2(96, 30), Vector2.Zero, 20).ShowPrice(cost, checkAffordable);
        }
        return b;
    }

    /// <summary>Enables or dims (to 0.4) the done button while the bought item is moved.</summary>
    public void UpdateDoneButton(bool interactable)
    {
        // Does nothing while the row shows an ordinary building, which has no Done button.
        if (doneButton is null) return;
        doneButton.Interactable = interactable;
        var group = doneButton.Object.GetOrAddComponent<CanvasGroup>();
        group.Alpha = interactable ? 1 : DimmedAlpha;
    }

    public static WindowScript Template(SceneObject parent)
    {
        var root = UiStyle.WindowRoot("ItemOptionsWindow", parent);
        var panel = root.AddComponent<ItemOptionsPanel>();
        var title = UiStyle.Element("TitleHolder", root, new Vector2(0.5f, 1), new Vector2(520, 44), new Vector2(0, -150), new Vector2(0.5f, 1));
        UiStyle.RoundedImage(title, UiStyle.PanelColor.WithAlpha(0.85f), 20).RaycastTarget = false;
        panel.titleText = UiStyle.Label("TitleText", title, new Vector2(0.5f, 0.5f), new Vector2(500, 44), Vector2.Zero, "", 26, Color.White, TextAlign.MiddleCenter, true);
        panel._row = UiStyle.Element("Options", root, new Vector2(0.5f, 1), new Vector2(120, 120), new Vector2(0, -18), new Vector2(0.5f, 1));
        var list = panel._row.AddComponent<ListLayout>();
        list.Direction = ListDirection.Horizontal;
        list.Spacing = 12;
        // The list doesn't size the row itself; Show sets the width after adding the buttons.
        list.FitContent = false;
        if (SceneManager.instance?.selectedItem is { } item) panel.Show(item.itemData, item.isTemp);
        return panel;
    }
}
