namespace Orvalith.Server.Store;

/// <summary>The real-money store's settings (section <c>Store</c>).</summary>
public sealed class StoreOptions
{
    /// <summary>
    /// Grants test purchases without payment. There is no payment provider behind this server, so with it off
    /// the store sells nothing and says why.
    /// </summary>
    public bool Sandbox { get; set; }

    /// <summary>The receipt signing key as PEM text (an EC P-256 private key); when empty the key file is used.</summary>
    public string SigningKey { get; set; } = "";

    /// <summary>The key file; empty means <c>store-signing-key.pem</c> in the data folder, made on first start.</summary>
    public string KeyFile { get; set; } = "";

    /// <summary>ISO 4217 code of the catalogue's prices (which are in the currency's smallest unit).</summary>
    public string Currency { get; set; } = "USD";
}
