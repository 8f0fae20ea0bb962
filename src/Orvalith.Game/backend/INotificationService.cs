namespace Orvalith.Game.Backend;

/// <summary>The desktop's notification service: shows a notification now and takes shown ones away.</summary>
public interface INotificationService
{
    /// <summary>Shows a notification; returns its id, or null when no notification service runs.</summary>
    Task<uint?> ShowAsync(string title, string message, CancellationToken ct);

    /// <summary>Takes a shown notification away (silently ignored when it is already gone).</summary>
    Task CloseAsync(uint id);
}
