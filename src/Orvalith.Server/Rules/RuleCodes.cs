/*
 * Holds the strings that rule checks pass to RuleViolation as its Code, so that a refusal is
 * recognised by a stable value and not by its message; the value is the contract and can differ
 * from the constant's name, as MaxCount carries "maxCountReached".
 */
namespace Orvalith.Server.Rules;

/// <summary>The error codes the rules answer with. Clients and the load tool match on these strings.</summary>
public static class RuleCodes
{
    public const string BadAttribute = "badAttribute";
    /// <summary>
    /// RulesCatalogue.Kind throws this when no kind has the requested short code.
    /// </summary>
    public const string UnknownKind = "unknownKind";
    public const string WrongKind = "wrongKind";
    public const string UnknownInstance = "unknownInstance";
    public const string DuplicateInstance = "duplicateInstance";
    public const string OutOfGrid = "outOfGrid";
    public const string Overlap = "overlap";
    public const string MaxCount = "maxCountReached";
    public const string Prerequisites = "prerequisitesNotMet";
    public const string NotEnoughResources = "notEnoughResources";
    public const string NoFreeDroid = "noFreeDroid";
    public const string MaxLevel = "maxLevelReached";
    public const string Busy = "itemBusy";
    public const string NotUnderWork = "notUnderWork";
    public const string NotFinished = "notFinishedYet";
    public const string StorageFull = "storageFull";
    public const string NotAllowed = "notAllowed";
    public const string Locked = "locked";
    public const string NoHousing = "noHousingSpace";
    public const string NothingTraining = "nothingTraining";
    public const string ResearchBusy = "researchBusy";
    public const string NoLab = "noResearchLab";
    public const string EquipmentMismatch = "equipmentMismatch";
    public const string BadName = "badDisplayName";
    /// <summary>
    /// RulesCatalogue.Config throws this when a level script fails, so a content fault reaches the
    /// caller as a refusal with a code.
    /// </summary>
    public const string ContentError = "contentError";
    public const string NotAvailable = "notAvailableYet";
}
