namespace Orvalith.Engine;

/// <summary>
/// A picture the host holds on the GPU. The engine only knows its id and size; draw commands refer to it by
/// <see cref="Id"/>. Created through <see cref="Hosting.IGraphicsDevice"/> (usually via <see cref="Assets"/>).
/// </summary>
public sealed class Texture
{
    public Texture(int id, int width, int height, string name = "")
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture sizes cannot be negative.");
        Id = id;
        Width = width;
        Height = height;
        Name = name;
    }

    /// <summary>The host's handle; never 0 for a real texture (0 means "no texture": a plain coloured quad).</summary>
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }
    public bool IsDestroyed { get; internal set; }

    public override string ToString() => $"Texture#{Id} {Name} {Width}x{Height}";
}
