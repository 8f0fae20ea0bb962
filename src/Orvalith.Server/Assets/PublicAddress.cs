namespace Orvalith.Server.Assets;

/// <summary>
/// The base address clients reach this server at ("http://host:port", no trailing slash): the
/// public-address setting, or the first address the server listens on once it has started.
/// </summary>
public sealed class PublicAddress
{
    private volatile string _value = "";

    public string Value => _value;

    /// <summary>Sets the address (the configured one wins; the listening one fills in otherwise).</summary>
    public void Set(string address) => _value = address.TrimEnd('/');
}
