using Orvalith.Game.Backend;

namespace Orvalith.Game.Tests.Harness;

/// <summary>An alert presenter that records what was shown and lets a test press the buttons.</summary>
public sealed class RecordingAlerts : IAlertPresenter
{
    public sealed record Shown(string Title, string Message, string OkTitle, string? CancelTitle, bool Pause, Action<int>? OnComplete);

    public List<Shown> Alerts { get; } = new();

    public bool LoaderVisible { get; private set; }

    public int LoaderShows { get; private set; }

    public Shown? Last => Alerts.Count > 0 ? Alerts[^1] : null;

    public void ShowAlert(string title, string message, string okTitle, string? cancelTitle, bool pauseOnDisplay, Action<int>? onComplete) =>
        Alerts.Add(new Shown(title, message, okTitle, cancelTitle, pauseOnDisplay, onComplete));

    public void ShowLoader(bool visible)
    {
        LoaderVisible = visible;
        if (visible) LoaderShows++;
    }

    /// <summary>Presses the OK button of the newest alert.</summary>
    public void PressOk()
    {
        var last = Last ?? throw new InvalidOperationException("No alert is showing.");
        Alerts.RemoveAt(Alerts.Count - 1);
        last.OnComplete?.Invoke(1);
    }
}
