namespace Orvalith.Data.Items;

/// <summary>A special effect of a unit or hero inside its configuration.</summary>
public sealed class Skill : Clonnable
{
    public string shortCode = "";
    public string target = "";
    public string attribute = "";
    public int percent;
}
