/*
 * Checks the shop from the category list to the purchase: which cards appear, when a card can be
 * bought, how prices look, and what a tap leads to. Tests change the backend's store data or the
 * player's balance first, then open the shop, find a card by shortCode and tap it or click a
 * button by name. Buildings go to the scene for placing, virtual goods ask for confirmation, and
 * gem packs go through PurchaseManagers.Current, played here by FakeStore.
 */
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Engine.Interface;
using Orvalith.Game.Tests.Base;
using Orvalith.Game.Ui;

namespace Orvalith.Game.Tests.Ui;

public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so changes to the store data or the
    /// player through this fixture do not reach the next test.
    /// </summary>
    private readonly UiFixture _f = new(null, BaseFixture.Record("commandCenter", 10001, 20, 20), BaseFixture.Record("droidHut", 10002, 14, 14));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Without a category the shop opens on the category list. Data must be changed before this
    /// call if the cards are to show it.
    /// </summary>
    private ShopPanel OpenShop(string? category = null)
    {
        var shop = _f.Ui.ShowShopWidow(category)!;
        _f.Host.Step(2);
        return shop;
    }

    /// <summary>
    /// Works only while items are listed: category cards have no ShopItemPanel, so the lookup would
    /// fail on null. Single also fails if a shortCode is missing or appears twice.
    /// </summary>
    private ShopItemPanel Card(ShopPanel shop, string shortCode) =>
        shop.itemObjects.Select(o => o.GetComponent<ShopItemPanel>()).Single(c => c!.vGood.shortCode == shortCode)!;

    [Fact]
    public void Category_list_shows_every_category_in_catalogue_order_in_upper_case()
    {
        var shop = OpenShop();
        var names = shop.itemObjects.Select(o => o.GetComponent<ShopItemCategoryPanel>()!.categoryText.Value).ToArray();
        Assert.Equal(["ARMY", "RESOURCES", "DEFENSES", "SHIELDS", "GEMS"], names);
        Assert.False(shop.backButton.Object.ActiveSelf);
        Assert.Equal(ShopPanel.InitialTitle, shop.titleText.Value);
    }

    /// <summary>
    /// An unknown code is no error: the shop falls back to its five categories, with the first
    /// title and no back button.
    /// </summary>
    [Theory]
    [InlineData("resource", "RESOURCES", 2)]
    [InlineData("noSuchCategory", ShopPanel.InitialTitle, 5)]
    public void Opening_at_a_category_lists_its_items_and_an_unknown_one_keeps_the_categories(string code, string title, int cards)
    {
        var shop = OpenShop(code);
        Assert.Equal(title, shop.titleText.Value);
        Assert.Equal(cards, shop.itemObjects.Count);
        Assert.Equal(code == "resource", shop.backButton.Object.ActiveSelf);
    }

    [Fact]
    public void Category_tap_lists_items_and_back_returns_to_the_designed_title()
    {
        var shop = OpenShop();
        _f.Click("Category_defense");
        Assert.Equal("DEFENSES", shop.titleText.Value);
        Assert.Equal(["laserTurret", "wall"], shop.itemObjects.Select(o => o.GetComponent<ShopItemPanel>()!.vGood.shortCode));
        _f.Click("BackButton");
        Assert.Equal(ShopPanel.InitialTitle, shop.titleText.Value);
        Assert.Equal(5, shop.itemObjects.Count);
    }

    /// <summary>
    /// Columns are the count owned, the maximum, whether the item can be bought, and the limit
    /// text. The last row covers a count already above its maximum, which must block buying just as
    /// an exact match does.
    /// </summary>
    public static TheoryData<int, int, bool, string> Limits => new()
    {
        { 0, 4, true, "0/4" },
        { 3, 3, false, "3/3" },
        { 4, 3, false, "4/3" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Item_at_its_limit_is_faded_and_ignores_taps(int count, int maxCount, bool available, string limit)
    {
        var category = _f.Backend.storeData.storeItems.Find(c => c.shortCode == "resource")!;
        // The first item of the resource category is the gold miner, the card looked up below.
        category.items[0].config.count = count;
        category.items[0].config.maxCount = maxCount;
        var shop = OpenShop("resource");
        var card = Card(shop, "goldMiner");
        Assert.Equal(limit, card.limitText.Value);
        Assert.Equal(available, card.canPurchased);
        Assert.Equal(available ? 1f : ShopItemPanel.UnavailableAlpha, card.recursiveAlpha.alpha);
        card.OnTap();
        // When the tap is ignored selectedItem stays null, and comparing null with true gives
        // false, so one line covers both outcomes.
        Assert.Equal(available, _f.Scene.selectedItem?.isTemp == true);
    }

    [Fact]
    public void Item_the_command_center_does_not_allow_yet_tells_which_level_is_needed()
    {
        var shop = OpenShop("defense");
        var turret = Card(shop, "laserTurret");
        // A maximum of 0 means that none may be built at this command center level, so 0 of 0
        // already counts as full and the note explains why.
        Assert.Equal("0/0", turret.limitText.Value);
        Assert.False(turret.canPurchased);
        Assert.True(turret.preReqDescription.Object.ActiveSelf);
        Assert.Equal("You need to upgrade your Command Center to level 4", turret.preReqDescription.Value);
    }

    [Fact]
    public void Unmet_prerequisite_shows_no_note_while_some_may_still_be_built()
    {
        var turret = _f.Backend.storeData.storeItems.Find(c => c.shortCode == "defense")!.items[0];
        // The level requirement is still unmet; raising the maximum to 2 is the only change, and
        // it alone must hide the note.
        turret.config.maxCount = 2;
        var shop = OpenShop("defense");
        Assert.False(Card(shop, "laserTurret").preReqDescription.Object.ActiveSelf);
    }

    /// <summary>
    /// Zero is the special case that reads "None". The blank after "1h" belongs to the expected
    /// text.
    /// </summary>
    [Theory]
    [InlineData(0f, "None")]
    [InlineData(10f, "10s")]
    [InlineData(3600f, "1h ")]
    public void Build_time_reads_none_for_instant_buildings(float seconds, string text) =>
        Assert.Equal(text, ShopItemPanel.BuildTimeText(seconds));

    /// <summary>
    /// Having exactly the price is enough: 99 of 100 is red, 100 is not. Both balances are set to
    /// the same amount because the miner costs gas and the shield costs gems.
    /// </summary>
    [Theory]
    [InlineData("goldMiner", 99, true)]
    [InlineData("goldMiner", 100, false)]
    [InlineData("twoHourShield", 9, true)]
    public void Price_is_red_only_when_the_player_cannot_pay(string shortCode, int held, bool red)
    {
        _f.Player.gas = held;
        _f.Player.gem = held;
        var shop = OpenShop(shortCode == "goldMiner" ? "resource" : "shield");
        var card = Card(shop, shortCode);
        Assert.Equal(shortCode == "goldMiner" ? "100" : "10", card.costText.Value);
        Assert.Equal(red, card.costText.Color == Colors.SetColor(Colors.red));
    }

    [Fact]
    public void Gem_pack_keeps_its_designed_price_without_a_store_and_shows_the_local_price_with_one()
    {
        var shop = OpenShop("currencyPack");
        var card = Card(shop, "gemPouch");
        Assert.Equal(ShopItemPanel.DesignedPriceText, card.Object.FindDescendant("PriceText")!.GetComponent<Text>()!.Value);
        Assert.False(card.limitText.Object.ActiveSelf);
        // The shop is closed and opened again so that new cards are built and ask the store for a
        // price.
        shop.Close();
        PurchaseManagers.Current = new FakeStore();
        shop = OpenShop("currencyPack");
        Assert.Equal("1,99 €", Card(shop, "gemPouch").Object.FindDescendant("PriceText")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Buying_a_building_hands_it_to_the_base_closes_the_shop_and_done_reports_the_purchase()
    {
        var shop = OpenShop("resource");
        Card(shop, "goldMiner").OnTap();
        _f.Host.Step(2);
        Assert.True(shop.IsDestroyed);
        // Tapping does not finish the purchase. The miner is only a temporary item until Done is
        // clicked, and Cancel is still offered.
        Assert.True(_f.Scene.selectedItem!.isTemp);
        var options = Assert.Single(_f.Ui.OpenWindows<ItemOptionsPanel>());
        Assert.Equal(ItemOptions.Done | ItemOptions.Cancel, options.shown);
        _f.Click("DoneButton");
        _f.Host.Step(2);
        Assert.Contains("addPlayerBaseItem", _f.Backend.Events);
        // What remains after the miner's price of 100 gas.
        Assert.Equal(4900, _f.Player.gas);
    }

    [Fact]
    public void Virtual_good_without_the_balance_shows_the_balance_alert_and_buys_nothing()
    {
        // The shield costs 10 gems, so 3 are too few. The balance alert must come up and the shop
        // must stay open.
        _f.Player.gem = 3;
        var shop = OpenShop("shield");
        Card(shop, "twoHourShield").OnTap();
        var alert = _f.WaitForAlert("Balance");
        Assert.Equal("You don't have enough balance.", alert.messageTxt.Value);
        Assert.DoesNotContain("buyVirtualGood", _f.Backend.Events);
        Assert.False(shop.IsDestroyed);
    }

    [Theory]
    [InlineData("OkButton", true)]
    [InlineData("CancelButton", false)]
    public void Virtual_good_is_bought_only_after_buy_is_confirmed(string button, bool bought)
    {
        var shop = OpenShop("shield");
        Card(shop, "twoHourShield").OnTap();
        var alert = _f.WaitForAlert("Two Hour Guard");
        Assert.Equal("Are you sure you want to buy Two Hour Guard", alert.messageTxt.Value);
        Assert.Equal("Buy", alert.okButton.Object.GetComponentInChildren<Text>()!.Value);
        _f.Click(button);
        // Waits out the popup's animation, with a small margin, before checking what the answer
        // led to.
        _f.Host.StepSeconds(Popup.AnimationSeconds + 0.1);
        Assert.Equal(bought, _f.Backend.Events.Contains("buyVirtualGood"));
        // The shop closes only along with a purchase; cancelling leaves it open.
        Assert.Equal(bought, shop.IsDestroyed);
    }

    [Fact]
    public void Gem_pack_purchase_applies_the_answer_and_confirms_while_the_shop_stays()
    {
        var store = new FakeStore();
        PurchaseManagers.Current = store;
        var shop = OpenShop("currencyPack");
        Card(shop, "gemPouch").OnTap();
        // The store receives its own product id, not the shortCode of the card.
        Assert.Equal("gems.pouch", store.Bought);
        // Nothing is confirmed until the store answers, so the test gives the answer itself.
        // Unlike with a virtual good, the shop then stays open.
        store.Grant(new ResponseData { credit = new Resource { gem = 80 } });
        var alert = _f.WaitForAlert(ShopPanel.PurchaseSuccessTitle);
        Assert.Equal(ShopPanel.PurchaseSuccessMessage, alert.messageTxt.Value);
        Assert.False(shop.IsDestroyed);
    }

    [Fact]
    public void Info_button_turns_the_card_to_its_description_and_close_turns_it_back()
    {
        var shop = OpenShop("resource");
        var card = Card(shop, "goldMiner");
        card.OnInfoButton();
        // The card takes a moment to turn, so its parts are checked only after a short wait.
        _f.Host.StepSeconds(0.2);
        Assert.False(card.infoButton.Object.ActiveSelf);
        Assert.False(card.limitText.Object.ActiveSelf);
        Assert.True(card.closeButton.Object.ActiveSelf);
        Assert.Same(card.Object.FindDescendant("Back"), card.flipper.currentObj);
        card.OnCloseButton();
        _f.Host.StepSeconds(0.2);
        Assert.True(card.limitText.Object.ActiveSelf);
        Assert.Same(card.Object.FindDescendant("Front"), card.flipper.currentObj);
    }

    [Fact]
    public void A_long_list_draws_only_the_cards_near_the_view_and_scrolls_with_the_keys()
    {
        // Despite its name, this variable holds the whole defense category; the wall is its second
        // item.
        var wall = _f.Backend.storeData.storeItems.Find(c => c.shortCode == "defense")!;
        var one = wall.items[1];
        // Clones keep the entries separate objects. With the two items already there, the list has
        // 42 cards and the last index is 41.
        for (int i = 0; i < 40; i++) wall.items.Add(Orvalith.Data.Json.GameJson.Clone(one));
        var shop = OpenShop("defense");
        // Cards far from the view still exist in itemObjects but have an alpha of 0, so being
        // drawn is read from the CanvasGroup.
        bool Drawn(int i) => shop.itemObjects[i].GetComponent<CanvasGroup>()!.Alpha > 0;
        Assert.True(Drawn(0));
        Assert.False(Drawn(30));
        _f.Host.PressKey(Orvalith.Engine.Key.End);
        _f.Host.Step(2);
        Assert.False(Drawn(0));
        Assert.True(Drawn(41));
        _f.Host.PressKey(Orvalith.Engine.Key.Home);
        _f.Host.PressKey(Orvalith.Engine.Key.Right);
        _f.Host.StepSeconds(1.5);
        // Right scrolls on from the start by a limited distance, and content moves left, so X
        // turns negative. The range leaves room for the exact step size.
        Assert.InRange(shop.scrollView.Content!.AnchoredPosition.X, -2000, -600);
    }

    /// <summary>
    /// Keeps the success callback from PurchaseItem until the test calls Grant, so the time before
    /// the store's answer can be controlled. Grant needs an earlier purchase; without one there is
    /// no callback to call.
    /// </summary>
    private sealed class FakeStore : IPurchaseManager
    {
        private Action<ResponseData>? _pending;
        public string? Bought { get; private set; }
        public string? GetLocalPrice(string productId) => "1,99 €";
        public void PurchaseItem(string productId, Action<ResponseData> onSuccess) { Bought = productId; _pending = onSuccess; }
        public void Grant(ResponseData answer) => _pending!(answer);
    }
}
