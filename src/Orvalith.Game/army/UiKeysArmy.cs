namespace Orvalith.Game.Army;

/// <summary>Names of the army windows' elements that scripts and tests click.</summary>
public static class UiKeysArmy
{
    public const string HeroWindow = "HeroSelectionWindow";
    public const string HeroDone = "HeroDoneButton";
    public const string CustomizeWindow = "TroopCustomizeWindow";
    public const string CustomizeClose = "CustomizeCloseButton";
    public const string TutorialWindow = "TutorialVideoWindow";
    public const string TutorialPlay = "TutorialPlayButton";
    public const string TutorialNext = "TutorialNextButton";
    public const string TutorialPrevious = "TutorialPreviousButton";
    public const string TrainWindow = "TrainTroopsWindow";
    public const string ResearchWindow = "ResearchLabWindow";
    public const string ResearchFinishNow = "ResearchFinishNowButton";
    public const string UpgradeWindow = "TroopUpgradeWindow";
    public const string UpgradeDone = "TroopUpgradeDoneButton";
}
