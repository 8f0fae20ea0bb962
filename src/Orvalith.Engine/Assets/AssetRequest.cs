namespace Orvalith.Engine;

/// <summary>
/// A load that finishes later (bytes read or decoded on a worker thread, the asset made on the main thread).
/// <see cref="Completed"/> runs on the main thread; subscribing after the request finished runs it at once.
/// </summary>
public sealed class AssetRequest<T> where T : class
{
    private Action<AssetRequest<T>>? _completed;

    public bool IsDone { get; private set; }
    public T? Asset { get; private set; }
    /// <summary>Why the load failed (then <see cref="Asset"/> is null).</summary>
    public Exception? Error { get; private set; }

    public event Action<AssetRequest<T>> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish(T? asset, Exception? error)
    {
        if (IsDone) return;
        Asset = asset;
        Error = error;
        IsDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}
