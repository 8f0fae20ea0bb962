namespace Orvalith.Data.Wire;

/// <summary><c>hello</c>: asks for the server time and protocol version; allowed at any time.</summary>
public sealed record HelloRequest : WireRequest
{
    public override string Op => WireOps.Hello;
}
