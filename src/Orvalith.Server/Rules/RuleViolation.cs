namespace Orvalith.Server.Rules;

/// <summary>
/// A request the rules refuse. Thrown before anything has been changed, so the caller can drop the
/// aggregate as it stands; <see cref="Code"/> is the stable code the client sees in <c>errors.code</c>.
/// </summary>
public sealed class RuleViolation(string code, string message) : Exception(message)
{
    public string Code { get; } = code;
}
