/*
 * Builds and fills a tappable shop category card. Template creates the objects and wires the
 * button to OnTap, SetData puts a store item's name and picture on them, and a tap hands that item
 * to onTapHandler. SetData needs the text and image that Template assigns.
 */
using System.Numerics;
using Orvalith.Data.Players;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>A category card of the shop: its picture and its name in upper case.</summary>
public sealed class ShopItemCategoryPanel : Component
{
    public static readonly Vector2 Size = new(250, 500);

    public Text categoryText { get; private set; } = null!;
    public Image thumbImage { get; private set; } = null!;
    public Action<StoreItem>? onTapHandler { get; set; }
    /// <summary>
    /// Starts as an empty item, so a tap before SetData passes an object and not null.
    /// </summary>
    public StoreItem storeItem { get; private set; } = new();

    public void SetData(StoreItem item)
    {
        storeItem = item;
        // Invariant casing keeps the result the same under every system language; Turkish rules,
        // for one, would turn i into a dotted capital.
        categoryText.Value = item.name.ToUpperInvariant();
        UiPictures.Into(thumbImage, UiPictures.CategoryBundle, item.shortCode);
    }

    public void OnTap() => onTapHandler?.Invoke(storeItem);

    public static ShopItemCategoryPanel Template(SceneObject parent, string name)
    {
        var o = UiStyle.Element(name, parent, Vector2.Zero, Size);
        var card = o.AddComponent<ShopItemCategoryPanel>();
        var bg = UiStyle.RoundedImage(o, UiStyle.CardColor, 16);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.NormalColor = new Color(0.9f, 0.9f, 0.9f);
        button.HoverColor = Color.White;
        // OnTap reads the handler and the item at the moment of the tap, so both may be set or
        // replaced after the card is built.
        button.OnClick.Add(card.OnTap);
        o.AddComponent<ButtonScaleDown>();
        var frame = UiStyle.Element("Picture", o, new Vector2(0.5f, 0), new Vector2(230, 360), new Vector2(0, 20), new Vector2(0.5f, 0));
        var glow = UiStyle.Element("Glow", frame, new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        UiStyle.RoundedImage(glow, UiStyle.Accent.WithAlpha(0.10f), 100).RaycastTarget = false;
        var thumb = UiStyle.Element("Thumb", frame, new Vector2(0.5f, 0.5f), new Vector2(226, 226));
        card.thumbImage = EUiImage(thumb);
        card.categoryText = UiStyle.Label("CategoryText", o, new Vector2(0.5f, 1), new Vector2(230, 90), new Vector2(0, -16), "", 30, Color.White, TextAlign.MiddleCenter, true);
        // With the pivot on the anchored edge, the label spans 394 to 484 of the card's 500, clear
        // of the picture's 20 to 380.
        card.categoryText.RectTransform.Pivot = new Vector2(0.5f, 1);
        return card;
    }

    /// <summary>
    /// Also used by ShopItemPanel for its thumbnail; the image ignores raycasts so that it does not
    /// take the tap from the card's button.
    /// </summary>
    internal static Image EUiImage(SceneObject o)
    {
        var img = o.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0.08f);
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        return img;
    }
}
