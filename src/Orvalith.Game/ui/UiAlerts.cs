using Orvalith.Engine;
using Orvalith.Game.Backend;
using Orvalith.Game.Base;

namespace Orvalith.Game.Ui;

/// <summary>
/// The alerts and the busy indicator for code without windows of its own (the backend client, the splash screen,
/// the connectivity watcher, the base). Alerts go onto the top canvas that survives scene changes; the busy
/// indicator uses the window manager in the main scene and the same top canvas elsewhere.
/// </summary>
public sealed class UiAlerts : IAlertPresenter, IBaseAlerts
{
    private readonly GameEngine _engine;
    private readonly List<Preloader> _loaders = new();

    public UiAlerts(GameEngine engine) => _engine = engine ?? throw new ArgumentNullException(nameof(engine));

    /// <summary>Makes this the presenter every alert of the game goes through.</summary>
    public static UiAlerts Install(GameEngine engine)
    {
        if (Alerts.Presenter is UiAlerts mine && mine._engine == engine) return mine;
        var alerts = new UiAlerts(engine);
        Alerts.Presenter = alerts;
        return alerts;
    }

    public void ShowAlert(string title, string message, string okTitle, string? cancelTitle, bool pauseOnDisplay, Action<int>? onComplete)
    {
        var alert = AlertPopup.ShowAlert(title, message, okTitle, cancelTitle, null, pauseOnDisplay);
        if (onComplete is not null) alert.setOnComplete((index, _) => onComplete(index));
    }

    public void ShowAlert(string title, string message, string okButton, string? cancelButton = null, Action<int>? onClose = null)
        => ShowAlert(title, message, okButton, cancelButton, false, onClose);

    public void ShowInputAlert(string title, string placeholder, string okButton, Action<int, string> onClose)
    {
        var alert = AlertPopup.ShowInputAlert(title, placeholder, okButton);
        alert.setOnComplete((index, data) => onClose(index, data as string ?? ""));
    }

    public void ShowLoader(bool visible)
    {
        if (visible) ShowBusy(); else HideBusy();
    }

    public void ShowBusy()
    {
        if (UIManager.instance is { IsDestroyed: false } ui) { ui.ShowLoader(true); return; }
        var loader = Preloader.Template(AlertPopup.OverlayCanvas(_engine));
        loader.Object.SetAsFirstSibling();
        _loaders.Add(loader);
    }

    public void HideBusy()
    {
        _loaders.RemoveAll(l => l.IsDestroyed);
        if (_loaders.Count > 0)
        {
            var first = _loaders[0];
            _loaders.RemoveAt(0);
            first.Close();
            return;
        }
        UIManager.instance?.HideLoader();
    }

    /// <summary>Busy indicators shown outside the main scene's window manager that are still up.</summary>
    public int OwnLoaderCount => _loaders.Count(l => !l.IsDestroyed);
}
