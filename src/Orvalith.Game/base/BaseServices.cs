namespace Orvalith.Game.Base;

/// <summary>
/// What the home base calls outside its own room: the backend, the windows, the sounds, the pictures and
/// the device. The scene builder fills it in; anything left out is a quiet stand-in.
/// </summary>
public sealed class BaseServices
{
    public IBaseOperations? Operations { get; init; }

    public IBaseAlerts Alerts { get; init; } = new QuietAlerts();

    public IBasePanels Panels { get; init; } = new QuietPanels();

    public IBaseSounds Sounds { get; init; } = new QuietSounds();

    public IItemPictures? Pictures { get; init; }

    /// <summary>Keeps the screen awake (true) or returns it to the system's setting (false).</summary>
    public Action<bool> KeepScreenAwake { get; init; } = _ => { };

    /// <summary>Whether the tutorial video has been seen (the stored "firsttime" key).</summary>
    public Func<bool> HasSeenTutorial { get; init; } = () => true;

    /// <summary>Joins the battle being fought against the player (the battle code sets this).</summary>
    public Action<string>? JoinBattle { get; init; }

    /// <summary>Signs in to the social platform with the linked id.</summary>
    public Action<string>? SocialSignIn { get; init; }

    /// <summary>Shows the results of battles fought against the player while away.</summary>
    public Action? ShowBattleResults { get; init; }

    /// <summary>Draws the random numbers of the base (instance ids, droid stops); seedable for tests.</summary>
    public Random Random { get; init; } = new();

    private sealed class QuietAlerts : IBaseAlerts
    {
        public void ShowAlert(string title, string message, string okButton, string? cancelButton = null, Action<int>? onClose = null) =>
            BaseLog.LogInfo($"{title}: {message}");

        public void ShowInputAlert(string title, string placeholder, string okButton, Action<int, string> onClose) { }

        public void ShowBusy() { }

        public void HideBusy() { }
    }

    private sealed class QuietPanels : IBasePanels
    {
        public void ShowMainOverlay() { }
        public void RefreshMainOverlay() { }
        public void ShowItemOptions(BaseItemScript item) { }
        public void HideItemOptions() { }
        public void UpdateDoneButton(bool interactable) { }
        public void CloseAllWindows() { }
        public void ShowSceneEntering(Action midpoint) => midpoint();
        public void ShowHeroSelection() { }
        public void ShowTutorialVideo() { }
    }

    private sealed class QuietSounds : IBaseSounds
    {
        public void Play(BaseSound sound) { }
        public void PlayBaseMusic() { }
        public void StopAll() { }
    }
}
