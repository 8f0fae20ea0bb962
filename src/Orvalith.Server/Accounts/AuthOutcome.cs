using Orvalith.Data.Wire;

namespace Orvalith.Server.Accounts;

/// <summary>The result of an authentication attempt: a session, or the error to answer.</summary>
public sealed record AuthOutcome(AuthenticationResult? Result, byte[]? TokenHash, double ExpiresAt, string? ErrorCode, string? ErrorMessage)
{
    public bool Ok => Result is not null;

    public static AuthOutcome Fail(string code, string message) => new(null, null, 0, code, message);
}
