using System.Collections;
using Orvalith.Engine;

namespace Orvalith.Game.Backend;

/// <summary>
/// Watches the connection to the game server: a check at once and then every <see cref="delayTime"/> seconds;
/// a failed check shows "Connection Lost" (once, however many checks fail while it is open) and closing it
/// restarts the game. On the desktop the network that matters is the one to our server, so a check asks
/// whether the server is reachable; the watcher starts judging only once the server has been reached, since
/// the splash screen handles a server that never answers.
/// </summary>
public sealed class InternetManager : Component
{
    public const string Title = "Connection Lost";
    public const string Message = "You have lost connection with the server. Check your internet connection and try again.";
    public const string Button = "Try Again";

    public static InternetManager? instance { get; private set; }

    /// <summary>Seconds between checks.</summary>
    public float delayTime = 5f;

    private bool _alertShowing;
    private bool _armed;
    private Routine? _routine;

    public static InternetManager Create()
    {
        if (instance is { IsDestroyed: false } existing)
        {
            return existing;
        }
        var holder = new SceneObject("InternetManager") { SurvivesSceneChange = true };
        return holder.AddComponent(new InternetManager());
    }

    /// <summary>Whether the game server can be reached.</summary>
    public bool IsInternetConnected() => BackendManager.instance?.isAvailable() == true;

    /// <summary>Whether the connectivity alert is open.</summary>
    public bool isAlertShowing => _alertShowing;

    protected override void OnCreated()
    {
        if (instance is { IsDestroyed: false } && instance != this)
        {
            Object.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnStart() => _routine = StartRoutine(Check());

    protected override void OnDestroyed()
    {
        StopRoutine(_routine);
        if (instance == this)
        {
            instance = null;
        }
    }

    private IEnumerator Check()
    {
        while (true)
        {
            if (IsInternetConnected())
            {
                _armed = true;
            }
            else if (_armed && !_alertShowing)
            {
                ShowLost();
            }
            yield return Wait.RealSeconds(delayTime);
        }
    }

    private void ShowLost()
    {
        _alertShowing = true;
        Engine.Log.Warn("Connection to the game server lost.");
        if (Alerts.Presenter is not { } presenter)
        {
            Engine.Log.Warn($"{Title}: {Message}");
            return;
        }
        presenter.ShowAlert(Title, Message, Button, null, false, _ =>
        {
            _alertShowing = false;
            BackendManager.instance?.reset();
        });
    }
}
