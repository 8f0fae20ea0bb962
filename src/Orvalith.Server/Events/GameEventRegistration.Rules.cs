/*
 * Fills in RegisterRules: it binds the rules' settings and adds one shared RulesRuntime, which the
 * event handler made for each definition, the purchase handler and the player factory all take.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Events;
using Orvalith.Server.Players;

namespace Orvalith.Server.Hosting;

public static partial class GameEventRegistration
{
    static partial void RegisterRules(IServiceCollection services)
    {
        services.AddOptions<RulesOptions>().BindConfiguration("Rules");
        services.AddSingleton(sp =>
            RulesSetup.CreateRuntime(sp.GetRequiredService<GameContent>(), sp.GetRequiredService<IOptions<RulesOptions>>().Value));
        foreach (var definition in RuleEvents.Definitions)
        {
            services.AddSingleton<IGameEvent>(sp => new RuleEvent(definition, sp.GetRequiredService<RulesRuntime>()));
        }
        services.AddSingleton<IVirtualGoodsPurchase, VirtualGoodsPurchase>();
        // Added after the default player factory, so resolving a single IPlayerFactory gives this
        // one.
        services.AddSingleton<IPlayerFactory, RulesPlayerFactory>();
    }
}
