using Orvalith.Engine;

namespace Orvalith.Game.Base;

/// <summary>The alerts and the busy indicator the base shows through the window manager.</summary>
public interface IBaseAlerts
{
    /// <summary>
    /// An alert with one or two buttons; <paramref name="onClose"/> gets the index of the button that
    /// closed it (OK = 1, cancel = 0).
    /// </summary>
    void ShowAlert(string title, string message, string okButton, string? cancelButton = null, Action<int>? onClose = null);

    /// <summary>An alert with a text field; <paramref name="onClose"/> gets the button index and the text.</summary>
    void ShowInputAlert(string title, string placeholder, string okButton, Action<int, string> onClose);

    void ShowBusy();

    void HideBusy();
}

/// <summary>The windows and overlays the base opens or refreshes.</summary>
public interface IBasePanels
{
    void ShowMainOverlay();

    /// <summary>Refreshes the main overlay, its resources and its shield display.</summary>
    void RefreshMainOverlay();

    void ShowItemOptions(BaseItemScript item);

    void HideItemOptions();

    /// <summary>Enables the done button of the option buttons while a bought item is moved.</summary>
    void UpdateDoneButton(bool interactable);

    void CloseAllWindows();

    /// <summary>The scene entering transition; <paramref name="midpoint"/> runs when the screen is covered.</summary>
    void ShowSceneEntering(Action midpoint);

    void ShowHeroSelection();

    void ShowTutorialVideo();
}

/// <summary>The sounds the base plays.</summary>
public interface IBaseSounds
{
    void Play(BaseSound sound);

    void PlayBaseMusic();

    void StopAll();

    /// <summary>Plays an item's own clip (its "Hit" sound) as a sound effect.</summary>
    void PlayClip(AudioClip clip) { }
}

public enum BaseSound
{
    BuildStart,
    BuildEnd,
    Tap,
    Drag,
    Collect,
}
