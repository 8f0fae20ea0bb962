using Orvalith.Game.Base;

namespace Orvalith.Game.Army;

/// <summary>
/// The base's windows with the army's first-start windows in them: the hero selection, and the tutorial,
/// which waits until a hero has been chosen so the first start reads name, hero, tutorial. Everything else
/// goes to the windows it wraps.
/// </summary>
public sealed class ArmyPanels(IBasePanels inner, Func<IArmyBackend?> backend) : IBasePanels
{
    private bool _tutorialPending;

    public void ShowMainOverlay() => inner.ShowMainOverlay();
    public void RefreshMainOverlay() => inner.RefreshMainOverlay();
    public void ShowItemOptions(BaseItemScript item) => inner.ShowItemOptions(item);
    public void HideItemOptions() => inner.HideItemOptions();
    public void UpdateDoneButton(bool interactable) => inner.UpdateDoneButton(interactable);
    public void CloseAllWindows() => inner.CloseAllWindows();
    public void ShowSceneEntering(Action midpoint) => inner.ShowSceneEntering(midpoint);

    public void ShowHeroSelection()
    {
        var window = ArmyWindows.ShowHeroSelectionWindow();
        if (window == null)
        {
            ShowPendingTutorial();
            return;
        }
        window.onClosed += ShowPendingTutorial;
    }

    public void ShowTutorialVideo()
    {
        if (backend()?.troopsData.selectedHero == null)
        {
            _tutorialPending = true;
            return;
        }
        ArmyWindows.ShowVideoTutorial();
    }

    private void ShowPendingTutorial()
    {
        if (!_tutorialPending)
            return;
        _tutorialPending = false;
        ArmyWindows.ShowVideoTutorial();
    }
}
