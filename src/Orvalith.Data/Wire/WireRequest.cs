using System.Text.Json.Serialization;

namespace Orvalith.Data.Wire;

/// <summary>
/// A client request: <c>{"id": n, "op": "...", ...}</c>. The concrete record says which operation it is
/// and carries that operation's fields next to <c>id</c> and <c>op</c>.
/// </summary>
public abstract record WireRequest
{
    /// <summary>The client's request id, echoed in the answer.</summary>
    public long Id { get; init; }

    /// <summary>The operation name (<see cref="WireOps"/>).</summary>
    [JsonIgnore]
    public abstract string Op { get; }
}
