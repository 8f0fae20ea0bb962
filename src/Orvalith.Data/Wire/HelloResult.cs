namespace Orvalith.Data.Wire;

/// <summary>The <c>scriptData</c> of a <c>hello</c> answer.</summary>
public sealed record HelloResult
{
    /// <summary>Server time, milliseconds since 1970-01-01 UTC.</summary>
    public double ServerTime { get; init; }

    public int ProtocolVersion { get; init; } = WireProtocol.Version;
}
