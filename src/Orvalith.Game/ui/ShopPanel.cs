/*
 * Shows the store catalogue as one horizontal row of cards with two levels, the categories and the
 * items of one category. Template builds the window and finishes by calling ShowCategories; from
 * there a category tap leads to ShowItems, and the back button returns to ShowCategories. Both
 * views throw away the old cards and build new ones under the same content object, recording them
 * in itemObjects, which OnAfterFrame walks to hide the cards out of view. An item tap ends in
 * itemTapHandler, which hands the purchase to the scene or to the purchase manager and, depending
 * on the type, closes the shop.
 */
using System.Numerics;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Base;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Ui;

/// <summary>
/// The shop: the store catalogue's categories as cards, a category's items as cards, and buying an item the way
/// its type asks for (placing a building, a confirmed purchase of a virtual good, a store purchase of gems).
/// </summary>
public sealed class ShopPanel : WindowScript
{
    public const string InitialTitle = "SHOP";
    public const string PurchaseSuccessTitle = "In-App Purchase Success";
    public const string PurchaseSuccessMessage = "Purchase Success from all stages";

    /// <summary>
    /// Holds the first living panel; a second one opened meanwhile does not take its place.
    /// </summary>
    public static ShopPanel? instance { get; private set; }

    public ScrollArea scrollView { get; private set; } = null!;
    public Text titleText { get; private set; } = null!;
    public Button backButton { get; private set; } = null!;
    /// <summary>
    /// Copied from the title once, before a view first overwrites it, so the category view can
    /// restore it.
    /// </summary>
    public string? initialTitleText { get; private set; }
    public List<SceneObject> itemObjects { get; } = new();
    public StoreData storeData => UiData.storeData;
    /// <summary>
    /// Null while the categories are listed, otherwise the category whose items are shown.
    /// </summary>
    public StoreItem? currentCategory { get; private set; }

    private SceneObject _content = null!;
    private SceneObject _panel = null!;

    protected override void OnCreated()
    {
        // The IsDestroyed test lets a new panel replace a destroyed one that is still referenced
        // here.
        if (instance is null || instance.IsDestroyed) instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public override void OnEscape()
    {
        // Esc goes back one level at a time: from the items to the categories, and from the
        // categories out of the shop.
        if (currentCategory is not null && backButton.Object.ActiveSelf) ShowCategories();
        else Close();
    }

    /// <summary>Canvas units per second the list glides at after an arrow or page key (about one page).</summary>
    public const float KeyGlideSpeed = 2400;

    // Arrow and page keys send the list gliding about a page, as a flick would; Home and End jump to the ends.
    protected override void OnFrame()
    {
        // While an alert is up, the keys must not move the list behind it.
        if (AlertPopup.AnyShowing(Engine)) return;
        if (Input.GetKeyDown(Key.Home)) { scrollView.NormalizedPosition = Vector2.Zero; return; }
        if (Input.GetKeyDown(Key.End)) { scrollView.NormalizedPosition = Vector2.One; return; }
        int dir = 0;
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PageDown)) dir = 1;
        else if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PageUp)) dir = -1;
        // The sign is negated because showing later cards means moving the content left: Right
        // gives a velocity of -2400.
        if (dir != 0) scrollView.Velocity = new Vector2(-dir * KeyGlideSpeed, 0);
    }

    // Cards scrolled well out of the view are not drawn at all: a long list then costs what a short one does.
    protected override void OnAfterFrame()
    {
        var content = scrollView.Content;
        if (content is null) return;
        float view = scrollView.Object.GetComponent<RectTransform>()!.Size.X;
        float offset = content.AnchoredPosition.X;
        const float margin = 320;
        foreach (var card in itemObjects)
        {
            if (card.IsDestroyed || card.GetComponent<RectTransform>() is not { } rt) continue;
            // The card's left edge measured from the view's left edge; the offset turns negative
            // as the list scrolls on.
            float x = rt.AnchoredPosition.X + offset;
            // With a view 1160 wide, a card at x 1400 is kept because 1400 is below 1160 + 320,
            // and a card 200 wide at x -600 is hidden because its right edge, -400, is not above
            // -320.
            bool visible = x + rt.SizeDelta.X > -margin && x < view + margin;
            // The card stays active and keeps its place in the row; only its opacity and its
            // response to the pointer change.
            var group = card.GetOrAddComponent<CanvasGroup>();
            group.Alpha = visible ? 1 : 0;
            group.BlocksRaycasts = visible;
        }
    }

    public void ShowCategories()
    {
        initialTitleText ??= titleText.Value;
        RemoveCards();
        currentCategory = null;
        backButton.Object.SetActive(false);
        titleText.Value = initialTitleText;
        for (int i = 0; i < storeData.storeItems.Count; i++)
        {
            var card = ShopItemCategoryPanel.Template(_content, "Category_" + storeData.storeItems[i].shortCode);
            card.SetData(storeData.storeItems[i]);
            card.onTapHandler = OnCategoryTap;
            itemObjects.Add(card.Object);
        }
        ScrollToStart();
    }

    /// <summary>Lists the items of the first category with this short code; nothing happens for none or an unknown one.</summary>
    public void OpenDirectCategory(string? categoryShortcode)
    {
        if (string.IsNullOrEmpty(categoryShortcode)) return;
        // The match is exact, including case.
        var category = storeData.storeItems.Find(c => c.shortCode == categoryShortcode);
        if (category is not null) ShowItems(category);
    }

    public void OnCategoryTap(StoreItem category) => ShowItems(category);

    public void ShowItems(StoreItem category)
    {
        // Needed here too, since this public method overwrites the title and could be called
        // before ShowCategories has saved it.
        initialTitleText ??= titleText.Value;
        RemoveCards();
        currentCategory = category;
        // Besides showing the button, this makes OnEscape step back instead of closing. A category
        // without items still gets it, above an empty list.
        backButton.Object.SetActive(true);
        titleText.Value = category.name.ToUpperInvariant();
        foreach (var item in category.items)
        {
            var card = ShopItemPanel.Template(_content, "Item_" + item.shortCode);
            card.SetData(item);
            card.onTapHandler = itemTapHandler;
            itemObjects.Add(card.Object);
        }
        ScrollToStart();
    }

    private void RemoveCards()
    {
        // The list is emptied along with the objects, so that OnAfterFrame and the next view
        // handle current cards only.
        foreach (var o in itemObjects) o.Destroy();
        itemObjects.Clear();
    }

    private void ScrollToStart()
    {
        var content = scrollView.Content!;
        // Both resets are needed: without the first the new list would open at the old scroll
        // offset, and without the second a glide still running would carry on into it.
        content.AnchoredPosition = Vector2.Zero;
        scrollView.Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Chooses the purchase route by item.type; types other than "currency" and "item" count as
    /// virtual goods.
    /// </summary>
    public void itemTapHandler(Item item)
    {
        var scene = SceneManager.instance;
        switch (item.type)
        {
            // The shop stays open on this route, whatever the purchase brings.
            case "currency":
                BuyCurrency(item);
                break;
            case "item":
                // Without a scene nothing can take the item, so the shop stays open.
                if (scene is null) return;
                scene.shopItemPurchaseHandler(item);
                Close();
                break;
            default:
                // Closing is left to the callback, so the shop remains behind the confirmation
                // until the scene calls it; without a scene the tap does nothing.
                scene?.buyVirtualGoodWithConfirmation(item, _ => Close());
                break;
        }
    }

    private void BuyCurrency(Item item)
    {
        var purchases = PurchaseManagers.Current;
        if (purchases is null)
        {
            Engine.Log.Warn($"Real-money purchases are not offered here; {item.shortCode} was not bought.");
            return;
        }
        purchases.PurchaseItem(PurchaseManagers.ProductId(item), answer =>
        {
            Engine.Log.Info("All Success: " + GameJson.Write(answer));
            // The scene is looked up when the answer arrives, not when the purchase starts, so the
            // one current at that moment gets the new data; the alert shows even if there is none.
            SceneManager.instance?.updateData(answer);
            AlertPopup.ShowAlert(PurchaseSuccessTitle, PurchaseSuccessMessage);
        });
    }

    public static WindowScript Template(SceneObject parent)
    {
        var root = UiStyle.WindowRoot("ShopWindow", parent);
        var shop = root.AddComponent<ShopPanel>();
        UiStyle.Dimmer(root);
        var panel = UiStyle.Panel("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(1200, 640), new Vector2(0, 10));
        shop._panel = panel;
        shop.titleText = UiStyle.TitleBar(panel, InitialTitle, 68, "TitleText");
        // The handler is the same ShowCategories that fills the first view, so going back rebuilds
        // the category cards.
        shop.backButton = UiStyle.Button("BackButton", panel, new Vector2(0, 0), new Vector2(110, 48), new Vector2(10, 10), "Back", shop.ShowCategories, UiStyle.PrimaryButton, 22);
        UiStyle.CloseButton(panel, shop.Close);
        // Only horizontal scrolling is on, which is why the key glide sets no vertical velocity.
        // The width of 1160 leaves 20 units on either side of the 1200 wide panel.
        var scroll = EUi.ScrollArea("ScrollView", panel, new Vector2(0.5f, 1), new Vector2(1160, 548), new Vector2(0, -12), new Vector2(100, 548), horizontal: true, vertical: false);
        scroll.Object.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        scroll.Movement = ScrollMovement.Elastic;
        scroll.ScrollSensitivity = 90;
        shop.scrollView = scroll;
        shop._content = scroll.Content!.Object;
        var list = shop._content.AddComponent<ListLayout>();
        list.Direction = ListDirection.Horizontal;
        list.Spacing = 18;
        list.Padding = new Vector4(8, 16, 8, 0);
        UiStyle.OpenTween(panel);
        // Must come after the title, back button, scroll area and content are assigned, because
        // ShowCategories uses all four.
        shop.ShowCategories();
        return shop;
    }
}
