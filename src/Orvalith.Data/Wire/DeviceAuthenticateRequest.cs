namespace Orvalith.Data.Wire;

/// <summary>
/// <c>deviceAuthenticate</c>: signs in the device, creating its player the first time the device id is
/// seen. The secret is chosen by the client once and kept; the server stores only a slow salted hash.
/// </summary>
public sealed record DeviceAuthenticateRequest : WireRequest
{
    public override string Op => WireOps.DeviceAuthenticate;

    /// <summary>1 to 128 characters of letters, digits, '-', '_' or '.'.</summary>
    public string DeviceId { get; init; } = "";

    /// <summary>16 to 256 characters.</summary>
    public string DeviceSecret { get; init; } = "";
}
