using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Purchases;

/// <summary>
/// The developer's purchase test screen: a product id in <see cref="txtShortCode"/>, "Buy" purchases it through
/// the purchase manager (its answer is ignored), "Get Receipt" purchases it for its receipt, which is written
/// into <see cref="txtResponse"/>.
/// </summary>
public sealed class TestSceneManager : Component
{
    public const string WindowName = "PurchaseTestWindow";

    public InputField txtShortCode { get; private set; } = null!;
    public InputField txtResponse { get; private set; } = null!;

    private SceneObject _window = null!;

    /// <summary>Whether the screen is showing.</summary>
    public bool isShown => _window.ActiveSelf;

    /// <summary>
    /// Builds the screen (hidden) on a canvas of its own, above the alerts and under the payment sheet, so the
    /// sheet a purchase opens can be answered.
    /// </summary>
    public static TestSceneManager Build()
    {
        var canvas = EUi.Canvas("PurchaseTestCanvas", sortOrder: 1400);
        var screen = canvas.AddComponent(new TestSceneManager());
        var window = UiStyle.WindowRoot(WindowName, canvas);
        screen._window = window;
        UiStyle.Dimmer(window, alpha: 0.5f);
        var panel = UiStyle.Panel("Panel", window, new Vector2(0.5f, 0.5f), new Vector2(820, 470));
        UiStyle.TitleBar(panel, "Purchase Test", 60, "PurchaseTestTitle");
        UiStyle.CloseButton(panel, screen.Hide, "PurchaseTestCloseButton");
        UiStyle.Label("ShortCodeLabel", panel, new Vector2(0, 0), new Vector2(200, 44), new Vector2(30, 84), "Product id", 22);
        screen.txtShortCode = EUi.InputField("txtShortCode", panel, new Vector2(0, 0), new Vector2(560, 44), new Vector2(230, 84), "e.g. orvalith.gems.pouch", 22);
        UiStyle.Button("PurchaseTestBuyButton", panel, new Vector2(0, 0), new Vector2(200, 50), new Vector2(230, 144), "Buy", screen.Buy, UiStyle.ConfirmButton, 22);
        UiStyle.Button("PurchaseTestReceiptButton", panel, new Vector2(0, 0), new Vector2(200, 50), new Vector2(450, 144), "Get Receipt", screen.GetReceipt, UiStyle.PrimaryButton, 22);
        UiStyle.Label("ResponseLabel", panel, new Vector2(0, 0), new Vector2(200, 30), new Vector2(30, 212), "Response", 22);
        screen.txtResponse = EUi.InputField("txtResponse", panel, new Vector2(0, 0), new Vector2(760, 200), new Vector2(30, 248), "", 16);
        // The field holds the answer; a receipt is one long line, so it is shown wrapped beside the field's own
        // single-line text.
        screen.txtResponse.Interactable = false;
        screen.txtResponse.TextComponent?.Object.SetActive(false);
        var shown = EUi.Text(EUi.Stretched("ResponseText", screen.txtResponse.Object, 10, 8, 10, 8), "", 16, Color.Black, TextAlign.UpperLeft);
        shown.Wrap = true;
        screen.txtResponse.OnValueChanged.Add(text => shown.Value = text);
        window.SetActive(false);
        return screen;
    }

    public void Show() => _window.SetActive(true);

    public void Hide() => _window.SetActive(false);

    public void Toggle() => _window.SetActive(!_window.ActiveSelf);

    /// <summary>Buys the product named in the field; the answer is ignored.</summary>
    public void Buy()
    {
        var code = ShortCode();
        if (code is null) return;
        Purchases()?.PurchaseItem(code, _ => { });
    }

    /// <summary>Buys the product named in the field for its receipt, which goes into the response field.</summary>
    public void GetReceipt()
    {
        var code = ShortCode();
        if (code is null) return;
        Purchases()?.PurchaseItemForReceipt(code, text => txtResponse.Value = text);
    }

    private string? ShortCode() => txtShortCode.Value.Trim() is { Length: > 0 } code ? code : null;

    private InappManager? Purchases()
    {
        var manager = InappManager.instance;
        if (manager is null) Engine.Log.Warn("No purchase manager is running.");
        return manager;
    }
}
