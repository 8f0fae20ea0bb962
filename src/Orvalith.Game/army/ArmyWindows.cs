using Orvalith.Engine;
using Orvalith.Game.Ui;
using EUi = Orvalith.Engine.Interface.Ui;

namespace Orvalith.Game.Army;

/// <summary>
/// The army's windows by the names the window manager knows them by, and a way to open them. The window
/// manager takes the templates from <see cref="Templates"/>; without one the windows open on a canvas of
/// their own above the world.
/// </summary>
public static class ArmyWindows
{
    public const string TroopCustomizeWindow = "TroopCustomizeWindow";
    public const string TroopUpgradeWindow = "TroopUpgradeWindow";
    public const string ResearchLabWindow = "ResearchLabWindow";
    public const string heroSelectionWindow = "heroSelectionWindow";
    public const string videoTutorial = "videoTutorial";
    public const string TrainTroopsWindow = "TrainTroopsWindow";
    public const string heroesWindow = "HeroesWindow";

    private static SceneObject? s_canvas;

    /// <summary>The army record and operations the windows use (set when the world scene is built).</summary>
    public static IArmyBackend? Backend { get; set; }

    /// <summary>The troop whose details or equipment were last asked for (the train window's current troop).</summary>
    public static Orvalith.Data.Items.ItemData? currentTroop { get; set; }

    /// <summary>The spell whose details were last asked for.</summary>
    public static Orvalith.Data.Items.ItemData? currentSpell { get; set; }

    /// <summary>The kind last picked in the research lab (the upgrade window's kind).</summary>
    public static Orvalith.Data.Items.ItemData? currentResearchItem { get; set; }

    /// <summary>Opens a window under the given parent; replaced by the window manager when it hosts the windows.</summary>
    public static Func<string, WindowScript?>? Opener { get; set; }

    public static IReadOnlyDictionary<string, Func<SceneObject, WindowScript>> Templates { get; } =
        new Dictionary<string, Func<SceneObject, WindowScript>>
        {
            [heroSelectionWindow] = HeroSelectionPanel.Template,
            [TroopCustomizeWindow] = TroopCustomizePanel.Template,
            [videoTutorial] = TutorialVideoManager.Template,
            [TrainTroopsWindow] = TrainPanel.Template,
            [ResearchLabWindow] = ResearchLabPanel.Template,
            [TroopUpgradeWindow] = TroopUpgradePanel.Template,
            [heroesWindow] = HeroesWindow.Template,
        };

    /// <summary>
    /// Hands the army's window templates to the window manager, which then opens them in its own containers
    /// (and shows the buttons that lead to them). Safe to call again.
    /// </summary>
    public static void RegisterWithWindowManager()
    {
        foreach (var (name, template) in Templates)
            UIManager.RegisterTemplate(name, parent => template(parent));
        Opener = name => UIManager.instance is { IsDestroyed: false } manager ? manager.ShowWindow(name, name, false) : null;
    }

    internal static IArmyBackend RequireBackend() =>
        Backend ?? throw new InvalidOperationException("The army windows have no backend (the world scene is not built).");

    public static WindowScript? Show(string name)
    {
        if (Opener?.Invoke(name) is { } opened)
            return opened;
        if (!Templates.TryGetValue(name, out var template))
            return null;
        if (s_canvas is null || s_canvas.IsDestroyed || s_canvas.Engine != GameEngine.Current)
            s_canvas = EUi.Canvas("ArmyCanvas", sortOrder: 50);
        return template(s_canvas);
    }

    public static HeroSelectionPanel? ShowHeroSelectionWindow() => Show(heroSelectionWindow) as HeroSelectionPanel;
    public static TroopCustomizePanel? ShowTroopCustomizeWindow() => Show(TroopCustomizeWindow) as TroopCustomizePanel;
    public static TutorialVideoManager? ShowVideoTutorial() => Show(videoTutorial) as TutorialVideoManager;
    public static ResearchLabPanel? ShowResearchLabWindow() => Show(ResearchLabWindow) as ResearchLabPanel;
    public static TroopUpgradePanel? ShowTroopUpgradeWindow() => Show(TroopUpgradeWindow) as TroopUpgradePanel;

    /// <summary>The hero pages, opened at <paramref name="hero"/>'s page (the first page when null).</summary>
    public static HeroesWindow? ShowHeroesWindow(Orvalith.Data.Items.ItemData? hero = null)
    {
        var window = Show(heroesWindow) as HeroesWindow;
        if (window != null)
            window.startHero = hero;
        return window;
    }

    /// <summary>The train window on the troops (2) or spells (4) tab.</summary>
    public static TrainPanel? ShowTrainTroopsWindow(int panelIndex)
    {
        var window = Show(TrainTroopsWindow) as TrainPanel;
        window?.OpenDirectPanel(panelIndex);
        return window;
    }
}
