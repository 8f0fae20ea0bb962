namespace Orvalith.Data;

/// <summary>
/// The rules of an on-screen countdown to a point in time on the server-aligned clock. The client's timer
/// component draws <see cref="title"/> and <see cref="timeText"/> while <see cref="isVisible"/>, and calls
/// <see cref="update"/> every frame.
/// </summary>
public sealed class Countdown
{
    private Action? _onComplete;

    public string title { get; private set; } = "";

    public string timeText { get; private set; } = "";

    public bool isVisible { get; private set; }

    /// <summary>The end time in milliseconds; 0 when no countdown runs.</summary>
    public double timeToFinish { get; private set; }

    /// <summary>Starts counting down to <paramref name="timeToFinish"/>; an end time of 0 or less does nothing.</summary>
    public void setTimer(string title, double timeToFinish, Action? onComplete)
    {
        if (timeToFinish <= 0)
        {
            return;
        }
        this.title = title;
        this.timeToFinish = timeToFinish;
        _onComplete = onComplete;
        isVisible = true;
        // The action runs from update only, never from inside setTimer, so a caller is not re-entered.
        timeText = Utility.TimeFormate(Epoch.SecondsLeft(timeToFinish));
    }

    /// <summary>Refreshes the text; when the time has run out, hides the countdown and runs the action once.</summary>
    public void update()
    {
        if (timeToFinish == 0)
        {
            return;
        }
        double left = Epoch.SecondsLeft(timeToFinish);
        if (left > 0)
        {
            timeText = Utility.TimeFormate(left);
            return;
        }
        var action = _onComplete;
        timeToFinish = 0;
        _onComplete = null;
        isVisible = false;
        action?.Invoke();
    }

    /// <summary>Hides the countdown without running its action.</summary>
    public void stopTimer()
    {
        timeToFinish = 0;
        _onComplete = null;
        isVisible = false;
    }
}
