/*
 * Builds a two-sided shop card and fills it according to the kind of item. Template creates both
 * faces, the buttons, the flipper and the fader, and must come first because SetData writes into
 * those objects. SetData fills the common fields, then branches on the item type to choose price,
 * limit, time and requirement note. Taps go through canPurchased to onTapHandler, while the info
 * and close buttons swap the visible pieces and enable the flipper.
 */
using System.Numerics;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Base;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Ui;

/// <summary>
/// An item card of the shop: name, picture, price, build time and limit on the front, the description on the
/// back (the info button turns it over). A building the player may not place more of is faded and ignores taps.
/// </summary>
public sealed class ShopItemPanel : Component
{
    public static readonly Vector2 Size = new(250, 470);
    public const string DesignedPriceText = "Buy";
    public const float UnavailableAlpha = 0.2f;

    public Text unitNameText { get; private set; } = null!;
    public Text descriptionText { get; private set; } = null!;
    public Text costText { get; private set; } = null!;
    public Text timeText { get; private set; } = null!;
    public Text limitText { get; private set; } = null!;
    public Text preReqDescription { get; private set; } = null!;
    public Image thumbImage { get; private set; } = null!;
    public SceneObject shade { get; private set; } = null!;
    public Button infoButton { get; private set; } = null!;
    public Button closeButton { get; private set; } = null!;
    public Flipper flipper { get; private set; } = null!;
    public CurrencyChecker currencyChecker { get; private set; } = null!;
    public Action<Item>? onTapHandler { get; set; }
    public PlayerData playerData => UiData.playerData;
    /// <summary>
    /// Holds an empty item until SetData, so a tap or a close before then still has an object to
    /// read.
    /// </summary>
    public Item vGood { get; private set; } = new();
    public RecursiveAlpha recursiveAlpha { get; private set; } = null!;
    public bool canPurchased { get; private set; } = true;

    private SceneObject _timeGroup = null!;
    private Text _priceLabel = null!;
    private ButtonScaleDown _press = null!;

    /// <summary>"None" for no build time, else the formatted duration.</summary>
    public static string BuildTimeText(float buildTime)
    {
        // The test is on the formatted text, so a duration that the formatter shows as "0s" also
        // reads "None".
        var t = Utility.TimeFormate(buildTime);
        return t == "0s" ? "None" : t;
    }

    /// <summary>What the note under a card says about the first unmet requirement ("" for a count-only one).</summary>
    public static string PrerequisiteText(PreReqItemData requirement)
    {
        // Level 3 of an item named Barracks gives "You need to upgrade your Barracks to level 3";
        // a level of zero or less has nothing to upgrade to. The short code stands in when the
        // requirement carries no item or name.
        if (requirement.level <= 0) return "";
        var name = requirement.item?.name ?? requirement.shortCode;
        return "You need to upgrade your " + name + " to level " + requirement.level;
    }

    public void SetData(Item item)
    {
        vGood = item;
        unitNameText.Value = item.name;
        descriptionText.Value = item.description;
        UiPictures.Thumb(thumbImage, item.shortCode);
        // Cleared and hidden before the branch, since only the "item" case can fill it; a card
        // that is filled again would otherwise keep the previous note.
        preReqDescription.Value = "";
        preReqDescription.Object.SetActive(false);
        switch (item.type)
        {
            case "currency":
                // Currency packs show a store price in the plain label, so the in-game price
                // display and everything about building are hidden.
                currencyChecker.Object.SetActive(false);
                limitText.Object.SetActive(false);
                shade.SetActive(false);
                _timeGroup.SetActive(false);
                _priceLabel.Object.SetActive(true);
                // With no purchase manager, or no local price from it, the label falls back to
                // "Buy".
                _priceLabel.Value = PurchaseManagers.Current?.GetLocalPrice(PurchaseManagers.ProductId(item)) ?? DesignedPriceText;
                break;
            case "item":
            {
                var config = item.config;
                currencyChecker.ShowPrice(config.buildCost);
                timeText.Value = BuildTimeText(config.buildTime);
                limitText.Value = config.count + "/" + config.maxCount;
                // 3 of 3 blocks the card, and so does 0 of 0, which is how a building not yet
                // allowed at all becomes unavailable.
                if (config.count >= config.maxCount) SetAvailable(false);
                // Without a running scene there is nothing to check against, so the requirements
                // count as met and no note appears.
                var unmet = SceneManager.instance?.validatePrerequisites(config.prerequisites) ?? new List<PreReqItemData>();
                // The note is only for buildings with a limit of 0. One with a limit of 2 and
                // unmet requirements shows none, and of several unmet requirements only the first
                // is named.
                if (unmet.Count > 0 && config.maxCount == 0)
                {
                    preReqDescription.Value = PrerequisiteText(unmet[0]);
                    preReqDescription.Object.SetActive(true);
                }
                break;
            }
            default:
                limitText.Object.SetActive(false);
                shade.SetActive(false);
                _timeGroup.SetActive(false);
                currencyChecker.ShowPrice(item.currencyCosts);
                break;
        }
        costText = currencyChecker.amountText!;
    }

    /// <summary>
    /// Keeps the tap gate, the fade and the press effect in step. The Button itself is not
    /// disabled, which is why OnTap has to test canPurchased.
    /// </summary>
    private void SetAvailable(bool available)
    {
        canPurchased = available;
        recursiveAlpha.alpha = available ? 1 : UnavailableAlpha;
        _press.Enabled = available;
    }

    public void OnTap()
    {
        if (canPurchased) onTapHandler?.Invoke(vGood);
    }

    /// <summary>
    /// Turns to the description: hides the note, the limit and its shade, swaps the two corner
    /// buttons, then enables the flipper. OnCloseButton must bring back exactly what is hidden
    /// here.
    /// </summary>
    public void OnInfoButton()
    {
        infoButton.Object.SetActive(false);
        preReqDescription.Object.SetActive(false);
        limitText.Object.SetActive(false);
        shade.SetActive(false);
        closeButton.Object.SetActive(true);
        flipper.Enabled = true;
    }

    public void OnCloseButton()
    {
        infoButton.Object.SetActive(true);
        // An empty text means no note applies or the requirement is count-only, so the label stays
        // hidden.
        preReqDescription.Object.SetActive(preReqDescription.Value.Length > 0);
        // SetData hides the limit and shade for the other types; restoring them without this test
        // would reveal an empty limit on a currency card.
        limitText.Object.SetActive(vGood.type == "item");
        shade.SetActive(vGood.type == "item");
        closeButton.Object.SetActive(false);
        flipper.Enabled = true;
    }

    public static ShopItemPanel Template(SceneObject parent, string name)
    {
        var o = UiStyle.Element(name, parent, Vector2.Zero, Size);
        var card = o.AddComponent<ShopItemPanel>();
        // Both faces and the corner buttons live under this child, and so do the fader and the
        // press effect. The card's root keeps the flipper and the requirement note.
        var tap = EUi.Stretched("Tap", o);
        var bg = UiStyle.RoundedImage(tap, UiStyle.CardColor, 16);
        var button = tap.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.NormalColor = new Color(0.9f, 0.9f, 0.9f);
        button.HoverColor = Color.White;
        button.OnClick.Add(card.OnTap);
        card._press = tap.AddComponent<ButtonScaleDown>();

        var front = EUi.Stretched("Front", tap);
        card.unitNameText = UiStyle.Label("UnitNameText", front, new Vector2(0.5f, 0), new Vector2(186, 48), new Vector2(-18, 8), "", 21, Color.White, TextAlign.MiddleCenter, true);
        card.unitNameText.RectTransform.Pivot = new Vector2(0.5f, 0);
        var frame = UiStyle.Element("Picture", front, new Vector2(0.5f, 0), new Vector2(226, 226), new Vector2(0, 58), new Vector2(0.5f, 0));
        UiStyle.RoundedImage(frame, UiStyle.PanelColor, 12).RaycastTarget = false;
        card.thumbImage = ShopItemCategoryPanel.EUiImage(UiStyle.Element("Thumb", frame, new Vector2(0.5f, 0.5f), new Vector2(210, 210)));
        card.shade = UiStyle.Element("Shade", frame, new Vector2(0.5f, 1), new Vector2(226, 40), Vector2.Zero, new Vector2(0.5f, 1));
        UiStyle.RoundedImage(card.shade, Colors.SetColor(Colors.matisseBlue, 0.55f), 12).RaycastTarget = false;
        card.limitText = UiStyle.Label("LimitText", card.shade, new Vector2(1, 0.5f), new Vector2(100, 40), new Vector2(-10, 0), "", 22, Color.White, TextAlign.MiddleRight, true);
        // Starts at 296, 12 past the picture's end at 284, and ends at 332, well before the price
        // bar begins at 400.
        card._timeGroup = UiStyle.Element("TimeGroup", front, new Vector2(0.5f, 0), new Vector2(220, 36), new Vector2(0, 296), new Vector2(0.5f, 0));
        UiStyle.Label("TimeLabel", card._timeGroup, new Vector2(0, 0.5f), new Vector2(90, 36), Vector2.Zero, "Time:", 20, UiStyle.TextColor);
        card.timeText = UiStyle.Label("TimeText", card._timeGroup, new Vector2(1, 0.5f), new Vector2(130, 36), Vector2.Zero, "", 20, Color.White, TextAlign.MiddleRight, true);
        var priceBar = UiStyle.Element("Price", front, new Vector2(0.5f, 1), new Vector2(220, 56), new Vector2(0, -14), new Vector2(0.5f, 1));
        UiStyle.RoundedImage(priceBar, UiStyle.HeaderColor, 14).RaycastTarget = false;
        card.currencyChecker = CurrencyChecker.Build(priceBar, "CostLabel", new Vector2(0.5f, 0.5f), new Vector2(150, 40), Vector2.Zero, 26);
        card.costText = card.currencyChecker.amountText!;
        // Shares the centre of the price bar with the currency display, so only one may be
        // visible; it starts hidden and SetData swaps them for currency packs.
        card._priceLabel = UiStyle.Label("PriceText", priceBar, new Vector2(0.5f, 0.5f), new Vector2(200, 40), Vector2.Zero, DesignedPriceText, 26, Color.White, TextAlign.MiddleCenter, true);
        card._priceLabel.Object.SetActive(false);

        var back = EUi.Stretched("Back", tap, 14, 60, 14, 80);
        card.descriptionText = UiStyle.Label("DescriptionText", back, new Vector2(0.5f, 0.5f), new Vector2(220, 300), Vector2.Zero, "", 21, UiStyle.TextColor, TextAlign.MiddleCenter);

        // The info and close buttons have the same place and size, so one is always hidden while
        // the other shows. They hang on the tap area and not on a face, because both faces are
        // handed to the flipper.
        card.infoButton = UiStyle.Button("InfoButton", tap, new Vector2(1, 0), new Vector2(40, 40), new Vector2(-8, 8), "i", card.OnInfoButton, UiStyle.PrimaryButton, 22);
        card.closeButton = UiStyle.Button("CloseButton", tap, new Vector2(1, 0), new Vector2(40, 40), new Vector2(-8, 8), "X", card.OnCloseButton, UiStyle.CancelButton, 20);
        card.closeButton.Object.SetActive(false);
        // Parented to the root, outside the fader's subtree, so the reason stays readable on a
        // faded card. It spans 474 to 530, just beyond the card's edge at 470.
        card.preReqDescription = UiStyle.Label("PreReqDescription", o, new Vector2(0.5f, 1), new Vector2(250, 56), new Vector2(0, 60), "", 18, Colors.SetColor(Colors.parisDaisy), TextAlign.UpperCenter);
        card.preReqDescription.RectTransform.Pivot = new Vector2(0.5f, 1);

        card.flipper = o.AddComponent<Flipper>();
        card.flipper.Setup(front, back);
        // Kept off after Setup so that the front stays up until the info button enables it.
        card.flipper.Enabled = false;
        card.recursiveAlpha = tap.AddComponent<RecursiveAlpha>();
        return card;
    }
}
