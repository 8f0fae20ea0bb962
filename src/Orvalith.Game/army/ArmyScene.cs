/*
 * Connects one backend to both halves of the army code: the windows, through the static
 * ArmyWindows, and the four controllers, which share a single new scene object that Install
 * returns.
 */
using Orvalith.Engine;
using Orvalith.Game.Base;

namespace Orvalith.Game.Army;

/// <summary>Puts the army controllers into the world scene: training, brewing, research and the camps' crowd.</summary>
public static class ArmyScene
{
    /// <summary>
    /// Both arguments are checked before any static state changes.
    /// </summary>
    public static SceneObject Install(SceneManager scene, IArmyBackend backend)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(backend);
        ArmyWindows.Backend = backend;
        ArmyWindows.RegisterWithWindowManager();
        var root = new SceneObject("ArmyControllers");
        root.AddComponent<TrainingScript>().Backend = backend;
        root.AddComponent<SpellTrainingScript>().Backend = backend;
        root.AddComponent<ResearchScript>().Backend = backend;
        root.AddComponent<CampCrowd>().Backend = backend;
        return root;
    }
}
