/*
 * Builds one tile of the research list and fills it for a troop or spell kind. Create lays out the
 * parts and wires the click, then ShowTroopsData sets the texts and the pick callback, so it has
 * to run before a click does anything. It leaves by one of four ways: disabled kind, kind now
 * being researched, unmet prerequisite, or pickable. The kind, its price and its prerequisites
 * come from the item data, names and player data from ArmyWindows.Backend.
 */
using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Base;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Army;

/// <summary>One kind in the research lab's list: its level and price, or why it cannot be picked.</summary>
public sealed class AllResearchTroopContainer : Component
{
    private Button _button = null!;
    private Text _level = null!;
    private Text _price = null!;
    private Text _note = null!;
    private Image _thumb = null!;
    private Action<ItemData>? _onPick;

    public ItemData? itemData { get; private set; }

    public PlayerData? playerData { get; private set; }

    public bool isSelectable => _button.Interactable;

    public string note => _note.Value;

    public static AllResearchTroopContainer Create(SceneObject parent, int index)
    {
        // Eight tiles to a row, 128 apart across and 165 down: index 10 gives column 2, row 1, so
        // the offset is (264, 165).
        var o = UiStyle.Element("Research" + index, parent, Vector2.Zero, new Vector2(118, 150), new Vector2(8 + index % 8 * 128, index / 8 * 165));
        var bg = UiStyle.RoundedImage(o, UiStyle.HeaderColor, 14);
        var c = o.AddComponent<AllResearchTroopContainer>();
        c._thumb = EUi.Image(EUi.Stretched("Thumb", o, 12, 6, 12, 60), new Color(1, 1, 1, 0.1f));
        c._thumb.RaycastTarget = false;
        c._level = EUi.Text(EUi.Element("Level", o, new Vector2(0.5f, 1), new Vector2(116, 22), new Vector2(0, -46)), "", 15, Color.White, bold: true);
        c._price = EUi.Text(EUi.Element("Price", o, new Vector2(0.5f, 1), new Vector2(116, 22), new Vector2(0, -24)), "", 15, UiStyle.TextColor);
        c._note = EUi.Text(EUi.Element("Note", o, new Vector2(0.5f, 1), new Vector2(116, 40), new Vector2(0, -30)), "", 12, Colors.SetColor(Colors.parisDaisy));
        c._button = o.AddComponent<Button>();
        c._button.TargetGraphic = bg;
        // The handler reads the kind and callback at click time, so it can be wired here while
        // both are still null.
        c._button.OnClick.Add(() => { if (c.itemData != null) c._onPick?.Invoke(c.itemData); });
        return c;
    }

    public void ShowTroopsData(ItemData kind, ItemData? researching, Action<ItemData> onPick)
    {
        itemData = kind;
        _onPick = onPick;
        playerData = ArmyWindows.Backend?.playerData;
        UiPictures.Thumb(_thumb, kind.shortCode);
        if (kind.isDisabled)
        {
            Deactivate();
            return;
        }
        // The kind under research keeps its level and full opacity but cannot be picked; returning
        // here also skips the price and the prerequisite check.
        if (researching != null && researching.shortCode == kind.shortCode)
        {
            _button.Interactable = false;
            _level.Value = "Level " + kind.level;
            return;
        }
        _level.Value = "Level " + kind.level;
        _price.Value = CurrencyLabel.CheckCurrency(kind.item.config.upgradeCost, out _).ToString();
        // Without a scene manager the list is empty, which counts as all prerequisites met.
        var unmet = SceneManager.instance?.validatePrerequisites(kind.item.config.upgradePrerequisites) ?? new List<PreReqItemData>();
        if (unmet.Count > 0)
        {
            Deactivate();
            // Only the first unmet prerequisite is named; one without a level above 0 dims the
            // tile with no note.
            var first = unmet[0];
            if (first.level > 0)
            {
                var name = ArmyWindows.Backend?.baseItemsData.getItem(first.shortCode)?.name ?? first.shortCode;
                _note.Value = "Level " + first.level + " " + name + " Required";
            }
            else
            {
                _note.Value = "";
            }
        }
    }

    private void Deactivate()
    {
        _button.Interactable = false;
        _level.Value = "";
        _price.Value = "";
        Object.GetOrAddComponent<CanvasGroup>().Alpha = 0.5f;
    }
}
