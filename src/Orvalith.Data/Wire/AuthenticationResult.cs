namespace Orvalith.Data.Wire;

/// <summary>The <c>scriptData</c> of a successful <c>deviceAuthenticate</c> or <c>authenticate</c>.</summary>
public sealed record AuthenticationResult
{
    public string UserId { get; init; } = "";

    /// <summary>The session token; <c>authenticate</c> with it resumes the session until it expires or is revoked.</summary>
    public string AuthToken { get; init; } = "";

    /// <summary>True when this authentication created the player.</summary>
    public bool NewPlayer { get; init; }

    /// <summary>The player's display name.</summary>
    public string DisplayName { get; init; } = "";

    /// <summary>Expiry of the token, milliseconds since 1970-01-01 UTC.</summary>
    public double ExpiresAt { get; init; }

    /// <summary>A push token issued to this player; register it with <c>pushRegistration</c> to receive pushes.</summary>
    public string PushToken { get; init; } = "";
}
