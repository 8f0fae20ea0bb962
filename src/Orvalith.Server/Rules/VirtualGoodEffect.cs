using Orvalith.Data.Items;

namespace Orvalith.Server.Rules;

/// <summary>
/// What a virtual good gives, read from its configuration: a shield lasts <c>lifeTime</c> seconds; a
/// resource good brings the gold and gas of its <c>capacity</c> (its script may scale them with the
/// command center level).
/// </summary>
public readonly record struct VirtualGoodEffect(double ShieldSeconds, int Gold, int Gas, int Gems)
{
    public bool IsNothing => ShieldSeconds <= 0 && Gold <= 0 && Gas <= 0 && Gems <= 0;

    public static VirtualGoodEffect Of(RulesCatalogue catalogue, Item kind, SceneData b)
    {
        var config = catalogue.Config(kind, 1, BaseQueries.CommandCenterLevel(b));
        var shield = kind.category == "shield" ? Math.Max(0, config.lifeTime) : 0;
        return new VirtualGoodEffect(shield, Math.Max(0, config.capacity.gold), Math.Max(0, config.capacity.gas),
            Math.Max(0, config.capacity.gem));
    }
}
