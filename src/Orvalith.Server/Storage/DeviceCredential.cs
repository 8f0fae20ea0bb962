namespace Orvalith.Server.Storage;

/// <summary>A device that signs in a player: its id and the salted slow hash of its secret (never the secret).</summary>
public sealed record DeviceCredential(string DeviceId, string UserId, byte[] Salt, byte[] SecretHash, int Iterations, double CreatedAt);
