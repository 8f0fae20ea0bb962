namespace Orvalith.Game.Backend;

/// <summary>
/// Shows the modal alerts and the busy indicator on behalf of code that has no window of its own (the backend
/// client, the splash screen, the connectivity watcher). The interface implements it with its alert popup;
/// tests use a recording double.
/// </summary>
public interface IAlertPresenter
{
    /// <summary>
    /// Shows an alert with an OK button titled <paramref name="okTitle"/> and, when
    /// <paramref name="cancelTitle"/> is given, a cancel button; <paramref name="onComplete"/> gets the index of
    /// the button that closed it (OK = 1, cancel = 0).
    /// </summary>
    void ShowAlert(string title, string message, string okTitle, string? cancelTitle, bool pauseOnDisplay, Action<int>? onComplete);

    /// <summary>Shows or hides the busy indicator.</summary>
    void ShowLoader(bool visible);
}

/// <summary>Where alerts go. Set by whoever builds the interface; until then alerts are only logged.</summary>
public static class Alerts
{
    public static IAlertPresenter? Presenter { get; set; }
}
