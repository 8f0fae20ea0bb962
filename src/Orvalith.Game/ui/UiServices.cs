using Orvalith.Engine;
using Orvalith.Game.Base;

namespace Orvalith.Game.Ui;

/// <summary>The windows the base opens and refreshes, through the window manager of the main scene.</summary>
public sealed class UiPanels : IBasePanels
{
    private static UIManager Manager => UIManager.instance is { IsDestroyed: false } m ? m : UIManager.Create();

    public void ShowMainOverlay()
    {
        var m = Manager;
        if (GameOverlayPanel.instance is { IsDestroyed: false } existing) { existing.UpdateUI(); return; }
        m.ShowGameOverlayWindow();
    }

    public void RefreshMainOverlay() => GameOverlayPanel.instance?.UpdateUI();

    public void ShowItemOptions(BaseItemScript item)
    {
        var m = Manager;
        m.HideItemOptions();
        m.ShowItemOptions()?.Show(item.itemData, item.isTemp);
    }

    public void HideItemOptions() => UIManager.instance?.HideItemOptions();

    public void UpdateDoneButton(bool interactable) => UIManager.instance?.UpdateDoneButton(interactable);

    public void CloseAllWindows() => UIManager.instance?.CloseAllWindows();

    public void ShowSceneEntering(Action midpoint) => Manager.ShowSceneEnteringWindow(midpoint);

    public void ShowHeroSelection() => Manager.ShowHeroSelectionWindow();

    public void ShowTutorialVideo() => Manager.ShowVideoTutorial();
}

/// <summary>The interface's side of the base's services: its alerts and its windows.</summary>
public sealed class UiServices
{
    private UiServices(UiAlerts alerts, UiPanels panels)
    {
        Alerts = alerts;
        Panels = panels;
    }

    public UiAlerts Alerts { get; }
    public UiPanels Panels { get; }

    /// <summary>Installs the alert presenter for the whole game and returns the alerts and windows the base uses.</summary>
    public static UiServices Create(GameEngine engine) => new(UiAlerts.Install(engine), new UiPanels());

    /// <summary>
    /// Makes the interface part of the game started by the bootstrap: alerts from the splash screen on, and the
    /// base's alerts and windows in every main scene.
    /// </summary>
    public static void Install(GameEngine engine)
    {
        var services = Create(engine);
        Orvalith.Game.Startup.GameBootstrap.BaseAlertsFactory = () => services.Alerts;
        Orvalith.Game.Startup.GameBootstrap.BasePanelsFactory = () => services.Panels;
    }
}
