namespace Orvalith.Server.Accounts;

/// <summary>Settings of accounts and sessions (section "Accounts").</summary>
public sealed class AccountOptions
{
    /// <summary>PBKDF2-SHA256 rounds for device secrets. Stored per device, so raising it affects only new devices.</summary>
    public int SecretHashIterations { get; set; } = 100_000;

    /// <summary>How long a session token works after it was issued.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>How often a connection re-reads its session, so a revocation by another server process is seen.</summary>
    public TimeSpan SessionRecheckInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How many slow secret hashes may run at once; the rest wait, so sign-ins cannot starve play.</summary>
    public int ConcurrentSecretHashes { get; set; } = Math.Max(2, Environment.ProcessorCount / 2);
}
