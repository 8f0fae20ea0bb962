namespace Orvalith.Server.Storage;

/// <summary>What <c>/health</c> reports about the store.</summary>
public sealed record StoreHealth(string Kind, bool Ok, long Players, string? Error);
