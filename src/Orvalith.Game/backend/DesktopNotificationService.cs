/*
 * Shows and closes desktop notifications by building D-Bus method calls by hand and sending them
 * over the shared session connection. ShowAsync returns the id the notification server replies
 * with, and CloseAsync needs that id later. Both methods share one flag: the first failed show
 * sets it, and from then on neither touches the bus.
 */
using Tmds.DBus.Protocol;

namespace Orvalith.Game.Backend;

/// <summary>
/// Notifications through the freedesktop notification service on the session bus. Where there is no session
/// bus or no notification service, every call quietly does nothing: notifications are a courtesy, never a
/// reason for the game to fail.
/// </summary>
public sealed class DesktopNotificationService : INotificationService
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private readonly string _appName;
    private readonly Action<string> _log;
    /// <summary>
    /// Set once and not cleared, so a missing service costs one failed attempt and one log line for
    /// the life of this object.
    /// </summary>
    private bool _unavailable;

    public DesktopNotificationService(string appName, Action<string> log)
    {
        _appName = appName;
        _log = log;
    }

    public async Task<uint?> ShowAsync(string title, string message, CancellationToken ct)
    {
        // A missing bus address returns early without setting the flag, so nothing is logged in
        // that case.
        if (_unavailable || Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is null)
        {
            return null;
        }
        try
        {
            var connection = DBusConnection.Session;
            MessageBuffer buffer;
            using (var writer = connection.GetMessageWriter())
            {
                // The signature fixes the order and types of the writes below: three strings with
                // an unsigned integer after the first, two more pieces of text, a string array, a
                // hint dictionary and a signed integer. Changing one without the other makes the
                // message malformed.
                writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
                writer.WriteString(_appName);
                // Zero asks for a new notification instead of replacing one already shown.
                writer.WriteUInt32(0);
                writer.WriteString("bell");
                writer.WriteString(title);
                writer.WriteString(message);
                writer.WriteArray(Array.Empty<string>());
                var hints = writer.WriteDictionaryStart();
                writer.WriteDictionaryEntryStart();
                writer.WriteString("urgency");
                // Urgency 1 is the normal level; the hint must be a byte inside a variant.
                writer.WriteVariantByte(1);
                writer.WriteDictionaryEnd(hints);
                // Minus one leaves the display time to the notification server.
                writer.WriteInt32(-1);
                buffer = writer.CreateMessage();
            }
            // A cancelled wait throws OperationCanceledException, which the filter below does not
            // list, so it reaches the caller and leaves the flag unset.
            return await connection.CallMethodAsync(buffer, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null)
                .WaitAsync(ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or DBusConnectFailedException or DBusMessageException or DBusReadException or IOException or InvalidOperationException or NotSupportedException)
        {
            _unavailable = true;
            _log("Desktop notifications are not available here: " + e.Message);
            return null;
        }
    }

    public async Task CloseAsync(uint id)
    {
        if (_unavailable)
        {
            return;
        }
        try
        {
            var connection = DBusConnection.Session;
            MessageBuffer buffer;
            using (var writer = connection.GetMessageWriter())
            {
                writer.WriteMethodCallHeader(Service, ObjectPath, Service, "CloseNotification", "u", MessageFlags.None);
                writer.WriteUInt32(id);
                buffer = writer.CreateMessage();
            }
            // Failures listed below are swallowed without setting the flag, so a failed close does
            // not stop later notifications.
            await connection.CallMethodAsync(buffer).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusErrorReplyException or DBusConnectionException or DBusConnectFailedException or DBusMessageException or DBusReadException or IOException or InvalidOperationException)
        {
        }
    }
}
