using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvalith.Game.Backend.Service;

/// <summary>
/// The device's identity towards the server: an id and a secret made once and kept in the data folder.
/// The secret is the device's password; it is never logged and the file is readable by its owner only.
/// </summary>
public sealed class DeviceCredentials
{
    public const string FileName = "device.json";

    private DeviceCredentials(string deviceId, string deviceSecret)
    {
        DeviceId = deviceId;
        DeviceSecret = deviceSecret;
    }

    public string DeviceId { get; }

    public string DeviceSecret { get; }

    public override string ToString() => $"device {DeviceId}";

    /// <summary>
    /// Reads the credentials of <paramref name="dataDir"/>, making and saving new ones when there are none.
    /// A damaged file is kept aside (the server would refuse a made-up secret for the old id anyway) and
    /// new credentials are made, which gives the player a new account rather than no game at all.
    /// </summary>
    public static DeviceCredentials LoadOrCreate(string dataDir, Action<string>? log = null)
    {
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            try
            {
                var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
                var id = (string?)node?["deviceId"];
                var secret = (string?)node?["deviceSecret"];
                if (IsValidId(id) && secret is { Length: >= 16 and <= 256 })
                {
                    return new DeviceCredentials(id!, secret);
                }
                log?.Invoke($"Device credentials in {path} are incomplete; making new ones.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
            {
                log?.Invoke($"Device credentials in {path} could not be read ({e.GetType().Name}); making new ones.");
            }
            try
            {
                File.Move(path, path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss"), overwrite: true);
            }
            catch (IOException)
            {
            }
        }

        var created = new DeviceCredentials(
            "d-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant(),
            Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_'));
        Directory.CreateDirectory(dataDir);
        var temp = path + ".tmp";
        var json = new JsonObject { ["deviceId"] = created.DeviceId, ["deviceSecret"] = created.DeviceSecret };
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            JsonSerializer.Serialize(stream, json);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        return created;
    }

    private static bool IsValidId(string? id) =>
        id is { Length: >= 1 and <= 128 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
}
