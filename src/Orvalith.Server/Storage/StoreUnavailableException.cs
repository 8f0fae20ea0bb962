namespace Orvalith.Server.Storage;

/// <summary>The store could not be reached or failed; nothing was written.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
