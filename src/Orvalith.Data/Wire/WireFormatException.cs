namespace Orvalith.Data.Wire;

/// <summary>A message that does not follow the protocol; <see cref="Code"/> is the error code to answer with.</summary>
public sealed class WireFormatException(string code, string message, long? requestId = null) : Exception(message)
{
    public string Code { get; } = code;

    /// <summary>The request id when it could be read before the fault was found.</summary>
    public long? RequestId { get; } = requestId;
}
