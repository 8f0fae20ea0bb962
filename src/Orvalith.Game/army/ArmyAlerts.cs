using Orvalith.Game.Base;

namespace Orvalith.Game.Army;

/// <summary>The alerts the army windows show, through the alerts of the world scene.</summary>
public static class ArmyAlerts
{
    /// <summary>Replaced by tests and hosts without a world scene.</summary>
    public static IBaseAlerts? Alerts { get; set; }

    public static void Show(string title, string message)
    {
        var alerts = Alerts ?? SceneManager.instance?.Services.Alerts;
        alerts?.ShowAlert(title, message, "OK");
    }
}
