using System.Numerics;
using Orvalith.Engine;
using Orvalith.Engine.Interface;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Purchases;

/// <summary>
/// The desktop's payment sheet: a modal window over everything else naming the product and its price, with
/// "Buy" and "Cancel". It stands where a phone shows its store's own sheet.
/// </summary>
public sealed class StoreSheet : IStoreSheet
{
    public const string WindowName = "StoreSheet";
    public const string BuyButtonName = "StoreBuyButton";
    public const string CancelButtonName = "StoreCancelButton";
    public const string Heading = "Confirm Purchase";

    private readonly GameEngine _engine;
    private SceneObject? _open;

    public StoreSheet(GameEngine engine) => _engine = engine;

    /// <summary>The open sheet's window, or null.</summary>
    public SceneObject? Open => _open is { IsDestroyed: false } o ? o : null;

    public void Show(string productTitle, string price, string note, Action<bool> closed)
    {
        var canvas = EUi.Canvas(WindowName + "Canvas", sortOrder: 1500);
        _open = canvas;
        var root = UiStyle.WindowRoot(WindowName, canvas);
        UiStyle.Dimmer(root, alpha: 0.7f);
        var panel = UiStyle.Panel("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(560, 330));
        UiStyle.TitleBar(panel, Heading, 64, "StoreSheetTitle");
        UiStyle.Label("ProductTitle", panel, new Vector2(0.5f, 0), new Vector2(520, 44), new Vector2(0, 92), productTitle, 32, Color.White, TextAlign.MiddleCenter, bold: true);
        UiStyle.Label("ProductPrice", panel, new Vector2(0.5f, 0), new Vector2(520, 48), new Vector2(0, 142), price, 38, UiStyle.Accent, TextAlign.MiddleCenter, bold: true);
        UiStyle.Label("Note", panel, new Vector2(0.5f, 0), new Vector2(520, 30), new Vector2(0, 196), note, 18, UiStyle.TextColor, TextAlign.MiddleCenter);
        var done = false;
        void Close(bool buy)
        {
            if (done) return;
            done = true;
            canvas.Destroy();
            if (_open == canvas) _open = null;
            closed(buy);
        }
        // A scene change that takes the sheet away counts as "Cancel", so the purchase does not hang.
        canvas.AddComponent(new Guard { Destroyed = () => Close(false) });
        UiStyle.Button(CancelButtonName, panel, new Vector2(0.5f, 1), new Vector2(210, 58), new Vector2(-125, -24), "Cancel", () => Close(false), UiStyle.CancelButton, 26);
        UiStyle.Button(BuyButtonName, panel, new Vector2(0.5f, 1), new Vector2(210, 58), new Vector2(125, -24), "Buy", () => Close(true), UiStyle.ConfirmButton, 26);
        UiStyle.OpenTween(panel);
        _engine.Log.Info($"Store sheet: {productTitle} {price}");
    }

    private sealed class Guard : Component
    {
        public Action? Destroyed;

        protected override void OnDestroyed() => Destroyed?.Invoke();
    }
}
