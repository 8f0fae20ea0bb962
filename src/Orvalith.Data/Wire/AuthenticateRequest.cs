namespace Orvalith.Data.Wire;

/// <summary><c>authenticate</c>: resumes a session with a token from an earlier device authentication.</summary>
public sealed record AuthenticateRequest : WireRequest
{
    public override string Op => WireOps.Authenticate;

    public string AuthToken { get; init; } = "";
}
