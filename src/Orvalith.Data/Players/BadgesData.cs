/*
 * Wraps the badge list, which stays empty when its key is absent.
 */
namespace Orvalith.Data.Players;

public sealed class BadgesData : Clonnable
{
    public List<Badge> badges = new();
}
