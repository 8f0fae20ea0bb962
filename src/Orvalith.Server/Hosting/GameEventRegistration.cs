using Microsoft.Extensions.DependencyInjection;

namespace Orvalith.Server.Hosting;

/// <summary>
/// The seam where the game's rules register their event handlers (<c>IGameEvent</c>), the purchase
/// handler (<c>IVirtualGoodsPurchase</c>) and their player factory (<c>IPlayerFactory</c>): implement
/// <see cref="RegisterRules"/> in another part of this class. Without an implementation every event
/// answers "not available yet".
/// </summary>
public static partial class GameEventRegistration
{
    /// <summary>Adds the rules' services.</summary>
    static partial void RegisterRules(IServiceCollection services);

    internal static void Register(IServiceCollection services) => RegisterRules(services);
}
