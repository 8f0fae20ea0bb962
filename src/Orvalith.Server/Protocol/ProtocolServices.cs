/*
 * Carries the services and settings a connection works with as get-only properties, all filled
 * from one constructor, with the rate limit options unwrapped to their plain value.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orvalith.Server.Accounts;
using Orvalith.Server.Dispatch;

namespace Orvalith.Server.Protocol;

/// <summary>What every connection needs, bundled so a connection is cheap to create.</summary>
public sealed class ProtocolServices(
    AccountService accounts,
    EventDispatcher dispatcher,
    ConnectionRegistry registry,
    IServerClock clock,
    Store.StoreService store,
    IOptions<RateLimitOptions> rateLimit,
    IOptions<AccountOptions> accountOptions,
    ILogger<GameConnection> log)
{
    public AccountService Accounts { get; } = accounts;
    public EventDispatcher Dispatcher { get; } = dispatcher;
    public ConnectionRegistry Registry { get; } = registry;
    public IServerClock Clock { get; } = clock;
    public Store.StoreService Store { get; } = store;
    public RateLimitOptions RateLimit { get; } = rateLimit.Value;
    /// <summary>
    /// Only this setting is copied out of the account options. It is read at construction, so a
    /// later change to the options leaves it as it was.
    /// </summary>
    public TimeSpan SessionRecheckInterval { get; } = accountOptions.Value.SessionRecheckInterval;
    public ILogger Log { get; } = log;
}
