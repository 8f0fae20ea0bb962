/*
 * Draws a Countdown through two optional texts and the visibility of its child objects. Starting,
 * stopping and each frame of a running countdown change the Countdown first and then call Apply,
 * which copies its state to the screen.
 */
using Orvalith.Data;
using Orvalith.Engine;
using Orvalith.Engine.Interface;

namespace Orvalith.Game.Ui;

/// <summary>An on-screen countdown to a point on the server's clock: a title and the time left, hidden when it ends.</summary>
public sealed class TimerScript : Component
{
    private readonly Countdown _countdown = new();

    public Text? titleText { get; set; }
    public Text? timeText { get; set; }
    public Countdown countdown => _countdown;

    protected override void OnStart() => Apply();

    public void setTimer(string title, double timeToFinish, Action? onComplete)
    {
        _countdown.setTimer(title, timeToFinish, onComplete);
        Apply();
    }

    public void stopTimer()
    {
        _countdown.stopTimer();
        Apply();
    }

    protected override void OnFrame()
    {
        // Zero marks a countdown that is not running, so idle timers cost no update or redraw.
        if (_countdown.timeToFinish == 0) return;
        _countdown.update();
        Apply();
    }

    private void Apply()
    {
        if (titleText is not null) titleText.Value = _countdown.title;
        if (timeText is not null) timeText.Value = _countdown.timeText;
        // Hides the children and leaves this object's own active state alone.
        foreach (var child in Object.Children) child.SetActive(_countdown.isVisible);
    }
}
