using System.Security.Cryptography;
using System.Text;

namespace Orvalith.Server.Store;

/// <summary>
/// The store's receipt key: ECDSA over P-256 with SHA-256, signatures in the DER form, base64. The private key
/// comes from the setting or from a key file readable by the server's user only, made on first start. The
/// key itself never reaches a log.
/// </summary>
public sealed class StoreSigningKey : IDisposable
{
    public const string DefaultFileName = "store-signing-key.pem";

    private readonly ECDsa _key;

    private StoreSigningKey(ECDsa key, string source)
    {
        _key = key;
        Source = source;
    }

    /// <summary>Where the key came from ("setting" or the file's path), for the log.</summary>
    public string Source { get; }

    /// <summary>Whether the key file was made by this call.</summary>
    public bool Created { get; private init; }

    /// <summary>Reads the key from <paramref name="pem"/> when given, else from (or into) <paramref name="keyFile"/>.</summary>
    public static StoreSigningKey Load(string pem, string keyFile)
    {
        if (!string.IsNullOrWhiteSpace(pem))
        {
            return new StoreSigningKey(Import(pem, "the Store:SigningKey setting"), "setting");
        }
        if (File.Exists(keyFile))
        {
            return new StoreSigningKey(Import(File.ReadAllText(keyFile), keyFile), keyFile);
        }
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var text = key.ExportPkcs8PrivateKeyPem();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(keyFile))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            using var stream = new FileStream(keyFile, options);
            stream.Write(Encoding.ASCII.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        catch (IOException) when (File.Exists(keyFile))
        {
            // Another process of the same server made it first: everyone signs with that one.
            key.Dispose();
            return new StoreSigningKey(Import(File.ReadAllText(keyFile), keyFile), keyFile);
        }
        return new StoreSigningKey(key, keyFile) { Created = true };
    }

    /// <summary>Signs the UTF-8 bytes of <paramref name="text"/>; base64 of the DER signature.</summary>
    public string Sign(string text) =>
        Convert.ToBase64String(_key.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));

    /// <summary>Whether <paramref name="signature"/> (base64) is this key's signature of <paramref name="text"/>.</summary>
    public bool Verify(string text, string signature)
    {
        var bytes = new byte[signature.Length];
        if (!Convert.TryFromBase64String(signature, bytes, out var length))
        {
            return false;
        }
        try
        {
            return _key.VerifyData(Encoding.UTF8.GetBytes(text), bytes.AsSpan(0, length), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The public key as PEM, for anyone who wants to check receipts themselves.</summary>
    public string PublicKeyPem => _key.ExportSubjectPublicKeyInfoPem();

    public void Dispose() => _key.Dispose();

    private static ECDsa Import(string pem, string where)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            // The message names where the key was read from, never the key.
            throw new InvalidOperationException($"The store signing key in {where} is not a PEM EC private key.");
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new InvalidOperationException($"The store signing key in {where} is not a P-256 key.");
        }
        return key;
    }
}
