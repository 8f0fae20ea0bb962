namespace Orvalith.Server.Storage;

/// <summary>A session: the SHA-256 of its token (never the token), owner, lifetime and revocation.</summary>
public sealed record SessionRecord(byte[] TokenHash, string UserId, string DeviceId, double CreatedAt, double ExpiresAt, bool Revoked)
{
    /// <summary>Whether the token still works at <paramref name="now"/>.</summary>
    public bool IsValidAt(double now) => !Revoked && now < ExpiresAt;
}
