namespace Orvalith.Data.Players;

/// <summary>Linked social accounts; a field is empty when that account is not linked.</summary>
public sealed class ExternalIds : Clonnable
{
    public string FB = "";
    public string GC = "";
    public string GP = "";
}
