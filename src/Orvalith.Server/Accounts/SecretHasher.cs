using System.Security.Cryptography;
using System.Text;

namespace Orvalith.Server.Accounts;

/// <summary>Hashes of device secrets (slow, salted) and of session and push tokens (fast, over 256 random bits).</summary>
public static class SecretHasher
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;
    public const int TokenBytes = 32;

    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(SaltBytes);

    /// <summary>PBKDF2-SHA256 of the secret.</summary>
    public static byte[] HashSecret(string secret, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    /// <summary>Whether the secret matches the stored hash, in time independent of where they differ.</summary>
    public static bool VerifySecret(string secret, byte[] salt, int iterations, byte[] expected) =>
        CryptographicOperations.FixedTimeEquals(HashSecret(secret, salt, iterations), expected);

    /// <summary>A new random token (256 bits, URL-safe base64 without padding).</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));

    /// <summary>SHA-256 of the token's text: what the stores keep.</summary>
    public static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>Whether the text has the shape of a token this server issues.</summary>
    public static bool LooksLikeToken(string token) =>
        token.Length == 43 && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A new player id: 128 random bits as lower-case hex.</summary>
    public static string NewUserId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
