/*
 * Gives the army windows' elements fixed names, so that the code building a window and the code
 * looking an element up share one string. TutorialVideoManager.Template, for instance, names its
 * window root and its play, previous and next buttons from here. As these are compile-time
 * constants, an assembly that uses one keeps the old text until it is rebuilt.
 */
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
    public const string HeroesWindow = "HeroesWindow";
    public const string HeroesClose = "HeroesCloseButton";
    public const string HeroesAttributesTab = "HeroAttributesTab";
    public const string HeroesSkillsTab = "HeroSkillsTab";
    /// <summary>
    /// The value starts with "Hero" where the constant starts with "Heroes", so a search for one
    /// misses the other.
    /// </summary>
    public const string HeroesNext = "HeroNextButton";
    public const string HeroesPrevious = "HeroPreviousButton";
    public const string HeroPager = "HeroPager";
    /// <summary>Prefix of a hero's entry in the army overview, followed by its position ("ArmyHero0").</summary>
    public const string ArmyHero = "ArmyHero";
}
