namespace Orvalith.Engine.Hosting;

/// <summary>
/// The frame's draw commands in the order they must be drawn: world sprites (sorted), then the interface.
/// The backing array is reused from frame to frame, so a steady scene allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[1024];

    public int Count { get; private set; }

    /// <summary>The commands of the last frame; valid until the next <c>Tick</c>.</summary>
    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, Count);

    public ref DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    private int _used;

    public void Clear()
    {
        _used = Math.Max(_used, Count);
        Count = 0;
    }

    /// <summary>Drops references left in slots the last frame no longer used, so the pool keeps nothing alive.</summary>
    internal void TrimUnused()
    {
        if (_used > Count) Array.Clear(_items, Count, _used - Count);
        _used = Count;
    }

    /// <summary>Appends a zeroed command and returns it for filling in.</summary>
    public ref DrawCommand Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        return ref c;
    }
}
