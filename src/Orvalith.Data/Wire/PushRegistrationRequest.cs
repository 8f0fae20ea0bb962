namespace Orvalith.Data.Wire;

/// <summary>
/// <c>pushRegistration</c>: registers the push token that the server handed out with the
/// authentication answer, so pushes reach this player's connection.
/// </summary>
public sealed record PushRegistrationRequest : WireRequest
{
    public override string Op => WireOps.PushRegistration;

    public string DeviceToken { get; init; } = "";

    /// <summary>The device's push service name; informational.</summary>
    public string DeviceOS { get; init; } = "FCM";
}
